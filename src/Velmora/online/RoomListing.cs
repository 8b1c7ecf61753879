using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Foundation;
using Velmora.Layout;
using Velmora.Multiplayer.Protocol;
using Velmora.Shell;

namespace Velmora.Online;

/// <summary>
/// The room list "pnl_RoomListing": one row per visible room with players, with its name and its count of players;
/// a row's button starts a quick match (which may land in another open room of the same size). The rows are kept and
/// filled again by each list (a list of many rooms arrives a few times a second), never made anew.
/// </summary>
public sealed class RoomListing : MultiplayerCallbacks
{
    public const string PanelName = "pnl_RoomListing";
    public const float RowHeight = 150;

    /// <summary>Makes one row under the given parent: its name label, count label and join button.</summary>
    public Func<GameObject, (GameObject row, Label name, Label count, Button join)> roomDetail = BuildRow;

    public GameObject? waiting;
    public GameObject? roomDetailsPanel;
    public GameObject? emptyNotice;

    /// <summary>The rows made so far, in order; the first <see cref="shownRows"/> show rooms, the others are hidden.</summary>
    readonly List<(GameObject row, Label name, Label count, Button join)> rows = new();
    int shownRows;

    static PanelManager Panels => PanelManager.Instance;

    protected override void OnEnable()
    {
        base.OnEnable();
        ShowRooms(Client?.RoomList ?? []);
    }

    public void OnCloseClick() => Panels.Hide(Find(PanelName));

    public override void OnRoomListUpdate(IReadOnlyList<RoomEntry> rooms) => ShowRooms(rooms);

    void ShowRooms(IReadOnlyList<RoomEntry> rooms)
    {
        ClearRoomList();
        int shown = 0;
        foreach (var r in rooms)
            if (AddRoomEntry(r)) shown++;
        emptyNotice?.SetActive(shown == 0);
    }

    /// <summary>Empties the list: every row is hidden, to be filled again by the next rooms.</summary>
    public void ClearRoomList()
    {
        for (int i = 0; i < shownRows; i++) rows[i].row.SetActive(false);
        shownRows = 0;
    }

    /// <summary>Adds the room's row, taking the next hidden row or making one; a room hidden from the list or without players
    /// has none.</summary>
    public bool AddRoomEntry(RoomEntry room)
    {
        if (!room.IsVisible || room.PlayerCount <= 0 || roomDetailsPanel is null) return false;
        if (shownRows == rows.Count)
        {
            var made = roomDetail(roomDetailsPanel);
            UiKit.Bind(made.join, JoinFromList);
            rows.Add(made);
        }
        var (row, name, count, join) = rows[shownRows++];
        name.Text = DisplayNames.Clean(room.Name);
        count.Text = room.PlayerCount.ToString(CultureInfo.CurrentCulture) + "/" + room.MaxPlayers.ToString(CultureInfo.CurrentCulture);
        join.Interactable = room.IsOpen && room.PlayerCount < room.MaxPlayers;
        row.SetActive(true);
        return true;
    }

    public void JoinFromList()
    {
        var lobby = Lobby.instance;
        if (lobby is not null) lobby.Mode = LobbyMode.QuickMatch;
        lobby?.DisconnectFromGameServer();
        Panels.Show(waiting);
        if (Waiting.instance is { } w) w.Title = "Connecting";
        ConnectionTimeOutChecker.instance?.StartTimeoutChecking();
        lobby?.ToggleCustomControllers(false);
        lobby?.ToggleDelayControllers(true);
        DelayStartLobbyController.instance?.DelayStart();
        Panels.Hide(Find(PanelName));
    }

    static (GameObject row, Label name, Label count, Button join) BuildRow(GameObject parent)
    {
        var row = UiKit.Card(parent, "RoomRow", new RectF(0, 0, Theme.Column - 64, RowHeight), Theme.Chip);
        var parts = Stack.Columns(new RectF(36, 0, Theme.Column - 64 - 72, RowHeight), 24, 0, 120, 220);
        // A long room name takes more lines, smaller, rather than run under the count.
        var name = UiKit.Label(row, "txtRoomName", parts[0], "", Theme.Row, bold: true, align: HAlign.Left, wrap: true);
        name.ShrinkToFit = true;
        var count = UiKit.Label(row, "txtRoomCount", parts[1], "", Theme.Row, color: Theme.LabelText);
        var join = UiKit.Button(row, "btnJoinRoom", Stack.Centre(parts[2], parts[2].Width, 110), "Join", ButtonStyle.Primary, textSize: Theme.Row);
        return (row, name, count, join);
    }

    /// <summary>The panel: a header with the close button and a scrolling list of rows in a card.</summary>
    public static GameObject Build(GameObject canvas)
    {
        var panel = UiKit.Panel(canvas, PanelName);
        var list = panel.AddComponent<RoomListing>();
        UiKit.Label(panel, "Title", new RectF(200, 68, Theme.CanvasWidth - 400, 120), "Rooms", Theme.TitleSize * 0.8f, bold: true);
        UiKit.Bind(UiKit.IconButton(panel, "btnRoomListClose", new Vec2(Theme.CanvasWidth - 124, 128), Icons.Close), list.OnCloseClick);
        var page = Stack.Page(260);
        UiKit.Label(panel, "txtRoomListHint", page.Next(80), "Open games in your region", Theme.Row, color: Theme.LabelText);
        // The list ends above the banner advertisement at the foot of the screen.
        const float listHeight = 1400;
        var card = UiKit.Card(panel, "RoomsCard", page.Next(listHeight));
        var view = card.AddChild("Rooms", new RectF(32, 32, Theme.Column - 64, listHeight - 64));
        var content = view.AddChild("Content");
        view.AddComponent<ScrollList>(l => { l.Content = content; l.Spacing = 20; l.CellSize = new Vec2(Theme.Column - 64, RowHeight); });
        list.roomDetailsPanel = content;
        list.emptyNotice = UiKit.Label(card, "txtNoRooms", new RectF(48, 200, Theme.Column - 96, 200), "No open games right now. Start one with Quick match.",
            Theme.Row, color: Theme.Muted, wrap: true).Owner;
        return panel;
    }
}
