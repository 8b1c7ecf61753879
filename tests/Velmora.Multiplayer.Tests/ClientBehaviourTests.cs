/*
 * Tests how the client behaves when time passes, connections fail or requests come at awkward
 * moments, and how RpcValue checks its data. Each client test gets a fresh InMemoryWorld, whose
 * clock, reachability and delivery it controls, so a timeout is tested by advancing the clock. A
 * test typically takes a connected client with its event log, issues requests, lets the world
 * process them and compares the log or the client's state. Answers reach a client when it is
 * serviced, so that step has to come before the assertions.
 */
using Velmora.Multiplayer.Protocol;

namespace Velmora.Multiplayer.Tests;

/// <summary>Client behaviour that needs the in-memory transport's switches and clock.</summary>
public sealed class ClientBehaviourTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, and InitializeAsync fills this
    /// before the test body runs.
    /// </summary>
    private InMemoryWorld world = null!;

    public Task InitializeAsync()
    {
        world = new InMemoryWorld();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await world.DisposeAsync();

    /// <summary>Time passes with keep-alive steps but without the game servicing its clients.</summary>
    private void InBackground(double seconds)
    {
        // The clock moves first so that the tick already sees the new time.
        world.Clock.Advance(TimeSpan.FromSeconds(seconds));
        world.Hub.Tick();
    }

    [Fact]
    public void The_client_disconnects_after_the_background_keep_alive_time_without_service()
    {
        var (client, log) = world.Connected();
        client.KeepAliveInBackground = 30;

        // 58 seconds pass before the first check, but the service call in the middle restarts the
        // count, so neither stretch exceeds 30. Two more seconds bring the second one to 31, and
        // the next service call reports the timeout.
        InBackground(29);
        world.ServiceAll();
        InBackground(29);
        Assert.True(client.IsConnectedAndReady);
        InBackground(2);
        world.ServiceAll();
        Assert.Equal(DisconnectCause.BackgroundTimeout, log.Disconnects.Single().Cause);
    }

    [Fact]
    public void A_zero_background_keep_alive_never_disconnects()
    {
        var (client, _) = world.Connected();
        client.KeepAliveInBackground = 0;
        InBackground(3600);
        world.ServiceAll();
        Assert.True(client.IsConnectedAndReady);
    }

    [Fact]
    public void An_unreachable_service_fails_the_connect_and_drops_what_was_queued()
    {
        world.Hub.IsReachable = false;
        var (client, log) = world.NewClient();
        client.Connect();
        // Queued while the connect is still undecided. The later, successful connect has to log
        // nothing but "Connected".
        client.JoinLobby();
        world.Settle();
        Assert.Equal(["Disconnected:ConnectFailed"], log.Entries);
        Assert.Equal(0, client.PingRegion("us"));

        world.Hub.IsReachable = true;
        client.Connect();
        world.Settle();
        Assert.Equal(["Disconnected:ConnectFailed", "Connected"], log.Entries);
    }

    [Fact]
    public void A_lost_connection_is_reported_as_lost_and_leaves_no_room_behind()
    {
        var (a, aLog) = world.Connected();
        a.CreateRoom("lost", new RoomOptions());
        world.RunUntil(() => a.InRoom, "in room");
        world.Drop(a);
        world.ServiceAll();
        Assert.Equal(DisconnectCause.ConnectionLost, aLog.Disconnects.Single().Cause);
        Assert.False(a.InRoom);
        // The lost player was alone in the room, so the service has to remove the room too.
        Assert.Null(world.Hub.Service.Region("us")!.Directory.Find("lost"));
    }

    [Fact]
    public void A_handler_that_retries_a_failed_creation_is_served_one_answer_per_service_call()
    {
        var (blocker, _) = world.Connected();
        blocker.CreateRoom("same", new RoomOptions());
        world.RunUntil(() => blocker.InRoom, "blocker");
        var (client, log) = world.Connected();
        // The blocker holds the name, so each creation fails and the handler at once asks again.
        // If that retry were answered within the same Service call, the handler would be called
        // without end; three calls have to give exactly three failures.
        client.CreateRoomFailed += _ => client.CreateRoom("same", new RoomOptions());
        client.CreateRoom("same", new RoomOptions());

        client.Service();
        client.Service();
        client.Service();
        Assert.Equal(3, log.Failures.Count);
    }

    [Fact]
    public void Leaving_while_a_join_is_on_its_way_leaves_the_room_once_it_is_entered()
    {
        var (host, _) = world.Connected();
        host.CreateRoom("brief", new RoomOptions());
        world.RunUntil(() => host.InRoom, "host");
        var (client, log) = world.Connected();
        client.JoinRoom("brief");
        // Accepted although the client is not in the room yet. The leave is carried out after the
        // join, which is why the log has both events and the host ends up alone.
        Assert.True(client.LeaveRoom());
        world.Settle();
        Assert.Equal(["Connected", "JoinedRoom:brief", "LeftRoom"], log.Entries);
        Assert.Equal(1, host.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public void Leaving_when_not_in_a_room_is_refused_locally()
    {
        var (client, log) = world.Connected();
        Assert.False(client.LeaveRoom());
        world.Settle();
        Assert.Equal(["Connected"], log.Entries);
    }

    [Theory]
    [InlineData(9, false)]
    [InlineData(11, true)]
    public void A_client_that_stops_reading_in_a_quiet_room_is_dropped_once_an_event_waited_too_long(int seconds, bool dropped)
    {
        var (a, aLog) = world.Connected();
        a.CreateRoom("quiet", new RoomOptions());
        world.RunUntil(() => a.InRoom, "room");
        var (slow, slowLog) = world.Connected();
        slow.JoinRoom("quiet");
        world.RunUntil(() => slow.InRoom && a.CurrentRoom!.PlayerCount == 2, "joined");

        // Held only after both sides see the join, so the two calls are what waits. The limit lies
        // between the tested 9 and 11 seconds.
        world.HoldReading(slow);
        a.Call("One", RpcTarget.All, 1);
        a.Call("Two", RpcTarget.All, 2);
        // The client still pings: it is not idle, it only does not read.
        InBackground(seconds);
        // No further event is sent in the room, so the sweep is run explicitly.
        world.Hub.Service.SweepIdle();
        world.ServiceAll();

        Assert.Equal(dropped, aLog.Has("PlayerLeft:2"));
        // Once reading resumes, the slow client sees either the disconnect without the first
        // waiting call, or both calls in the order sent.
        world.ReleaseReading(slow);
        world.Settle();
        if (dropped)
        {
            Assert.Equal(DisconnectCause.FellBehind, slowLog.Disconnects.Single().Cause);
            Assert.DoesNotContain("Call:One", slowLog.Entries);
        }
        else
        {
            Assert.Equal(["Call:One", "Call:Two"], slowLog.Entries.Where(e => e.StartsWith("Call:")));
            Assert.True(slow.IsConnectedAndReady);
        }
    }

    [Fact]
    public void Room_list_updates_stop_when_the_client_enters_a_room()
    {
        var (client, log) = world.Connected();
        client.JoinLobby();
        world.Settle();
        client.CreateRoom("mine", new RoomOptions());
        world.Settle();
        // Counted once the client is in its room; the other client's new room must then add no
        // update.
        var lists = log.RoomLists.Count;
        world.Connected().Client.CreateRoom("other", new RoomOptions());
        world.Settle();
        Assert.False(client.InLobby);
        Assert.Equal(lists, log.RoomLists.Count);
    }
}

/// <summary>The call argument's encodings and checks.</summary>
public sealed class RpcValueTests
{
    [Fact]
    public void Reading_an_argument_as_another_kind_fails_clearly()
    {
        RpcValue value = 5;
        var e = Assert.Throws<InvalidCastException>(() => value.AsString());
        Assert.Contains("Int", e.Message);
    }

    [Fact]
    public void Bytes_read_back_are_a_copy()
    {
        var bytes = new byte[] { 1, 2 };
        RpcValue value = bytes;
        // Writes into the returned array and reads again; the value has to remain 1.
        value.AsBytes()[0] = 9;
        Assert.Equal(1, value.AsBytes()[0]);
    }

    /// <summary>
    /// Rows give the kind, the payload and whether it is accepted. An Int takes 4 bytes but not 3,
    /// a Bool byte may be 1 but not 2, a String may be empty, and kinds 0 and 6 are refused.
    /// </summary>
    public static TheoryData<byte, byte[], bool> WireForms => new()
    {
        { (byte)RpcKind.Int, new byte[4], true },
        { (byte)RpcKind.Int, new byte[3], false },
        { (byte)RpcKind.Float, new byte[5], false },
        { (byte)RpcKind.Bool, new byte[] { 1 }, true },
        { (byte)RpcKind.Bool, new byte[] { 2 }, false },
        { (byte)RpcKind.String, new byte[0], true },
        { 0, new byte[0], false },
        { 6, new byte[0], false },
    };

    [Theory]
    [MemberData(nameof(WireForms))]
    public void Only_well_formed_wire_values_are_accepted(byte kind, byte[] payload, bool ok) =>
        Assert.Equal(ok, RpcValue.IsWellFormed(kind, payload));
}
