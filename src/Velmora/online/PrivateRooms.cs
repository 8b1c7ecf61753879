using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Foundation;
using Velmora.Layout;
using Velmora.Multiplayer;
using Velmora.Shell;

namespace Velmora.Online;

/// <summary>How a room code travels in shared texts, and how a private room's title is kept printable.</summary>
public static class RoomCode
{
    /// <summary>What comes before the code in its web-address form.</summary>
    public const string WebPrefix = "https://velmora.example/join/";

    /// <summary>What comes after the code in its web-address form.</summary>
    public const string WebEnding = ".room";

    public const int TitleLength = 30;

    public static string AsWebAddress(string code) => WebPrefix + code + WebEnding;

    /// <summary>The text with every web-address prefix and ending taken out.</summary>
    public static string StripWebAddress(string text) => text.Replace(WebPrefix, "", StringComparison.Ordinal).Replace(WebEnding, "", StringComparison.Ordinal);

    /// <summary>A room title as shown: line breaks, other control characters and direction changes removed, at most 30 characters.</summary>
    public static string CleanTitle(string? title) => GameUtils.Instance.Truncate(TitleLength, GameUtils.PrintableText(title));
}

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
        if (roomName.Length > 6 && Lobby.instance is { Mode: 2 })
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
        if (lobby is { Mode: 1 })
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

/// <summary>
/// Creates private rooms under a fresh 6-character code and joins rooms by code; turns the service's join failures
/// into the texts the player sees.
/// </summary>
public sealed class CustomStartRoomLobbyController : MultiplayerCallbacks
{
    public const int MaxCreateAttempts = 4;

    public GameObject? objMessages;
    public int roomSize = 4;

    /// <summary>The code of the room being created.</summary>
    public string roomName = "";

    int attempts;
    bool creating;

    public static CustomStartRoomLobbyController? instance => GameContext.Current.Instances.Get<CustomStartRoomLobbyController>();

    protected override void OnCreate() => ClaimSingleInstance(this);

    public void CustomStart()
    {
        attempts = 0;
        roomName = RandomText.Instance.RandomString(6).Trim();
        CreateRoom();
    }

    /// <summary>Creates the private room: not listed, open, with every player's user id seen by the others.</summary>
    public void CreateRoom()
    {
        creating = true;
        attempts++;
        Client?.CreateRoom(roomName, new RoomOptions { MaxPlayers = roomSize, IsVisible = false, IsOpen = true, PublishUserIds = true });
    }

    public void JoinRoom(string code)
    {
        creating = false;
        // A code enters only a private room: a listed room (a quick match, named after its creator) answers as no room,
        // since its game would start without this player.
        Client?.JoinRoom(code, new RoomCriteria { Unlisted = true });
    }

    /// <summary>A creation of this controller failed: tried again a few times, each time under a new code.</summary>
    public override void OnCreateRoomFailed(short returnCode, string message)
    {
        if (!creating) return;
        if (attempts >= MaxCreateAttempts)
        {
            creating = false;
            Log.LogWarning($"Creating a private room failed: {message}");
            RoomEntryFailure.Tell(DelayStartLobbyController.CreateFailedText);
            return;
        }
        roomName = RandomText.Instance.RandomString(6).Trim();
        CreateRoom();
    }

    public override void OnJoinRoomFailed(short returnCode, string message)
    {
        PanelManager.Instance.Hide(Find(Waiting.PanelName));
        ConnectionTimeOutChecker.instance?.StopTimeoutChecking();
        PanelManager.Instance.Show(objMessages);
        if (AppMessges.instance is { } popup) popup.Message = JoinFailureText(returnCode);
    }

    public override void OnJoinedRoom() => creating = false;

    public static string JoinFailureText(short returnCode) => returnCode switch
    {
        ReturnCode.GameDoesNotExist => "Game does not exist. Check the room code and try again.",
        ReturnCode.GameClosed => "Game is closed and can't be joined. Join another game.",
        ReturnCode.GameFull => "Game is full. Join another game",
        ReturnCode.GameIdAlreadyExists => "Gameid(name) already in use. Change name.",
        ReturnCode.InternalServerError => "Something went wrong in the server.Try again.",
        _ => "Unexpected error. Please try again.",
    };
}

/// <summary>Hands the private room that was created or joined to the room panel.</summary>
public sealed class CustomStartRoomController : RoomHandOver;
