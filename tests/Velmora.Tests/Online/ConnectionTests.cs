/*
 * Runs whole games against an in-memory online service to check how a phone gets online, loses its
 * connection and recovers. The usual path leads from the main menu through the waiting panel to
 * the lobby and on into a room, while failures raise a notice whose OK leads back to a panel the
 * player can go on from. The first class covers regions and the reasons for a disconnect, the
 * second the countdown that limits each attempt, and the third the question whether the service
 * can be reached at all. Answers arrive only as frames are stepped, so many tests set a state,
 * step the world and then check that nothing late has changed the screen.
 */
using Velmora.Multiplayer;
using Velmora.Multiplayer.Service;
using Velmora.Online;
using Velmora.Shell;
using Velmora.TestKit;

namespace Velmora.Tests.Online;

public class ConnectionTests
{
    [Fact]
    public void Online_play_connects_to_the_stored_region_and_the_lobby_opens_on_the_connection()
    {
        using var w = OnlineWorld.InMemory();
        var ann = w.AddPhone(new PhoneOptions { Nickname = "Ann", Prefs = { ["region"] = "eu", ["regionName"] = "Europe" } });
        var net = ann.Network();
        // The two flags are not opposites: before the first attempt both are false, as the
        // disconnected flag is set by an event and not by the mere lack of a connection.
        Assert.False(net.isConnectedToServer);
        Assert.False(net.isDisconnectedFromServer);

        ann.Click("btnOnline");
        Assert.True(ann.IsVisible(Waiting.PanelName));
        Assert.Equal("Connecting", ann.Read(() => Waiting.instance!.Title));
        w.RunUntil(() => ann.IsVisible(Lobby.PanelName), "the lobby");
        w.Step();

        Assert.Equal("eu", ann.Client().CurrentRegion);
        Assert.True(net.isConnectedToServer);
        Assert.False(net.isDisconnectedFromServer);
        Assert.Equal([Lobby.PanelName], ann.VisiblePanels());
        // Success has to stop the countdown that the attempt started, or its time-out notice would
        // later come up over a working lobby.
        Assert.False(ann.Read(() => ConnectionTimeout.instance!.isStarted));
        Assert.Equal("Ann", ann.TextOf("txtNickname"));
    }

    [Fact]
    public void Without_a_stored_region_the_service_picks_one_which_is_stored_and_a_stored_region_is_never_overwritten()
    {
        using var w = OnlineWorld.InMemory();
        var ann = w.AddPhone();
        ann.Do(() => Velmora.Foundation.GameUtils.Instance.SetPrefString("region", ""));
        ann.Do(() => NetworkController.instance!.ConnectToRegion());
        w.RunUntil(() => ann.Network().isConnectedToServer, "connected");
        // FixedRegion is what the game asked for and CurrentRegion where it ended up. With nothing
        // asked for, the service's choice is written back to the preferences.
        Assert.Equal(ann.Client().CurrentRegion, ann.Prefs.GetString("region"));
        Assert.Equal("", ann.Client().FixedRegion);

        ann.Do(() => NetworkController.instance!.DisconnectFromRegion());
        ann.Do(() => Velmora.Foundation.GameUtils.Instance.SetPrefString("region", "asia"));
        // The stored region and the requested one differ on purpose: landing in eu while asia
        // stays stored shows that the argument wins and that it does not replace the player's
        // choice.
        ann.Do(() => NetworkController.instance!.ConnectToRegion("eu"));
        w.RunUntil(() => ann.Network().isConnectedToServer, "connected again");
        Assert.Equal("eu", ann.Client().CurrentRegion);
        Assert.Equal("asia", ann.Prefs.GetString("region"));
    }

    [Fact]
    public void Disconnecting_clears_the_connected_flag_at_once_and_the_disconnected_flag_follows_the_event()
    {
        using var w = OnlineWorld.InMemory();
        var ann = w.AddPhone();
        w.GoOnline(ann);
        var net = ann.Network();
        ann.Do(() => net.DisconnectFromRegion());
        // Checked before any step: the request alone clears the connected flag, and the
        // disconnected flag waits for the event that the next step delivers. In between, both are
        // false.
        Assert.False(net.isConnectedToServer);
        Assert.False(net.isDisconnectedFromServer);
        w.Step();
        Assert.True(net.isDisconnectedFromServer);
        Assert.True(ann.Log.Contains("Disconnected cause: ClientRequest"));
    }

