using Velmora.Engine;
using Velmora.Engine.Platform;
using Velmora.Foundation;

namespace Velmora.Shell;

/// <summary>
/// The game's only contact with the game services: activates them on first use, signs in (silently at start,
/// on request later), signs out, reports the online score and opens the leaderboard screen.
/// </summary>
public sealed class PlayServicesManager
{
    readonly IGameServices? platform;

    PlayServicesManager()
    {
        platform = GameContext.Current.Platform.GameServices;
        if (platform is null) return;
        platform.Initialize();
        platform.DebugLogEnabled = true;
        platform.Activate();
    }

    public static PlayServicesManager Instance => GameContext.Current.Instances.GetOrCreate(() => new PlayServicesManager());

    public static PlayServicesManager? instance => GameContext.Current.Instances.Get<PlayServicesManager>();

    static string DisplayName => GameUtils.Instance.GetPrefString("nick");

    /// <summary>Signs in without asking the player, when the internet is reachable and nobody is signed in.</summary>
    public void TrySilentSignIn(bool isConnected)
    {
        if (!isConnected || platform is null || platform.IsAuthenticated) return;
        platform.Authenticate(interactive: false, DisplayName, success =>
        {
            if (success) SetPopupsOnTop();
        });
    }

    public bool IsAuthenticated() => platform?.IsAuthenticated ?? false;

    public void SignIn()
    {
        if (IsAuthenticated())
        {
            GameContext.Current.Log.Log("You're already signed in.");
            return;
        }
        platform?.Authenticate(interactive: true, DisplayName, _ => { });
    }

    public void SignOut() => platform?.SignOut();

    /// <summary>Reports the final score of an online game; a failed report is dropped.</summary>
    public void ReportMyScore(long score) => platform?.ReportScore(score, GameServiceIds.leaderboardId, _ => { });

    public void ShowLeaderboard() => platform?.ShowLeaderboard(GameServiceIds.leaderboardId);

    public void SetPopupsOnTop() => platform?.SetPopupsOnTop();
}
