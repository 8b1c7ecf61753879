using System.Buffers;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;

namespace Velmora.Server;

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