    [Fact]
    public void The_ping_test_measures_a_region_and_leaves_the_live_connection_and_its_region_alone()
    {
        using var w = OnlineWorld.InMemory();
        var ann = w.AddPhone();
        w.GoOnline(ann);
        Assert.True(ann.Read(() => NetworkController.instance!.PingTest("asia")) > 0);
        // Zero or less is the answer for a region that cannot be measured, so callers must test
        // the sign before they use the number as a time.
        Assert.True(ann.Read(() => NetworkController.instance!.PingTest("mars")) <= 0);
        // Gives a disconnect caused by the test time to arrive before the live connection is read.
        w.Settle();
        Assert.True(ann.Client().IsConnectedAndReady);
        Assert.Equal("us", ann.Client().FixedRegion);
        Assert.True(ann.Network().isConnectedToServer);
    }

    [Fact]
    public void A_lost_connection_in_the_lobby_raises_the_dropped_notice_whose_OK_returns_to_the_main_menu()
    {
        using var w = OnlineWorld.InMemory();
        var ann = w.AddPhone("Ann");
        w.GoOnline(ann);
        w.QuickMatch(ann);
        // Ann is in her quick-match room by now, so OK has to leave both the room and the online
        // part behind and land on the main menu.
        w.LoseConnection(ann);
        w.RunUntil(() => ann.IsVisible(AppMessges.PanelName), "the notice");
        Assert.Equal("Hey Ann! You were dropped from the server.\n(Connection to the server lost)", ann.Message());
        Assert.True(ann.Log.Contains("Disconnected cause: ConnectionLost"));

        ann.Click("btnOk");
        Assert.Equal([MainMenu.PanelName], ann.VisiblePanels());
        // The panels are read again after settling, since a late event from the dead connection
        // could still open something over the menu.
        w.Settle();
        Assert.Equal([MainMenu.PanelName], ann.VisiblePanels());

        // The next online entry starts afresh from the main menu.
        w.GoOnline(ann);
        Assert.Equal([Lobby.PanelName], ann.VisiblePanels());
    }

    [Fact]
    public void A_player_the_service_drops_for_falling_behind_is_told_so_not_of_a_time_out()
    {
        using var w = OnlineWorld.InMemory(new MultiplayerServiceOptions { Seed = 11, Backlog = new BacklogLimits { MaxBytes = 4096 } });
        var ann = w.AddPhone("Ann");
        w.GoOnline(ann);
        w.QuickMatch(ann);
        var loud = w.RawClient("Zed");
        // A quick match that opens a room names it after the player, so Zed can join Ann's room by
        // her nickname.
        loud.JoinRoom("Ann");
        w.RunUntil(() => loud.InRoom, "the second player in");
        w.Settle();

        w.StopReading(ann);
        // Four lines of 2000 characters come to at least 8000 bytes for a phone that no longer
        // reads, well past the 4096 allowed to pile up, so the service drops it.
        for (int i = 0; i < 4; i++) loud.Call("ChatMessage", RpcTarget.All, new string('x', 2000));
        w.RunUntil(() => ann.IsVisible(AppMessges.PanelName), "the notice");
        Assert.Equal("Hey Ann! You were dropped from the server.\n(Disconnected by the server: the connection was too slow to keep up)", ann.Message());
        Assert.True(ann.Log.Contains("Disconnected cause: FellBehind"));
    }

    [Fact]
    public void A_player_the_service_closes_after_a_long_wait_outside_any_game_is_told_so()
    {
        using var w = OnlineWorld.InMemory(new MultiplayerServiceOptions { Seed = 11, Limits = new() { IdleOutsideRooms = TimeSpan.FromSeconds(2) } });
        var ann = w.AddPhone("Ann");
        w.GoOnline(ann);
        w.Advance(3);
        // The sweep is run by hand once 3 seconds have gone by, past the 2 that this service
        // allows outside rooms. Being in the lobby counts as outside, so Ann is closed.
        w.Memory!.Service.SweepIdle();
        w.RunUntil(() => ann.IsVisible(AppMessges.PanelName), "the notice");
        Assert.Equal("Hey Ann! You were dropped from the server.\n(Disconnected by the server after a long time outside any game)", ann.Message());
        Assert.True(ann.Log.Contains("Disconnected cause: IdleOutsideRooms"));
    }

