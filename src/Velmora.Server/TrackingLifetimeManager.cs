/*
 * Hooks SignalR's connect and disconnect callbacks so that the registry is updated first and the
 * base manager then does its own handling.
 */
using Microsoft.AspNetCore.SignalR;

namespace Velmora.Server;

/// <summary>Keeps <see cref="ConnectionRegistry"/> up to date.</summary>
internal sealed class TrackingLifetimeManager(ConnectionRegistry registry, ILogger<DefaultHubLifetimeManager<RoomHub>> logger)
    : DefaultHubLifetimeManager<RoomHub>(logger)
{
    public override Task OnConnectedAsync(HubConnectionContext connection)
    {
        registry.Add(connection);
        return base.OnConnectedAsync(connection);
    }

    public override Task OnDisconnectedAsync(HubConnectionContext connection)
    {
        // Removed before the base call, so the registry no longer lists the connection while that
        // runs.
        registry.Remove(connection);
        return base.OnDisconnectedAsync(connection);
    }
}
