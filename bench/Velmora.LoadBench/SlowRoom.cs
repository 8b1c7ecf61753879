using System.Diagnostics;
using Microsoft.AspNetCore.SignalR.Client;
using Velmora.Multiplayer;
using Velmora.Multiplayer.Protocol;
using Velmora.Multiplayer.Transports;

namespace Velmora.LoadBench;

/// <summary>The slow-reader mode: a room of its own beside the workload, with one client that never reads (a small receive
/// buffer, a ping each second) and one that floods the room with big calls and big nicknames, as an attacker would.</summary>
internal sealed class SlowRoom(BenchOptions options)
{
    public const string RoomName = "slow-room";
    private readonly HoldableReading holding = new();
    private readonly TaskCompletionSource readerJoined = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource flooderJoined = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private HubConnection? flooder;
    private HubConnection? reader;
    private long droppedAt;

    /// <summary>Bytes the flooder sent towards the reader.</summary>
    public long FloodBytes { get; private set; }

    /// <summary>When the flooder's own connection ended (it reads its own nicknames back, and may fall behind too); null if it did not.</summary>
    public TimeSpan? FlooderLostAfter { get; private set; }

    /// <summary>When the service dropped the reader, as seen by the flooder (its departure); null while it is in the room.</summary>
    public TimeSpan? DroppedAfter(long since)
    {
        var at = Interlocked.Read(ref droppedAt);
        return at == 0 ? null : Stopwatch.GetElapsedTime(since, at);
    }

    public async Task StartAsync(Uri address)
    {
        var transport = new SignalRTransportOptions { UseMessagePack = options.MessagePack };
        flooder = SignalRTransport.BuildConnection(address, transport);
        flooder.On<RoomSnapshot>(HubNames.OnJoinedRoom, _ => flooderJoined.TrySetResult());
        flooder.On<int, int>(HubNames.OnPlayerLeft, (_, _) => Interlocked.CompareExchange(ref droppedAt, Stopwatch.GetTimestamp(), 0));
        flooder.On<int, string>(HubNames.OnPlayerUpdated, (_, _) => { });
        await flooder.StartAsync();
        await flooder.InvokeAsync<WelcomeInfo>(HubNames.Hello, MultiplayerDefaults.AppVersion, "us", "flooder");
        await flooder.SendAsync(HubNames.CreateRoom, RoomName, 2, false, true, true);
        await flooderJoined.Task.WaitAsync(TimeSpan.FromSeconds(30));

        // The reader waits for the service far longer than usual: it reads nothing, so it hears nothing.
        reader = SignalRTransport.BuildConnection(address, transport with { ServerTimeout = TimeSpan.FromHours(1), WebSocketFactory = holding.OpenAsync });
        reader.On<RoomSnapshot>(HubNames.OnJoinedRoom, _ => readerJoined.TrySetResult());
        reader.On<int, string, string, byte, byte[]>(HubNames.OnCall, (_, _, _, _, _) => { });
        reader.On<int, string>(HubNames.OnPlayerUpdated, (_, _) => { });
        await reader.StartAsync();
        await reader.InvokeAsync<WelcomeInfo>(HubNames.Hello, MultiplayerDefaults.AppVersion, "us", "reader");
        await reader.SendAsync(HubNames.JoinRoom, RoomName);
        await readerJoined.Task.WaitAsync(TimeSpan.FromSeconds(30));
        if (!options.SlowReaderReads)
        {
            holding.Hold();
        }
    }

    /// <summary>Until the end: the reader pings each second, the flooder sends a big call to the others and a big nickname in
    /// turn, <see cref="BenchOptions.FloodRate"/> of them a second.</summary>
    public async Task RunAsync(long endTicks, CancellationToken stop)
    {
        var pings = PingAsync(endTicks, stop);
        var payload = new byte[options.FloodBytes];
        var nickname = new string('n', MultiplayerDefaults.MaxNicknameLength - 100);
        var period = Stopwatch.Frequency / Math.Max(1, options.FloodRate);
        var started = Stopwatch.GetTimestamp();
        var target = started;
        try
        {
            for (var i = 0; target < endTicks && !stop.IsCancellationRequested; i++, target += period)
            {
                var wait = target - Stopwatch.GetTimestamp();
                if (wait > 0)
                {
                    await Task.Delay(TimeSpan.FromSeconds((double)wait / Stopwatch.Frequency), stop);
                }
                if (i % 2 == 0)
                {
                    await flooder!.SendAsync(HubNames.Call, (byte)RpcTarget.Others, 0, "Flood", (byte)RpcKind.Bytes, payload, stop);
                    FloodBytes += payload.Length;
                }
                else
                {
                    await flooder!.SendAsync(HubNames.SetNickname, nickname + (char)('a' + i % 26), stop);
                    FloodBytes += nickname.Length + 1;
                }
            }
        }
        catch (InvalidOperationException)
        {
            // The service dropped the flooder as well.
            FlooderLostAfter = Stopwatch.GetElapsedTime(started);
        }
        await pings;
    }

    private async Task PingAsync(long endTicks, CancellationToken stop)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1));
        try
        {
            while (Stopwatch.GetTimestamp() < endTicks && await timer.WaitForNextTickAsync(stop))
            {
                await reader!.SendAsync(HubNames.Ping, stop).WaitAsync(TimeSpan.FromSeconds(1), stop);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or TimeoutException or InvalidOperationException)
        {
            // Once dropped, the reader cannot ping any more.
        }
    }

    public async Task CloseAsync()
    {
        holding.Release();
        foreach (var hub in new[] { reader, flooder })
        {
            if (hub is not null)
            {
                try
                {
                    await hub.DisposeAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(5));
                }
                catch (Exception e) when (e is TimeoutException or InvalidOperationException or System.Net.WebSockets.WebSocketException)
                {
                }
            }
        }
    }
}
