using System.Net;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Http.Connections.Client;

namespace Velmora.Multiplayer.Transports;

/// <summary>Opens the WebSocket of a hub connection whose reading can be held: its socket has a small receive buffer and,
/// while held, nothing is read from it, so that what the service sends piles up on the service's side as it does for a client
/// that stops reading. Set <see cref="OpenAsync"/> as the connection's WebSocket factory. For the tests and the load benchmark.</summary>
internal sealed class HoldableReading
{
    private readonly Lock gate = new();
    private TaskCompletionSource? held;

    /// <summary>Receive buffer of the socket, in bytes: small, so that the operating system takes little in the client's place.</summary>
    public int ReceiveBufferBytes { get; init; } = 4096;

    /// <summary>From now on nothing more is read.</summary>
    public void Hold()
    {
        lock (gate)
        {
            held ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }
    }

    /// <summary>Reading goes on.</summary>
    public void Release()
    {
        TaskCompletionSource? was;
        lock (gate)
        {
            was = held;
            held = null;
        }
        was?.TrySetResult();
    }

    private Task WhileHeld()
    {
        lock (gate)
        {
            return held?.Task ?? Task.CompletedTask;
        }
    }

    /// <summary>The address the socket is bound to; the system's choice when null.</summary>
    public IPAddress? LocalAddress { get; init; }

    public ValueTask<WebSocket> OpenAsync(WebSocketConnectionContext context, CancellationToken cancellationToken) =>
        new WebSocketOpener { LocalAddress = LocalAddress, ReceiveBufferBytes = ReceiveBufferBytes, Wrap = s => new HeldStream(s, this) }
            .OpenAsync(context, cancellationToken);

    /// <summary>The socket's stream, whose reads wait while reading is held.</summary>
    private sealed class HeldStream(Stream inner, HoldableReading owner) : Stream
    {
        public override bool CanRead => true;
        public override bool CanWrite => true;
        public override bool CanSeek => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            await owner.WhileHeld().WaitAsync(cancellationToken).ConfigureAwait(false);
            return await inner.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);
        }

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer, offset, count).GetAwaiter().GetResult();

        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) => inner.WriteAsync(buffer, cancellationToken);

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) => inner.WriteAsync(buffer, offset, count, cancellationToken);

        public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);

        public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

        public override void Flush() => inner.Flush();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                inner.Dispose();
            }
            base.Dispose(disposing);
        }
    }
}
