/*
 * Takes two phones through a quick match, a private game and the loss of the service in one test,
 * so each part starts from the state the one before has left. Both phones leave the quick match
 * before the private room is made, and the service is stopped last because nothing online can
 * follow it. Starts grows by one with each game, which tells the second start from the first.
 */
using Velmora.Online;
using Velmora.Shell;
using Velmora.TestKit;

namespace Velmora.Tests.Online;

/// <summary>The online screens over the real transport, against a service on a free loopback port.</summary>
public class OverSignalRTests : IDisposable
{
    readonly OnlineWorld w = OnlineWorld.OverSignalR();

    public void Dispose() => w.Dispose();

    [Fact]
    public void Players_meet_by_quick_match_and_by_a_pasted_code_and_a_stopped_service_sends_them_to_the_main_menu()
    {
        var ann = w.AddPhone("Ann", 3);
        var bob = w.AddPhone("Bob", 8);
        w.AllOnline();

        // A short wait before a room that is not full starts, on both phones, so the countdown ends within the test's time.
        foreach (var p in new[] { ann, bob }) p.Do(() => Room.instance!.maxWaitTime = 5);
        w.QuickMatch(ann);
        w.QuickMatch(bob);
        w.WaitForPlayers(2, ann, bob);
        Assert.Equal(["Ann", "Bob"], bob.RowNames());
        Assert.Equal("Ann's Room", bob.TextOf("txtRoomTitle"));
        w.RunUntil(() => ann.Game().Starts.Count == 1 && bob.Game().Starts.Count == 1, "the game starts");
        // Both phones must be given the same players in the same order.
        Assert.Equal(ann.Game().Starts[0], bob.Game().Starts[0]);
        foreach (var p in new[] { ann, bob })
        {
            p.PressBack();
            p.Click("btnLeaveRoom");
        }

        var code = w.CreatePrivateRoom(ann, "Evening");
        w.JoinPrivateRoom(bob, RoomCode.AsWebAddress(code));
        w.WaitForPlayers(2, ann, bob);
        // The title reaches Bob separately from his entry into the room, so it is waited for on
        // its own.
        w.RunUntil(() => bob.TextOf("txtRoomTitle") == "Evening", "the title");
        ann.Click("btnStart");
        w.RunUntil(() => ann.Game().Starts.Count == 2 && bob.Game().Starts.Count == 2, "the private game starts");

        w.StopService();
        w.RunUntil(() => ann.IsVisible(AppMessges.PanelName) && bob.IsVisible(AppMessges.PanelName), "the dropped notices");
        Assert.Equal("Hey Bob! You were dropped from the server.\n(Connection to the server lost)", bob.Message());
        bob.Click("btnOk");
        Assert.Equal([MainMenu.PanelName], bob.VisiblePanels());
    }
}
