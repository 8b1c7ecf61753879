using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Connections;
using Velmora.Multiplayer.Service;

namespace Velmora.Server;

/// <summary>Counts every connection the service accepts, from its opening to its end, against the service's cap and the caps
/// of its source address (see <see cref="SourceTable"/>); a connection past a cap is closed at once, before it can send
/// anything, and the refusal is logged once per cause and source. WebSockets count like any other connection.</summary>
internal sealed class ConnectionGate(MultiplayerService service, long maxConnections)
{
    private readonly ConcurrentDictionary<string, Admission> admissions = new(StringComparer.Ordinal);
    private long open;

    /// <summary>The admission of the connection of this id (the transport's connection id, as HTTP requests see it).</summary>
    public Admission? Find(string connectionId) => admissions.GetValueOrDefault(connectionId);

    public ConnectionDelegate Use(ConnectionDelegate next) => async connection =>
    {
        var source = SourceAddress.Of((connection.RemoteEndPoint as IPEndPoint)?.Address);
        if (Interlocked.Increment(ref open) > maxConnections)
        {
            Interlocked.Decrement(ref open);
            service.Refusals.Note("Refused a connection", source, $"the service holds {maxConnections} connections, the most it takes.");
            return;
        }
        try
        {
            if (service.Admit(source) is not { } admission)
            {
                return;
            }
            using (admission)
            {
                admissions[connection.ConnectionId] = admission;
                try
                {
                    await next(connection).ConfigureAwait(false);
                }
                finally
                {
                    admissions.TryRemove(connection.ConnectionId, out _);
                }
            }
        }
        finally
        {
            Interlocked.Decrement(ref open);
        }
    };
}
