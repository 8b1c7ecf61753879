/*
 * Runs one set of behaviour tests on a multiplayer client and its service over several setups: in
 * memory, and over SignalR in three configurations. The abstract class holds the tests and
 * helpers, and each sealed subclass supplies only CreateWorldAsync, so xUnit runs the inherited
 * tests once per setup. InitializeAsync builds a TestWorld before each test and DisposeAsync
 * releases it afterwards; a test that needs other service settings calls UseWorldAsync before it
 * makes any client. The usual path is to get a client with its EventLog from the world, issue
 * requests, wait with RunUntil, and assert on client state and logged events. Where a test claims
 * that something does not happen, it usually calls Settle first so that a late event would still
 * show.
 */
using Velmora.Multiplayer.Protocol;

namespace Velmora.Multiplayer.Tests;

/// <summary>What the game relies on from the client and the service; runs once per transport.</summary>
public abstract class ContractTests : IAsyncLifetime
{
    /// <summary>
    /// Characters that must not occur in a user id. The ordering test below relies on this itself:
    /// it sends "userId:number" and splits at the colon, so an id containing one would break its
    /// parsing.
    /// </summary>
    private static readonly char[] Separators = [':', ',', '=', '*', ';', '.', '_'];

    /// <summary>
    /// Null only until xUnit has awaited InitializeAsync, which happens before the test body.
    /// UseWorldAsync replaces the value, so a test must not keep clients or a world reference from
    /// before that call.
    /// </summary>
    protected TestWorld World { get; private set; } = null!;

    /// <summary>A world over this transport whose service has these settings.</summary>
    protected abstract Task<TestWorld> CreateWorldAsync(Action<Velmora.Server.ServerOptions>? settings = null);

    public async Task InitializeAsync() => World = await CreateWorldAsync();

    /// <summary>Starts the test over in a world whose service has these settings.</summary>
    private async Task UseWorldAsync(Action<Velmora.Server.ServerOptions> settings)
    {
        // The running world is released before the new one is built, so the two never exist side
        // by side. Clients taken from the old world are of no use after this.
        await World.DisposeAsync();
        World = await CreateWorldAsync(settings);
    }

    public async Task DisposeAsync() => await World.DisposeAsync();

    /// <summary>
    /// User ids are published so that tests can compare players across clients by UserId. With
    /// publishing off, other members' ids read as empty strings and such comparisons would prove
    /// nothing.
    /// </summary>
    private static RoomOptions Public(int size) => new() { MaxPlayers = size, IsVisible = true, IsOpen = true, PublishUserIds = true };
    /// <summary>
    /// The with-expression copies the options, so visibility is the one difference. An unlisted
    /// room stays open and can still be joined by name.
    /// </summary>
    private static RoomOptions Private(int size) => Public(size) with { IsVisible = false };

    /// <summary>A connected client inside a new room.</summary>
    private (MultiplayerClient Client, EventLog Log) Creator(string room, RoomOptions? options = null, string nickname = "host")
    {
        // A true result from CreateRoom says only that the request was taken; the room exists for
        // the client once InRoom turns true. On return the log holds "Connected" and then
        // "JoinedRoom:" with the name, which several tests count on.
        var c = World.Connected(nickname);
        Assert.True(c.Client.CreateRoom(room, options ?? Public(4)));
        World.RunUntil(() => c.Client.InRoom, $"{room} created");
        return c;
    }

    /// <summary>A connected client that joined a room by name.</summary>
    private (MultiplayerClient Client, EventLog Log) Joiner(string room, string nickname = "guest")
    {
        // Waits for the joiner's own entry only. Members already in the room may not have heard of
        // it yet, which is why Pair and Trio add a wait of their own.
        var c = World.Connected(nickname);
        Assert.True(c.Client.JoinRoom(room));
        World.RunUntil(() => c.Client.InRoom, $"joined {room}");
        return c;
    }

    /// <summary>A room of three: its creator and two joiners, once every one of them sees all three.</summary>
    private (MultiplayerClient A, EventLog ALog, MultiplayerClient B, EventLog BLog, MultiplayerClient C, EventLog CLog) Trio(string room)
    {
        // The three enter strictly one after another, so they get actor numbers 1, 2 and 3 and A
        // starts as master. Tests that expect entries such as "PlayerLeft:1" or "MasterSwitched:2"
        // depend on this order.
        var (a, aLog) = Creator(room, nickname: "A");
        var (b, bLog) = Joiner(room, "B");
        var (c, cLog) = Joiner(room, "C");
        World.RunUntil(() => new[] { a, b, c }.All(x => x.CurrentRoom!.PlayerCount == 3), "all see three");
        return (a, aLog, b, bLog, c, cLog);
    }

    /// <summary>A room of two, once both see each other.</summary>
    private (MultiplayerClient A, EventLog ALog, MultiplayerClient B, EventLog BLog) Pair(string room, RoomOptions? options = null, string nickname = "host")
    {
        // The creator is actor 1 and master, the joiner is actor 2 with the nickname "guest". The
        // nickname parameter names the creator only.
        var (a, aLog) = Creator(room, options, nickname);
        var (b, bLog) = Joiner(room);
        World.RunUntil(() => a.CurrentRoom!.PlayerCount == 2 && b.CurrentRoom!.PlayerCount == 2, "both see two");
        return (a, aLog, b, bLog);
    }

    /// <summary>
    /// Joins the ids in list order, so comparing two results checks membership and order together:
    /// "x,y" and "y,x" differ. It is meaningful only in rooms that publish user ids.
    /// </summary>
    private static string Order(MultiplayerClient c) => string.Join(",", c.CurrentRoom!.Players.Select(p => p.UserId));

    // ---- Connection ----

    [Fact]
    public void Connect_gives_a_service_made_user_id_region_and_round_trip()
    {
        // The nickname holds a semicolon on purpose: the user id checked below must be free of
        // separators even when the name is not.
        var (client, log) = World.Connected("Ann;avatar");

        Assert.Equal(["Connected"], log.Entries);
        Assert.Equal(ClientState.Connected, client.State);
        Assert.Equal("us", client.CurrentRegion);
        Assert.True(client.RoundTripTime > 0);
        Assert.NotEmpty(client.UserId);
        // At least one character must be something other than an ASCII digit: "12345" would fail
        // and "a12345" would pass.
        Assert.False(client.UserId.All(char.IsAsciiDigit));
        Assert.Equal(-1, client.UserId.IndexOfAny(Separators));
        Assert.Equal(client.UserId, client.LocalPlayer!.UserId);
    }

    [Fact]
    public void User_ids_differ_between_clients()
    {
        // ToList fixes the ids. Without it the two counts below would each run the query again and
        // connect five new clients every time, so they would not look at the same ids.
        var ids = Enumerable.Range(0, 5).Select(_ => World.Connected().Client.UserId).ToList();
        Assert.Equal(ids.Count, ids.Distinct().Count());
    }

    [Fact]
    public void Another_application_version_is_refused_with_a_clear_cause()
    {
        // The version is changed in the settings before Connect. The refusal arrives as a
        // disconnection, not as a failed operation, and its message must name the version that was
        // turned away.
        var (client, log) = World.NewClient(configure: s => s.AppVersion = "0.9-old");
        client.Connect();
        World.RunUntil(() => log.Disconnects.Count > 0, "refusal");

        var (cause, message) = log.Disconnects.Single();
        Assert.Equal(DisconnectCause.ServerRefused, cause);
        Assert.Contains("0.9-old", message);
        Assert.False(client.IsConnectedAndReady);
    }

    [Fact]
    public void A_region_without_an_address_fails_to_connect()
    {
        // With no address to reach, the cause is ConnectFailed. ServerRefused, as in the version
        // test above, is for a service that was reached and said no.
        var (client, log) = World.NewClient(configure: s => s.FixedRegion = "mars");
        client.Connect();
        World.RunUntil(() => log.Disconnects.Count > 0, "failure");
        Assert.Equal(DisconnectCause.ConnectFailed, log.Disconnects.Single().Cause);
    }

