/*
 * Plays quick match end to end on several phones that share one in-memory world. A test adds
 * phones, brings them online and quick-matches them in turn, then reads the outcome from the
 * panels, from the client's current room and from the countdown in Room. Because all phones live
 * in one world, the order of the calls decides who opens a room and who joins it. Steps that
 * depend on messages between phones are followed by a wait or a settle before anything is
 * asserted. Raw clients without a game stand in for rooms or players that a normal phone would not
 * produce.
 */
using Velmora.Multiplayer;
using Velmora.Online;
using Velmora.TestKit;

namespace Velmora.Tests.Online;

public class QuickMatchTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no room or phone carries over
    /// from one test to the next.
    /// </summary>
    readonly OnlineWorld w = OnlineWorld.InMemory();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// A room that quick match may join when the size is 4; tests vary one property at a time from
    /// here, so that the varied property alone explains a refusal.
    /// </summary>
    static RoomOptions Public(int size) => new() { MaxPlayers = size, IsVisible = true, IsOpen = true, PublishUserIds = true };

    /// <summary>Phones in the lobby, each in the order given, quick-matched one after the other.</summary>
    TestGame[] Matched(params string[] names)
    {
        // ToArray matters: Select is lazy, and each further pass over the sequence would add the
        // phones again.
        var phones = names.Select((n, i) => w.AddPhone(n, i + 1)).ToArray();
        w.AllOnline();
        // The first phone finds no room and opens one, which makes it the host; the later ones
        // join it in the order of the names.
        foreach (var p in phones) w.QuickMatch(p);
        w.WaitForPlayers(phones.Length, phones);
        return phones;
    }

    [Fact]
    public void Two_players_meet_by_quick_match_and_the_countdown_starts_the_game_on_both_phones()
    {
        // Tuple parts are evaluated left to right, so Matched has already added both phones when
        // w.Phones[1] is read.
        var (ann, bob) = (Matched("Ann", "Bob")[0], w.Phones[1]);

        Assert.Equal(["Ann", "Bob"], ann.RowNames());
        Assert.Equal(["Host", "Ready"], bob.RowMarks());
        Assert.Equal("Ann's Room", bob.TextOf("txtRoomTitle"));
        Assert.Equal("2/4", bob.TextOf("txtPlayersInRoomValue"));
        Assert.Equal("Players Joined", bob.TextOf("txtPlayersInRoomDesc"));
        Assert.Equal("Starts in", bob.TextOf("txtTimerDesc"));
        Assert.Equal("You are connected to the USA East Server", bob.TextOf("txtRegion"));
        Assert.Equal(0, ann.Room().mode);
        Assert.True(bob.IsVisible("btnCancelRoom"));
        Assert.False(bob.IsVisible("btnStart"));

        w.RunUntil(() => ann.Game().Starts.Count == 1 && bob.Game().Starts.Count == 1, "the game starts", 60 * 40);
        // The countdown that ran past zero shows 00.
        Assert.All(new[] { ann, bob }, p => Assert.Equal("00", p.LabelText("txtTimerValue")));
        // The starts are compared as ordered lists: both phones must begin with the same players
        // in the same order. Single also fails if a phone started twice.
        var ids = ann.Client().CurrentRoom!.Players.Select(p => p.UserId).ToList();
        Assert.Equal(ids, ann.Game().Starts.Single());
        Assert.Equal(ids, bob.Game().Starts.Single());
        Assert.True(ann.Room().startingGame);
        Assert.Empty(ann.RowNames());
        // The closing of the room is checked only after the world has settled, since it is a
        // change that goes through the service.
        w.Settle();
        Assert.False(ann.Client().CurrentRoom!.IsOpen);

        // No one joins a room whose game has started, and the countdown does not start the game twice.
        var cid = w.AddPhone("Cid");
        w.GoOnline(cid);
        w.QuickMatch(cid);
        Assert.NotEqual(ann.Client().CurrentRoom!.Name, cid.Client().CurrentRoom!.Name);
        w.Advance(2);
        Assert.Single(ann.Game().Starts);
    }

    [Fact]
    public void With_no_open_room_the_player_gets_a_new_visible_room_named_after_its_nickname()
    {
        var ann = w.AddPhone("Ann");
        w.GoOnline(ann);
        w.QuickMatch(ann);
        var room = ann.Client().CurrentRoom!;
        // With the name free, the room takes the plain nickname without a suffix.
        Assert.Equal(("Ann", 4, true, true, true), (room.Name, room.MaxPlayers, room.IsVisible, room.IsOpen, room.PublishUserIds));
        Assert.Equal(["Ann"], ann.RowNames());
        Assert.Equal(["Host"], ann.RowMarks());
        Assert.Equal("1/4", ann.TextOf("txtPlayersInRoomValue"));

        // Alone, the countdown shows its full time and does not move.
        w.Advance(5);
        // 30 seconds is the full wait; five seconds have passed and the label has not moved,
        // because one player is not enough to count down.
        Assert.Equal("30", ann.TextOf("txtTimerValue"));
        Assert.Empty(ann.Game().Starts);
    }

    /// <summary>The countdown shows its seconds formatted with "{0:00}": a half second goes up, whatever the culture.</summary>
    [Theory]
    [InlineData(28.5f, "29", "")]
    [InlineData(27.5f, "28", "")]
    [InlineData(28.49f, "28", "")]
    [InlineData(9.5f, "10", "de-DE")]
    [InlineData(7.3f, "07", "tr-TR")]
    [InlineData(0.5f, "01", "")]
    [InlineData(120f, "120", "")]
    public void The_countdown_shows_whole_seconds_with_a_half_second_going_up(float seconds, string shown, string culture)
    {
        // The culture belongs to the phone, so the de-DE and tr-TR rows would expose a label that
        // formats by the player's culture.
        var ann = w.AddPhone(new PhoneOptions { Nickname = "Ann", Culture = new System.Globalization.CultureInfo(culture) });
        w.GoOnline(ann);
        w.QuickMatch(ann);
        // Alone in the room, the countdown stands at its full time.
        ann.Do(() => Room.instance!.maxWaitTime = seconds);
        // The label is refreshed by the running game, so a step has to pass between the change and
        // the reading.
        w.Step();
        // The pair 28.5 and 27.5 tells the rounding rules apart: half-to-even would show 28 for
        // both, while here they give 29 and 28. Two digits are a minimum, so 7.3 shows 07 and 120
        // keeps all three.
        Assert.Equal(shown, ann.TextOf("txtTimerValue"));
    }

    [Fact]
    public void Quick_match_never_joins_an_open_room_of_another_size()
    {
        var raw = w.RawClient("Zed");
        // The room is open, visible and publishes user ids, so its size of 3 is the only reason
        // left for passing over it.
        raw.CreateRoom("Three", Public(3));
        w.RunUntil(() => raw.InRoom, "a room of three");
        var ann = w.AddPhone("Ann");
        w.GoOnline(ann);
        w.QuickMatch(ann);
        Assert.Equal("Ann", ann.Client().CurrentRoom!.Name);
        Assert.Equal(1, raw.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public void A_second_player_with_the_same_nickname_gets_a_room_of_its_own_under_a_new_name_when_the_first_is_closed()
    {
        var ann = w.AddPhone("Ann");
        var twin = w.AddPhone("Ann", 5);
        w.AllOnline();
        w.QuickMatch(ann);
        // A closed room still exists and still holds the name Ann. The twin can therefore neither
        // join it nor create a room under the same name.
        ann.Do(() => ann.Client().SetRoomOpen(false));
        w.Settle();

        w.QuickMatch(twin);
        var name = twin.Client().CurrentRoom!.Name;
        // The new name is the nickname, an underscore and four characters of the room code
        // alphabet. The alphabet goes unescaped into a character class, so a bracket or backslash
        // added to it would break this pattern.
        Assert.Matches("^Ann_[" + RandomText.CodeAlphabet + "]{4}$", name);
        Assert.Equal(["Ann"], twin.RowNames());
        // The title is built from the host's nickname, not from the room name with its suffix.
        Assert.Equal("Ann's Room", twin.TextOf("txtRoomTitle"));
    }

    [Fact]
    public void Players_with_the_same_nickname_in_one_room_get_numbered_display_names()
    {
        var phones = Matched("Ann", "Ann", "Bob");
        var names = phones[2].Read(() => Room.instance!.GetDisplayNameList());
        var ids = phones.Select(p => p.Client().UserId).ToArray();
        // Display names are keyed by user id, the one thing that tells the two Anns apart. The
        // first keeps the plain name, the second gets _2, and Bob needs no number.
        Assert.Equal(new Dictionary<string, string> { [ids[0]] = "Ann", [ids[1]] = "Ann_2", [ids[2]] = "Bob" }, names);
        // The numbering stays out of the player rows, which show the nicknames as they are.
        Assert.Equal(["Ann", "Ann", "Bob"], phones[0].RowNames());
    }

    [Fact]
    public void Room_creation_gives_up_after_a_few_tries_and_says_why()
    {
        var ann = w.AddPhone("Ann");
        w.GoOnline(ann);
        // A name the service refuses every time, so that each creation fails.
        ann.Do(() => ann.Lobby().NickName = new string('n', 65));
        ann.Click("btnPlayNow");
        // The wait is for the message, as this phone never enters a room.
        w.RunUntil(() => ann.IsVisible(AppMessges.PanelName), "the message");
        Assert.Equal(DelayStartLobbyController.CreateFailedText, ann.Message());
        // Giving up has to take down the waiting panel and stop the timeout as well, or the player
        // would stay blocked behind the message.
        Assert.False(ann.IsVisible(Waiting.PanelName));
        Assert.False(ann.Read(() => ConnectionTimeout.instance!.isStarted));
        // Settling first gives a late retry the chance to show itself; only then does being
        // outside a room prove that the attempts have ended.
        w.Settle();
        Assert.False(ann.Client().InRoom);
        Assert.False(ann.Client().IsEnteringRoom);
        ann.Click("btnOk");
        Assert.Equal([Lobby.PanelName], ann.VisiblePanels());
    }

    [Fact]
    public void A_newcomer_takes_the_masters_countdown_and_a_full_room_switches_to_the_shorter_wait()
    {
        var ann = w.AddPhone("Ann");
        var bob = w.AddPhone("Bob");
        var cid = w.AddPhone("Cid");
        var dee = w.AddPhone("Dee");
        // Everyone connects before the first match, so that connecting uses up none of the
        // countdown measured below.
        w.AllOnline();
        w.QuickMatch(ann);
        w.QuickMatch(bob);
        w.WaitForPlayers(2, ann, bob);
        // 30 - 22.7 leaves about 7.3 seconds, already below the 10 second wait of a full room.
        w.Advance(22.7f);
        float master = ann.Room().timerToStartGame;
        Assert.InRange(master, 7.0f, 7.5f);

        w.QuickMatch(cid);
        w.WaitForPlayers(3, ann, bob, cid);
        // Cid has to take over the master's remaining time instead of starting at 30. The upper
        // bound is exact because the time only runs down.
        Assert.InRange(cid.Room().notFullGameTimer, master - 0.2f, master);
        // The full-room timer is capped at 10: with 7.3 left it is 7.3, while with 20 left it
        // would be 10.
        Assert.Equal(Math.Min(master, 10f), cid.Room().fullGameTimer, 0.5f);

        w.QuickMatch(dee);
        w.WaitForPlayers(4, ann, bob, cid, dee);
        Assert.True(dee.Room().readyToStart);
        // Filling the room may shorten the wait but not lengthen it, so the 7 seconds or less that
        // remain must not jump back to 10.
        Assert.True(dee.Room().timerToStartGame <= master);
        w.RunUntil(() => w.Phones.All(p => p.Game().Starts.Count == 1), "every phone starts", 60 * 12);
    }

    [Fact]
    public void Quick_match_passes_over_a_room_that_hides_its_players_user_ids()
    {
        var hiding = w.RawClient("Zed");
        // Only the publishing of user ids differs from a room that quick match would accept.
        hiding.CreateRoom("Zed", Public(4) with { PublishUserIds = false });
        w.RunUntil(() => hiding.InRoom, "the hiding room");
        var ann = w.AddPhone("Ann");
        var bob = w.AddPhone("Bob", 2);
        w.AllOnline();

        w.QuickMatch(ann);
        Assert.Equal("Ann", ann.Client().CurrentRoom!.Name);
        Assert.True(ann.Client().CurrentRoom!.PublishUserIds);
        // Bob's match shows that the search still works while the hiding room is listed: he lands
        // with Ann, and Zed stays alone.
        w.QuickMatch(bob);
        w.WaitForPlayers(2, ann, bob);
        Assert.Equal("Ann", bob.Client().CurrentRoom!.Name);
        Assert.Equal(1, hiding.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public void A_countdown_message_is_taken_only_from_the_master_and_only_as_a_number_of_seconds()
    {
        var phones = Matched("Ann", "Bob");
        var (ann, bob) = (phones[0], phones[1]);
        var raw = w.RawClient("Zed");
        // The raw client enters the same room as an ordinary player, which lets it send a
        // countdown message without being the master.
        raw.JoinRandomRoom(4);
        w.WaitForPlayers(3, ann, bob);
        w.Settle();
        float before = bob.Room().timerToStartGame;

        // Another player may not end everyone's wait, nor may the master send what is no number of seconds.
        raw.Call(nameof(Room.RPC_SyncTimer), RpcTarget.Others, 0f);
        // NaN compares false with every number, so a plain check for values below zero would let
        // it through.
        ann.Do(() => ann.Client().Call(nameof(Room.RPC_SyncTimer), RpcTarget.Others, float.NaN));
        ann.Do(() => ann.Client().Call(nameof(Room.RPC_SyncTimer), RpcTarget.Others, float.PositiveInfinity));
        w.Settle();
        var room = bob.Room();
        // Just a little time may have passed. A zero, NaN or infinity that had been accepted would
        // fall outside this range.
        Assert.InRange(room.timerToStartGame, before - 1, before);
        Assert.True(float.IsFinite(room.notFullGameTimer) && float.IsFinite(room.fullGameTimer));
        Assert.Empty(bob.Game().Starts);

        // The master's own figure is taken.
        ann.Do(() => ann.Client().Call(nameof(Room.RPC_SyncTimer), RpcTarget.Others, 5f));
        w.RunUntil(() => bob.Room().timerToStartGame <= 5f, "the master's countdown");
    }

    [Fact]
    public void Leaving_a_quick_match_room_at_each_stage_lands_in_the_lobby_and_the_others_close_up()
    {
        var phones = Matched("Ann", "Bob", "Cid");
        var (ann, bob, cid) = (phones[0], phones[1], phones[2]);
        // Three of four players are enough for the countdown, so the departures below happen while
        // it is running.
        Assert.True(bob.Room().readyToCountDown);

        // Waiting: the leave button asks first.
        bob.Click("btnCancelRoom");
        Assert.True(bob.IsVisible(Leave.PanelName));
        Assert.Equal(Leave.Question, bob.TextOf("txtLeaveMessage"));
        bob.Click("btnStay");
        Assert.True(bob.InRoomPanel());
        bob.Click("btnCancelRoom");
        bob.Click("btnLeaveRoom");
        Assert.Equal([Lobby.PanelName], bob.VisiblePanels());
        Assert.False(bob.FindAny("DelayStartRoomController")!.ActiveSelf);
        w.WaitForPlayers(2, ann, cid);
        Assert.Equal(["Ann", "Cid"], cid.RowNames());
        // Cid moves up from the third row to the second and keeps the Ready mark, since the host
        // has not changed.
        Assert.Equal(["Host", "Ready"], cid.RowMarks());
        Assert.False(cid.IsVisible("Notify"));

        // The master leaves with the back key: the next player becomes host and the room its room.
        ann.PressBack();
        Assert.True(ann.IsVisible(Leave.PanelName));
        ann.Click("btnLeaveRoom");
        w.WaitForPlayers(1, cid);
        Assert.Equal(["Host"], cid.RowMarks());
        Assert.Equal("Cid's Room", cid.TextOf("txtRoomTitle"));
        // The round setting belongs to the host, so the dropdown has to unlock for Cid on taking
        // over.
        Assert.True(cid.Component<Velmora.Engine.UI.Dropdown>("ddMaxRounds").Interactable);
        Assert.Equal(4, cid.Room().GetMaxRounds());

        // Alone again, the countdown stands still; nothing follows the departures.
        w.Advance(6);
        Assert.Empty(cid.Game().Starts);
        Assert.False(cid.IsVisible(AppMessges.PanelName));
    }

    [Fact]
    public void Leaving_once_the_countdown_has_started_the_game_cleans_the_room_up()
    {
        var phones = Matched("Ann", "Bob");
        var (ann, bob) = (phones[0], phones[1]);
        w.RunUntil(() => bob.Room().startingGame, "the start", 60 * 40);
        // Set by hand so that Bob leaves a game already marked as ready, not just a waiting room.
        bob.Do(() => bob.Game().isMultiplayerReady = true);
        bob.PressBack();
        bob.Click("btnLeaveRoom");
        Assert.Equal([Lobby.PanelName], bob.VisiblePanels());
        // The start flag and the round are cleared on leaving, so neither carries over into the
        // next match.
        Assert.False(bob.Room().startingGame);
        Assert.Equal(0, bob.Game().round);
        w.RunUntil(() => ann.Client().CurrentRoom!.PlayerCount == 1, "Bob left");
    }
}
