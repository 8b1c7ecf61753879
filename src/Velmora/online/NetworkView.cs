using Velmora.Engine;
using Velmora.Foundation;
using Velmora.Multiplayer;

namespace Velmora.Online;

/// <summary>
/// A component's channel for remote calls by method name: it receives the calls it registers, and sends calls to
/// the players of the current room.
/// </summary>
public sealed class NetworkView : Component
{
    readonly List<(string method, Action<RemoteCall> receive)> registered = new();

    /// <summary>Receives every remote call to this method, with its sender (for as long as the scene lives).</summary>
    public void Receive(string method, Action<RemoteCall> receive)
    {
        registered.Add((method, receive));
        MultiplayerEvents.Instance.AddReceiver(method, receive);
    }

    /// <summary>Sends a remote call to the room; false when there is no client or no connection.</summary>
    public bool RPC(string method, RpcTarget target, RpcValue argument) =>
        GameSetup.Current.Multiplayer?.Call(method, target, argument) ?? false;

    protected override void OnDestroy()
    {
        foreach (var (method, receive) in registered) MultiplayerEvents.Instance.RemoveReceiver(method, receive);
        registered.Clear();
    }
}