    [Fact]
    public void The_first_showing_of_the_room_creates_the_players_networked_object_for_everyone_in_it()
    {
        using var w = OnlineWorld.InMemory();
        var ann = w.AddPhone("Ann");
        var bob = w.AddPhone("Bob");
        w.AllOnline();
        w.QuickMatch(ann);
        w.QuickMatch(bob);
        w.RunUntil(() => ann.Client().CurrentRoom!.NetworkObjects.Count == 2, "both objects");
        // The comparison is ordered, so it also checks that Ann's object comes before Bob's, each
        // under its owner's user id.
        Assert.Equal(
            [(ann.Client().UserId, GameSetupController.PlayerResource), (bob.Client().UserId, GameSetupController.PlayerResource)],
            ann.Client().CurrentRoom!.NetworkObjects.Select(o => (o.OwnerUserId, o.ResourcePath)));
    }
}

/// <summary>
/// Tests the countdown that bounds connecting, joining and creating. Starting it does not refill
/// remainingTime; that happens when it is stopped or fires. Tests rely on this by setting 0.001
/// seconds beforehand, so that the next attempt runs out almost at once and its answer comes too
/// late.
/// </summary>
public class JoinTimeoutTests
{
    static ConnectionTimeout Timeout(TestGame g) => g.Read(() => ConnectionTimeout.instance!);

    [Fact]
    public void The_countdown_runs_only_while_started_does_not_restart_and_fires_once_with_its_text()
    {
        using var w = OnlineWorld.InMemory();
        var ann = w.AddPhone();
        var t = Timeout(ann);
        var checker = ann.Read(() => ConnectionTimeOutChecker.instance!);
        w.Advance(30);
        Assert.False(ann.IsVisible(AppMessges.PanelName));

        ann.Do(checker.StartTimeoutChecking);
        w.Advance(5);
        // A second start while the countdown runs must change nothing: about five seconds are
        // gone, so a value back at maxWaitTime would mean it had begun again. The tolerance of 0.1
        // allows for whole frames.
        ann.Do(checker.StartTimeoutChecking);
        Assert.InRange(t.remainingTime, t.maxWaitTime - 5.1f, t.maxWaitTime - 4.9f);
        // Adds up to maxWaitTime and a tenth of a second since the first start, just enough to
        // fire.
        w.Advance(t.maxWaitTime - 5 + 0.1f);
        Assert.True(ann.IsVisible(AppMessges.PanelName));
        Assert.Equal(ConnectionTimeout.TimeoutText, ann.Message());
        Assert.False(t.isStarted);
        Assert.Equal(t.maxWaitTime, t.remainingTime);

        ann.Click("btnOk");
        // Waits out another full span to show that the countdown fired once and did not start
        // itself again.
        w.Advance(t.maxWaitTime + 1);
        Assert.False(ann.IsVisible(AppMessges.PanelName));
        ann.Do(checker.StopTimeoutChecking);
        Assert.Equal(t.maxWaitTime, t.remainingTime);
    }

    [Fact]
    public void A_connection_that_fails_is_told_at_once_and_its_countdown_stops()
    {
        using var w = OnlineWorld.InMemory();
        var ann = w.AddPhone();
        w.Memory!.IsReachable = false;
        ann.Click("btnOnline");
        // The failure shows the same text as a time-out, so the limit of three frames is what
        // proves that it was reported at once and not by the countdown running out.
        w.RunUntil(() => ann.IsVisible(AppMessges.PanelName), "the failure", maxFrames: 3);
        Assert.Equal(ConnectionTimeout.TimeoutText, ann.Message());
        Assert.False(Timeout(ann).isStarted);
        Assert.Equal(Timeout(ann).maxWaitTime, Timeout(ann).remainingTime);
        Assert.True(ann.Log.Contains("Disconnected cause: ConnectFailed"));

        ann.Click("btnOk");
        Assert.Equal([MainMenu.PanelName], ann.VisiblePanels());
        // A countdown left running would raise its notice over the main menu within this time.
        w.Advance(Timeout(ann).maxWaitTime + 1);
        Assert.Equal([MainMenu.PanelName], ann.VisiblePanels());

        // Once the service answers, the next try goes through.
        w.Memory.IsReachable = true;
        w.GoOnline(ann);
    }

