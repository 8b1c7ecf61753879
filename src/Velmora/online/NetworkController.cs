using Velmora.Engine;

namespace Velmora.Online;

/// <summary>The game's connection to the multiplayer service; the rest of the game reads only its two flags.</summary>
public sealed partial class NetworkController : Component
{
    public bool isConnectedToServer;
    public bool isDisconnectedFromServer;

    public static NetworkController? instance
    {
        get => GameContext.Current.Instances.Get<NetworkController>();
        private set => GameContext.Current.Instances.Set(value);
    }

    protected override void OnCreate()
    {
        if (instance is not null) Destroy(Owner);
        else instance = this;
    }
}
