/*
 * Tests the service over real sockets on the loopback address, through game clients, bare SignalR
 * connections, raw TCP sockets and separate processes. A fresh world, which holds the running
 * service, its log and its data folder, is started before each test and disposed after it; tests
 * that need other limits start a second world of their own. Game clients make progress inside the
 * world's RunUntil, which is given a condition and a label, so each request is followed by a wait
 * for its visible effect. The later tests cover the command line, where the exit status, the
 * output and the absence of a data folder are what counts.
 */
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Velmora.Multiplayer.Protocol;
using Velmora.Server;

namespace Velmora.Multiplayer.Tests;

/// <summary>The real service on a free loopback port.</summary>
public sealed class ServerTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync. xUnit makes a new instance of the class for each test and each
    /// theory row, so counts of log lines below start from an empty log.
    /// </summary>
    private SignalRWorld world = null!;

    public async Task InitializeAsync() => world = await SignalRWorld.StartAsync();

    public async Task DisposeAsync() => await world.DisposeAsync();

    /// <summary>
    /// A plain SignalR connection can send what the game client would not. It has no automatic
    /// reconnect, so its Closed event marks the final end.
    /// </summary>
    private HubConnection RawConnection() => new HubConnectionBuilder()
        .WithUrl(new Uri(world.Address, HubNames.Path))
        .Build();

    /// <summary>A port on which nothing listens.</summary>
    internal static int ClosedPort()
    {
        // Port 0 lets the system choose a free port. After Stop the number is merely unused, not
        // reserved, so callers use it straight away.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    [Fact]
    public async Task Health_answers_ok()
    {
        using var http = new HttpClient();
        var response = await http.GetAsync(new Uri(world.Address, "/health"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // The probe is checked both ways: it has to report a port where nothing listens as false,
        // not by throwing.
        Assert.True(await ServiceProbe.IsAnsweringAsync(world.Address, TimeSpan.FromSeconds(2)));
        Assert.False(await ServiceProbe.IsAnsweringAsync(new Uri($"http://127.0.0.1:{ClosedPort()}"), TimeSpan.FromSeconds(2)));
    }

    [Fact]
    public void Three_clients_play_in_one_room_end_to_end()
    {
        var (a, aLog) = world.Connected("Ann");
        // User ids are published to the room because the steps below find and compare players by
        // them.
        a.CreateRoom("e2e", new RoomOptions { MaxPlayers = 3, PublishUserIds = true });
        world.RunUntil(() => a.InRoom, "created");
        var (b, bLog) = world.Connected("Ben");
        var (c, cLog) = world.Connected("Cat");
        b.JoinRoom("e2e");
        c.JoinRandomRoom(3);
        // The two joins run side by side and may land in either order, so the wait is for the full
        // count as well as for both clients being in.
        world.RunUntil(() => a.CurrentRoom!.PlayerCount == 3 && b.InRoom && c.InRoom, "all in");

        a.Call("MessageToAll", RpcTarget.All, "L:k"u8.ToArray());
        world.RunUntil(() => bLog.Calls.Count == 1 && cLog.Calls.Count == 1 && aLog.Calls.Count == 1, "letter");
        a.SetMasterClient(a.CurrentRoom!.FindPlayer(b.UserId)!);
        // Waits for Cat's own view of the master to change, since it is Cat who addresses the
        // master next.
        world.RunUntil(() => c.CurrentRoom!.MasterClient?.UserId == b.UserId, "dealer passed");
        c.Call("MessageToDealer", RpcTarget.MasterClient, "O:x"u8.ToArray());
        world.RunUntil(() => bLog.Calls.Count == 2, "answers at dealer");
        Assert.Equal(c.UserId, bLog.Calls[1].SenderUserId);
        // Ann still has only the first call, so the second went to the new master and not to the
        // old one as well.
        Assert.Single(aLog.Calls);

        a.SetRoomOpen(false);
        world.RunUntil(() => !c.CurrentRoom!.IsOpen, "closed");
        var (d, dLog) = world.Connected();
        d.JoinRoom("e2e");
        world.RunUntil(() => dLog.Failures.Count == 1, "refused");
        // The room is closed and also has all 3 of its 3 places taken, so either code is a right
        // answer.
        Assert.True(dLog.Failures[0].ReturnCode is ReturnCode.GameClosed or ReturnCode.GameFull);
    }

    [Fact]
    public void A_stopped_service_is_seen_as_a_lost_connection()
    {
        var (client, log) = world.Connected();
        // The service ends its open connections as it stops, rather than waiting out its 30 s shutdown time-out for them.
        var stopping = System.Diagnostics.Stopwatch.StartNew();
        // The client stays connected during the stop, so an open connection is there to hold the
        // shutdown up; the limit of 10 s lies well under the 30 s time-out.
        world.StopServer();
        Assert.True(stopping.Elapsed < TimeSpan.FromSeconds(10), $"stopping took {stopping.Elapsed.TotalSeconds:0.0} s");
        world.RunUntil(() => log.Disconnects.Count == 1, "loss seen");
        Assert.Equal(DisconnectCause.ConnectionLost, log.Disconnects[0].Cause);
    }

    [Fact]
    public void Pinging_a_region_whose_service_is_down_gives_zero()
    {
        // One client with one region that answers and one pointing at a closed port, so both
        // outcomes are seen with the same settings. Zero stands for no answer and must not come
        // out as an exception.
        var (client, _) = world.NewClient(configure: s => s.Regions = new Dictionary<string, Uri>
        {
            ["us"] = world.Address,
            ["eu"] = new($"http://127.0.0.1:{ClosedPort()}"),
        });
        Assert.True(client.PingRegion("us") > 0);
        Assert.Equal(0, client.PingRegion("eu"));
    }

    /// <summary>
    /// The first column picks the kind of request inside the test; the second is the exact and only
    /// line the service's log may then hold.
    /// </summary>
    public static TheoryData<string, string> ClosingRequests => new()
    {
        { "requests before hello", "Refused requests before hello from 127.0.0.1." },
        { "an unknown method before hello", "Refused an unknown method from 127.0.0.1: 'NoSuchMethod'" },
        { "an unknown method after hello", "Refused an unknown method from 127.0.0.1: 'NoSuchMethod'" },
        { "a hello that does not fit", "Refused arguments that do not fit the method from 127.0.0.1: 'Hello'" },
    };

    /// <summary>A connection that asks for what it may not (anything before its hello, a method the hub does not have, arguments
    /// that do not fit) is closed at once, with the reason; a flood of such requests writes one line to the service's log, with
    /// no stack trace, and the others play on.</summary>
    [Theory]
    [MemberData(nameof(ClosingRequests))]
    public async Task A_connection_asking_for_what_it_may_not_is_closed_and_logged_once(string request, string logged)
    {
        // A well-behaved client sits in a room throughout, to show afterwards that the flood did
        // not reach it.
        var (a, aLog) = world.Connected();
        a.CreateRoom("calm", new RoomOptions());
        world.RunUntil(() => a.InRoom, "room");

        await using var raw = RawConnection();
        // The continuation runs on another thread, so the rest of the test does not run inside
        // SignalR's own Closed handler.
        var closed = new TaskCompletionSource<Exception?>(TaskCreationOptions.RunContinuationsAsynchronously);
        raw.Closed += e => { closed.TrySetResult(e); return Task.CompletedTask; };
        await raw.StartAsync();
        // Only this case greets first; the others flood as a connection the service does not know
        // yet.
        if (request == "an unknown method after hello")
        {
            await raw.InvokeAsync<WelcomeInfo>(HubNames.Hello, MultiplayerDefaults.AppVersion, "us", "raw");
        }
        try
        {
            // SendAsync doesn't wait for the hub's answer, so a refusal does not stop the loop; it
            // ends after 500 requests or once the close has been seen.
            for (var i = 0; i < 500 && !closed.Task.IsCompleted; i++)
            {
                await (request switch
                {
                    "requests before hello" => raw.SendAsync(HubNames.JoinRoom, "calm"),
                    "a hello that does not fit" => raw.SendAsync(HubNames.Hello, 1, 2),
                    _ => raw.SendAsync("NoSuchMethod", i),
                });
            }
        }
        catch (InvalidOperationException)
        {
            // The connection closed under the flood.
        }
        // The close must come within 10 s. The exception given to the Closed event carries the
        // reason the service sent.
        var error = await closed.Task.WaitAsync(TimeSpan.FromSeconds(10));
        if (request == "requests before hello")
        {
            Assert.Contains("hello", error?.Message ?? "", StringComparison.OrdinalIgnoreCase);
        }

        a.Call("StillHere", RpcTarget.All, 1);
        world.RunUntil(() => aLog.Calls.Count == 1, "own call");
        Assert.Equal(1, a.CurrentRoom!.PlayerCount);
        Assert.Equal([logged], world.Refusals);
        // Lines of a .NET stack trace start with three spaces and "at", so this text would betray
        // a logged exception.
        Assert.DoesNotContain(world.ServiceLog, l => l.Contains("   at "));
        // Up to 500 refused requests and the healthy client's play together may leave one line,
        // not one for each request.
        Assert.Single(world.ServiceLog);
    }

    /// <summary>A refused client whose requests are still coming when the service closes (it floods, and reads only afterwards)
    /// gets the reason, and the service reads on, dropping what comes, until the client answers its close; only then does the
    /// socket close, without a reset. A socket closed under unread requests is reset, and a reset client may lose what it had
    /// received but not yet read: the reason.</summary>
    [Fact]
    public async Task A_refused_client_still_sending_gets_the_reason_and_a_clean_end_of_its_socket()
    {
        // Kept outside the handler so that the test can look at the TCP connection itself, beneath
        // the WebSocket.
        Socket? tcp = null;
        using var invoker = new HttpMessageInvoker(new SocketsHttpHandler
        {
            ConnectCallback = async (context, token) =>
            {
                // Without Nagle's delay the small frames leave as they are written and are not
                // held back to be joined together.
                tcp = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                await tcp.ConnectAsync(context.DnsEndPoint, token);
                // The test reads the socket itself once the WebSocket is closed.
                return new NetworkStream(tcp, ownsSocket: false);
            },
        });
        using var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri($"ws://{world.Address.Authority}{HubNames.Path}"), invoker, CancellationToken.None);
        // The SignalR handshake done by hand: the client names the JSON protocol, and an empty
        // object in reply means it was accepted.
        await SendFrameAsync(socket, """{"protocol":"json","version":1}""");
        Assert.Equal("{}", Assert.Single(await ReadFramesAsync(socket)));
        // Type 1 is an invocation in SignalR's JSON protocol. It carries no invocation id, so the
        // service owes no result for it.
        var request = $$"""{"type":1,"target":"{{HubNames.JoinRoom}}","arguments":["calm"]}""";
        // Nothing is read during these 500 sends, so the reason has to survive in the socket until
        // the client turns to reading.
        for (var i = 0; i < 500; i++)
        {
            await SendFrameAsync(socket, request);
        }

        var read = await ReadFramesAsync(socket, untilClosed: true);
        // Type 7 is SignalR's close message; its text must give the reason.
        Assert.Contains(read, f => f.Contains("\"type\":7", StringComparison.Ordinal) && f.Contains("Say hello first", StringComparison.Ordinal));
        // The service's close frame has arrived and the client has not answered it: the
        // half-closed state the next steps depend on.
        Assert.Equal(WebSocketState.CloseReceived, socket.State);
        // A request the client sends before it answers the close is read and dropped: the service waits for the answer (for
        // some seconds), its side of the socket neither ending nor reset meanwhile; once answered, it ends as a close does.
        await SendFrameAsync(socket, request);
        // Polling for reading turns true on data, on an end of stream and on a reset alike. False
        // after a whole second therefore means the service did none of these.
        Assert.False(tcp!.Poll(TimeSpan.FromSeconds(1), SelectMode.SelectRead),
            "the service ended the socket before the client answered its close");
        // Sends only the client's half of the closing handshake. The service's half is already in,
        // so the state goes directly to Closed.
        await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
        Assert.Equal(WebSocketState.Closed, socket.State);
        tcp.ReceiveTimeout = 10_000;
        // Zero bytes is an orderly end of the stream, whereas a reset would throw. The receive
        // time-out set above keeps this from waiting longer than 10 s.
        Assert.Equal(0, tcp.Receive(new byte[16]));
        // The network stream was told not to own the socket, so the test has to dispose it.
        tcp.Dispose();
        Assert.Equal(["Refused requests before hello from 127.0.0.1."], world.Refusals);
    }

    /// <summary>One SignalR JSON message in a text frame.</summary>
    private static Task SendFrameAsync(WebSocket socket, string json) =>
        socket.SendAsync(System.Text.Encoding.UTF8.GetBytes(json + "\u001e"), WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>The SignalR messages of the next frame the socket receives, or (<paramref name="untilClosed"/>) of every frame
    /// until the service's close.</summary>
    private static async Task<List<string>> ReadFramesAsync(WebSocket socket, bool untilClosed = false)
    {
        var messages = new List<string>();
        // Gathers the text across receives, because a frame longer than the buffer comes in
        // several pieces and is split into messages only at its end.
        var text = new System.Text.StringBuilder();
        var buffer = new byte[4096];
        // One limit of 10 s covers the whole read, not each receive; when it runs out, the receive
        // throws and the test fails.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (true)
        {
            var result = await socket.ReceiveAsync(buffer, limit.Token);
            // The close ends the read in both modes, so a caller that wanted a single frame may
            // get an empty list.
            if (result.MessageType == WebSocketMessageType.Close)
            {
                return messages;
            }
            text.Append(System.Text.Encoding.UTF8.GetString(buffer, 0, result.Count));
            if (result.EndOfMessage)
            {
                // One frame can hold several messages, each ended by the record separator U+001E.
                // The handshake reply, "{}" and a separator, gives the single message "{}".
                messages.AddRange(text.ToString().Split('\u001e', StringSplitOptions.RemoveEmptyEntries));
                text.Clear();
                if (!untilClosed)
                {
                    return messages;
                }
            }
        }
    }

    [Fact]
    public async Task After_its_hello_a_raw_client_is_refused_a_second_hello_and_a_call_of_nothing_and_keeps_its_connection()
    {
        await using var raw = RawConnection();
        await raw.StartAsync();
        var welcome = await raw.InvokeAsync<WelcomeInfo>(HubNames.Hello, MultiplayerDefaults.AppVersion, "us", "raw");
        Assert.NotEmpty(welcome.UserId);
        // A refused second hello fails only that one call: the exception goes to the caller, and
        // the connection has to stay usable for the steps below.
        var e = await Assert.ThrowsAsync<HubException>(() => raw.InvokeAsync<WelcomeInfo>(HubNames.Hello, MultiplayerDefaults.AppVersion, "us", "raw"));
        Assert.Contains("already", e.Message);
        // Both the method name and the payload are null. InvokeAsync waits for the hub method to
        // finish, so an error raised there would surface here.
        await raw.InvokeAsync(HubNames.Call, (byte)0, 0, (string?)null, (byte)1, (byte[]?)null);
        await raw.InvokeAsync(HubNames.Ping);
        Assert.Equal(HubConnectionState.Connected, raw.State);
        Assert.DoesNotContain(world.ServiceLog, l => l.Contains("   at "));
    }

    [Fact]
    public async Task A_hello_of_another_version_is_refused_with_the_reason()
    {
        await using var raw = RawConnection();
        await raw.StartAsync();
        var e = await Assert.ThrowsAsync<HubException>(() => raw.InvokeAsync<WelcomeInfo>(HubNames.Hello, "9.9", "us", "n"));
        // The reason has to name both the version that was offered and the one the service takes.
        Assert.Contains("9.9", e.Message);
        Assert.Contains(MultiplayerDefaults.AppVersion, e.Message);
    }

    /// <summary>A message larger than the service takes ends its connection, however the hub's WebSockets are served; a client
    /// within the limit plays on.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_message_past_the_size_limit_ends_its_connection(bool inlineHubPipes)
    {
        // A world of its own, because the limit is lowered to 32 KiB and the way the hub's pipes
        // run is varied between the two rows.
        await using var small = await SignalRWorld.StartAsync(o =>
        {
            o.MaxMessageBytes = 32 * 1024;
            o.InlineHubPipes = inlineHubPipes;
        });
        await using var raw = small.RawConnection();
        var closed = new TaskCompletionSource<Exception?>(TaskCreationOptions.RunContinuationsAsynchronously);
        raw.Closed += e => { closed.TrySetResult(e); return Task.CompletedTask; };
        await raw.StartAsync();
        await raw.InvokeAsync<WelcomeInfo>(HubNames.Hello, MultiplayerDefaults.AppVersion, "us", "big");
        // 4,096 characters stay well below the 32,768 bytes allowed, so this message must leave
        // the connection open; the 65,536 sent next can't fit.
        await raw.SendAsync(HubNames.SetNickname, new string('n', 4 * 1024));
        Assert.False(closed.Task.IsCompleted);
        await raw.SendAsync(HubNames.SetNickname, new string('n', 64 * 1024));
        // WhenAny returns whichever task ends first, so getting the close itself back means it
        // came before the 5 s delay. It doesn't rethrow an error the close may carry.
        Assert.Same(closed.Task, await Task.WhenAny(closed.Task, Task.Delay(TimeSpan.FromSeconds(5))));

        var (c, _) = small.Connected("fine");
        Assert.True(c.CreateRoom("still", new RoomOptions()));
        small.RunUntil(() => c.InRoom, "room after the big message");
    }

    [Fact]
    public async Task The_embedded_service_starts_only_where_nothing_answers()
    {
        // Null is the answer where a service is already running, so a caller that gets null has
        // nothing to dispose.
        Assert.Null(await EmbeddedService.StartIfNeededAsync(world.Address));

        var free = new Uri($"http://127.0.0.1:{ClosedPort()}");
        // A separate folder, so that the two running services do not share their files.
        var data = Path.Combine(world.DataFolder, "second");
        await using var started = await EmbeddedService.StartIfNeededAsync(free, new ServerOptions { DataFolder = data });
        Assert.NotNull(started);
        Assert.Equal(free.Port, started.Address.Port);
        Assert.True(await ServiceProbe.IsAnsweringAsync(free, TimeSpan.FromSeconds(2)));
    }

    [Fact]
    public async Task Connections_that_never_say_hello_or_go_silent_are_dropped_and_their_room_hears_it_once()
    {
        // With a time-out of 1 s both kinds of quiet connection run out quickly. SignalR's client
        // sends its own keep-alive only every 15 s by default, too late to help them.
        await using var strict = await SignalRWorld.StartAsync(o => o.ClientTimeoutSeconds = 1);
        var (host, hostLog) = strict.NewClient("host", s => s.Regions = strict.RegionMap());
        host.KeepAliveInBackground = 0;
        host.Connect();
        strict.RunUntil(() => host.IsConnectedAndReady, "connected");
        host.CreateRoom("quiet", new RoomOptions());
        strict.RunUntil(() => host.InRoom, "room");

        // Completes the SignalR connection but never says hello, so it can be dropped only as a
        // connection without a session.
        await using var mute = new HubConnectionBuilder().WithUrl(new Uri(strict.Address, HubNames.Path)).Build();
        var muteClosed = new TaskCompletionSource();
        mute.Closed += _ => { muteClosed.TrySetResult(); return Task.CompletedTask; };
        await mute.StartAsync();

        await using var silent = new HubConnectionBuilder().WithUrl(new Uri(strict.Address, HubNames.Path)).Build();
        await silent.StartAsync();
        // This one does say hello and joins the room before it goes quiet, so its drop has to be
        // announced to the host.
        await silent.InvokeAsync<WelcomeInfo>(HubNames.Hello, MultiplayerDefaults.AppVersion, "us", "silent");
        await silent.InvokeAsync(HubNames.JoinRoom, "quiet");
        strict.RunUntil(() => host.CurrentRoom!.PlayerCount == 2, "silent joined");

        await muteClosed.Task.WaitAsync(TimeSpan.FromSeconds(10));
        strict.RunUntil(() => host.CurrentRoom!.PlayerCount == 1, "silent dropped");
        // Gives a second announcement the time to arrive; without this pause the count of one
        // could be read too early.
        strict.Settle();
        // The silent client came in after the host and is actor 2. The host, under the same
        // time-out, must still be connected.
        Assert.Equal(1, hostLog.Count("PlayerLeft:2"));
        Assert.True(host.IsConnectedAndReady);
    }

    [Fact]
    public async Task Command_line_options_set_port_data_folder_and_application_version()
    {
        var data = Path.Combine(world.DataFolder, "cli");
        // Port 0 lets the system choose, so the address to connect to is read back from the
        // running application.
        await using var app = ServiceHost.Build(["--bind", "127.0.0.1", "--port", "0", "--data", data, "--app-version", "7.7"]);
        await app.StartAsync();
        var address = ServiceHost.BoundAddress(app);
        Assert.NotEqual(0, address.Port);

        await using var raw = new HubConnectionBuilder().WithUrl(new Uri(address, HubNames.Path)).Build();
        await raw.StartAsync();
        // With 7.7 set, the default version is the wrong one. The same connection then succeeds
        // with 7.7, so a refused version does not use the connection up.
        await Assert.ThrowsAsync<HubException>(() => raw.InvokeAsync<WelcomeInfo>(HubNames.Hello, MultiplayerDefaults.AppVersion, "us", "n"));
        Assert.NotEmpty((await raw.InvokeAsync<WelcomeInfo>(HubNames.Hello, "7.7", "us", "n")).UserId);

        var services = new GameServices.GameServicesClient(address);
        // Signing in puts the game services to work before the test looks for their database file
        // in the folder given on the command line.
        Assert.NotNull(await services.SignInAsync("Ann", null));
        Assert.True(File.Exists(Path.Combine(data, "gameservices.db")));
        await app.StopAsync();
    }

    [Fact]
    public async Task The_standalone_service_says_in_one_line_that_its_port_is_taken_and_exits_with_status_1()
    {
        // The listener holds the port for as long as the process runs, so the service's own bind
        // has to fail.
        var busy = new TcpListener(IPAddress.Loopback, 0);
        busy.Start();
        try
        {
            var port = ((IPEndPoint)busy.LocalEndpoint).Port;
            // A real process is needed here, because the exit status and the two output streams
            // are what is tested.
            var info = new System.Diagnostics.ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Velmora.Server.dll"), "--port", $"{port}", "--data", Path.Combine(world.DataFolder, "busy") })
            {
                info.ArgumentList.Add(a);
            }
            using var process = System.Diagnostics.Process.Start(info)!;
            // Both streams are read while the process runs. If they were read only after its exit,
            // a child that filled one of the pipes would block and never end.
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));

            Assert.Equal(1, process.ExitCode);
            Assert.Equal("", (await output).Trim());
            var line = Assert.Single((await error).Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains($"127.0.0.1:{port}", line);
            Assert.Contains("address already in use", line);
            // Shows the order of the start: the bind comes before anything is written, so a failed
            // start leaves no folder.
            Assert.False(Directory.Exists(Path.Combine(world.DataFolder, "busy")), "a service that could not bind made its data folder");
        }
        finally
        {
            busy.Stop();
        }
    }

    /// <summary>
    /// Status 0 belongs to help, which goes to the output, and 2 to a command line that doesn't
    /// fit, which goes to the error stream. The port row uses 65536, one past the highest port, to
    /// check the edge.
    /// </summary>
    public static TheoryData<string[], int, string> CommandLines => new()
    {
        { ["--help"], 0, "--port N" },
        { ["-h"], 0, "--Velmora:NAME VALUE" },
        { ["--frobnicate"], 2, "unknown option --frobnicate" },
        { ["--port", "0", "--verbose"], 2, "unknown option --verbose" },
        { ["--port"], 2, "--port needs a value" },
        { ["--port", "abc"], 2, "--port takes a whole number, not 'abc'" },
        { ["--port", "65536"], 2, "from 0 to 65535" },
        { ["--bind", "localhost"], 2, "--bind takes an IP address" },
        { ["--app-version", ""], 2, "--app-version takes a value" },
        { ["--Velmora:NoSuchSetting", "1"], 2, "unknown setting NoSuchSetting" },
        { ["--Velmora:MaxConnectionsPerSource", "many"], 2, "takes a whole number" },
        { ["--Velmora:ShareSerialization", "maybe"], 2, "takes true or false" },
        { ["--Velmora:Regions", "us"], 2, "is a list" },
    };

    /// <summary><c>--help</c> prints the options and starts nothing; an unknown option or a value that does not fit is refused in
    /// one line with status 2, before anything starts.</summary>
    [Theory]
    [MemberData(nameof(CommandLines))]
    public async Task The_standalone_service_explains_its_options_and_refuses_unknown_ones_and_bad_values(string[] args, int status, string says)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // Called inside the test process with writers in place of the console, so the rows need no
        // process of their own. No row here gets as far as starting a service.
        Assert.Equal(status, await ServerProgram.RunAsync(args, output, error));
        if (status == 0)
        {
            Assert.Contains(says, output.ToString());
            Assert.Equal("", error.ToString());
        }
        else
        {
            Assert.Equal("", output.ToString());
            var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains(says, line);
            // Each refusal also points to the help, in the same single line.
            Assert.Contains("--help", line);
        }
    }

    /// <summary>A bind that fails for any reason is told in one line naming the address and what is wrong, with status 1, and
    /// the service makes no data folder and touches no database before it.</summary>
    [Theory]
    [InlineData("an address not on this machine")]
    [InlineData("a privileged port")]
    public async Task A_service_that_cannot_bind_says_why_in_one_line_with_status_1_and_touches_no_database(string failure)
    {
        // A new random path, so a folder found there afterwards can only have been made by the run
        // under test.
        var data = Path.Combine(Path.GetTempPath(), "velmora-tests", Guid.NewGuid().ToString("N"), "data");
        // The first case asks for an address this machine does not have. The second asks for port
        // 1, which Linux by default keeps for privileged users, and so must not run as root.
        var (status, output, error) = failure == "an address not on this machine"
            // An address of the documentation range, never assigned to a machine.
            ? await RunInProcess("--bind", "192.0.2.10", "--port", "0", "--data", data)
            : await RunUnprivileged("--port", "1", "--data", data);

        Assert.Equal(1, status);
        Assert.Equal("", output.Trim());
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The line names the address and port as they were asked for, so the first case shows port
        // 0; the colon after it leads into the explanation.
        Assert.Contains(failure == "a privileged port" ? "127.0.0.1:1:" : "192.0.2.10:0:", line);
        Assert.Contains(failure == "a privileged port" ? "needs privileges" : "not one of this machine's", line);
        Assert.False(Directory.Exists(data), "a service that could not bind made its data folder");
    }

    private static async Task<(int Status, string Output, string Error)> RunInProcess(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var status = await ServerProgram.RunAsync(args, output, error);
        return (status, output.ToString(), error.ToString());
    }

    /// <summary>Runs the service as a user without privileges: in this process when the tests run as such a user, else (as root)
    /// in a process of its own run as "nobody".</summary>
    private static async Task<(int Status, string Output, string Error)> RunUnprivileged(params string[] args)
    {
        // Only root on Linux has to give up its privileges; in the other cases the current process
        // is used as it is.
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root")
        {
            return await RunInProcess(args);
        }
        var home = Path.Combine(Path.GetTempPath(), "velmora-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(home);
        // 0x1FF is nine set bits: read, write and execute for owner, group and others, or 777 in
        // octal. The folder is made by root but used by another user, who could not write to it
        // otherwise.
        File.SetUnixFileMode(home, (UnixFileMode)0x1FF);
        var info = new System.Diagnostics.ProcessStartInfo("setpriv") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", "dotnet", Path.Combine(AppContext.BaseDirectory, "Velmora.Server.dll") }.Concat(args))
        {
            info.ArgumentList.Add(a);
        }
        // The child inherits root's environment, so both variables are pointed at a folder that
        // the unprivileged user can write to.
        info.Environment["HOME"] = home;
        info.Environment["DOTNET_CLI_HOME"] = home;
        using var process = System.Diagnostics.Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        // Waits for the exit before the home folder is deleted, as the process may use it until
        // then.
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        Directory.Delete(home, recursive: true);
        return (process.ExitCode, await output, await error);
    }

    /// <summary>Whether the service closes this connection within the time: true when a read ends.</summary>
    private static async Task<bool> IsClosedWithin(Socket socket, TimeSpan time)
    {
        // The time limit is a token that cancels the pending read; a cancelled read counts as
        // still open.
        using var limit = new CancellationTokenSource(time);
        return await ClosedBefore(socket, limit.Token);
    }

    private static async Task<Socket> OpenSocket(Uri address, string? source = null)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Binding to a chosen loopback address, with any port, makes the service see that address
        // as the source. This is how one machine plays several clients.
        if (source is not null)
        {
            socket.Bind(new IPEndPoint(IPAddress.Parse(source), 0));
        }
        await socket.ConnectAsync(IPAddress.Loopback, address.Port);
        return socket;
    }

    /// <summary>Connections that send nothing, or have not said hello yet, from one address are held to a small budget: past it
    /// they are closed at once and logged once; other addresses play on, and a connection that said hello no longer counts.</summary>
    [Fact]
    public async Task Connections_of_one_address_that_have_not_said_hello_are_held_to_a_small_budget_while_other_addresses_play_on()
    {
        // The long header time-out keeps the silent connections alive, so within this test only
        // the budget of three can close one.
        await using var strict = await SignalRWorld.StartAsync(o =>
        {
            o.MaxUngreetedPerSource = 3;
            o.HeaderTimeoutSeconds = 300;
        });
        const string greedy = "127.0.0.3";
        var silent = new List<Socket>();
        try
        {
            // These three use up the whole budget of the address and stay open until one of them
            // is given up on purpose.
            for (var i = 0; i < 3; i++) silent.Add(await OpenSocket(strict.Address, greedy));
            // A connect completes before the service has taken the connection up: let it take up these three first.
            foreach (var s in silent) Assert.False(await IsClosedWithin(s, TimeSpan.FromMilliseconds(300)));
            // Each extra connection is tried and disposed before the next, so all 20 meet a budget
            // that is already full.
            for (var i = 0; i < 20; i++)
            {
                using var extra = await OpenSocket(strict.Address, greedy);
                Assert.True(await IsClosedWithin(extra, TimeSpan.FromSeconds(5)), "a connection past the budget was kept");
            }
            var (refused, refusedLog) = strict.NewClient("refused", source: greedy);
            refused.Connect();
            strict.RunUntil(() => refusedLog.Disconnects.Count == 1, "a WebSocket before its hello counts too");
            // Turned away before it was ever connected, the client reports a failed connect and
            // not a lost connection.
            Assert.Equal(DisconnectCause.ConnectFailed, refusedLog.Disconnects[0].Cause);

            // The budget is counted for each address, so a neighbour is served while the first
            // address is still at its limit.
            var (honest, _) = strict.Connected("honest", source: "127.0.0.4");
            honest.CreateRoom("open", new RoomOptions());
            strict.RunUntil(() => honest.InRoom, "the other address plays");

            // Gives back one of the three places. The service notices that only a little later,
            // which is why the connect below is repeated.
            silent[0].Dispose();
            var (greeted, greetedLog) = strict.NewClient("greeted", source: greedy);
            for (var attempt = 0; !greeted.IsConnectedAndReady; attempt++)
            {
                Assert.True(attempt < 20, "the freed place was not taken again");
                greeted.Connect();
                // Each failed try adds one disconnect, so more disconnects than the attempt's
                // number means this try has its outcome; at attempt 0 the wait is for the first
                // one.
                strict.RunUntil(() => greeted.IsConnectedAndReady || greetedLog.Disconnects.Count > attempt, "an outcome");
            }
            // Said hello, it leaves the budget to connections that have not.
            silent[0] = await OpenSocket(strict.Address, greedy);
            // With the other two still silent, this is the third connection that has not said
            // hello. It fits only if the greeted client no longer counts.
            Assert.False(await IsClosedWithin(silent[0], TimeSpan.FromMilliseconds(500)));
            Assert.Single(strict.Refusals, l => l.StartsWith($"Refused a connection from {greedy}") && l.Contains("not said hello"));
            // Twenty-one refused connections: one line in all of the service's log.
            Assert.Single(strict.ServiceLog);
        }
        finally
        {
            foreach (var s in silent) s.Dispose();
        }
    }

    [Fact]
    public async Task A_connection_that_sends_no_request_is_closed_after_the_header_time_out()
    {
        await using var strict = await SignalRWorld.StartAsync(o => o.HeaderTimeoutSeconds = 1);
        using var silent = await OpenSocket(strict.Address);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Assert.True(await IsClosedWithin(silent, TimeSpan.FromSeconds(30)), "the silent connection is still open");
        // The lower bound shows that the connection was given time and not closed on arrival; the
        // wide upper one leaves slack for a slow machine.
        Assert.InRange(watch.Elapsed.TotalSeconds, 0.5, 30);
    }

    [Fact]
    public async Task Connections_beyond_the_cap_are_closed_at_once_and_a_place_that_frees_up_is_taken_again()
    {
        // Silent connections outlast the header time-out here, so only the cap can close one.
        await using var capped = await SignalRWorld.StartAsync(o =>
        {
            o.MaxConnections = 2;
            o.HeaderTimeoutSeconds = 300;
        });
        var sockets = new List<Socket>();
        try
        {
            for (var i = 0; i < 3; i++) sockets.Add(await OpenSocket(capped.Address));
            // Which of the three goes depends on the order in which the service takes them up; one goes at once.
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            // All watches share one token, so a single cancel ends the ones whose sockets are
            // still open, and these return false.
            var watches = sockets.Select(s => ClosedBefore(s, stop.Token)).ToList();
            // The first await gives the watch that finished first, the second its result: true if
            // the service closed that socket, false if the 10 s ran out.
            Assert.True(await await Task.WhenAny(watches), "every connection beyond the cap was kept");
            // A second wrongful close would show within this pause; after it the remaining watches
            // are stopped.
            await Task.Delay(200);
            await stop.CancelAsync();
            var closed = await Task.WhenAll(watches);
            Assert.Equal(1, closed.Count(c => c));

            // Finds the first socket the service kept and closes it, which brings the connections
            // from the cap of two down to one.
            sockets[Array.IndexOf(closed, false)].Close();
            using var http = new HttpClient();
            // Tries for up to 50 pauses of 100 ms, about 5 s. After that the filter no longer
            // matches, and the exception fails the test.
            for (var attempt = 0; ; attempt++)
            {
                try
                {
                    Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(new Uri(capped.Address, "/health"))).StatusCode);
                    break;
                }
                catch (HttpRequestException) when (attempt < 50)
                {
                    // The service notices the closed connection a moment later.
                    await Task.Delay(100);
                }
            }
        }
        finally
        {
            foreach (var s in sockets) s.Dispose();
        }
    }

    /// <summary>True once the other side has closed the connection, false when the token fires first.</summary>
    private static async Task<bool> ClosedBefore(Socket socket, CancellationToken stop)
    {
        try
        {
            var buffer = new byte[1024];
            // Whatever the service sends is read and thrown away; only a read of zero bytes, the
            // end of the stream, leaves the loop.
            while (await socket.ReceiveAsync(buffer, stop) > 0)
            {
            }
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
        catch (SocketException)
        {
            // A reset ends the connection just as an orderly close does, so it counts as closed
            // too.
            return true;
        }
    }

    [Fact]
    public void Addresses_on_this_machine_are_recognised()
    {
        // The loopback address is recognised in its IPv4 form, by name and in its IPv6 form, while
        // an address from the documentation range is not.
        Assert.True(ServiceProbe.IsOnThisMachine(new Uri("http://127.0.0.1:5290")));
        Assert.True(ServiceProbe.IsOnThisMachine(new Uri("http://localhost:5290")));
        Assert.True(ServiceProbe.IsOnThisMachine(new Uri("http://[::1]:5290")));
        Assert.False(ServiceProbe.IsOnThisMachine(new Uri("http://192.0.2.10:5290")));
    }

    /// <summary>
    /// The lower-case folder wins whenever it exists and also when nothing does. The capitalised
    /// one is chosen only if it is there alone; a bare "velmora" folder without "server" in it
    /// still leads to the lower-case path. The two names differ only in case, so the rows need a
    /// file system that tells them apart.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "velmora/server")]
    [InlineData(new[] { "Velmora/server" }, "Velmora/server")]
    [InlineData(new[] { "Velmora/server", "velmora/server" }, "velmora/server")]
    [InlineData(new[] { "velmora" }, "velmora/server")]
    public void The_data_folder_is_velmora_server_unless_an_earlier_install_kept_its_files_under_Velmora(string[] existing, string expected)
    {
        // A temporary folder plays the user's data folder, so the result depends only on the
        // folders a row creates.
        var userData = Directory.CreateTempSubdirectory("velmora-userdata-").FullName;
        try
        {
            foreach (var folder in existing) Directory.CreateDirectory(Path.Combine(userData, folder));
            Assert.Equal(Path.Combine(userData, expected), ServerOptions.DefaultDataFolder(userData));
        }
        finally
        {
            Directory.Delete(userData, recursive: true);
        }
    }
}