    [Fact]
    public void A_join_countdown_ends_with_a_lost_connection_and_the_next_attempt_gets_the_whole_time()
    {
        using var w = OnlineWorld.InMemory();
        var ann = w.AddPhone("Ann");
        w.GoOnline(ann);
        var t = Timeout(ann);
        // The quick match's answer is on its way when the line goes.
        ann.Click("btnPlayNow");
        Assert.True(t.isStarted);
        w.LoseConnection(ann);
        w.RunUntil(() => ann.IsVisible(AppMessges.PanelName), "the dropped notice");
        Assert.False(t.isStarted);
        // The lost connection must refill the time as well as stop the clock; otherwise the next
        // attempt would begin with only what this one had left.
        Assert.Equal(t.maxWaitTime, t.remainingTime);
        w.Advance(3);
        ann.Click("btnOk");
        Assert.Equal([MainMenu.PanelName], ann.VisiblePanels());

        // Nothing pops up over the idle main menu once the countdown's time has gone by.
        w.Advance(t.maxWaitTime);
        Assert.Equal([MainMenu.PanelName], ann.VisiblePanels());

        ann.Click("btnOnline");
        Assert.True(t.isStarted);
        Assert.InRange(t.remainingTime, t.maxWaitTime - 0.1f, t.maxWaitTime);
        w.RunUntil(() => ann.IsVisible(Lobby.PanelName) && ann.Client().IsConnectedAndReady, "the lobby again");
    }

    [Fact]
    public void Leaving_for_the_main_menu_from_a_popup_stops_a_countdown_still_running()
    {
        using var w = OnlineWorld.InMemory();
        var ann = w.AddPhone("Ann");
        w.GoOnline(ann);
        var t = Timeout(ann);
        ann.Do(() =>
        {
            // Both calls are made in one go, with no frame between them, so only the return to the
            // menu can have stopped the countdown.
            ConnectionTimeOutChecker.instance!.StartTimeoutChecking();
            AppMessges.instance!.ReturnToMainMenu();
        });
        Assert.False(t.isStarted);
        Assert.Equal(t.maxWaitTime, t.remainingTime);
    }

    [Fact]
    public void A_connection_that_takes_too_long_is_given_up_and_OK_lands_on_the_main_menu()
    {
        using var w = OnlineWorld.InMemory();
        var ann = w.AddPhone();
        // The countdown has almost run out when the player asks to connect, so it fires before the service answers.
        ann.Do(() => ConnectionTimeout.instance!.remainingTime = 0.001f);
        ann.Click("btnOnline");
        Assert.True(ann.IsVisible(AppMessges.PanelName));
        // Lets the service's late answer arrive. The attempt has been given up, so that answer
        // must neither leave the phone connected nor open the lobby under the notice.
        w.Settle();
        Assert.False(ann.Client().IsConnectedAndReady);
        Assert.False(ann.IsVisible(Lobby.PanelName));
        Assert.Equal(ConnectionTimeout.TimeoutText, ann.Message());

        ann.Click("btnOk");
        Assert.Equal([MainMenu.PanelName], ann.VisiblePanels());
    }

    [Fact]
    public void A_room_joined_after_the_time_out_fired_is_left_at_once_and_never_shown()
    {
        using var w = OnlineWorld.InMemory();
        var ann = w.AddPhone("Ann");
        var bob = w.AddPhone("Bob");
        w.AllOnline();
        w.QuickMatch(ann);
        bob.Do(() => ConnectionTimeout.instance!.remainingTime = 0.001f);
        bob.Click("btnPlayNow");
        Assert.True(bob.IsVisible(AppMessges.PanelName));
        // The answer to the join arrives here, after the notice. Bob has to leave the room again,
        // which is why Ann's side is checked too: one player and one row.
        w.Settle();

        Assert.False(bob.Client().InRoom);
        Assert.False(bob.IsVisible(Velmora.Online.Room.PanelName));
        Assert.Equal(1, ann.Client().CurrentRoom!.PlayerCount);
        Assert.Equal(["Ann"], ann.RowNames());
        bob.Click("btnOk");
        // The connection itself is still good, so OK leads to the lobby here and not to the main
        // menu as after a failed connection.
        Assert.Equal([Lobby.PanelName], bob.VisiblePanels());

        // The next quick match goes through as usual.
        w.QuickMatch(bob);
        w.WaitForPlayers(2, ann, bob);
    }

    [Fact]
    public void A_random_join_that_fails_after_the_time_out_creates_no_room()
    {
        using var w = OnlineWorld.InMemory();
        var ann = w.AddPhone("Ann");
        w.GoOnline(ann);
        ann.Do(() => ConnectionTimeout.instance!.remainingTime = 0.001f);
        // With no other room in the region the random join finds nothing, and a quick match would
        // then open a room of its own. After the time-out that second step must not happen, so the
        // region's directory stays empty.
        ann.Click("btnPlayNow");
        w.Settle();
        Assert.False(ann.Client().InRoom);
        Assert.False(ann.Client().IsEnteringRoom);
        Assert.Empty(w.Memory!.Service.Region("us")!.Directory.Snapshot());
    }

