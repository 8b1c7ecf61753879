using Velmora.Engine.UI;
using Velmora.Multiplayer;
using Velmora.Online;

namespace Velmora.TestKit;

/// <summary>Drivers that play online as a player would, and read what a phone's online screens show.</summary>
public static class OnlineDriver
{
    public static IMultiplayerClient Client(this TestGame g) =>
        g.Options.Setup?.Multiplayer ?? throw new DriverException("The phone has no multiplayer client.");

    public static Room Room(this TestGame g) => g.Read(() => Velmora.Online.Room.instance!);
    public static Lobby Lobby(this TestGame g) => g.Read(() => Velmora.Online.Lobby.instance!);
    public static MPGame Game(this TestGame g) => g.Read(() => MPGame.instance!);
    public static NetworkController Network(this TestGame g) => g.Read(() => NetworkController.instance!);
    public static string Message(this TestGame g) => g.Read(() => AppMessges.instance!.Message);

    /// <summary>From the main menu to the lobby: "Online play", then the connection.</summary>
    public static void GoOnline(this OnlineWorld w, TestGame phone)
    {
        phone.Click("btnOnline");
        w.RunUntil(() => phone.IsVisible(Online.Lobby.PanelName) && phone.Client().IsConnectedAndReady, phone.Options.Name + " in the lobby");
        // The lobby fills itself in when it first starts, on the frame after it is shown.
        w.Step();
    }

    /// <summary>Every phone to the lobby.</summary>
    public static void AllOnline(this OnlineWorld w)
    {
        foreach (var p in w.Phones) w.GoOnline(p);
    }

    /// <summary>Quick match from the lobby, until the phone shows its room.</summary>
    public static void QuickMatch(this OnlineWorld w, TestGame phone)
    {
        phone.Click("btnPlayNow");
        w.RunUntil(() => phone.InRoomPanel(), phone.Options.Name + " in a quick-match room");
    }

    /// <summary>Creates a private room with this title from the lobby; gives the room's code.</summary>
    public static string CreatePrivateRoom(this OnlineWorld w, TestGame phone, string title)
    {
        phone.Click("btnMakeRoom");
        phone.Type("txtCodeField", title);
        phone.Click("btnCreateJoin");
        w.RunUntil(() => phone.InRoomPanel(), phone.Options.Name + " in its private room");
        return phone.TextOf("txtRoomCode");
    }

    /// <summary>Types (or pastes) a code into the join panel and presses Join, without waiting for the outcome.</summary>
    public static void AskToJoin(this TestGame phone, string text)
    {
        phone.Click("btnFindRoom");
        phone.Type("txtCodeField", text);
        phone.Click("btnCreateJoin");
    }

    /// <summary>Joins a private room by what the player types or pastes, until the phone shows the room.</summary>
    public static void JoinPrivateRoom(this OnlineWorld w, TestGame phone, string text)
    {
        phone.AskToJoin(text);
        w.RunUntil(() => phone.InRoomPanel(), phone.Options.Name + " in the private room");
    }

    /// <summary>The room panel shows and the client is in a room.</summary>
    public static bool InRoomPanel(this TestGame phone) => phone.IsVisible(Online.Room.PanelName) && phone.Client().InRoom;

    /// <summary>Waits until every listed phone's room holds this many players and shows that many rows.</summary>
    public static void WaitForPlayers(this OnlineWorld w, int count, params TestGame[] phones) =>
        w.RunUntil(() => phones.All(p => p.Client().CurrentRoom?.PlayerCount == count && p.RowNames().Count == count),
            $"{count} players in every room");

    /// <summary>The names of the visible player rows, top to bottom.</summary>
    public static IReadOnlyList<string> RowNames(this TestGame g) => g.Rows().Select(r => r.name).ToList();

    /// <summary>The marks of the visible player rows, top to bottom.</summary>
    public static IReadOnlyList<string> RowMarks(this TestGame g) => g.Rows().Select(r => r.mark).ToList();

    public static IReadOnlyList<(string name, string mark)> Rows(this TestGame g) => g.Read(() =>
    {
        var room = Velmora.Online.Room.instance!;
        return room.PlayerPanels.Select((row, i) => (row, i)).Where(x => x.row.ActiveInHierarchy)
            .Select(x => (room.PlayerNames[x.i].Text, room.PlayerButtonText[x.i].Text)).ToList();
    });

    /// <summary>The colour of a row's ready ring.</summary>
    public static Engine.Color RowColour(this TestGame g, int row) =>
        g.Read(() => Velmora.Online.Room.instance!.PlayersProfileButtons[row].Owner.GetComponent<Image>()!.Color);
}
