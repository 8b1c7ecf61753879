/*
 * Drives the multiplayer service in memory, with no network: each test opens sessions through the
 * service, calls room operations on a session's region and then reads the events its peer was
 * sent. The service gets a manual clock, so time-outs, paces and room-list intervals pass only
 * when a test advances it. Work that waits for time is carried out by explicit calls of the
 * service's sweep or pump, which have to follow the advance. The parallel tests fix who takes part
 * first, then let up to 16 threads act, and check the outcome only after all of them are done.
 */
using System.Collections.Concurrent;
using Velmora.Multiplayer.Protocol;
using Velmora.Multiplayer.Service;

namespace Velmora.Multiplayer.Tests;

/// <summary>A peer that keeps what the room logic sends it.</summary>
internal sealed class RecordingPeer : IPeer
{
    /// <summary>
    /// The parallel tests make several threads send to one peer at a time, so the store has to take
    /// concurrent writes and still keep one order of arrival.
    /// </summary>
    public ConcurrentQueue<ServerEvent> Received { get; } = new();
    public string? ClosedBecause { get; private set; }
    /// <summary>
    /// Holds the enum's default until Close is called, so it says something only once ClosedBecause
    /// is no longer null.
    /// </summary>
    public DisconnectCause ClosedWith { get; private set; }
    public void Send(ServerEvent message) => Received.Enqueue(message);
    public void Close(DisconnectCause cause, string reason) => (ClosedWith, ClosedBecause) = (cause, reason);
    /// <summary>
    /// Answers false whatever the time, so no outcome here can come from a peer counted as slow.
    /// </summary>
    public bool IsFarBehind(long now) => false;
    /// <summary>
    /// Filters lazily over the queue, so a result that is enumerated again later also shows the
    /// events received since; tests that need a fixed list call ToList.
    /// </summary>
    public IEnumerable<T> Of<T>() => Received.OfType<T>();
}

/// <summary>The room logic driven directly, as the hub and the in-memory transport drive it.</summary>
public sealed class RoomLogicTests
{
    /// <summary>
    /// Hands back the clock together with the service that reads it; a test that drops the clock
    /// runs with time standing still.
    /// </summary>
    private static (MultiplayerService Service, ManualClock Clock) NewService(MultiplayerServiceOptions? options = null)
    {
        var clock = new ManualClock();
        return (new MultiplayerService(options ?? new MultiplayerServiceOptions(), clock), clock);
    }

    /// <summary>
    /// For sessions that must succeed: a refusal fails the test here, which is what allows the
    /// null-forgiving return. Tests about refusals call the service's Open directly.
    /// </summary>
    private static (Session Session, RecordingPeer Peer) Open(MultiplayerService service, string nickname = "n", string region = "us")
    {
        var peer = new RecordingPeer();
        var session = service.Open(peer, MultiplayerDefaults.AppVersion, region, nickname, out var refusal);
        Assert.Null(refusal);
        return (session!, peer);
    }

    [Fact]
    public void User_ids_are_never_numeric_and_never_hold_a_wire_separator()
    {
        var (service, _) = NewService();
        for (var i = 0; i < 2000; i++)
        {
            var id = Open(service).Session.UserId;
            // A leading letter means the id can't parse as a number, and allowing only lower-case
            // letters and digits after it rules out any punctuation used as a separator. The
            // pattern also asks for two characters at least.
            Assert.Matches("^[a-z][a-z0-9]+$", id);
        }
        Assert.Equal(2000, service.SessionCount);
    }

    [Fact]
    public void A_seed_makes_user_ids_repeatable()
    {
        // Each call builds a new service with the same seed and opens five sessions, so the two
        // lists agree only if the ids depend on the seed and the order of opening, not on anything
        // shared between services.
        string[] Ids() { var (s, _) = NewService(new() { Seed = 42 }); return [.. Enumerable.Range(0, 5).Select(_ => Open(s).Session.UserId)]; }
        Assert.Equal(Ids(), Ids());
    }