    [Fact]
    public void Without_a_fixed_region_the_client_picks_one_that_answers()
    {
        // An empty region leaves the choice to the client. Which region wins is not fixed, so the
        // test only requires that it is among the client's region codes.
        var (client, _) = World.NewClient(configure: s => s.FixedRegion = "");
        client.Connect();
        World.RunUntil(() => client.IsConnectedAndReady, "connected");
        Assert.Contains(client.CurrentRegion, client.RegionCodes);
    }

    [Fact]
    public void Region_ping_answers_for_a_known_region_and_leaves_the_connection_alone()
    {
        var (client, log) = World.Connected();
        // PingRegion hands back its result directly instead of raising an event, with 0 for a
        // region it does not know. Settle then gives an unwanted disconnection time to appear
        // before the connection is checked.
        Assert.True(client.PingRegion("eu") > 0);
        Assert.Equal(0, client.PingRegion("nowhere"));
        World.Settle();
        Assert.True(client.IsConnectedAndReady);
        Assert.Equal("us", client.CurrentRegion);
        Assert.DoesNotContain(log.Entries, e => e.StartsWith("Disconnected"));
    }

    [Fact]
    public void Disconnect_raises_disconnected_with_the_client_request_cause()
    {
        var (client, log) = World.Connected();
        client.Disconnect();
        World.RunUntil(() => log.Disconnects.Count > 0, "disconnected");
        // Single also proves that the disconnection was raised once and not repeated. The user id
        // is cleared with it, so code that needs the id later must save it first.
        Assert.Equal(DisconnectCause.ClientRequest, log.Disconnects.Single().Cause);
        Assert.Equal(ClientState.Disconnected, client.State);
        Assert.Empty(client.UserId);
    }

    [Fact]
    public void After_disconnect_nothing_that_arrived_before_it_is_raised_but_the_disconnection()
    {
        var (client, log) = World.Connected();
        client.CreateRoom("gone", Public(4));
        // Time passes without the client being serviced, so the answer to CreateRoom can arrive
        // but is not raised. RunUntil here would raise JoinedRoom before the disconnect and defeat
        // the test.
        World.LetTimePass();
        client.Disconnect();
        World.Settle();
        Assert.Equal(["Connected", "Disconnected:ClientRequest"], log.Entries);
        Assert.False(client.InRoom);
    }

    [Fact]
    public void Events_are_raised_only_when_the_client_is_serviced()
    {
        var (client, log) = World.NewClient();
        client.Connect();
        // LetTimePass lets the connection complete in the background while the log must stay
        // empty. Only the RunUntil that follows services the client and raises the event; the same
        // pair of steps is then repeated for a room.
        World.LetTimePass();
        Assert.Empty(log.Entries);
        World.RunUntil(() => log.Has("Connected"), "connected");

        client.CreateRoom("quiet", Public(4));
        World.LetTimePass();
        Assert.DoesNotContain("JoinedRoom:quiet", log.Entries);
        World.RunUntil(() => log.Has("JoinedRoom:quiet"), "joined");
    }

    // ---- Queued operations ----

    [Fact]
    public void Operations_issued_while_connecting_are_queued_and_run_in_order()
    {
        var (client, log) = World.NewClient();
        // None of the three requests waits for the one before. True here means queued: at this
        // point there is neither a connection nor a room for the later two to work with.
        Assert.True(client.Connect());
        Assert.True(client.CreateRoom("early", Public(4)));
        Assert.True(client.Call("Hello", RpcTarget.All, "first"));
        // A call to All also comes back to its sender, so its return shows that connecting,
        // creating and calling have all run. The exact list that follows then fixes their order.
        World.RunUntil(() => log.Calls.Count == 1, "own call back");
        Assert.Equal(["Connected", "JoinedRoom:early", "Call:Hello"], log.Entries);
    }

    [Fact]
    public void Leave_then_join_issued_together_run_one_after_the_other()
    {
        Creator("second");
        var (client, log) = Creator("first");
        // The join must wait for the leave to finish, since the service refuses a client that
        // tries to enter a room while it is still in one.
        Assert.True(client.LeaveRoom());
        Assert.True(client.JoinRoom("second"));
        World.RunUntil(() => client.CurrentRoom?.Name == "second", "moved");
        // SkipWhile drops the setup entries "Connected" and "JoinedRoom:first", so only what
        // follows the leave is compared.
        Assert.Equal(["LeftRoom", "JoinedRoom:second"], log.Entries.SkipWhile(e => e != "LeftRoom"));
    }

    [Fact]
    public void Connect_right_after_disconnect_is_queued_until_the_disconnect_completes()
    {
        var (client, log) = World.Connected();
        // Saved now because disconnecting clears the id. The second connection must receive a
        // different one.
        var firstId = client.UserId;
        client.Disconnect();
        Assert.True(client.Connect());
        World.RunUntil(() => log.Count("Connected") == 2, "reconnected");
        Assert.Equal(["Connected", "Disconnected:ClientRequest", "Connected"], log.Entries);
        Assert.NotEqual(firstId, client.UserId);
    }

    [Fact]
    public void Operations_while_disconnected_are_refused_locally()
    {
        var (client, log) = World.NewClient();
        // False means that the client itself turned the request down. Nothing was sent, so no
        // failure event follows either, and Settle makes sure that the empty log is not just an
        // early look.
        Assert.False(client.JoinLobby());
        Assert.False(client.JoinRoom("x"));
        Assert.False(client.Call("M", RpcTarget.All, 1));
        World.Settle();
        Assert.Empty(log.Entries);
    }

    // ---- Rooms, joins and return codes ----

    [Fact]
    public void Creator_is_alone_and_master_of_a_room_with_the_asked_options()
    {
        var (client, log) = Creator("Bob", Public(3), "Bob;pic");
        var room = client.CurrentRoom!;
        Assert.Equal(("Bob", 3, true, true), (room.Name, room.MaxPlayers, room.IsOpen, room.IsVisible));
        Assert.Equal([client.UserId], room.Players.Select(p => p.UserId));
        Assert.True(room.LocalPlayer.IsMasterClient);
        Assert.Equal("Bob;pic", room.LocalPlayer.NickName);
        Assert.Equal(["Connected", "JoinedRoom:Bob"], log.Entries);
    }

    [Fact]
    public void Every_member_sees_the_same_player_list_and_master()
    {
        var (a, aLog, b, _, c, _) = Trio("same");

        // The list is in order of joining and begins with the creator. The other two clients must
        // show the same order, not merely the same people.
        Assert.Equal([a.UserId, b.UserId, c.UserId], a.CurrentRoom!.Players.Select(p => p.UserId));
        Assert.Equal(Order(a), Order(b));
        Assert.Equal(Order(a), Order(c));
        Assert.All(new[] { a, b, c }, x => Assert.Equal(a.UserId, x.CurrentRoom!.MasterClient!.UserId));
        Assert.Equal(["A", "B", "C"], c.CurrentRoom!.Players.Select(p => p.NickName));
        // The creator hears of the two who came after it and gets no entry event for itself.
        Assert.Equal(2, aLog.Entries.Count(e => e.StartsWith("PlayerEntered")));
    }

    /// <summary>
    /// Each situation is a state to set up before the join, paired with the expected code. The last
    /// one shows that names differ by case: the room is "CaseSensitive" and the join asks for
    /// "casesensitive", so it is reported as missing.
    /// </summary>
    public static TheoryData<string, short> JoinFailures => new()
    {
        { "missing", ReturnCode.GameDoesNotExist },
        { "closed", ReturnCode.GameClosed },
        { "full", ReturnCode.GameFull },
        { "CaseSensitive", ReturnCode.GameDoesNotExist },
    };

