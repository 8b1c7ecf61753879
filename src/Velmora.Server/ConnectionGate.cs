using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using Velmora.Multiplayer.Service;

namespace Velmora.Server;

/// <summary>Counts every connection the service accepts, from its opening to its end, against the service's cap and the caps
/// of its source address (see <see cref="SourceTable"/>); a connection past a cap is closed at once, before it can send
/// anything, and the refusal is logged once per cause and source. WebSockets count like any other connection.</summary>
internal sealed class ConnectionGate(MultiplayerService service, long maxConnections)
{
    private readonly ConcurrentDictionary<string, Admission> admissions = new(StringComparer.Ordinal);
    private long open;

    /// <summary>Connections held now.</summary>
    public long Open => Interlocked.Read(ref open);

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

/// <summary>A hub protocol that hands a request the hub cannot take (an unknown method, arguments that do not fit) to the hub's
/// <see cref="RoomHub.Unrecognised"/> instead of failing it inside SignalR, so that the hub refuses it like any other bad
/// request: logged once per cause and source, and the connection closed.</summary>
internal sealed class GuardedHubProtocol(IHubProtocol inner) : IHubProtocol
{
    public string Name => inner.Name;
    public int Version => inner.Version;
    public TransferFormat TransferFormat => inner.TransferFormat;

    public bool IsVersionSupported(int version) => inner.IsVersionSupported(version);

    public ReadOnlyMemory<byte> GetMessageBytes(HubMessage message) => inner.GetMessageBytes(message);

    public void WriteMessage(HubMessage message, IBufferWriter<byte> output) => inner.WriteMessage(message, output);

    public bool TryParseMessage(ref ReadOnlySequence<byte> input, IInvocationBinder binder, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out HubMessage? message)
    {
        if (!inner.TryParseMessage(ref input, binder, out message))
        {
            return false;
        }
        if (message is InvocationBindingFailureMessage failure)
        {
            var known = RoomHub.Methods.Contains(failure.Target);
            message = new InvocationMessage(failure.InvocationId, nameof(RoomHub.Unrecognised),
                [failure.Target, known ? "arguments that do not fit the method" : "an unknown method"]);
        }
        return true;
    }

    /// <summary>Wraps every hub protocol registered so far.</summary>
    public static void WrapAll(IServiceCollection services)
    {
        foreach (var descriptor in services.Where(d => d.ServiceType == typeof(IHubProtocol)).ToList())
        {
            services.Remove(descriptor);
            services.AddSingleton<IHubProtocol>(s => new GuardedHubProtocol(descriptor.ImplementationInstance as IHubProtocol
                ?? (IHubProtocol?)descriptor.ImplementationFactory?.Invoke(s)
                ?? (IHubProtocol)ActivatorUtilities.CreateInstance(s, descriptor.ImplementationType!)));
        }
    }
}
