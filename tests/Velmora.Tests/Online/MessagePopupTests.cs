/*
 * Checks what closing the message popup and using the leave dialog do to the other panels, the
 * room and the connection. MessagePopupTests puts up a popup through Tell, or waits for one the
 * game raises, and then presses OK or the back key. While connected, the lobby and the room stay;
 * without a connection only the main menu is left. LeaveDialogTests leaves from a running private
 * game, from a quick match and from a lobby marked as lost. Some tests set flags by hand inside
 * Do, which reaches the instances belonging to that one phone.
 */
using Velmora.Foundation;
using Velmora.Online;
using Velmora.Shell;
using Velmora.TestKit;

namespace Velmora.Tests.Online;

public class MessagePopupTests : IDisposable
{
    readonly OnlineWorld w = OnlineWorld.InMemory();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Shows the popup and then gives it its text. Both happen inside Do, because
    /// PanelManager.Instance and AppMessges.instance must be those of the phone g.
    /// </summary>
    static void Tell(TestGame g, string text) => g.Do(() =>
    {
        PanelManager.Instance.Show(g.FindAny(AppMessges.PanelName));
        AppMessges.instance!.Message = text;
    });

    [Fact]
    public void OK_before_any_connection_only_closes_the_popup_over_the_main_menu()
    {
        var ann = w.AddPhone();
        Tell(ann, "Hello");
        // The label takes over the message on a frame, so one has to pass before the text is read.
        ann.Frame();
        Assert.Equal("Hello", ann.TextOf("txtMessage"));
        ann.Click("btnOk");
        Assert.Equal([MainMenu.PanelName], ann.VisiblePanels());
        // OK empties both the message and the label, so an old text cannot show up with the next
        // popup.
        Assert.Equal("", ann.Message());
        Assert.Equal("", ann.Component<Velmora.Engine.UI.Label>("txtMessage").Text);
    }

    [Fact]
    public void OK_while_connected_keeps_the_lobby_and_the_room_and_hides_every_other_panel()
    {
        var ann = w.AddPhone("Ann");
        w.GoOnline(ann);
        w.QuickMatch(ann);
        ann.Do(() =>
        {
            // Two more panels are opened over the room so that there is something for OK to hide.
            PanelManager.Instance.Show(ann.FindAny(Waiting.PanelName));
            PanelManager.Instance.Show(ann.FindAny(Leave.PanelName));
        });
        Tell(ann, "Hello");
        ann.Click("btnOk");
        Assert.Equal([Lobby.PanelName, Room.PanelName], ann.VisiblePanels());
        // These two are no panels but working objects under the same canvas. The clean-up has to
        // leave them active, or the room would go on without them.
        Assert.True(ann.IsVisible("NetworkController"));
        Assert.True(ann.IsVisible("MultiplayerGamePlay"));
        Assert.True(ann.Client().InRoom);
    }

    /// <summary>The back key over the popup is its OK: the popup closes as OK closes it, and no screen beneath acts on the
    /// press (the lobby's back routine would disconnect and show the main menu under the popup).</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_back_key_over_the_popup_is_its_OK_and_leaves_the_screen_beneath_alone(bool byBackKey)
    {
        var ann = w.AddPhone("Ann");
        w.GoOnline(ann);
        // No room has this code, so the popup comes from the game itself and not from Tell.
        ann.AskToJoin("Zz9Zz9");
        w.RunUntil(() => ann.IsVisible(AppMessges.PanelName), "no such room");
        if (byBackKey) ann.PressBack();
        else ann.Click("btnOk");
        Assert.Equal([Lobby.PanelName], ann.VisiblePanels());
        Assert.True(ann.Client().IsConnectedAndReady);
        Assert.Equal("", ann.Message());
        // The next press is the lobby's own.
        ann.PressBack();
        Assert.Equal([MainMenu.PanelName], ann.VisiblePanels());
    }

    [Fact]
    public void OK_after_the_connection_dropped_returns_to_the_main_menu_whatever_was_open()
    {
        var ann = w.AddPhone("Ann");
        w.GoOnline(ann);
        w.QuickMatch(ann);
        // A further panel is open when the connection drops, to show that the return to the main
        // menu clears more than the lobby and the room.
        ann.Do(() => PanelManager.Instance.Show(ann.FindAny(RoomListing.PanelName)));
        w.LoseConnection(ann);
        w.RunUntil(() => ann.IsVisible(AppMessges.PanelName), "the dropped notice");
        ann.Click("btnOk");
        Assert.Equal([MainMenu.PanelName], ann.VisiblePanels());
        Assert.True(ann.IsVisible("ConnectionTimeout"));
        Assert.True(ann.IsVisible("ConnectionTimeOutChecker"));
    }

    /// <summary>The clean-ups spare what carries their mark: the online objects, the lobby, the room and the main menu,
    /// and on the return to the main menu all of them but the lobby and the room.</summary>
    [Fact]
    public void The_objects_marked_as_spared_are_the_online_objects_the_lobby_the_room_and_the_main_menu()
    {
        var ann = w.AddPhone();
        // The children are read in scene order and the comparison below keeps to that order, so
        // moving a marked object in the scene fails this test just as adding or removing a mark
        // does.
        var marked = ann.Read(() => ann.Context.Scene.Roots.Single(r => r.Name == "Canvas").Children
            .Where(c => c.GetComponent<SparedByCleanup>() is not null)
            .Select(c => (c.Name, c.GetComponent<SparedByCleanup>()!.ByReturnToMainMenu)).ToList());
        Assert.Equal(
        [
            (MainMenu.PanelName, true), ("NetworkController", true), ("ConnectionTimeout", true), ("ConnectionTimeOutChecker", true),
            (Lobby.PanelName, false), (Room.PanelName, false), ("MultiplayerGamePlay", true),
        ], marked);
    }

