using System.Collections;
using Velmora.Engine;
using Velmora.Engine.Imaging;
using Velmora.Engine.UI;
using Velmora.Foundation;
using Velmora.Layout;
using Velmora.Online;

namespace Velmora.WordGame;

/// <summary>
/// The letter picker: a picture box runs through the letter pictures of the selected pack, fast or slow,
/// until the player taps it; the letter shown then is the round's letter. Go opens the time-trial round,
/// or in an open online lobby sends the letter to the room.
/// </summary>
public sealed class AlphaSelect : Component
{
    public const string PanelName = "pnl_AlphaSelect";
    public const string IdlePicture = "images/lock";
    public const string DefaultPack = "alphapack0";

    /// <summary>The letters, in the order of the pictures.</summary>
    public enum Letter { a, b, c, d, e, f, g, h, i, j, k, l, m, n, o, p, q, r, s, t, u, v, w, x, y, z }

    public Button? btnFast, btnSlow;
    public Button? btnGo;
    public Label? txtInstruct;
    public GameObject? leave;
    public GameObject? alphaSelect;
    public GameObject? gameplayDefault;
    public GameObject? leaveButton, backButton;
    public GameObject? timeOpt;
    public Image? imgBox;

    /// <summary>Real-time step of the fast cycle in whole seconds (0: a new picture every frame).</summary>
    public int switchTimeFast;

    /// <summary>Real-time step of the slow cycle in seconds.</summary>
    public float switchTimeSlow = 0.5f;

    public int speedMode = -1;
    public Routine? cycleRoutine;
    public bool isCycling;
    public string letterPack = "";
    public Texture? currentSprite;
    public List<Texture> letterSprites = new();

    public static AlphaSelect? instance => GameContext.Current.Instances.Get<AlphaSelect>();

    /// <summary>The chosen letter, lower case; kept after the panel closes.</summary>
    public string TargetLetter { get; set; } = "";

    static PanelManager Panels => PanelManager.Instance;

    protected override void OnCreate()
    {
        ClaimSingleInstance(this);
    }

    protected override void OnEnable() => InitPicker();

    void InitPicker()
    {
        UpdateNavButtons();
        ResetPicker();
        letterPack = GameUtils.Instance.GetPrefString("alpha");
        if (letterPack.Length == 0) letterPack = DefaultPack;
        LoadLetterSprites();
    }

    void UpdateNavButtons()
    {
        bool timeTrial = TrialTimer.Instance.durationLabel.Length > 0;
        if (timeTrial) Panels.currentPanel = alphaSelect;
        backButton?.SetActive(timeTrial);
        leaveButton?.SetActive(!timeTrial);
    }

    /// <summary>Back to idle: no cycle, speed buttons usable, Go not, no instruction, the lock picture.</summary>
    void ResetPicker()
    {
        StopRoutine(cycleRoutine);
        cycleRoutine = null;
        if (btnFast is not null) btnFast.Interactable = true;
        if (btnSlow is not null) btnSlow.Interactable = true;
        if (btnGo is not null) btnGo.Interactable = false;
        if (txtInstruct is not null) txtInstruct.Text = "";
        isCycling = false;
        if (imgBox is not null) imgBox.Sprite = Picture(IdlePicture);
    }

    void LoadLetterSprites()
    {
        letterSprites.Clear();
        foreach (var letter in Enum.GetValues<Letter>())
            letterSprites.Add(Picture(letterPack + "/" + letter));
    }

    /// <summary>
    /// A picture by path. A missing picture is logged and stands in as an empty picture that keeps its path,
    /// so the cycle still runs through every letter and a tap still finds the letter.
    /// </summary>
    Texture Picture(string path)
    {
        if (Context.Assets.LoadTexture(path) is { } tex) return tex;
        Log.LogError($"Picture \"{path}\" is missing.");
        return new Texture(1, 1) { Source = path };
    }

    /// <summary>The name of a picture: the last part of its path ("alphapack0/k" gives "k").</summary>
    public static string NameOf(Texture? picture)
    {
        var source = picture?.Source ?? "";
        int slash = source.LastIndexOf('/');
        return slash >= 0 ? source[(slash + 1)..] : source;
    }

    /// <summary>Whether a name is one of the letters a to z (exact, case-sensitive).</summary>
    public static bool IsLetter(string name) =>
        name.Length == 1 && Enum.GetNames<Letter>().Contains(name, StringComparer.Ordinal);

    public void OnFastClick() => StartCycle(1);

    public void OnSlowClick() => StartCycle(2);

