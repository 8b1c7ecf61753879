using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Http.Connections.Client;

namespace Velmora.Multiplayer.Transports;

/// <summary>Opens the WebSocket of a hub connection on a socket of its own making: bound to a given local address (on
/// loopback, any of 127.0.0.0/8, so that tests and benchmarks can be several source addresses on one machine), with a given
/// receive buffer, its stream wrapped. Set <see cref="OpenAsync"/> as the connection's WebSocket factory.</summary>
internal sealed class WebSocketOpener
{
    /// <summary>The address the socket is bound to before it connects; the system's choice when null.</summary>
    public IPAddress? LocalAddress { get; init; }

    /// <summary>Receive buffer of the socket in bytes; the system's default when 0.</summary>
    public int ReceiveBufferBytes { get; init; }

    /// <summary>Wraps the socket's stream.</summary>
    public Func<Stream, Stream>? Wrap { get; init; }

    public async ValueTask<WebSocket> OpenAsync(WebSocketConnectionContext context, CancellationToken cancellationToken)
    {
        var handler = new SocketsHttpHandler
        {
            UseProxy = false,
            ConnectCallback = async (c, ct) =>
            {
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    if (ReceiveBufferBytes > 0)
                    {
                        socket.ReceiveBufferSize = ReceiveBufferBytes;
                    }
                    if (LocalAddress is { } local)
                    {
                        socket.Bind(new IPEndPoint(local, 0));
                    }
                    await socket.ConnectAsync(c.DnsEndPoint, ct).ConfigureAwait(false);
                    Stream stream = new NetworkStream(socket, ownsSocket: true);
                    return Wrap is null ? stream : Wrap(stream);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        var address = new UriBuilder(context.Uri) { Scheme = context.Uri.Scheme == Uri.UriSchemeHttps ? "wss" : context.Uri.Scheme == Uri.UriSchemeHttp ? "ws" : context.Uri.Scheme }.Uri;
        var webSocket = new ClientWebSocket();
        try
        {
            await webSocket.ConnectAsync(address, new HttpMessageInvoker(handler), cancellationToken).ConfigureAwait(false);
            return webSocket;
        }
        catch
        {
            webSocket.Dispose();
            throw;
        }
    }
}
