namespace Velmora.Multiplayer;

/// <summary>The multiplayer client the game calls.</summary>
public interface IMultiplayerClient
{
    /// <summary>Seconds for which the client keeps its connection while the game is in the background.</summary>
    float KeepAliveInBackground { get; set; }
}