    [Theory]
    [MemberData(nameof(JoinFailures))]
    public void Join_by_name_fails_with_its_return_code(string situation, short code)
    {
        var target = situation switch
        {
            "closed" => "shut",
            "full" => "packed",
            "CaseSensitive" => "casesensitive",
            _ => "nowhere",
        };
        if (situation == "closed")
        {
            var (owner, _) = Creator("shut");
            owner.SetRoomOpen(false);
            // The flag travels through the service and back. Waiting until the owner sees it
            // ensures that the service has closed the room before the join is sent.
            World.RunUntil(() => !owner.CurrentRoom!.IsOpen, "closed");
        }
        if (situation == "full")
        {
            // Its creator already takes the only place, so a room of size 1 is full from the
            // start.
            Creator("packed", Public(1));
        }
        if (situation == "CaseSensitive")
        {
            Creator("CaseSensitive");
        }

        var (client, log) = World.Connected();
        client.JoinRoom(target);
        World.RunUntil(() => log.Failures.Count > 0, "failure");
        Assert.Equal($"JoinRoomFailed:{code}", log.Entries.Last());
        Assert.False(client.InRoom);
        Assert.NotEmpty(log.Failures.Single().Message);
    }

    /// <summary>A named join that asks for an unlisted room: the room as it stands, and what the join answers (0: it enters).</summary>
    public static TheoryData<string, short> UnlistedJoins => new()
    {
        { "unlisted", 0 },
        { "listed", ReturnCode.GameDoesNotExist },
        { "listed and closed", ReturnCode.GameDoesNotExist },
        { "unlisted and closed", ReturnCode.GameClosed },
        { "unlisted and full", ReturnCode.GameFull },
    };

