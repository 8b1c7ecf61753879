using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;

namespace Velmora.Server;

/// <summary>The hub connections by id, so that a session's peer can write to its own connection.</summary>
internal sealed class ConnectionRegistry
{
    private readonly ConcurrentDictionary<string, HubConnectionContext> connections = new();

    public HubConnectionContext? Find(string id) => connections.GetValueOrDefault(id);
    public void Add(HubConnectionContext c) => connections[c.ConnectionId] = c;

    public void Remove(HubConnectionContext c) => connections.TryRemove(c.ConnectionId, out _);
}
