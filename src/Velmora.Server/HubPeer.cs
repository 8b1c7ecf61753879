using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using Velmora.Multiplayer;
using Velmora.Multiplayer.Protocol;
using Velmora.Multiplayer.Service;

namespace Velmora.Server;

/// <summary>A session's end of its hub connection. Events go out in the order the room logic sends them: one write at a time,
/// the next ones waiting in a backlog behind it. With direct writes the sender writes at once when nothing is in flight (saving a
/// hand-over to another thread); otherwise a thread-pool item writes. A client that lets its backlog pass the limits (it does not
/// read, or reads too slowly for its room's traffic) is dropped: what waited is released at once, the service is asked to close
/// its session, and the connection is closed with a reason naming the cause, which the client reads if it reads again.</summary>
internal sealed class HubPeer : IPeer
{
    private readonly HubConnectionContext connection;
    private readonly bool shareSerialization;
    private readonly bool directWrites;
    private readonly Func<long> now;
    private readonly TimeSpan closeGrace;
    private readonly Backlog<SerializedHubMessage> backlog;
    private readonly Lock gate = new();
    private bool writing;
    private State state;
    private SerializedHubMessage? closeMessage;

    public HubPeer(HubConnectionContext connection, bool shareSerialization, bool directWrites, BacklogLimits limits, Func<long> now)
    {
        this.connection = connection;
        this.shareSerialization = shareSerialization;
        this.directWrites = directWrites;
        this.now = now;
        closeGrace = limits.MaxAge;
        backlog = new Backlog<SerializedHubMessage>(limits);
    }

    private enum State
    {
        Open,

        /// <summary>Dropped: only <see cref="closeMessage"/> is still to be written.</summary>
        Closing,

        Closed,
    }

    /// <summary>Called once when the client is dropped for falling behind, from inside <see cref="Send"/>.</summary>
    public Action? FellBehind { get; set; }

    public void Send(ServerEvent message)
    {
        SerializedHubMessage? encoded;
        if (shareSerialization)
        {
            encoded = message.Encoded as SerializedHubMessage ?? Encode(message);
            message.Encoded = encoded;
        }
        else
        {
            encoded = Encode(message);
        }
        lock (gate)
        {
            if (state != State.Open)
            {
                return;
            }
            if (writing)
            {
                // The write measures the same serialization; it is cached in the message.
                if (backlog.TryAdd(encoded, encoded.GetSerializedMessage(connection.Protocol).Length, now()))
                {
                    return;
                }
                // A write is in flight, so the reason follows it.
                DropLocked(HubNames.CloseReason(DisconnectCause.FellBehind, MultiplayerService.FellBehindReason));
                encoded = null;
            }
            else
            {
                writing = true;
            }
        }
        if (encoded is null)
        {
            FellBehind?.Invoke();
            AbortAfterGrace();
        }
        else if (directWrites)
        {
            WriteFrom(encoded);
        }
        else
        {
            ThreadPool.UnsafeQueueUserWorkItem(static s => s.Peer.WriteFrom(s.First), (Peer: this, First: encoded), preferLocal: false);
        }
    }

    /// <summary>Ends the connection. A client that stopped answering is cut at once; any other is told the cause and the
    /// reason first (after the write in flight, with what waited released), and cut after a grace.</summary>
    public void Close(DisconnectCause cause, string reason)
    {
        if (cause == DisconnectCause.ConnectionLost)
        {
            connection.Abort();
            return;
        }
        SerializedHubMessage? write;
        lock (gate)
        {
            if (state != State.Open)
            {
                return;
            }
            write = DropLocked(HubNames.CloseReason(cause, reason));
        }
        AbortAfterGrace();
        if (write is not null)
        {
            WriteFrom(write);
        }
    }

    public bool IsFarBehind(long time)
    {
        lock (gate)
        {
            return state == State.Open && backlog.IsTooOld(time);
        }
    }

    /// <summary>The connection has ended: nothing more is written.</summary>
    public void Complete()
    {
        lock (gate)
        {
            state = State.Closed;
            closeMessage = null;
            backlog.Release();
        }
    }

    /// <summary>Releases the backlog and leaves only the closing reason to write; returns it when no write is in flight
    /// (the caller writes it), else null (the write in flight is followed by it).</summary>
    private SerializedHubMessage? DropLocked(string reason)
    {
        state = State.Closing;
        backlog.Release();
        closeMessage = new SerializedHubMessage(new CloseMessage(reason));
        if (writing)
        {
            return null;
        }
        writing = true;
        var message = closeMessage;
        closeMessage = null;
        return message;
    }

    /// <summary>A dropped client gets a while to read the reason; after it the connection is cut whatever it did.</summary>
    private void AbortAfterGrace() =>
        _ = Task.Delay(closeGrace).ContinueWith(static (_, c) => ((HubConnectionContext)c!).Abort(), connection, TaskScheduler.Default);

    private static SerializedHubMessage Encode(ServerEvent message)
    {
        var (method, args) = WireFormat.Encode(message);
        return new SerializedHubMessage(new InvocationMessage(method, args));
    }

    /// <summary>Writes this message and then whatever waited, until a write has to wait or nothing is left.</summary>
    private void WriteFrom(SerializedHubMessage message)
    {
        while (true)
        {
            ValueTask pending;
            try
            {
                pending = connection.WriteAsync(message, connection.ConnectionAborted);
                if (pending.IsCompletedSuccessfully)
                {
                    pending.GetAwaiter().GetResult();
                }
            }
            catch (Exception)
            {
                Complete();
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
        catch (Exception)
        {
            Complete();
            return;
        }
        if (TryNext(out var next))
        {
            WriteFrom(next);
        }
    }

    private bool TryNext(out SerializedHubMessage next)
    {
        lock (gate)
        {
            if (state == State.Open && backlog.TryTake(out next!))
            {
                return true;
            }
            if (state == State.Closing && closeMessage is { } last)
            {
                closeMessage = null;
                next = last;
                return true;
            }
            writing = false;
            next = null!;
            return false;
        }
    }
}