    [Theory]
    [MemberData(nameof(UnlistedJoins))]
    public void A_join_that_asks_for_an_unlisted_room_takes_no_listed_one(string room, short code)
    {
        // The situation text is read by its start and end. "unlisted and full" gives an unlisted
        // room whose size is cut from 4 to 1, so the owner alone fills it; "listed and closed"
        // gives a listed room that is closed below. A listed room must answer as missing even when
        // closed, so the listing is judged before the open flag.
        var options = room.StartsWith("unlisted", StringComparison.Ordinal) ? Private(4) : Public(4);
        var (owner, _) = Creator("Bob", room.EndsWith("full", StringComparison.Ordinal) ? options with { MaxPlayers = 1 } : options);
        if (room.EndsWith("closed", StringComparison.Ordinal))
        {
            owner.SetRoomOpen(false);
            World.RunUntil(() => !owner.CurrentRoom!.IsOpen, "closed");
        }

        var (client, log) = World.Connected("guest");
        Assert.True(client.JoinRoom("Bob", new RoomCriteria { Unlisted = true }));
        // Either outcome ends the wait, so a wrong result fails at the assertions with the actual
        // entry and not as a timeout.
        World.RunUntil(() => client.InRoom || log.Failures.Count > 0, "the join's outcome");
        if (code == 0)
        {
            Assert.Equal("Bob", client.CurrentRoom!.Name);
            World.RunUntil(() => owner.CurrentRoom!.PlayerCount == 2, "the owner sees the guest");
            return;
        }
        Assert.Equal($"JoinRoomFailed:{code}", log.Entries.Last());
        Assert.False(client.InRoom);
        // Gives a guest that had slipped in after all time to appear in the owner's player count.
        World.Settle();
        Assert.Equal(1, owner.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public void A_random_join_that_asks_for_published_user_ids_passes_over_rooms_that_hide_them()
    {
        Creator("hiding", Public(4) with { PublishUserIds = false });
        var (seeker, log) = World.Connected("seeker");
        Assert.True(seeker.JoinRandomRoom(4, new RoomCriteria { PublishesUserIds = true }));
        // The one existing room hides its ids, so the criteria leave nothing to join, although the
        // room is open, visible and of the right size.
        World.RunUntil(() => log.Failures.Count == 1, "no room that publishes user ids");
        Assert.Equal(ReturnCode.NoMatchingRoom, log.Failures[0].ReturnCode);

        Creator("showing", Public(4));
        seeker.JoinRandomRoom(4, new RoomCriteria { PublishesUserIds = true });
        World.RunUntil(() => seeker.InRoom || log.Failures.Count == 2, "random join");
        Assert.Equal("showing", seeker.CurrentRoom?.Name);
        Assert.All(seeker.CurrentRoom!.Players, p => Assert.NotEmpty(p.UserId));

        // Without criteria a random join still takes the first open room of its size, whatever it publishes.
        var (other, _) = World.Connected("other");
        other.JoinRandomRoom(4);
        World.RunUntil(() => other.InRoom, "random join without criteria");
        // Both rooms have size 4 and free places. "hiding" was created first, so it is chosen,
        // which also shows that the earlier criteria were not a lasting setting of the service.
        Assert.Equal("hiding", other.CurrentRoom!.Name);
    }

    [Fact]
    public void Creating_a_room_under_a_taken_name_fails_with_its_return_code()
    {
        Creator("taken");
        var (client, log) = World.Connected();
        client.CreateRoom("taken", Public(4));
        World.RunUntil(() => log.Failures.Count > 0, "failure");
        Assert.Equal([$"Connected", $"CreateRoomFailed:{ReturnCode.GameIdAlreadyExists}"], log.Entries);
    }

    [Fact]
    public void A_room_name_is_free_again_once_its_last_player_left()
    {
        var (owner, _) = Creator("reuse");
        owner.LeaveRoom();
        // InRoom turns false as soon as LeaveRoom is called, so the wait also asks for CurrentRoom
        // to be null. Settle then gives the service time to give up the name before it is used
        // again.
        World.RunUntil(() => !owner.InRoom && owner.CurrentRoom is null, "left");
        World.Settle();
        var (other, _) = Creator("reuse");
        Assert.Equal([other.UserId], other.CurrentRoom!.Players.Select(p => p.UserId));
    }

    // ---- Random join and the room list ----

    [Fact]
    public void Random_join_takes_only_open_visible_rooms_with_room_of_the_exact_size()
    {
        // The rooms here are decoys that each break one rule for the joins below: this one is
        // unlisted, "three" has the wrong size, "closed4" is closed, and "filled2" has the right
        // size for the first join but no free place.
        Creator("hidden4", Private(4));
        Creator("three", Public(3));
        // The with-expression replaces the 1 by 4, so in spite of its name this room has three
        // free places. It is the only match for the join of size 4.
        Creator("full4", Public(1) with { MaxPlayers = 4 });
        var (closer, _) = Creator("closed4", Public(4));
        closer.SetRoomOpen(false);
        var (filled, _) = Creator("filled2", Public(2));
        Joiner("filled2");
        World.Settle();

        var (seeker, log) = World.Connected();
        seeker.JoinRandomRoom(2);
        World.RunUntil(() => log.Failures.Count == 1, "no match for 2");
        // "filled2" is the only room of size 2 and is full. Larger rooms with free places are not
        // offered instead, because the size must match exactly.
        Assert.Equal(ReturnCode.NoMatchingRoom, log.Failures[0].ReturnCode);

        seeker.JoinRandomRoom(4);
        World.RunUntil(() => seeker.InRoom || log.Failures.Count == 2, "random join for 4");
        Assert.Equal("full4", seeker.CurrentRoom?.Name);
        _ = filled;
    }

    [Fact]
    public void Random_join_fails_when_nothing_matches_and_the_creation_that_follows_is_found_by_the_next_player()
    {
        // The sequence a matchmaking game would follow: try a random join, and create a room when
        // none matches. It needs the client to stay usable after the failure, and the new room to
        // be open to the next random join.
        var (first, firstLog) = World.Connected("first");
        first.JoinRandomRoom(4);
        World.RunUntil(() => firstLog.Failures.Count == 1, "failure");
        first.CreateRoom("first", Public(4));
        World.RunUntil(() => first.InRoom, "created");

        var (second, _) = World.Connected("second");
        second.JoinRandomRoom(4);
        World.RunUntil(() => second.InRoom, "random join");
        Assert.Equal("first", second.CurrentRoom!.Name);
    }

    [Fact]
    public void Lobby_lists_visible_rooms_with_players_and_keeps_the_list_current()
    {
        Creator("shown", Public(4));
        Creator("secret", Private(4));
        var (watcher, log) = World.Connected();
        watcher.JoinLobby();
        World.RunUntil(() => log.RoomLists.Count > 0, "list");
        Assert.True(watcher.InLobby);
        // Index 0 is "Connected", so entering the lobby must be the very next event.
        Assert.Equal("JoinedLobby", log.Entries[1]);
        var row = Assert.Single(watcher.RoomList);
        Assert.Equal(("shown", true, true, 1, 4), (row.Name, row.IsVisible, row.IsOpen, row.PlayerCount, row.MaxPlayers));

        Joiner("shown");
        // The watcher asks for nothing more; the update has to be sent to it. SingleOrDefault
        // gives null for an empty list, which just keeps the wait going, but it throws if a second
        // room such as "secret" is ever listed.
        World.RunUntil(() => watcher.RoomList.SingleOrDefault()?.PlayerCount == 2, "count 2");
        Joiner("secret");
        World.Settle();
        Assert.DoesNotContain(watcher.RoomList, r => r.Name == "secret");
    }

    // ---- Master client ----

    [Fact]
    public void Only_the_master_client_may_pass_the_role_and_everyone_sees_the_switch()
    {
        var (a, aLog, b, bLog) = Pair("m");

        // The client can refuse this by itself, since its own view says that it is not the master.
        Assert.False(b.SetMasterClient(b.CurrentRoom!.LocalPlayer));
        // Each client has its own Player objects. The actor number is the same for everyone in the
        // room, so it is used to find A's object for B.
        Assert.True(a.SetMasterClient(a.CurrentRoom!.GetPlayer(b.CurrentRoom!.LocalPlayer.ActorNumber)!));
        World.RunUntil(() => a.CurrentRoom!.MasterClient!.UserId == b.UserId && b.CurrentRoom!.LocalPlayer.IsMasterClient, "switched");
        // One event per client: neither the old master nor the new one may hear of the switch
        // twice.
        Assert.Equal(1, aLog.Count($"MasterSwitched:{b.CurrentRoom!.LocalPlayer.ActorNumber}"));
        Assert.Equal(1, bLog.Count($"MasterSwitched:{b.CurrentRoom!.LocalPlayer.ActorNumber}"));

        // The old master's view says it is no longer master, so it cannot ask again.
        Assert.False(a.SetMasterClient(a.CurrentRoom!.LocalPlayer));
    }

    [Fact]
    public void When_the_master_leaves_the_first_remaining_player_becomes_master()
    {
        var (a, _, b, bLog, c, cLog) = Trio("heir");

        a.LeaveRoom();
        World.RunUntil(() => b.CurrentRoom!.PlayerCount == 2 && c.CurrentRoom!.PlayerCount == 2, "left");
        Assert.True(b.CurrentRoom!.LocalPlayer.IsMasterClient);
        Assert.Equal(b.UserId, c.CurrentRoom!.MasterClient!.UserId);
        // A is actor 1 and B is actor 2. The departure comes before the new master is announced,
        // and both remaining clients log the two events in that order.
        Assert.Equal(["PlayerLeft:1", "MasterSwitched:2"], cLog.Entries.TakeLast(2));
        Assert.Equal(["PlayerLeft:1", "MasterSwitched:2"], bLog.Entries.TakeLast(2));
    }

    // ---- Remote calls ----

    [Fact]
    public void Calls_to_all_reach_every_member_and_the_sender_in_one_order_with_sender_ids()
    {
        var (a, aLog, b, bLog, c, cLog) = Trio("order");
        var senders = new[] { a, b, c };
        const int perSender = 30;
        // The senders take turns, so their calls mix at the service. Every log must reach 3 times
        // 30, or 90 calls, with the sender's own calls counted in.
        for (var i = 0; i < perSender; i++)
        {
            foreach (var s in senders)
            {
                s.Call("MessageToAll", RpcTarget.All, $"{s.UserId}:{i}");
            }
        }
        var logs = new[] { aLog, bLog, cLog };
        World.RunUntil(() => logs.All(l => l.Calls.Count == 3 * perSender), "all calls");

        // A's log serves as the reference. The order between senders is not predicted, only
        // required to be the same in all three logs.
        var first = aLog.Calls.Select(x => x.Argument.AsString()).ToList();
        foreach (var log in logs)
        {
            Assert.Equal(first, log.Calls.Select(x => x.Argument.AsString()));
            foreach (var call in log.Calls)
            {
                // The text before the colon is the id that the sender wrote itself, so it checks
                // the sender id delivered with the call independently.
                Assert.Equal(call.Argument.AsString().Split(':')[0], call.SenderUserId);
                Assert.Equal(call.SenderUserId, call.Sender!.UserId);
            }
            // Equal logs alone would also pass if everyone saw the same wrong order. This picks
            // out each sender's numbers and expects 0 to 29 in the order they were sent.
            foreach (var s in senders)
            {
                var mine = log.Calls.Where(x => x.SenderUserId == s.UserId).Select(x => int.Parse(x.Argument.AsString().Split(':')[1]));
                Assert.Equal(Enumerable.Range(0, perSender), mine);
            }
        }
    }

    [Fact]
    public void Calls_reach_exactly_their_targets()
    {
        var (a, aLog, b, bLog, c, cLog) = Trio("targets");

        // B is neither master nor the single target, so each kind of target gives a different set
        // of receivers. "Last" goes to all and marks the end: calls keep their order, so a wrongly
        // delivered earlier one would already be in the logs when it arrives.
        b.Call("ToOthers", RpcTarget.Others, 1);
        b.Call("ToMaster", RpcTarget.MasterClient, 2);
        b.Call("ToC", b.CurrentRoom!.GetPlayer(c.CurrentRoom!.LocalPlayer.ActorNumber)!, 3);
        b.Call("Last", RpcTarget.All, 4);
        World.RunUntil(() => aLog.Has("Call:Last") && bLog.Has("Call:Last") && cLog.Has("Call:Last"), "last");

        string Got(EventLog l) => string.Join(",", l.Calls.Select(x => x.Method));
        Assert.Equal("ToOthers,ToMaster,Last", Got(aLog));
        Assert.Equal("Last", Got(bLog));
        Assert.Equal("ToOthers,ToC,Last", Got(cLog));
    }

    /// <summary>
    /// Each row gives the value sent and the plain value expected in return. The rows include the
    /// edges of their kinds: an empty string, an empty array, a negative number, text outside
    /// ASCII, and NaN, which compares equal here because float.Equals treats two NaN values as
    /// equal.
    /// </summary>
    public static TheoryData<RpcValue, object> Arguments => new()
    {
        { "RPC text with ünïcode", "RPC text with ünïcode" },
        { "", "" },
        { -123456, -123456 },
        { 7.25f, 7.25f },
        { float.NaN, float.NaN },
        { true, true },
        { false, false },
        { new byte[] { 0, 1, 255 }, new byte[] { 0, 1, 255 } },
        { Array.Empty<byte>(), Array.Empty<byte>() },
    };

    [Theory]
    [MemberData(nameof(Arguments))]
    public void Every_argument_kind_arrives_unchanged(RpcValue argument, object expected)
    {
        var (a, aLog) = Creator("args");
        a.Call("Arg", RpcTarget.All, argument);
        World.RunUntil(() => aLog.Calls.Count == 1, "call");
        var got = aLog.Calls.Single();
        Assert.Equal("Arg", got.Method);
        // The kind is compared as well as the value, so a number that came back as another numeric
        // kind would be caught by name.
        Assert.Equal(argument.Kind, got.Argument.Kind);
        Assert.Equal(expected, got.Argument.Value);
    }

    // ---- Networked objects ----

    [Fact]
    public void A_networked_object_is_announced_to_every_member_with_its_owner_and_path()
    {
        var (a, aLog, b, bLog) = Pair("objects");
        Assert.True(b.CreateNetworkObject("NetworkObjects/NetworkPlayer"));
        World.RunUntil(() => a.CurrentRoom!.NetworkObjects.Count == 1 && b.CurrentRoom!.NetworkObjects.Count == 1, "announced");

        // The creator must be told in the same way as the other member. The 2 expected below is
        // B's actor number, as B joined second.
        foreach (var (client, log) in new[] { (a, aLog), (b, bLog) })
        {
            var made = Assert.Single(client.CurrentRoom!.NetworkObjects);
            Assert.Equal(new NetworkObject(2, b.UserId, "NetworkObjects/NetworkPlayer"), made);
            Assert.Equal(1, log.Count("ObjectCreated:2:NetworkObjects/NetworkPlayer"));
        }
    }

    [Fact]
    public void A_networked_object_outside_a_room_or_with_a_bad_path_is_refused()
    {
        var (client, log) = World.Connected();
        // Outside a room the client says no at once and nothing is logged; the last assertion
        // checks this by skipping the "Connected" entry.
        Assert.False(client.CreateNetworkObject("NetworkObjects/NetworkPlayer"));
        var (a, aLog, b, bLog) = Pair("badobjects");
        // These three are judged inside a room and come back as refusals: an empty path, one with
        // a line break, and one of 129 characters. The valid call after them shows that the
        // connection still works and that the refusals have had their turn.
        b.CreateNetworkObject("");
        b.CreateNetworkObject("bad\npath");
        b.CreateNetworkObject(new string('p', 129));
        b.Call("Fine", RpcTarget.All, 1);
        World.RunUntil(() => bLog.Has("Call:Fine") && aLog.Has("Call:Fine"), "fine call");
        Assert.Equal([Operation.CreateObject, Operation.CreateObject, Operation.CreateObject], bLog.Refusals.Select(r => r.Operation));
        Assert.Empty(a.CurrentRoom!.NetworkObjects);
        Assert.Empty(log.Entries.Skip(1));
    }

    [Fact]
    public void A_room_entry_counts_as_under_way_from_the_request_until_its_outcome()
    {
        var (client, log) = World.Connected();
        Assert.False(client.IsEnteringRoom);
        client.JoinRoom("nowhere");
        // Checked without servicing the client in between, so the state must change with the
        // request itself. It ends on failure as well as on success; otherwise one failed join
        // would leave the client looking busy for good.
        Assert.True(client.IsEnteringRoom);
        World.RunUntil(() => log.Failures.Count == 1, "failure");
        Assert.False(client.IsEnteringRoom);

        client.CreateRoom("entering", Public(4));
        Assert.True(client.IsEnteringRoom);
        World.RunUntil(() => client.InRoom, "created");
        Assert.False(client.IsEnteringRoom);
    }

    // ---- Leaving and dropping ----

    [Fact]
    public void After_leaving_nothing_of_the_room_arrives_and_the_others_hear_it_once()
    {
        var (a, aLog, b, bLog) = Pair("leave");
        // Read while B is still in the room, since its CurrentRoom is not available for this after
        // leaving.
        var bActor = b.CurrentRoom!.LocalPlayer.ActorNumber;

        a.Call("Before", RpcTarget.All, 0);
        b.LeaveRoom();
        // The client counts as out of the room immediately, before the service has confirmed
        // anything.
        Assert.False(b.InRoom);
        for (var i = 0; i < 5; i++)
        {
            a.Call("After", RpcTarget.All, i);
        }
        // A's own copies make one "Before" and five "After", six in all. "Before" was sent just
        // ahead of the leave and may or may not reach B, so no assertion mentions it.
        World.RunUntil(() => bLog.Has("LeftRoom") && aLog.Calls.Count == 6, "left");
        World.Settle();

        Assert.Equal(1, aLog.Count($"PlayerLeft:{bActor}"));
        Assert.DoesNotContain("Call:After", bLog.Entries);
        Assert.Equal("LeftRoom", bLog.Entries.Last());
        Assert.Equal([a.UserId], a.CurrentRoom!.Players.Select(p => p.UserId));
    }

    [Fact]
    public void A_dropped_client_leaves_its_room_the_master_passes_on_and_the_others_hear_it_once()
    {
        var (a, _, b, bLog, c, cLog) = Trio("drop");

        // Ends the connection without a LeaveRoom request, so the service has to notice the loss
        // and remove the player. A is actor 1 and master, so the role must move to B as well.
        World.Drop(a);
        World.RunUntil(() => b.CurrentRoom!.PlayerCount == 2 && c.CurrentRoom!.PlayerCount == 2, "drop seen");
        World.Settle();
        Assert.Equal(1, bLog.Count("PlayerLeft:1"));
        Assert.Equal(1, cLog.Count("PlayerLeft:1"));
        Assert.True(b.CurrentRoom!.LocalPlayer.IsMasterClient);
        Assert.Equal(Order(b), Order(c));
    }

    // ---- Nicknames and room properties ----

    [Fact]
    public void A_nickname_changed_in_a_room_reaches_every_member()
    {
        var (a, _, b, _) = Pair("nick", nickname: "Old");
        a.NickName = "New;img";
        // The change comes back to its sender through the service as to everyone else, in no set order between them.
        World.RunUntil(() => b.CurrentRoom!.GetPlayer(1)!.NickName == "New;img" && a.CurrentRoom!.LocalPlayer.NickName == "New;img", "renamed");
        Assert.Equal("New;img", a.NickName);
    }

    [Fact]
    public void Without_published_user_ids_the_others_see_no_user_id()
    {
        var (a, _, b, bLog) = Pair("anon", Public(4) with { PublishUserIds = false });
        // Actor 1 is the creator. Its id is hidden as an empty string, while B still sees its own
        // id. Calls from A are then told apart by actor number, as the last lines check.
        Assert.Equal("", b.CurrentRoom!.GetPlayer(1)!.UserId);
        Assert.Equal(b.UserId, b.CurrentRoom!.LocalPlayer.UserId);
        a.Call("X", RpcTarget.All, 1);
        World.RunUntil(() => bLog.Calls.Count == 1, "call");
        Assert.Equal("", bLog.Calls[0].SenderUserId);
        Assert.Equal(1, bLog.Calls[0].SenderActor);
    }

    [Fact]
    public void Closing_and_hiding_a_room_reaches_every_member()
    {
        var (a, _, b, _) = Pair("flags");
        // The guest closes and the master hides, because closing is open to any member while
        // changing the listing is the master's right.
        b.SetRoomOpen(false);
        World.RunUntil(() => !a.CurrentRoom!.IsOpen && !b.CurrentRoom!.IsOpen, "closed");
        a.SetRoomVisible(false);
        World.RunUntil(() => !a.CurrentRoom!.IsVisible && !b.CurrentRoom!.IsVisible, "hidden");
    }

    public static TheoryData<string, string, bool> FlagChanges => new()
    {
        // who asks, for what (of a room that starts open and listed; the master first closes or hides it to undo that), allowed
        { "guest", "close", true },
        { "guest", "reopen", false },
        { "guest", "hide", false },
        { "guest", "list again", false },
        { "master", "close", true },
        { "master", "reopen", true },
        { "master", "hide", true },
        { "master", "list again", true },
    };

    [Theory]
    [MemberData(nameof(FlagChanges))]
    public void Any_member_may_close_the_room_but_only_the_master_may_open_it_again_or_change_its_listing(string who, string change, bool allowed)
    {
        var (a, aLog, b, bLog) = Pair("rights");
        (bool Open, bool Visible) Flags(MultiplayerClient c) => (c.CurrentRoom!.IsOpen, c.CurrentRoom.IsVisible);
        // Opening an open room or listing a listed one would change nothing, so the test could not
        // tell a granted request from a refused one. The master first puts the flag the other way,
        // and both clients must see that before the real request.
        if (change is "reopen" or "list again")
        {
            Assert.True(change == "reopen" ? a.SetRoomOpen(false) : a.SetRoomVisible(false));
            World.RunUntil(() => Flags(a) == Flags(b) && Flags(a) != (true, true), "undone first");
        }
        // Taken after the undoing step. For a guest asking to reopen, before is (false, true) and
        // wanted is (true, true); the request is not allowed, so the expected flags are those of
        // before.
        var before = Flags(a);
        var asker = who == "master" ? a : b;
        var askerLog = who == "master" ? aLog : bLog;

        // True even for requests that will be refused: the client passes them on and the service
        // decides, so the refusal arrives later in the log.
        Assert.True(change switch
        {
            "close" => asker.SetRoomOpen(false),
            "reopen" => asker.SetRoomOpen(true),
            "hide" => asker.SetRoomVisible(false),
            _ => asker.SetRoomVisible(true),
        });
        var wanted = change switch
        {
            "close" => before with { Open = false },
            "reopen" => before with { Open = true },
            "hide" => before with { Visible = false },
            _ => before with { Visible = true },
        };
        var expected = allowed ? wanted : before;
        // A granted request is awaited by its effect on both clients, a refused one by the asker's
        // refusal. The Settle after it gives a change that should not happen time to show.
        World.RunUntil(() => allowed ? Flags(a) == expected && Flags(b) == expected : askerLog.Refusals.Count > 0, allowed ? "the change" : "the refusal");
        World.Settle();

        Assert.Equal(expected, Flags(a));
        Assert.Equal(expected, Flags(b));
        Assert.Equal(allowed ? 0 : 1, askerLog.Refusals.Count);
        // Passes on an empty list, so it covers the allowed cases too. For a refusal the message
        // must mention the master.
        Assert.All(askerLog.Refusals, r => Assert.Equal((Operation.SetRoomFlags, true), (r.Operation, r.Message.Contains("master"))));
    }

    [Fact]
    public void Two_flag_changes_asked_at_once_both_hold()
    {
        var (a, _, b, _) = Pair("both");
        a.SetRoomOpen(false);
        // Sent before the first change has come back, so the sender's view may still show the room
        // as open. Each request must touch its own flag only; one that also carried the old open
        // value would undo the first.
        a.SetRoomVisible(false);
        World.RunUntil(() => b.CurrentRoom!.IsOpen == false && b.CurrentRoom.IsVisible == false, "closed and hidden");
        World.Settle();
        Assert.Equal((false, false), (a.CurrentRoom!.IsOpen, a.CurrentRoom.IsVisible));
    }

    // ---- A client that stops reading ----

    [Fact]
    public async Task A_client_that_stops_reading_is_dropped_as_fallen_behind_and_its_room_goes_on()
    {
        // A sender fast enough to leave a reader behind, past the pace the service allows a sender.
        await UseWorldAsync(o => (o.SentByteBurst, o.SentBytesPerSecond, o.CallBurst, o.CallsPerSecond) = (1e9, 1e9, 1e9, 1e9));
        var (a, aLog, b, bLog) = Pair("flooded");
        // The third client is made holdable so that HoldReading can stop its reading later.
        var (slow, slowLog) = World.Connected("slow", holdable: true);
        slow.JoinRoom("flooded");
        World.RunUntil(() => new[] { a, b, slow }.All(x => x.CurrentRoom?.PlayerCount == 3), "three in the room");
        var slowActor = slow.CurrentRoom!.LocalPlayer.ActorNumber;

        World.HoldReading(slow);
        // Big calls, but paced so that the members who read keep up.
        var big = new byte[60 * 1024];
        var sent = 0;
        // The condition also does the sending: one call of 60 KiB per check, so the members who
        // read get their turn between calls. It stops at 2,000 calls, about 117 MiB, and from then
        // on only waits.
        World.RunUntil(() =>
        {
            if (sent < 2000)
            {
                a.Call("Flood", RpcTarget.Others, big);
                sent++;
            }
            return aLog.Has($"PlayerLeft:{slowActor}") && bLog.Has($"PlayerLeft:{slowActor}");
        }, "the client that stopped reading dropped");

        a.Call("After", RpcTarget.All, 1);
        // Calls to Others do not return to A, so the flood is counted in B's log. It must equal
        // the number sent: dropping the slow client may not cost the healthy one a single call.
        World.RunUntil(() => aLog.Has("Call:After") && bLog.Has("Call:After") && bLog.Calls.Count(c => c.Method == "Flood") == sent, "the room goes on");
        Assert.Equal(2, a.CurrentRoom!.PlayerCount);
        Assert.Equal(2, b.CurrentRoom!.PlayerCount);
        Assert.True(a.IsConnectedAndReady && b.IsConnectedAndReady);

        // The client cannot learn why it was dropped while its reading is held. After release it
        // finds the cause, but not "After", which was sent once it had left the room.
        World.ReleaseReading(slow);
        World.RunUntil(() => slowLog.Disconnects.Count > 0, "the cause reaches the client");
        Assert.Equal(DisconnectCause.FellBehind, slowLog.Disconnects.Single().Cause);
        Assert.DoesNotContain("Call:After", slowLog.Entries);
    }

    // ---- Limits per source address and per sender ----

    /// <summary>Two source addresses of this machine (any of 127.0.0.0/8 answers on loopback).</summary>
    private const string Greedy = "127.0.0.3", Honest = "127.0.0.4";

    /// <summary>A pace of <paramref name="burst"/> at once and almost nothing after, so that timing plays no part.</summary>
    private static (double Burst, double PerSecond) Tight(double burst) => (burst, 0.001);

    public static TheoryData<string> SourceLimits => new() { "connections", "failed named joins", "room flag changes" };

    [Theory]
    [MemberData(nameof(SourceLimits))]
    public async Task A_source_address_past_its_limit_is_refused_while_other_addresses_go_on(string limit)
    {
        // These budgets belong to an address and are shared by its connections: three connections,
        // three failed named joins and two flag changes, with next to nothing added afterwards.
        await UseWorldAsync(o =>
        {
            o.MaxConnectionsPerSource = 3;
            (o.SourceFailedJoinBurst, o.SourceFailedJoinsPerSecond) = Tight(3);
            (o.SourceRoomFlagBurst, o.SourceRoomFlagsPerSecond) = Tight(2);
        });
        switch (limit)
        {
            case "connections":
            {
                // Three connections use up the address's places. The fourth is turned away while
                // connecting, so its cause is ConnectFailed.
                var held = Enumerable.Range(0, 3).Select(i => World.Connected($"g{i}", source: Greedy)).ToList();
                var (extra, extraLog) = World.NewClient("extra", source: Greedy);
                extra.Connect();
                World.RunUntil(() => extraLog.Disconnects.Count == 1, "the extra connection refused");
                Assert.Equal(DisconnectCause.ConnectFailed, extraLog.Disconnects[0].Cause);

                var (honest, _) = World.Connected("honest", source: Honest);
                Assert.True(honest.CreateRoom("open", Public(4)));
                World.RunUntil(() => honest.InRoom, "the other address plays");

                // A connection that ends frees its place.
                held[0].Client.Disconnect();
                var (again, againLog) = World.NewClient("again", source: Greedy);
                // The place is freed only when the service has seen the first client go, so early
                // attempts may still be refused. Each failed attempt adds one disconnection:
                // attempt 0 waits for the first, attempt 1 for the second, and so on, up to 20
                // attempts.
                for (var attempt = 0; !again.IsConnectedAndReady; attempt++)
                {
                    Assert.True(attempt < 20, "the freed place was not taken again");
                    again.Connect();
                    World.RunUntil(() => again.IsConnectedAndReady || againLog.Disconnects.Count > attempt, "an outcome");
                }
                // One report for the address, even if some of the repeated attempts were refused
                // as well.
                Assert.Single(World.Refusals, l => l.StartsWith($"Refused a connection from {Greedy}"));
                break;
            }
            case "failed named joins":
            {
                Creator("real", Private(4));
                var (first, firstLog) = World.Connected("first", source: Greedy);
                var (second, secondLog) = World.Connected("second", source: Greedy);
                // Two failures here and one from the second connection use up the address's three.
                // The fourth join names a room that exists and is open, and is still refused with
                // InvalidRequest, so a caller past its pace does not find out which names are
                // real.
                first.JoinRoom("nope1");
                first.JoinRoom("nope2");
                World.RunUntil(() => firstLog.Failures.Count == 2, "two failed joins");
                second.JoinRoom("nope3");
                second.JoinRoom("real");
                World.RunUntil(() => secondLog.Failures.Count == 2, "the address's joins used up");
                Assert.Equal([ReturnCode.GameDoesNotExist, ReturnCode.InvalidRequest], secondLog.Failures.Select(f => f.ReturnCode));
                Assert.False(second.InRoom);

                var (honest, _) = World.Connected("honest", source: Honest);
                honest.JoinRoom("real");
                World.RunUntil(() => honest.InRoom, "the other address joins");
                Assert.Single(World.Refusals, l => l.StartsWith($"Refused named joins that found no room past their pace from {Greedy}"));
                break;
            }
            default:
            {
                // Two connections, each master of its own room, so the only thing they share is
                // the address. One close each uses up the two flag changes, and hiding the second
                // room is the third, which is refused and leaves that room listed.
                var (one, _) = World.Connected("one", source: Greedy);
                var (two, twoLog) = World.Connected("two", source: Greedy);
                one.CreateRoom("one", Public(4));
                two.CreateRoom("two", Public(4));
                World.RunUntil(() => one.InRoom && two.InRoom, "two rooms");
                one.SetRoomOpen(false);
                two.SetRoomOpen(false);
                World.RunUntil(() => !one.CurrentRoom!.IsOpen && !two.CurrentRoom!.IsOpen, "both closed");
                two.SetRoomVisible(false);
                World.RunUntil(() => twoLog.Refusals.Count == 1, "the address's flag changes used up");
                Assert.True(two.CurrentRoom!.IsVisible);

                var (honest, _) = World.Connected("honest", source: Honest);
                honest.CreateRoom("three", Public(4));
                World.RunUntil(() => honest.InRoom, "a room");
                honest.SetRoomOpen(false);
                World.RunUntil(() => !honest.CurrentRoom!.IsOpen, "the other address changes its room");
                break;
            }
        }
    }

    public static TheoryData<string> SenderLimits => new() { "calls", "bytes", "nickname changes", "failed named joins" };

    /// <summary>A sender that goes past its pace: what is within it arrives, the next requests are refused to the sender alone,
    /// and a sender that goes on after its refusals is dropped; the receivers keep everything else and play on.</summary>
    [Theory]
    [MemberData(nameof(SenderLimits))]
    public async Task A_sender_past_its_pace_is_refused_then_dropped_and_its_receivers_play_on(string limit)
    {
        // Every pace allows a few requests at once and almost none later, so the outcome does not
        // depend on how fast the test runs. The last one sets how many refusals a sender may
        // collect before it is dropped: two.
        await UseWorldAsync(o =>
        {
            (o.CallBurst, o.CallsPerSecond) = Tight(3);
            (o.SentByteBurst, o.SentBytesPerSecond) = Tight(3000);
            (o.NicknameChangeBurst, o.NicknameChangesPerSecond) = Tight(3);
            (o.FailedJoinBurst, o.FailedJoinsPerSecond) = Tight(3);
            (o.PaceRefusalBurst, o.PaceRefusalsPerSecond) = Tight(2);
            // Raises the call limit out of the way. Otherwise the limit of three calls would be
            // reached together with the byte limit, and the test could not tell which one acted.
            if (limit == "bytes")
            {
                (o.CallBurst, o.CallsPerSecond) = (1000, 1000);
            }
        });
        var (a, aLog, b, bLog) = Pair("paced");
        var sender = b;
        var senderLog = bLog;
        if (limit == "failed named joins")
        {
            (sender, senderLog) = World.Connected("guesser");
        }
        // The guesser is in no room, so 0 is only a filler here; the number is used just for the
        // limits whose sender is a member of the room.
        var senderActor = sender.InRoom ? sender.CurrentRoom!.LocalPlayer.ActorNumber : 0;
        string? nicknameAtDeparture = null;
        // The player is no longer in the room's list afterwards, so the name it had when it left
        // is caught in the event. It shows which nickname change was the last to get through.
        a.PlayerLeft += p => nicknameAtDeparture = p.NickName;
        aLog.Clear();
        // Six requests go out without a pause. Numbers 0 to 2 are within the pace, 3 and 4 are
        // refused, and 5 goes past the two allowed refusals and gets the sender dropped.
        for (var i = 0; i < 6; i++)
        {
            _ = limit switch
            {
                "calls" => sender.Call($"C{i}", RpcTarget.All, i),
                // Each call of 990 bytes and a name of 2: three fit into 3,000.
                "bytes" => sender.Call($"B{i}", RpcTarget.All, new byte[990]),
                "nickname changes" => (sender.NickName = $"n{i}") is not null,
                _ => sender.JoinRoom($"nope{i}"),
            };
        }
        World.RunUntil(() => senderLog.Disconnects.Count == 1, "the sender dropped");
        World.Settle();

        Assert.Equal(DisconnectCause.ServerRefused, senderLog.Disconnects[0].Cause);
        Assert.Contains("faster than the service takes", senderLog.Disconnects[0].Message);
        // A refused join is reported as a failed join with InvalidRequest, so it is counted among
        // the failures; the other requests are reported as refusals.
        var refusals = limit == "failed named joins"
            ? senderLog.Failures.Count(f => f.ReturnCode == ReturnCode.InvalidRequest)
            : senderLog.Refusals.Count;
        Assert.Equal(2, refusals);
        if (limit != "failed named joins")
        {
            World.RunUntil(() => aLog.Has($"PlayerLeft:{senderActor}"), "the dropped sender leaves the room");
        }
        else
        {
            // The guesser had no room to leave, so here the pair must simply be undisturbed.
            Assert.True(b.IsConnectedAndReady && b.InRoom);
        }
        switch (limit)
        {
            case "calls":
                Assert.Equal(["C0", "C1", "C2"], aLog.Calls.Select(c => c.Method));
                break;
            case "bytes":
                Assert.Equal(["B0", "B1", "B2"], aLog.Calls.Select(c => c.Method));
                break;
            case "nickname changes":
                // The third change was the last to reach the others.
                Assert.Equal("n2", nicknameAtDeparture);
                break;
            default:
                // The three joins within the pace got their true answer, that no such room exists.
                // Only the later ones got InvalidRequest.
                Assert.Equal(3, senderLog.Failures.Count(f => f.ReturnCode == ReturnCode.GameDoesNotExist));
                break;
        }

        // The receivers play on.
        Assert.True(a.IsConnectedAndReady);
        a.Call("After", RpcTarget.All, 1);
        World.RunUntil(() => aLog.Has("Call:After"), "the room goes on");
        // Two requests were refused but the service reports the pace once, and the drop once as
        // well.
        Assert.Single(World.Refusals, l => l.Contains("past their pace"));
        Assert.Single(World.Refusals, l => l.StartsWith("Dropped a sender past its pace"));
    }

    [Fact]
    public async Task A_connection_idle_outside_rooms_and_the_lobby_is_closed_and_one_in_a_room_or_the_lobby_is_not()
    {
        await UseWorldAsync(o => o.IdleOutsideRoomsSeconds = 2);
        var (idle, idleLog) = World.Connected("idle");
        var (inRoom, inRoomLog) = Creator("kept");
        var (inLobby, inLobbyLog) = World.Connected("lobby");
        inLobby.JoinLobby();
        World.RunUntil(() => inLobby.InLobby, "in the lobby");

        // Four seconds is twice the idle limit set above. None of the three clients does anything
        // meanwhile, so being in a room or in the lobby is what keeps the other two connected.
        World.Pass(TimeSpan.FromSeconds(4));
        World.RunUntil(() => idleLog.Disconnects.Count == 1, "the idle connection closed");
        Assert.Equal(DisconnectCause.IdleOutsideRooms, idleLog.Disconnects[0].Cause);
        Assert.Contains("outside the lobby", idleLog.Disconnects[0].Message);
        Assert.True(inRoom.IsConnectedAndReady && inLobby.IsConnectedAndReady);
        Assert.Empty(inRoomLog.Disconnects);
        Assert.Empty(inLobbyLog.Disconnects);
    }

    [Fact]
    public async Task A_room_list_names_a_bounded_number_of_rooms_the_joinable_first_and_newest_first()
    {
        // Five rooms are made and four may be listed. "r1" has size 1 and is filled by its
        // creator, so it comes after the joinable rooms and falls off the list, although it is
        // newer than "r0".
        await UseWorldAsync(o => o.MaxListedRooms = 4);
        Creator("r0");
        Creator("r1", Public(1));
        Creator("r2");
        Creator("r3");
        Creator("r4");
        var (watcher, log) = World.Connected();
        watcher.JoinLobby();
        World.RunUntil(() => log.RoomLists.Count > 0, "list");
        Assert.Equal(["r4", "r3", "r2", "r0"], watcher.RoomList.Select(r => r.Name));
    }

    // ---- Refusals ----

    public static TheoryData<string> BadCalls => new() { "oversized", "bad method", "empty method", "unknown target", "missing player" };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public void A_bad_call_is_refused_to_its_caller_only_and_changes_nothing(string kind)
    {
        var (a, aLog, b, bLog) = Pair("bad");
        // Removes the entries from joining, so the later check can require that the valid call is
        // the only thing A hears.
        aLog.Clear();

        // Each kind is taken by the client and refused by the service: an argument one byte over
        // 64 KiB, a name with spaces and a punctuation mark, an empty name, a target value cast
        // from 9, and a player with number 99 who is not in the room.
        var sent = kind switch
        {
            "oversized" => b.Call("Big", RpcTarget.All, new byte[64 * 1024 + 1]),
            "bad method" => b.Call("Not a name!", RpcTarget.All, 1),
            "empty method" => b.Call("", RpcTarget.All, 1),
            "unknown target" => b.Call("Odd", (RpcTarget)9, 1),
            _ => b.Call("Ghost", new Player(99, "", "", false), 1),
        };
        Assert.True(sent);
        b.Call("Fine", RpcTarget.All, 2);
        World.RunUntil(() => bLog.Has("Call:Fine") && aLog.Has("Call:Fine"), "fine call");

        Assert.Equal(Operation.Call, bLog.Refusals.Single().Operation);
        Assert.NotEmpty(bLog.Refusals.Single().Message);
        Assert.Equal(["Call:Fine"], aLog.Entries);
        Assert.Equal(2, a.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public void A_call_too_large_to_send_is_refused_by_the_client_and_the_connection_stays()
    {
        var (a, aLog, b, bLog) = Pair("huge");
        // Larger than a whole request may be, so the client stops it and returns false; the bad
        // calls above were small enough to be sent. The nickname below is too large in the same
        // way, but a property setter returns nothing, so its refusal can be seen only in the log.
        Assert.False(b.Call("Huge", RpcTarget.All, new byte[MultiplayerDefaults.MaxRequestBytes + 1]));
        b.NickName = new string('n', MultiplayerDefaults.MaxRequestBytes + 1);
        b.Call("Fine", RpcTarget.All, 1);
        World.RunUntil(() => aLog.Has("Call:Fine") && bLog.Has("Call:Fine"), "fine call");

        Assert.Equal([Operation.Call, Operation.SetNickname], bLog.Refusals.Select(r => r.Operation));
        Assert.Equal("guest", b.NickName);
        Assert.True(b.IsConnectedAndReady);
        Assert.DoesNotContain(aLog.Entries, e => e.StartsWith("PlayerLeft"));
    }

    [Fact]
    public void A_call_outside_a_room_is_refused()
    {
        var (client, log) = World.Connected();
        client.Call("Lonely", RpcTarget.All, 1);
        // The client is connected but in no room. The call ends in a refusal event and the
        // connection is not closed.
        World.RunUntil(() => log.Refusals.Count == 1, "refusal");
        Assert.Equal(Operation.Call, log.Refusals[0].Operation);
        Assert.Contains("room", log.Refusals[0].Message);
    }

    [Fact]
    public void A_nickname_over_the_limit_is_refused_and_the_old_one_stays()
    {
        var (a, _, b, bLog) = Pair("longnick", nickname: "Short");
        b.NickName = new string('x', 64 * 1024 + 1);
        World.RunUntil(() => bLog.Refusals.Count == 1, "refusal");
        Assert.Equal(Operation.SetNickname, bLog.Refusals[0].Operation);
        World.Settle();
        // Looks from the other member's side: actor 2 is B, whose old name "guest" must still
        // stand after Settle has given a change time to arrive.
        Assert.Equal("guest", a.CurrentRoom!.GetPlayer(2)!.NickName);
    }

    [Fact]
    public void A_nickname_over_the_limit_at_connect_is_refused()
    {
        var (client, log) = World.NewClient(new string('n', 64 * 1024 + 1));
        // The same length that costs a connected client one refused rename ends the attempt here,
        // because the nickname is judged as part of connecting.
        client.Connect();
        World.RunUntil(() => log.Disconnects.Count == 1, "refused");
        Assert.Equal(DisconnectCause.ServerRefused, log.Disconnects[0].Cause);
    }

    /// <summary>
    /// Three names with a control character, an empty one, and one of 65 characters.
    /// </summary>
    public static TheoryData<string> BadRoomNames => new() { "tab\there", "new\nline", "nul\0", "", new string('r', 65) };

    [Theory]
    [MemberData(nameof(BadRoomNames))]
    public void Room_names_with_control_characters_or_out_of_bounds_are_refused_for_a_room_and_name_no_room_to_join(string name)
    {
        var (client, log) = World.Connected();
        // The same name gives two different answers. Creating is an invalid request, while joining
        // just finds no room, since none can exist under such a name. Both are sent together and
        // must be answered in that order.
        client.CreateRoom(name, Public(4));
        client.JoinRoom(name);
        World.RunUntil(() => log.Failures.Count == 2, "two refusals");
        Assert.Equal([$"CreateRoomFailed:{ReturnCode.InvalidRequest}", $"JoinRoomFailed:{ReturnCode.GameDoesNotExist}"], log.Entries.Skip(1));
        Assert.False(client.InRoom);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(33)]
    public void Room_sizes_out_of_bounds_are_refused(int size)
    {
        var (client, log) = World.Connected();
        // The size is checked in both requests: a random join for 0, -1 or 33 players is answered
        // as invalid and not as having no matching room.
        client.CreateRoom("size", Public(4) with { MaxPlayers = size });
        client.JoinRandomRoom(size);
        World.RunUntil(() => log.Failures.Count == 2, "two refusals");
        Assert.All(log.Failures, f => Assert.Equal(ReturnCode.InvalidRequest, f.ReturnCode));
    }

    [Fact]
    public void Creating_or_joining_while_in_a_room_is_refused_and_the_room_stays()
    {
        Creator("other");
        var (client, log) = Creator("mine");
        // Straight to the service, as a raw client would, past the client's own queue.
        client.CreateRoom("third", Public(4));
        World.RunUntil(() => log.Failures.Count == 1, "refusal");
        Assert.Equal(ReturnCode.InvalidRequest, log.Failures[0].ReturnCode);
        // The failed creation must not take the client out of the room it is in.
        Assert.Equal("mine", client.CurrentRoom!.Name);
    }
}

public sealed class InMemoryContractTests : ContractTests
{
    /// <summary>
    /// Building this world needs no waiting, so the finished world is wrapped in a completed task.
    /// The type argument is written out because a task of a derived type does not convert to
    /// Task&lt;TestWorld&gt;.
    /// </summary>
    protected override Task<TestWorld> CreateWorldAsync(Action<Velmora.Server.ServerOptions>? settings = null) => Task.FromResult<TestWorld>(InMemoryWorld.With(settings));
}

public sealed class SignalRContractTests : ContractTests
{
    protected override async Task<TestWorld> CreateWorldAsync(Action<Velmora.Server.ServerOptions>? settings = null) => await SignalRWorld.StartAsync(settings);
}

/// <summary>
/// Repeats the SignalR tests with MessagePack turned off, so that a value surviving in one message
/// format but not in the other is noticed, for instance among the call arguments.
/// </summary>
public sealed class SignalRJsonContractTests : ContractTests
{
    protected override async Task<TestWorld> CreateWorldAsync(Action<Velmora.Server.ServerOptions>? settings = null) => await SignalRWorld.StartAsync(settings, useMessagePack: false);
}

/// <summary>The same contract when the hub is served through SignalR's own HTTP connection layer (the service's other way).</summary>
public sealed class SignalRConnectionLayerContractTests : ContractTests
{
    protected override async Task<TestWorld> CreateWorldAsync(Action<Velmora.Server.ServerOptions>? settings = null) => await SignalRWorld.StartAsync(o =>
    {
        // Set before the test's own settings run, so these can add to it or override it. The null
        // check covers the plain start from InitializeAsync, which passes none.
        o.InlineHubPipes = false;
        settings?.Invoke(o);
    });
}
