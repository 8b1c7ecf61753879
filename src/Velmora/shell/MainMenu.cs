/*
 * Runs the first screen and the way from it into online play, the time trial, settings, the store
 * and the exit question. Build makes the panel and wires the buttons; the other panels are fields
 * that must be set from outside it. Clicks act through PanelManager, while OnUpdate polls for
 * results that arrive later: a server connection opens the lobby, and an unlock reveals the time
 * trial. Going online first checks reachability, then EnterOnline shows the waiting panel, starts
 * the timeout and connects; OnUpdate or GoBack stops that timeout. The time trial button and its
 * blinking marker follow stored preferences, which are read again whenever the menu is enabled.
 */
using System.Collections;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Foundation;
using Velmora.Layout;
using Velmora.Online;

namespace Velmora.Shell;

/// <summary>The main menu: the first panel, from which every mode and service is reached.</summary>
public sealed class MainMenu : Component
{
    public const string PanelName = "pnl_MainMenu";

    public string facebookPage = "";
    public string downloadLink = "";
    public Graphic? txtBlink;
    public GameObject? store;
    public GameObject? noInternet;
    public GameObject? lobby;
    public GameObject? waiting;
    public GameObject? timeTrialButton;
    public GameObject? settings;
    public GameObject? appMessage;
    public GameObject? exit;
    public GameObject? timer;
    public GameObject? rules;
    /// <summary>
    /// The marker's object, switched on or off by the "blinker" preference. Build puts txtBlink on
    /// the same object, and the blinking itself changes only that picture's alpha.
    /// </summary>
    public GameObject? blinking;
    public GameObject? popupMessage;

    /// <summary>While true, the back key runs <see cref="GoBack"/>.</summary>
    public bool escapeFlag;

    /// <summary>
    /// The running blink, kept so that RestartBlink can stop it before starting another.
    /// </summary>
    Routine? blinkRoutine;

    public static MainMenu? instance => GameContext.Current.Instances.Get<MainMenu>();

    /// <summary>Set by the advertisement's reward when the time trial has just been unlocked over the unlock popup.</summary>
    public bool UnlockTimeTrial { get; set; }

    static GameUtils Utils => GameUtils.Instance;
    static PanelManager Panels => PanelManager.Instance;

    protected override void OnCreate()
    {
        ClaimSingleInstance(this);
    }

    protected override void OnEnable()
    {
        RefreshTimeTrialButton();
        // Runs on each return to the menu, so the panel being left need not hand the current panel
        // back.
        Panels.currentPanel = Find(PanelName);
    }

    /// <summary>The unlock offer, once the first reachability answer is there (it may come a few frames after the start).</summary>
    protected override void OnStart() => ConnectivityCheck.WhenAnswered(this, ShowPopupIfOnline);

    protected override void OnUpdate()
    {
        if (escapeFlag && Input.GetBackKeyDown()) GoBack();
        if (NetworkController.instance is { isConnectedToServer: true })
        {
            // The attempt begun in EnterOnline has succeeded, so its timeout must not go on
            // running.
            ConnectionTimeOutChecker.instance?.StopTimeoutChecking();
            ConnectivityCheck.Instance.KeepScreenAwake();
            Panels.Show(lobby);
        }
        // A one-time signal: it is cleared below so the popup is hidden once. The button is
        // refreshed from the stored "unlock_timetrial" value, so that value must be saved before
        // this is set, or the popup closes and the button stays hidden.
        if (UnlockTimeTrial)
        {
            RefreshTimeTrialButton();
            Panels.Hide(popupMessage);
            UnlockTimeTrial = false;
        }
    }

    // ---- buttons ----

    public void OnMPClick()
    {
        if (ConnectivityCheck.Instance.IsConnected())
        {
            EnterOnline();
            return;
        }
        // The last answer was "not reachable", which may be old (the service may be back): it is asked again, while the
        // waiting panel shows, before the player is told.
        bool waited = false;
        // The callback may run inside this call or frames later, and waited tells it which. It is
        // still false during the call, so an immediate answer neither looks for the waiting panel
        // nor hides it.
        bool atOnce = ConnectivityCheck.AskAgain(this, () =>
        {
            // A late answer counts only while the waiting panel is still up. If the player has
            // gone back meanwhile, it is dropped, and nobody is pulled online or shown a notice
            // they no longer wait for.
            if (waited && waiting is not { ActiveInHierarchy: true }) return;
            if (ConnectivityCheck.Instance.IsConnected())
            {
                EnterOnline();
                return;
            }
            if (waited) Panels.Hide(waiting);
            Panels.Show(noInternet);
        });
        // Showing the waiting panel after an immediate answer would cover the result with nothing
        // here left to hide it.
        if (atOnce) return;
        waited = true;
        Panels.Show(waiting);
        if (Waiting.instance is { } w) w.Title = "Connecting";
    }