    void StartCycle(int mode)
    {
        speedMode = mode;
        cycleRoutine = StartRoutine(CycleLetters());
        isCycling = true;
        DisableSpeedButtons();
    }

    IEnumerator CycleLetters()
    {
        if (letterSprites.Count == 0) yield break;
        foreach (var sprite in letterSprites.ToList())
        {
            currentSprite = sprite;
            yield return Wait.RealSeconds(speedMode == 1 ? switchTimeFast : switchTimeSlow);
        }
        cycleRoutine = StartRoutine(CycleLetters());
    }

    void DisableSpeedButtons()
    {
        if (btnFast is not null) btnFast.Interactable = false;
        if (btnSlow is not null) btnSlow.Interactable = false;
    }

    protected override void OnUpdate()
    {
        if (isCycling && imgBox is not null) imgBox.Sprite = currentSprite;
        if (Panels.IsBackFor(alphaSelect, Input)) GoBack();
    }

    /// <summary>A tap on the picture box picks the letter on display; a tap while no letter shows changes nothing.</summary>
    public void OnImgClick()
    {
        var name = NameOf(imgBox?.Sprite);
        if (!IsLetter(name)) return;
        StopRoutine(cycleRoutine);
        TargetLetter = name;
        if (txtInstruct is not null)
        {
            txtInstruct.Owner.SetActive(true);
            txtInstruct.Text = "Complete each category using the letter " + name.ToUpperInvariant();
        }
        if (btnGo is not null) btnGo.Interactable = true;
        isCycling = false;
    }

    public void OnGoClick()
    {
        if (Lobby.instance is { isInLobby: true })
            MPGame.instance?.SendMessageToAll(new RoundMessage.Letter(TargetLetter).ToBytes());
        else
            Panels.Show(gameplayDefault);
        Panels.Hide(alphaSelect);
    }

    public void OnRefreshClick() => ResetPicker();

    public void OnBackClick() => GoBack();

    public void OnLeaveRoomClick() => Panels.Show(leave);

    void GoBack()
    {
        TrialTimer.Instance.durationLabel = "";
        Panels.Show(timeOpt);
        Panels.Hide(alphaSelect);
    }

    /// <summary>The panel "pnl_AlphaSelect": back or leave and refresh in the top corners, the picture box, the instruction, Fast and Slow, and Go.</summary>
    public static GameObject Build(GameObject canvas)
    {
        var panel = UiKit.Panel(canvas, PanelName);
        var back = UiKit.IconButton(panel, "btnPickerBack", new Vec2(120, 128), Icons.Back);
        var leaveRoom = UiKit.IconButton(panel, "btnPickerLeave", new Vec2(120, 128), Icons.Close);
        var refresh = UiKit.IconButton(panel, "btnPickerRefresh", new Vec2(960, 128), Icons.Refresh);

        var box = panel.AddChild("imgBox", new RectF(240, 330, 600, 620));
        var picture = box.AddComponent<Image>(i => i.Color = Color.White);
        var tap = box.AddComponent<Button>(b => b.Style = ButtonStyle.None);

        var instruct = UiKit.Label(panel, "txtInstruct", new RectF(200, 1060, Theme.CanvasWidth - 400, 150), "", Theme.Body, wrap: true);
        var fast = UiKit.Button(panel, "btnFast", new RectF(Theme.Margin, 1380, Theme.Half, 120), "Fast");
        var slow = UiKit.Button(panel, "btnSlow", new RectF(Theme.Margin + Theme.Half + Theme.Gutter, 1380, Theme.Half, 120), "Slow");
        var go = UiKit.Button(panel, "btnGo", new RectF(Theme.Margin, 1550, Theme.Column, 140), "Go", ButtonStyle.Primary);

        var picker = panel.AddComponent<AlphaSelect>(a =>
        {
            a.btnFast = fast;
            a.btnSlow = slow;
            a.btnGo = go;
            a.txtInstruct = instruct;
            a.alphaSelect = panel;
            a.leaveButton = leaveRoom.Owner;
            a.backButton = back.Owner;
            a.imgBox = picture;
        });
        UiKit.Bind(back, picker.OnBackClick);
        UiKit.Bind(leaveRoom, picker.OnLeaveRoomClick);
        UiKit.Bind(refresh, picker.OnRefreshClick);
        UiKit.Bind(tap, picker.OnImgClick);
        UiKit.Bind(fast, picker.OnFastClick);
        UiKit.Bind(slow, picker.OnSlowClick);
        UiKit.Bind(go, picker.OnGoClick);
        return panel;
    }
}
