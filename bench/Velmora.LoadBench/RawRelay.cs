using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;

namespace Velmora.LoadBench;

/// <summary>The least a room relay over WebSockets can do, to measure the service against: a listener of its own (no web
/// framework), the WebSocket upgrade answered by hand, and each binary message relayed to every member of the sender's room,
/// the sender included, in one order per room. The room is named in the request path (<c>/relay?room=N</c>). Like the
/// service, it writes a message on the thread that received it when the member's socket is idle, and otherwise queues it
/// behind the send in flight. It keeps no limits, ids, pings or anything else: it is a yardstick, run as
/// <c>raw-relay</c> in a process of its own.</summary>
internal static class RawRelay
{
    private const string Guid = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11";
    private const int MaxMessage = 64 * 1024;
    private const int FirstBuffer = 4 * 1024;
    private static readonly Dictionary<string, List<Member>> Rooms = new(StringComparer.Ordinal);

    public static async Task<int> RunAsync()
    {
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(4096);
        Console.WriteLine($"raw relay listening on http://127.0.0.1:{((IPEndPoint)listener.LocalEndPoint!).Port}/");
        while (true)
        {
            var socket = await listener.AcceptAsync();
            _ = Task.Run(() => ServeAsync(socket));
        }
    }

    private static async Task ServeAsync(Socket socket)
    {
        socket.NoDelay = true;
        await using var stream = new NetworkStream(socket, ownsSocket: true);
        string room;
        try
        {
            room = await UpgradeAsync(stream);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or SocketException)
        {
            return;
        }
        using var webSocket = WebSocket.CreateFromStream(stream, new WebSocketCreationOptions { IsServer = true, KeepAliveInterval = TimeSpan.Zero });
        var member = new Member(webSocket);
        List<Member> members;
        lock (Rooms)
        {
            if (!Rooms.TryGetValue(room, out members!))
            {
                Rooms[room] = members = [];
            }
        }
        lock (members)
        {
            members.Add(member);
        }
        // A small buffer, grown for a bigger message, as the service's own buffers are.
        var buffer = new byte[FirstBuffer];
        try
        {
            while (true)
            {
                var length = 0;
                ValueWebSocketReceiveResult result;
                while (true)
                {
                    result = await webSocket.ReceiveAsync(buffer.AsMemory(length), CancellationToken.None);
                    length += result.Count;
                    if (result.EndOfMessage || length == MaxMessage)
                    {
                        break;
                    }
                    if (length == buffer.Length)
                    {
                        Array.Resize(ref buffer, Math.Min(MaxMessage, buffer.Length * 2));
                    }
                }
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    break;
                }
                var message = buffer.AsSpan(0, length).ToArray();
                lock (members)
                {
                    foreach (var m in members)
                    {
                        m.Send(message);
                    }
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException)
        {
        }
        finally
        {
            lock (members)
            {
                members.Remove(member);
            }
            member.Close();
        }
    }

    /// <summary>Reads the upgrade request and answers it; gives the room it names.</summary>
    private static async Task<string> UpgradeAsync(NetworkStream stream)
    {
        var request = new byte[4096];
        var length = 0;
        while (length < 4 || !request.AsSpan(0, length).EndsWith("\r\n\r\n"u8))
        {
            var read = length < request.Length ? await stream.ReadAsync(request.AsMemory(length)) : 0;
            if (read == 0)
            {
                throw new InvalidDataException("The request ended before its headers did.");
            }
            length += read;
        }
        var lines = Encoding.ASCII.GetString(request, 0, length).Split("\r\n");
        var target = lines[0].Split(' ')[1];
        var room = target[(target.IndexOf("room=", StringComparison.Ordinal) + 5)..];
        var key = lines.Select(l => l.Split(':', 2)).FirstOrDefault(p => p.Length == 2 && p[0].Trim().Equals("Sec-WebSocket-Key", StringComparison.OrdinalIgnoreCase))?[1].Trim()
            ?? throw new InvalidDataException("No WebSocket key.");
        var accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + Guid)));
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: {accept}\r\n\r\n"));
        return room;
    }

    /// <summary>One member's socket: one send at a time, the next ones waiting behind it in order.</summary>
    private sealed class Member(WebSocket webSocket)
    {
        private readonly Lock gate = new();
        private readonly Queue<byte[]> waiting = new();
        private bool sending;
        private bool closed;

        public void Send(byte[] message)
        {
            lock (gate)
            {
                if (closed)
                {
                    return;
                }
                if (sending)
                {
                    waiting.Enqueue(message);
                    return;
                }
                sending = true;
            }
            SendFrom(message);
        }

        public void Close()
        {
            lock (gate)
            {
                closed = true;
                waiting.Clear();
            }
        }

        private void SendFrom(byte[] message)
        {
            while (true)
            {
                ValueTask pending;
                try
                {
                    pending = webSocket.SendAsync(message.AsMemory(), WebSocketMessageType.Binary, endOfMessage: true, CancellationToken.None);
                    if (pending.IsCompleted)
                    {
                        pending.GetAwaiter().GetResult();
                    }
                }
                catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException)
                {
                    Close();
                    return;
                }
                if (!pending.IsCompleted)
                {
                    _ = ContinueAfter(pending);
                    return;
                }
                if (!TryNext(out message))
                {
                    return;
                }
            }
        }

        private async Task ContinueAfter(ValueTask pending)
        {
            try
            {
                await pending.ConfigureAwait(false);
            }
            catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException)
            {
                Close();
                return;
            }
            if (TryNext(out var next))
            {
                SendFrom(next);
            }
        }

        private bool TryNext(out byte[] next)
        {
            lock (gate)
            {
                if (!closed && waiting.TryDequeue(out next!))
                {
                    return true;
                }
                sending = false;
                next = null!;
                return false;
            }
        }
    }
}
