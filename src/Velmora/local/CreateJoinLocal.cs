using System.Text;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Foundation;
using Velmora.Layout;
using Velmora.Online;
using Velmora.Shell;

namespace Velmora.Local;

/// <summary>
/// The host/join screen "pnl_CreateJoinLocalGame": a title, the network-name field and one button that starts
/// the role chosen in the local lobby. It lies on the local lobby's panel and closes with it.
/// </summary>
public sealed class CreateJoinLocal : Component, INetworkListener
{
    public const string PanelName = "pnl_CreateJoinLocalGame";
    public const string WaitingTitle = "Waiting on server";

    public GameObject? CreateLocal;
    public GameObject? waiting;
    public Label? txtMainText;
    public Label? txtButtonText;
    public InputField? txtNetworkName;

    /// <summary>The line under the field: the rule for network names, or why a join cannot start.</summary>
    public Label? txtNetworkNameHint;

    public static CreateJoinLocal? instance => GameContext.Current.Instances.Get<CreateJoinLocal>();

    static PanelManager Panels => PanelManager.Instance;

    protected override void OnCreate() => SetInstance();

    public void SetInstance() => ClaimSingleInstance(this);

    /// <summary>The screen takes the link's reports from the moment it starts a role.</summary>
    public void RegisterListener()
    {
        if (LocalNetwork.instance is { } net) net.networkListener = this;
    }

    protected override void OnEnable() => ShowLobbyTexts();

    /// <summary>The screen closes with the local lobby, so it is not open again the next time the lobby shows.</summary>
    protected override void OnDisable() => Owner.SetActive(false);

    public void ShowLobbyTexts()
    {
        var lobby = LocalLobby.instance;
        if (txtMainText is not null) txtMainText.Text = lobby?.MainTitle ?? "";
        if (txtButtonText is not null) txtButtonText.Text = lobby?.ButtonLabel ?? "";
        Hint(NameRule, Theme.Muted);
    }

    public static readonly string NameRule = "Up to " + LocalLobby.NicknameLength + " letters and digits";

    /// <summary>
    /// Starts the chosen role with the typed network name, which follows the nickname rule; any other name starts
    /// nothing. A joining phone advertises the network name and its nickname together, whole: when the two do not
    /// fit the radio's name room, the player is told why under the field and nothing starts.
    /// </summary>
    public void OnButtonClick()
    {
        var typed = txtNetworkName?.Text ?? "";
        if (typed.Trim().Length == 0) return;
        var net = LocalNetwork.instance;
        if (LocalLobby.instance?.AcceptName(typed) is not { } name || net is null) return;
        if (!net.IsServer && TooLongToAdvertise(net, name) is { } why)
        {
            Hint(why, Theme.Gold);
            return;
        }
        net.NetworkName = name;
        RegisterListener();
        if (net.IsServer) net.StartServer();
        else net.StartClient();
        if (txtNetworkName is not null) txtNetworkName.Text = "";
        Panels.Hide(Find(PanelName));
    }

    public void OnCancelClick() => Panels.Hide(CreateLocal);

    /// <summary>Why the network name and this phone's nickname cannot be advertised together, or null when they can.</summary>
    static string? TooLongToAdvertise(LocalNetwork net, string networkName)
    {
        var nick = LocalLobby.instance?.NickName ?? "";
        if (net.networking is not { } link) return null;
        int room = link.NetworkNameRoom(nick);
        if (Encoding.UTF8.GetByteCount(networkName) <= room) return null;
        return room < 1
            ? $"Your nickname {nick} is too long to send over Bluetooth LE. Choose a shorter one in the lobby."
            : $"Bluetooth LE sends the network name with your nickname {nick}: use at most {room} letters and digits here, or a shorter nickname.";
    }

    void Hint(string text, Color color)
    {
        if (txtNetworkNameHint is null) return;
        txtNetworkNameHint.Text = text;
        txtNetworkNameHint.Color = color;
    }

    public void Advertising(bool advertising)
    {
        if (!advertising) return;
        Panels.Show(waiting);
        if (Waiting.instance is { } w) w.Title = WaitingTitle;
    }

    /// <summary>
    /// The popup "pnl_CreateJoinLocalGame" over the local lobby: the title, the network-name field with the line that
    /// gives its rule (or why a join cannot start), Cancel and the action.
    /// </summary>
    public static GameObject Build(GameObject lobbyPanel)
    {
        const float height = 800;
        var card = UiKit.PopupCard(lobbyPanel, PanelName, height, out var panel);
        var screen = panel.AddComponent<CreateJoinLocal>(s => s.CreateLocal = panel);
        screen.txtMainText = UiKit.Label(card, "txtLocalMainText", new RectF(48, 48, Theme.Column - 96, 110), "", Theme.Body, bold: true);
        UiKit.Label(card, "NetworkNameLabel", new RectF(48, 190, Theme.Column - 96, 56), "Network name", Theme.LabelSize, bold: true,
            color: Theme.LabelText, align: HAlign.Left);
        screen.txtNetworkName = UiKit.Field(card, "txtNetworkName", new RectF(48, 254, Theme.Column - 96, Theme.FieldHeight), "Network name");
        screen.txtNetworkNameHint = UiKit.Label(card, "txtNetworkNameHint", new RectF(48, 412, Theme.Column - 96, height - 48 - Theme.ButtonHeight - 24 - 412),
            NameRule, Theme.Small, color: Theme.Muted, align: HAlign.Left, wrap: true);
        screen.txtNetworkNameHint.VerticalAlign = VAlign.Top;
        var (_, action) = UiKit.CardPair(card, height - 48 - Theme.ButtonHeight,
            ("btnLocalCancel", "Cancel", screen.OnCancelClick, ButtonStyle.Secondary),
            ("btnLocalAction", "", screen.OnButtonClick, ButtonStyle.Primary));
        screen.txtButtonText = action.Owner.FindChild("Text")!.GetComponent<Label>();
        return panel;
    }
}