    [Fact]
    public void Private_create_and_join_run_the_time_out_too()
    {
        using var w = OnlineWorld.InMemory();
        var ann = w.AddPhone("Ann");
        w.GoOnline(ann);
        ann.Do(() => ConnectionTimeout.instance!.remainingTime = 0.001f);
        ann.AskToJoin("Abc234");
        Assert.True(ann.IsVisible(AppMessges.PanelName));
        Assert.Equal(ConnectionTimeout.TimeoutText, ann.Message());
        // No room was made under this code, so a refusal may still come in. The time-out text has
        // to stay and not be replaced by the later answer.
        w.Settle();
        Assert.Equal(ConnectionTimeout.TimeoutText, ann.Message());

        ann.Click("btnOk");
        ann.Click("btnMakeRoom");
        ann.Type("txtCodeField", "Evening");
        ann.Click("btnCreateJoin");
        // Creating goes through the same countdown. Firing has refilled it, so this attempt has
        // the whole time and ends by entering the room, which stops the clock.
        Assert.True(ann.Read(() => ConnectionTimeout.instance!.isStarted));
        w.RunUntil(() => ann.InRoomPanel(), "the room");
        Assert.False(ann.Read(() => ConnectionTimeout.instance!.isStarted));
    }
}

/// <summary>A "not reachable" answer may be old: the online entry and the no-internet panel's Refresh ask again.</summary>
public class AskingAgainTests : IDisposable
{
    readonly OnlineWorld w = OnlineWorld.InMemory();
    readonly TestGame ann;

    /// <summary>
    /// The phone starts with a "not reachable" answer already in hand, so the first press on the
    /// online button has to ask again. Field initialisers run before the constructor body, so the
    /// world is there to add the phone to.
    /// </summary>
    public AskingAgainTests() => ann = w.AddPhone(new PhoneOptions { Nickname = "Ann", Reachable = false });

    public void Dispose() => w.Dispose();

    /// <summary>The service has come back, and the answer of the question asked now is still on its way.</summary>
    void ServiceBackAnswerPending() => ann.Reachability.AskAgainWaits = true;

    /// <summary>
    /// Settles the question that is waiting; the game notices only when its next frame runs. Called
    /// before any question, it sets what the phone already believes.
    /// </summary>
    void Answer(bool reachable)
    {
        ann.Reachability.Answer = reachable;
        ann.Reachability.Answered = true;
    }

    /// <summary>
    /// False while a refresh waits for its answer, which keeps a second press from asking twice.
    /// </summary>
    bool RefreshPressable => ann.Component<Velmora.Engine.UI.Button>("btnNoInternetRefresh").Interactable;

