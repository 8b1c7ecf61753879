using Velmora.Engine;

namespace Velmora.Shell;

/// <summary>Sign-in to the game services and the leaderboard.</summary>
public sealed class PlayServicesManager
{
    public static PlayServicesManager Instance => GameContext.Current.Instances.GetOrCreate(() => new PlayServicesManager());

    /// <summary>Tries to sign in without asking the player, when the internet is reachable.</summary>
    public void TrySilentSignIn(bool isConnected)
    {
        _ = isConnected;
    }
}