    /// <summary>The online entry once the service answers: the nickname is published and the connection asked for.</summary>
    void EnterOnline()
    {
        ShellPlatform.PublishNickname(ShellPlatform.BuildPublishedNickname());
        Panels.Show(waiting);
        if (Waiting.instance is { } w) w.Title = "Connecting";
        // Stopped again by OnUpdate once connected, or by GoBack when the player gives up.
        ConnectionTimeOutChecker.instance?.StartTimeoutChecking();
        var region = Utils.GetPrefString("region");
        var net = NetworkController.instance;
        // With no region stored, the overload without a region is used, so no empty name is passed
        // on.
        if (region.Length == 0) net?.ConnectToRegion();
        else net?.ConnectToRegion(region);
    }

    public void OnLocalPlayClick()
    {
        Panels.Show(appMessage);
        if (AppMessges.instance is { } popup)
            popup.Message = "Hey " + Utils.GetPrefString("nick") + "! This feature is coming soon!!";
    }

    public void OnTimerClick()
    {
        ConnectivityCheck.Instance.KeepScreenAwake();
        // The marker has served its purpose once the mode is opened; the next
        // RefreshTimeTrialButton reads "n" and hides it.
        Utils.SetPrefString("blinker", "n");
        if (Utils.GetPrefString("showrule") == "y") Panels.Show(rules);
        Panels.Show(timer);
    }

    public void OnSettingsClick()
    {
        var menu = Find(PanelName);
        // Settings.GoBack returns to this panel, so it must be recorded before settings can be
        // left.
        Panels.previousPanel = menu;
        Panels.Hide(menu);
        Panels.Show(settings);
    }

    public void OnStoreClick()
    {
        if (!ConnectivityCheck.Instance.IsConnected())
        {
            // The menu stays in place under the notice, and previousPanel is left unchanged.
            Panels.Show(noInternet);
            return;
        }
        ConnectivityCheck.Instance.AllowScreenSleep();
        var menu = Find(PanelName);
        Panels.previousPanel = menu;
        Panels.Hide(menu);
        Panels.Show(store);
    }

    public void OnShareClick() =>
        ShareSheet.Share("Velmora", "I want to play Velmora with you!", "Download Velmora on Android at " + downloadLink);

    public void OnLikeClick() => ShellPlatform.OpenUrl(facebookPage);

    public void OnPowerClick()
    {
        escapeFlag = !escapeFlag;
        Panels.Show(exit);
    }

    // ---- steps ----

    public void GoBack()
    {
        NetworkController.instance?.DisconnectFromRegion();
        // A visible waiting panel means an attempt is pending, so its timeout ends with it. Hiding
        // the panel also makes a late answer in OnMPClick be ignored.
        if (waiting is { ActiveInHierarchy: true })
        {
            ConnectionTimeOutChecker.instance?.StopTimeoutChecking();
            Panels.Hide(waiting);
        }
        Panels.Show(exit);
    }

    public void RefreshTimeTrialButton()
    {
        // Any value but 1 leaves everything as it is. The method only ever shows the button; the
        // hidden state comes from Build.
        if (Utils.GetPrefInt("unlock_timetrial") != 1) return;
        if (Utils.GetPrefString("blinker") == "y")
        {
            blinking?.SetActive(true);
            StartBlinkIfNeeded();
        }
        else blinking?.SetActive(false);
        timeTrialButton?.SetActive(true);
    }

    public void StartBlinkIfNeeded()
    {
        // Both conditions are checked here as well because the method is public and can be called
        // without RefreshTimeTrialButton.
        if (Utils.GetPrefInt("unlock_timetrial") == 1 && Utils.GetPrefString("blinker") == "y") RestartBlink();
    }

    public void RestartBlink()
    {
        // Two loops on one picture would each flip its alpha and spoil the half-second rhythm, so
        // the old one ends first.
        StopRoutine(blinkRoutine);
        blinkRoutine = StartRoutine(BlinkText());
    }

