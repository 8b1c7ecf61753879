namespace Velmora.Shell;

/// <summary>The game-services identifiers tied to the game's registration with its service.</summary>
public static class GameServiceIds
{
    /// <summary>The online-score leaderboard (the score report and the leaderboard screen).</summary>
    public const string leaderboardId = "velmora_online";
}