    /// <summary>
    /// Each row spoils one argument of an otherwise good hello; the last column is text the refusal
    /// has to contain, either the bad value itself or the name of what is wrong.
    /// </summary>
    public static TheoryData<string?, string?, string?, string> Refusals => new()
    {
        { "2.0", "us", "n", "2.0" },
        { null, "us", "n", "version" },
        { MultiplayerDefaults.AppVersion, "mars", "n", "mars" },
        { MultiplayerDefaults.AppVersion, null, "n", "region" },
        { MultiplayerDefaults.AppVersion, "us", "bad\u0001nick", "control" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Hello_is_refused_with_a_reason(string? version, string? region, string? nickname, string reasonMentions)
    {
        var (service, _) = NewService();
        var session = service.Open(new RecordingPeer(), version, region, nickname, out var refusal);
        Assert.Null(session);
        Assert.Contains(reasonMentions, refusal);
        // A refused hello must leave nothing behind, so the count stays at zero.
        Assert.Equal(0, service.SessionCount);
    }

    [Fact]
    public void Regions_keep_their_own_rooms()
    {
        var (service, _) = NewService();
        var (us, _) = Open(service, region: "us");
        var (eu, euPeer) = Open(service, region: "eu");
        us.Region.CreateRoom(us, "room", new RoomOptions());
        // The room exists only in the other region, so this join fails; the failure arrives as an
        // event on the peer, not as an exception.
        eu.Region.JoinRoom(eu, "room");
        Assert.Equal(ReturnCode.GameDoesNotExist, euPeer.Of<FailedEvent>().Single().Code);
        eu.Region.CreateRoom(eu, "room", new RoomOptions());
        Assert.Single(euPeer.Of<JoinedRoomEvent>());
    }

    [Fact]
    public void Region_codes_match_ignoring_case()
    {
        var (service, _) = NewService();
        var (session, _) = Open(service, region: "US");
        Assert.Equal("us", session.Region.Code);
    }

    [Fact]
    public void A_silent_session_is_dropped_after_the_idle_timeout_and_its_room_hears_it_once()
    {
        var (service, clock) = NewService();
        var (a, aPeer) = Open(service);
        var (b, bPeer) = Open(service);
        a.Region.CreateRoom(a, "r", new RoomOptions());
        b.Region.JoinRoom(b, "r");

        // After both advances b has been silent for the full time-out plus 1 ms, while a, touched
        // halfway, has been silent for only half of it plus 1 ms. The first sweep therefore drops
        // one session and the second finds none.
        clock.Advance(service.Options.IdleTimeout / 2);
        service.Touch(a);
        clock.Advance(service.Options.IdleTimeout / 2 + TimeSpan.FromMilliseconds(1));
        Assert.Equal(1, service.SweepIdle());
        Assert.Equal(0, service.SweepIdle());

        Assert.NotNull(bPeer.ClosedBecause);
        Assert.Null(aPeer.ClosedBecause);
        var left = Assert.Single(aPeer.Of<PlayerLeftEvent>());
        // Actor numbers follow the order of entry: a made the room and is 1, b is 2. The master
        // stays 1, as the one who left was not the master.
        Assert.Equal((2, 1), (left.Actor, left.MasterActor));
        Assert.Equal(1, service.SessionCount);
    }

    [Fact]
    public void Nothing_a_closed_session_asks_for_happens()
    {
        var (service, _) = NewService();
        var (a, aPeer) = Open(service);
        service.Close(a);
        // The caller still holds the session object after the close, so late requests can reach
        // the region. They must do nothing at all, not even answer with a failure event, which the
        // empty queue checks.
        a.Region.CreateRoom(a, "late", new RoomOptions());
        a.Region.JoinLobby(a);
        Assert.Empty(aPeer.Received);
        Assert.Null(a.Region.Directory.Find("late"));
    }

    [Fact]
    public void One_event_instance_goes_to_every_member_so_a_transport_can_encode_it_once()
    {
        var (service, _) = NewService();
        var peers = new List<RecordingPeer>();
        for (var i = 0; i < 3; i++)
        {
            var (s, p) = Open(service);
            if (i == 0)
            {
                s.Region.CreateRoom(s, "fan", new RoomOptions());
            }
            else
            {
                s.Region.JoinRoom(s, "fan");
            }
            peers.Add(p);
            // The call waits until the third member is in, so all three peers receive it, the
            // sender included. The payload is the number 1 as four little-endian bytes.
            if (i == 2)
            {
                s.Region.Call(s, RpcTarget.All, 0, "M", (byte)RpcKind.Int, [1, 0, 0, 0]);
            }
        }
        var calls = peers.Select(p => p.Of<CallEvent>().Single()).ToList();
        // Compares references, not contents: a copy made for each member would be equal and still
        // fail here.
        Assert.All(calls, c => Assert.Same(calls[0], c));
    }

    [Fact]
    public void Concurrent_senders_in_many_rooms_give_every_member_of_a_room_the_same_order()
    {
        // Each sender sends its calls at once, far past the pace of a game, which is not what this is about.
        var (service, _) = NewService(new() { Limits = new() { Calls = new(1e9, 1e9), SentBytes = new(1e9, 1e9) } });
        // That makes 96 sessions; each member should receive 4 * 200 = 800 calls, its own among
        // them.
        const int rooms = 24, size = 4, perSender = 200;
        var members = new List<(Session Session, RecordingPeer Peer, int Room)>();
        for (var r = 0; r < rooms; r++)
        {
            for (var m = 0; m < size; m++)
            {
                // All rooms are filled one session after another before any call is sent, so a
                // member can't miss calls by having joined late.
                var (s, p) = Open(service);
                if (m == 0)
                {
                    s.Region.CreateRoom(s, $"room-{r}", new RoomOptions { MaxPlayers = size });
                }
                else
                {
                    s.Region.JoinRoom(s, $"room-{r}");
                }
                members.Add((s, p, r));
            }
        }

        // One session is driven by one thread at a time, so its calls have a definite order, 0 to
        // 199, while the four senders of a room race each other.
        Parallel.ForEach(members, new ParallelOptions { MaxDegreeOfParallelism = 16 }, m =>
        {
            for (var i = 0; i < perSender; i++)
            {
                m.Session.Region.Call(m.Session, RpcTarget.All, 0, "Seq", (byte)RpcKind.Int, BitConverter.GetBytes(i));
            }
        });

        foreach (var room in members.GroupBy(m => m.Room))
        {
            var sequences = room.Select(m => m.Peer.Of<CallEvent>().ToList()).ToList();
            Assert.All(sequences, seq => Assert.Equal(size * perSender, seq.Count));
            // How the senders interleave is left open; what must hold is that each member saw the
            // same interleaving as the first one.
            Assert.All(sequences, seq => Assert.Equal(sequences[0], seq));
            // Agreement alone would not reveal a swap or a loss common to all members, so each
            // sender's numbers must also read 0 to 199 without a gap.
            foreach (var sender in sequences[0].GroupBy(c => c.SenderActor))
            {
                Assert.Equal(Enumerable.Range(0, perSender), sender.Select(c => BitConverter.ToInt32(c.Payload)));
            }
        }
    }

    [Fact]
    public void Concurrent_quick_matches_never_overfill_a_room_and_place_everyone_once()
    {
        var (service, _) = NewService();
        const int players = 400, size = 4;
        var sessions = Enumerable.Range(0, players).Select(_ => Open(service)).ToList();

        Parallel.ForEach(sessions, new ParallelOptions { MaxDegreeOfParallelism = 16 }, x =>
        {
            var (s, p) = x;
            // The room is set by the time the call returns, so the loop can read it straight away.
            // The attempt number is part of the room's name, so a retry never asks for a name this
            // session has already used.
            for (var attempt = 0; s.Room is null && attempt < 50; attempt++)
            {
                s.Region.JoinRandom(s, size);
                if (s.Room is null)
                {
                    s.Region.CreateRoom(s, $"r-{s.UserId}-{attempt}", new RoomOptions { MaxPlayers = size });
                }
            }
        });

        Assert.All(sessions, x => Assert.NotNull(x.Session.Room));
        var rooms = service.Region("us")!.Directory.Snapshot();
        Assert.All(rooms, r => Assert.InRange(r.Entry.PlayerCount, 1, size));
        // Together with the single join event per session below, a sum of exactly 400 shows that
        // nobody was lost or counted in two rooms. Rooms may end up partly filled, as racing
        // players can each create one.
        Assert.Equal(players, rooms.Sum(r => r.Entry.PlayerCount));
        Assert.All(sessions, x => Assert.Single(x.Peer.Of<JoinedRoomEvent>()));
    }

    [Fact]
    public void Concurrent_joins_and_leaves_keep_every_members_view_of_the_player_list_equal()
    {
        var (service, _) = NewService();
        var (host, hostPeer) = Open(service);
        host.Region.CreateRoom(host, "busy", new RoomOptions { MaxPlayers = 32 });
        // At most 16 of the 64 guests act at a time, so with the host no more than 17 are inside,
        // well below the 32 places, and no join fails for want of room.
        var guests = Enumerable.Range(0, 64).Select(_ => Open(service)).ToList();

        Parallel.ForEach(guests, new ParallelOptions { MaxDegreeOfParallelism = 16 }, g =>
        {
            for (var i = 0; i < 20; i++)
            {
                g.Session.Region.JoinRoom(g.Session, "busy");
                g.Session.Region.LeaveRoom(g.Session);
            }
        });

        // Replaying the host's events gives the room's real list.
        var view = new List<int> { 1 };
        // The replay starts from the host's own actor number, 1. Removing must succeed each time,
        // so a leave that comes before its enter, or comes twice, fails at that very event.
        foreach (var e in hostPeer.Received)
        {
            switch (e)
            {
                case PlayerEnteredEvent entered: view.Add(entered.Player.Actor); break;
                case PlayerLeftEvent left: Assert.True(view.Remove(left.Actor)); break;
            }
        }
        // Each guest's last step is to leave, so both the real list and the replayed one must come
        // down to the host alone.
        Assert.Equal(host.Room!.Members.Select(m => m.Actor), view);
        Assert.Equal([1], view);
    }

    private static readonly TimeSpan ListInterval = new ServiceLimits().RoomListInterval;

    [Fact]
    public void Room_lists_are_gathered_so_a_lobby_member_gets_a_few_a_second_and_always_the_latest()
    {
        var (service, clock) = NewService();
        var (watcher, watcherPeer) = Open(service);
        watcher.Region.JoinLobby(watcher);
        Assert.Single(watcherPeer.Of<RoomListEvent>());

        // A burst of 100 new rooms in one instant: the first change goes out at once, the rest wait for the interval.
        for (var i = 0; i < 100; i++)
        {
            var (s, _) = Open(service);
            s.Region.CreateRoom(s, $"r{i}", new RoomOptions());
        }
        // The empty list is the answer to joining the lobby and the list of one is the first new
        // room; the other 99 rooms are still waiting.
        Assert.Equal([0, 1], watcherPeer.Of<RoomListEvent>().Select(l => l.Rooms.Length));
        // Pumping with no time passed, and again 1 ms short of the interval, must send nothing, so
        // the count stays at two.
        service.Pump();
        clock.Advance(ListInterval - TimeSpan.FromMilliseconds(1));
        service.Pump();
        Assert.Equal(2, watcherPeer.Of<RoomListEvent>().Count());

        clock.Advance(TimeSpan.FromMilliseconds(1));
        service.Pump();
        // All waiting changes go out as one list, cut to the listing cap, so the 100 rooms show up
        // as MaxListedRooms rows.
        Assert.Equal(new ServiceLimits().MaxListedRooms, watcherPeer.Of<RoomListEvent>().Last().Rooms.Length);

        // Nothing changed since: nothing more is sent; after a quiet while, a change goes out at once.
        clock.Advance(ListInterval * 10);
        service.Pump();
        Assert.Equal(3, watcherPeer.Of<RoomListEvent>().Count());
        var (late, _) = Open(service);
        late.Region.CreateRoom(late, "late", new RoomOptions());
        Assert.Equal(4, watcherPeer.Of<RoomListEvent>().Count());
        // This list came without a pump, and the newest room stands first in it; at the end it
        // would have been cut off by the cap.
        Assert.Equal("late", watcherPeer.Of<RoomListEvent>().Last().Rooms[0].Name);
    }

    [Fact]
    public void A_lobby_member_gets_a_room_list_only_when_it_differs_from_the_one_it_has()
    {
        var (service, clock) = NewService();
        var (watcher, watcherPeer) = Open(service);
        watcher.Region.JoinLobby(watcher);
        // Passes one whole interval and pumps, so that a list still held back would have been sent
        // by the time it returns.
        void Later()
        {
            clock.Advance(ListInterval);
            service.Pump();
        }

        // Private rooms made, filled and left change no row of the list: the lobby hears nothing of them.
        for (var i = 0; i < 5; i++)
        {
            var (host, _) = Open(service);
            host.Region.CreateRoom(host, $"private{i}", new RoomOptions { IsVisible = false });
            Later();
            var (guest, _) = Open(service);
            guest.Region.JoinRoom(guest, $"private{i}");
            Later();
            guest.Region.LeaveRoom(guest);
            Later();
        }
        Assert.Equal([0], watcherPeer.Of<RoomListEvent>().Select(l => l.Rooms.Length));

        // A listed room is a change; a newcomer gets the very list the others have (encoded once for all of them).
        var (listed, _) = Open(service);
        listed.Region.CreateRoom(listed, "listed", new RoomOptions());
        Later();
        var (newcomer, newcomerPeer) = Open(service);
        newcomer.Region.JoinLobby(newcomer);
        Assert.Same(watcherPeer.Of<RoomListEvent>().Last(), newcomerPeer.Of<RoomListEvent>().Single());
        Assert.Equal("listed", newcomerPeer.Of<RoomListEvent>().Single().Rooms.Single().Name);

        // A room listed and gone again between two lists changes nothing for those who have the list as it is again.
        var (back, backPeer) = Open(service);
        back.Region.JoinLobby(back);
        listed.Region.LeaveRoom(listed);
        Assert.Equal([0, 1, 0], watcherPeer.Of<RoomListEvent>().Select(l => l.Rooms.Length));
        // The list goes from empty to one room and back to empty within one interval. The watcher
        // already has the empty list, so it gets nothing more; the extra zero in back's own
        // sequence is the answer to joining the lobby again.
        back.Region.CreateRoom(back, "own", new RoomOptions());
        back.Region.LeaveRoom(back);
        back.Region.JoinLobby(back);
        Later();
        Assert.Equal([0, 1, 0], watcherPeer.Of<RoomListEvent>().Select(l => l.Rooms.Length));
        Assert.Equal([1, 0], newcomerPeer.Of<RoomListEvent>().Select(l => l.Rooms.Length));
        Assert.Equal([1, 0, 0], backPeer.Of<RoomListEvent>().Select(l => l.Rooms.Length));
        Assert.Same(watcherPeer.Of<RoomListEvent>().Last(), backPeer.Of<RoomListEvent>().Last());
    }

    [Fact]
    public void A_member_toggling_room_flags_without_pause_changes_them_a_few_times_is_then_refused_and_dropped_and_the_lobby_hears_a_few_lists_a_second()
    {
        var (service, clock) = NewService();
        var lobby = Enumerable.Range(0, 10).Select(_ => Open(service)).ToList();
        foreach (var (s, _) in lobby)
        {
            s.Region.JoinLobby(s);
        }
        var (master, masterPeer) = Open(service);
        master.Region.CreateRoom(master, "toggled", new RoomOptions());
        var (guest, guestPeer) = Open(service);
        guest.Region.JoinRoom(guest, "toggled");
        var room = master.Room!;

        // 2,000 toggles over 10 s of service time, 5 ms apart.
        var limits = new ServiceLimits();
        var open = true;
        for (var i = 0; i < 2000; i++)
        {
            // The wish alternates whether or not the last one was granted. After a refusal the
            // next request thus asks for the state the room already has, and only the one after it
            // is a change again.
            open = !open;
            master.Region.SetRoomFlags(master, open, null);
            clock.Advance(TimeSpan.FromMilliseconds(5));
            service.Pump();
        }
        clock.Advance(ListInterval);
        service.Pump();

        // A refused toggle leaves the flag, so every other request asks for what already holds and is no change at all; the
        // refusals go on until the sender has used up the refusals it may have, and then it is dropped.
        var refused = masterPeer.Of<FailedEvent>().ToList();
        Assert.All(refused, f => Assert.Equal((Operation.SetRoomFlags, true), (f.Operation, f.Message.Contains("room flags"))));
        Assert.InRange(refused.Count, limits.PaceRefusals.Burst, limits.PaceRefusals.Burst + 10);
        Assert.Equal(DisconnectCause.ServerRefused, masterPeer.ClosedWith);
        // Turns refusals into service time: about every second toggle is refused and toggles are 5
        // ms apart, so one refusal stands for 10 ms. With 50 refusals, for instance, that is 51 *
        // 2 * 5 / 1000 = 0.51 s, plus a second of slack.
        var secondsUntilDropped = (refused.Count + 1) * 2 * 5 / 1000.0 + 1;
        var applied = guestPeer.Of<RoomChangedEvent>().Count();
        // The most changes the pace can let through: the burst, plus what is earned back until the
        // sender is dropped.
        Assert.InRange(applied, limits.RoomFlagChanges.Burst, limits.RoomFlagChanges.Burst + Math.Ceiling(secondsUntilDropped * limits.RoomFlagChanges.PerSecond));

        // The receivers are not touched: the guest stays, now the master, and is refused nothing.
        Assert.Empty(guestPeer.Of<FailedEvent>());
        Assert.Same(room, guest.Room);
        Assert.Equal(guest.Actor, room.MasterActor);
        foreach (var (_, peer) in lobby)
        {
            var lists = peer.Of<RoomListEvent>().ToList();
            // At least the empty list on joining and one that shows the room; at most one more for
            // each interval that passed, with a margin. Without gathering, the number would follow
            // the toggles instead.
            Assert.InRange(lists.Count, 2, 2 + (int)Math.Ceiling(secondsUntilDropped / ListInterval.TotalSeconds) + 1);
            // However many lists were skipped, the last one must show the flag the room really
            // ended with.
            Assert.Equal(room.Entry.IsOpen, lists[^1].Rooms.Single().IsOpen);
        }
    }

    /// <summary>
    /// With 600,000 bytes waiting, 400,000 more reach the limit of 1,000,000 exactly and are taken,
    /// while 500,000 would make 1,100,000 and are not. An empty backlog takes even 5,000,000, so
    /// one oversized event can still go out. An age of 10,000 ms is still allowed, 10,001 is not.
    /// </summary>
    public static TheoryData<long[], long, long, bool> Backlogs => new()
    {
        // bytes waiting, bytes of the new event, milliseconds since the oldest waits, taken
        { [], 5_000_000, 0, true },
        { [600_000], 400_000, 0, true },
        { [600_000], 500_000, 0, false },
        { [1], 1, 10_000, true },
        { [1], 1, 10_001, false },
    };

    [Theory]
    [MemberData(nameof(Backlogs))]
    public void A_backlog_takes_events_within_its_bytes_and_age_and_always_one_alone(long[] waiting, long bytes, long age, bool taken)
    {
        var backlog = new Backlog<int>(new BacklogLimits { MaxBytes = 1_000_000, MaxAge = TimeSpan.FromSeconds(10) });
        foreach (var w in waiting)
        {
            // Added at time 0, so the time passed to the later calls is also the age of the oldest
            // event.
            Assert.True(backlog.TryAdd(0, w, 0));
        }
        Assert.Equal(taken, backlog.TryAdd(1, bytes, age));
        Assert.Equal(age > 10_000, backlog.IsTooOld(age));
        Assert.Equal(waiting.Length + (taken ? 1 : 0), backlog.Count);

        // Releasing clears the bytes along with the count, and an empty backlog has no oldest
        // event, so it isn't too old even at 10,001 ms.
        backlog.Release();
        Assert.Equal((0, 0L), (backlog.Count, backlog.Bytes));
        Assert.False(backlog.IsTooOld(age));
    }
}