    [Fact]
    public void Online_play_asks_again_after_a_not_reachable_answer_and_goes_online_once_the_service_answers()
    {
        ann.Click("btnOnline");
        Assert.Equal([MainMenu.PanelName, NoInternet.PanelName], ann.VisiblePanels());
        // The new question is answered at once, still with no, so the panel comes up without a
        // wait.
        Assert.Equal(1, ann.Reachability.AskedAgain);
        ann.Click("btnNoInternetClose");

        ServiceBackAnswerPending();
        ann.Click("btnOnline");
        Assert.Equal([MainMenu.PanelName, Waiting.PanelName], ann.VisiblePanels());
        Assert.Equal("Connecting", ann.Read(() => Waiting.instance!.Title));
        w.Advance(1);
        // The title already says "Connecting", but the client has not been touched: while the
        // question is open there is no connection attempt and no nickname set.
        Assert.Equal(ClientState.Disconnected, ann.Client().State);
        Assert.Equal("", ann.Client().NickName);

        Answer(reachable: true);
        w.RunUntil(() => ann.IsVisible(Lobby.PanelName) && ann.Client().IsConnectedAndReady, "the lobby");
        Assert.Equal([Lobby.PanelName], ann.VisiblePanels());
        // One question for each press of the online button; waiting a second did not ask again.
        Assert.Equal(2, ann.Reachability.AskedAgain);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_new_answer_still_not_reachable_shows_the_no_internet_panel_unless_the_wait_was_given_up(bool givenUp)
    {
        if (givenUp)
        {
            // The power button arms the back key.
            ann.Click("btnPower");
            ann.Click("btnExitNo");
        }
        ServiceBackAnswerPending();
        ann.Click("btnOnline");
        Assert.True(ann.IsVisible(Waiting.PanelName));
        if (givenUp)
        {
            // The back key leaves the wait for the exit question.
            ann.PressBack();
            Assert.Equal([MainMenu.PanelName, Exit.PanelName], ann.VisiblePanels());
        }
        Answer(reachable: false);
        w.Settle();
        // An answer belongs to the wait that asked for it. If the player has left for the exit
        // question, it is dropped and that panel stays; otherwise the no-internet panel takes the
        // place of the waiting one.
        Assert.Equal(givenUp ? [MainMenu.PanelName, Exit.PanelName] : [MainMenu.PanelName, NoInternet.PanelName], ann.VisiblePanels());
        Assert.Equal(ClientState.Disconnected, ann.Client().State);
    }

    [Fact]
    public void Refresh_asks_again_and_closes_the_panel_once_the_service_answers()
    {
        ann.Click("btnOnline");
        ServiceBackAnswerPending();
        ann.Click("btnNoInternetRefresh");
        Assert.False(RefreshPressable);
        Assert.True(ann.IsVisible(NoInternet.PanelName));

        // Still not reachable: the panel stays, ready for another try.
        Answer(reachable: false);
        ann.Frame();
        Assert.True(ann.IsVisible(NoInternet.PanelName));
        Assert.True(RefreshPressable);

        ann.Click("btnNoInternetRefresh");
        Answer(reachable: true);
        ann.Frame();
        Assert.Equal([MainMenu.PanelName], ann.VisiblePanels());
        // One question from the online button and one from each of the two refreshes. A good
        // answer only closes the panel; going online remains the player's own step.
        Assert.Equal(3, ann.Reachability.AskedAgain);
        w.GoOnline(ann);
    }

    [Fact]
    public void Closing_the_panel_while_refresh_waits_drops_the_question_and_the_next_showing_can_refresh_again()
    {
        ann.Click("btnOnline");
        ServiceBackAnswerPending();
        ann.Click("btnNoInternetRefresh");
        ann.Click("btnNoInternetClose");
        // Even a good answer must do nothing now, as the panel that asked for it is closed.
        Answer(reachable: true);
        w.Settle();
        Assert.Equal([MainMenu.PanelName], ann.VisiblePanels());

        Answer(reachable: false);
        ann.Reachability.AskAgainWaits = false;
        ann.Click("btnOnline");
        Assert.True(ann.IsVisible(NoInternet.PanelName));
        // The panel was closed while its button was disabled, so showing it again has to enable
        // the button, or the player could not refresh any more.
        Assert.True(RefreshPressable);
    }

    [Fact]
    public void A_program_that_is_not_the_service_at_its_address_is_named_in_place_of_the_internet()
    {
        ann.Reachability.HeldByOtherProgram = true;
        ann.Click("btnOnline");
        Assert.True(ann.IsVisible(NoInternet.PanelName));
        // The phone is still not reachable; only the wording changes, so that the player is not
        // sent to check a connection that works. The body names the address this world uses.
        Assert.Equal("Server address in use", ann.TextOf("txtTitle"));
        Assert.Equal($"Another program, not the Velmora service, answers at {w.Address}.", ann.TextOf("txtBody"));

        // Once the address is free of it, the panel speaks of the internet again.
        ann.Click("btnNoInternetClose");
        ann.Reachability.HeldByOtherProgram = false;
        ann.Click("btnOnline");
        Assert.Equal("No internet connection", ann.TextOf("txtTitle"));
        Assert.Equal("Check your connection and try again.", ann.TextOf("txtBody"));
    }

    [Fact]
    public void A_connection_that_meets_a_program_that_is_not_the_service_is_told_so_at_once()
    {
        Answer(reachable: true);
        ann.Click("btnOnline");
        // The phone counts as reachable here, so the press goes straight to connecting and the
        // countdown runs. That gives the disconnect below something to stop.
        Assert.True(ann.Read(() => ConnectionTimeout.instance!.isStarted));
        // What the network transport reports when the address answers, but not as the service.
        ann.Do(() => NetworkController.instance!.OnDisconnected(DisconnectCause.NotTheService));
        Assert.True(ann.IsVisible(AppMessges.PanelName));
        // This cause has a message of its own and does not share the time-out text that other
        // failed connections show.
        Assert.Equal($"Failed to connect to server: another program, not the Velmora service, answers at {w.Address}.", ann.Message());
        Assert.False(ann.Read(() => ConnectionTimeout.instance!.isStarted));
    }
}
