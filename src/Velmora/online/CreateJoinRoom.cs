using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Foundation;
using Velmora.Layout;

namespace Velmora.Online;

/// <summary>
/// The private-room panel "pnl_CreateJoinRoom": one field and one button, worded by the lobby for creating a room
/// (the field takes its title) or for joining one (the field takes its code, typed or pasted).
/// </summary>
public sealed class CreateJoinRoom : Component
{
    public const string PanelName = "pnl_CreateJoinRoom";

    public Button? btnCancel, btnCreateJoin;
    public Label? txtMainText, txtSubText, txtPlaceholder, txtButtonText;
    public InputField? txtRoomCode;
    public GameObject? waiting;

    /// <summary>The field's text after clean-up: the title to create or the code to join.</summary>
    public string roomName = "";

    static PanelManager Panels => PanelManager.Instance;

    protected override void OnEnable()
    {
        txtRoomCode?.SetTextWithoutNotify("");
        roomName = "";
        var lobby = Lobby.instance;
        if (lobby is null) return;
        SetText(txtMainText, lobby.MainTitle);
        SetText(txtSubText, lobby.SubTitle);
        SetText(txtButtonText, lobby.ButtonLabel);
        if (txtRoomCode is not null) txtRoomCode.Placeholder = lobby.Placeholder;
        SetText(txtPlaceholder, lobby.Placeholder);
    }

    static void SetText(Label? label, string text)
    {
        if (label is not null) label.Text = text;
    }

    /// <summary>Keeps <see cref="roomName"/> up with the field; a pasted invitation in join mode turns into the bare code.</summary>
    public void OnValueChanged(string text)
    {
        roomName = text.Trim();
        if (roomName.Length > 6 && Lobby.instance is { Mode: LobbyMode.JoinPrivateRoom })
        {
            roomName = RoomCode.StripWebAddress(roomName);
            txtRoomCode?.SetTextWithoutNotify(roomName);
        }
    }

    public void OnCreateJoinButton()
    {
        if (roomName.Length == 0) return;
        var lobby = Lobby.instance;
        lobby?.ToggleDelayControllers(false);
        lobby?.ToggleCustomControllers(true);
        var controller = CustomStartRoomLobbyController.instance;
        Panels.Show(waiting);
        if (Waiting.instance is { } w) w.Title = "Connecting";
        ConnectionTimeOutChecker.instance?.StartTimeoutChecking();
        if (lobby is { Mode: LobbyMode.CreatePrivateRoom })
        {
            lobby.RoomName = RoomCode.CleanTitle(roomName);
            Panels.Hide(Find(PanelName));
            controller?.CustomStart();
        }
        else
        {
            Panels.Hide(Find(PanelName));
            controller?.JoinRoom(roomName);
        }
        txtRoomCode?.SetTextWithoutNotify("");
        roomName = "";
    }

    public void OnCancelButton()
    {
        Lobby.instance?.ToggleCustomControllers(false);
        Panels.Hide(Find(PanelName));
    }

    /// <summary>The panel: a card with the heading, the sub-heading, the field and the two buttons.</summary>
    public static GameObject Build(GameObject canvas)
    {
        var card = UiKit.PopupCard(canvas, PanelName, 760, out var panel);
        var c = panel.AddComponent<CreateJoinRoom>();
        UiKit.Badge(card, new Vec2(Theme.Column / 2, 0), Icons.People);
        var stack = Stack.InCard(top: 110, gap: 24);
        c.txtMainText = UiKit.Label(card, "txtMainText", stack.Next(90), "", Theme.Body, bold: true);
        c.txtSubText = UiKit.Label(card, "txtSubText", stack.Next(120), "", Theme.Row, color: Theme.LabelText, wrap: true);
        c.txtRoomCode = UiKit.Field(card, "txtCodeField", stack.Next(Theme.FieldHeight));
        c.txtRoomCode.OnValueChanged.AddListener(c.OnValueChanged);
        var buttons = Stack.Split(new RectF(48, 760 - 48 - Theme.ButtonHeight, Theme.Column - 96, Theme.ButtonHeight), 2);
        c.btnCancel = UiKit.Bind(UiKit.Button(card, "btnCancel", buttons[0], "Cancel"), c.OnCancelButton);
        c.btnCreateJoin = UiKit.Bind(UiKit.Button(card, "btnCreateJoin", buttons[1], "", ButtonStyle.Primary), c.OnCreateJoinButton);
        c.txtButtonText = c.btnCreateJoin.Owner.FindChild("Text")!.GetComponent<Label>();
        return panel;
    }
}