    /// <summary>What a newcomer adds under "Canvas" goes with the other panels at OK, unless it carries the mark.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OK_spares_an_object_added_under_the_canvas_only_when_it_carries_the_mark(bool marked)
    {
        var ann = w.AddPhone("Ann");
        w.GoOnline(ann);
        var added = ann.Read(() =>
        {
            var o = ann.Context.Scene.Roots.Single(r => r.Name == "Canvas").AddChild("AddedLater");
            // The mark without the main menu part is enough here: Ann is online, so OK keeps her
            // in the lobby and does not take the way back to the main menu.
            return marked ? CanvasPanels.Spare(o, byReturnToMainMenu: false) : o;
        });
        Tell(ann, "Hello");
        ann.Click("btnOk");
        Assert.Equal(marked, added.ActiveSelf);
        Assert.Equal([Lobby.PanelName], ann.VisiblePanels());
    }

    [Fact]
    public void OK_after_a_drop_while_the_client_still_reports_a_connection_leaves_the_room_first()
    {
        var ann = w.AddPhone("Ann");
        var bob = w.AddPhone("Bob");
        w.AllOnline();
        w.QuickMatch(ann);
        w.QuickMatch(bob);
        w.WaitForPlayers(2, ann, bob);
        // The flags say the connection dropped while the client is in fact still connected and in its room.
        ann.Do(() =>
        {
            NetworkController.instance!.isDisconnectedFromServer = true;
            NetworkController.instance!.isConnectedToServer = false;
        });
        Tell(ann, "Dropped");
        ann.Click("btnOk");
        Assert.Equal([MainMenu.PanelName], ann.VisiblePanels());
        // Ann's departure is read from Bob's phone, which proves that it reached the service and
        // was not only a change on her own side.
        w.RunUntil(() => bob.Client().CurrentRoom!.PlayerCount == 1, "Ann left the room");
        Assert.False(ann.Client().InRoom);
    }
}

public class LeaveDialogTests : IDisposable
{
    readonly OnlineWorld w = OnlineWorld.InMemory();

    public void Dispose() => w.Dispose();

    [Fact]
    public void Leaving_a_running_game_resets_the_game_leaves_the_room_and_clears_the_screen_down_to_the_lobby()
    {
        var ann = w.AddPhone("Ann");
        var bob = w.AddPhone("Bob");
        w.AllOnline();
        var code = w.CreatePrivateRoom(ann, "Game");
        w.JoinPrivateRoom(bob, code);
        w.WaitForPlayers(2, ann, bob);
        ann.Click("btnStart");
        w.RunUntil(() => bob.Game().Starts.Count == 1, "the start");
        bob.Do(() =>
        {
            // This flag is what makes the dialog treat the game as running. It leads to the full
            // reset, seen below as round 0.
            MPGame.instance!.isMultiplayerReady = true;
            PanelManager.Instance.Show(bob.FindAny(Waiting.PanelName));
        });
        bob.Do(() => PanelManager.Instance.Show(bob.FindAny(Leave.PanelName)));
        bob.Click("btnLeaveRoom");

        Assert.Equal([Lobby.PanelName], bob.VisiblePanels());
        Assert.False(bob.Game().isMultiplayerReady);
        Assert.Equal(0, bob.Game().round);
        Assert.Same(bob.Get(Lobby.PanelName), bob.Read(() => PanelManager.Instance.currentPanel));
        Assert.False(bob.FindAny("CustomStartRoomController")!.ActiveSelf);
        w.RunUntil(() => ann.Client().CurrentRoom!.PlayerCount == 1, "Bob gone");
    }

    [Fact]
    public void In_a_quick_match_room_whose_countdown_set_the_start_before_the_game_runs_leave_takes_the_quick_match_way()
    {
        var ann = w.AddPhone("Ann");
        var bob = w.AddPhone("Bob");
        w.AllOnline();
        w.QuickMatch(ann);
        w.QuickMatch(bob);
        w.RunUntil(() => bob.Room().startingGame, "the start", 60 * 40);
        // The countdown has set the start, and the game has not come up (as when its start failed).
        bob.Do(() =>
        {
            // With the flag off the game counts as not running, although the countdown has already
            // set the start.
            MPGame.instance!.isMultiplayerReady = false;
            PanelManager.Instance.Hide(bob.FindAny(MPGamePlayStart.PanelName));
            PanelManager.Instance.Hide(bob.FindAny(Waiting.PanelName));
            // The room is made the current panel so that the back key acts for the room and opens
            // the leave dialog.
            PanelManager.Instance.currentPanel = bob.Get(Room.PanelName);
        });
        bob.PressBack();
        bob.Click("btnLeaveRoom");
        Assert.Equal([Lobby.PanelName], bob.VisiblePanels());
        // Round 1 is the mark of the quick match way. The reset for a running game would have
        // brought the round to 0, as in the test above.
        Assert.Equal(1, bob.Game().round);
        Assert.False(bob.FindAny("DelayStartRoomController")!.ActiveSelf);
    }

    [Fact]
    public void Leave_after_the_dropped_notice_with_no_game_running_does_nothing()
    {
        var ann = w.AddPhone("Ann");
        w.GoOnline(ann);
        w.QuickMatch(ann);
        // Only the lobby flag is cleared. Ann's client is not touched, and with no game running
        // the leave button then has no way to take, so the dialog and the room both stay.
        ann.Do(() => Lobby.instance!.isInLobby = false);
        ann.PressBack();
        ann.Click("btnLeaveRoom");
        Assert.True(ann.IsVisible(Leave.PanelName));
        Assert.True(ann.InRoomPanel());
    }
}
