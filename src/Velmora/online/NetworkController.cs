using Velmora.Engine;

namespace Velmora.Online;

/// <summary>The game's connection to the multiplayer service; the rest of the game reads only its two flags.</summary>
public sealed partial class NetworkController : Component
{
    public bool isConnectedToServer;
    public bool isDisconnectedFromServer;

    public static NetworkController? instance => GameContext.Current.Instances.Get<NetworkController>();

    protected override void OnCreate()
    {
        ClaimSingleInstance(this);
    }
}