    /// <summary>The marker shows for half a second and hides for half a second; any other alpha is left as it is.</summary>
    IEnumerator BlinkText()
    {
        while (true)
        {
            if (txtBlink is { } t)
            {
                if (t.Color.A == 0) t.Color = t.Color.WithAlpha(255);
                else if (t.Color.A == 255) t.Color = t.Color.WithAlpha(0);
            }
            yield return Wait.Seconds(0.5f);
        }
    }

    public void ShowPopupIfOnline()
    {
        if (ConnectivityCheck.Instance.IsConnected() && Utils.GetPrefString("popup") == "y") Panels.Show(popupMessage);
    }

    /// <summary>The panel "pnl_MainMenu": the title in letter tiles, the three modes, and the service buttons.</summary>
    public static GameObject Build(GameObject canvas)
    {
        var panel = UiKit.Panel(canvas, PanelName);
        var menu = panel.AddComponent<MainMenu>();

        UiKit.Bind(UiKit.IconButton(panel, "btnPower", new Vec2(960, 128), Icons.Power), menu.OnPowerClick);

        const string title = "VELMORA";
        // Centres the title: seven tiles of 118 and six gaps of 14 are 910 wide, and x0 is half of
        // what the canvas has left.
        float tile = 118, gap = 14, x0 = (Theme.CanvasWidth - (title.Length * tile + (title.Length - 1) * gap)) / 2;
        var titleRow = panel.AddChild("Title", new RectF(0, 440, Theme.CanvasWidth, 180));
        for (int i = 0; i < title.Length; i++)
        {
            // Every second tile sits 18 higher, at 12 instead of 30.
            float lift = i % 2 == 1 ? -18 : 0;
            UiKit.Tile(titleRow, "Tile" + title[i], new RectF(x0 + i * (tile + gap), 30 + lift, tile, tile), title[i].ToString(), accent: i == 4);
        }

        float y = 800;
        UiKit.Bind(UiKit.Button(panel, "btnOnline", new RectF(Theme.Margin + 56, y, Theme.Column - 112, 150), "Online play", ButtonStyle.Primary, Icons.Globe), menu.OnMPClick);
        UiKit.Bind(UiKit.Button(panel, "btnLocal", new RectF(Theme.Margin + 56, y + 194, Theme.Column - 112, 140), "Local play", ButtonStyle.Secondary, Icons.People), menu.OnLocalPlayClick);
        var timer = UiKit.Button(panel, "btnTimeTrial", new RectF(Theme.Margin + 56, y + 388, Theme.Column - 112, 140), "Time trial", ButtonStyle.Secondary, Icons.Stopwatch);
        UiKit.Bind(timer, menu.OnTimerClick);
        // Centred on the button's top right corner: half of its 34 lies beyond each edge. As a
        // child of the button it is hidden along with it.
        var blinker = timer.Owner.AddChild("Blinker", new RectF(Theme.Column - 112 - 17, -17, 34, 34));
        menu.txtBlink = blinker.AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = Theme.Accent; i.BorderColor = Theme.BackgroundBottom; i.BorderWidth = 4; i.RaycastTarget = false; });
        menu.timeTrialButton = timer.Owner;
        menu.blinking = blinker;
        // The time trial is offered once it has been unlocked; until then the button waits hidden.
        timer.Owner.SetActive(false);

        string[] names = ["btnSettings", "btnStore", "btnShare", "btnLike"];
        string[] icons = [Icons.Gear, Icons.Bag, Icons.Share, Icons.Heart];
        string[] labels = ["Settings", "Store", "Share", "Like"];
        // The four arrays are matched by index, so a button added or moved must change in all of
        // them, and in the loop's count.
        Action[] handlers = [menu.OnSettingsClick, menu.OnStoreClick, menu.OnShareClick, menu.OnLikeClick];
        for (int i = 0; i < 4; i++)
        {
            // Centres fall at 150, 410, 670 and 930; each label is 240 wide, so it starts 120 to
            // the left of its centre.
            float cx = 150 + i * 260;
            UiKit.Bind(UiKit.IconButton(panel, names[i], new Vec2(cx, 1600), icons[i], 128), handlers[i]);
            UiKit.Label(panel, labels[i] + "Label", new RectF(cx - 120, 1684, 240, 60), labels[i], Theme.Small, color: Theme.LabelText);
        }
        return panel;
    }
}
