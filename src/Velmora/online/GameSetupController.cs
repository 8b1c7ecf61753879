using Velmora.Engine;
using Velmora.Foundation;

namespace Velmora.Online;

/// <summary>Creates the local player's networked object for the players of the room when it starts.</summary>
public sealed class GameSetupController : Component
{
    /// <summary>The networked player's resource: the folder and the object's name, joined by the path separator.</summary>
    public const string PlayerResource = "NetworkObjects/NetworkPlayer";

    protected override void OnStart() => CreatePlayer();

    public void CreatePlayer() => GameSetup.Current.Multiplayer?.CreateNetworkObject(PlayerResource);
}
