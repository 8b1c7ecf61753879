namespace Velmora.Online;

/// <summary>What leaving an online game resets: the round screen's controls and the online game's state.</summary>
public static class OnlineGame
{
    public static void ResetRound()
    {
        if (MPGamePlayStart.instance is { } screen)
        {
            screen.ResetControls();
            screen.ResetTiebreakerObjects();
            screen.ResetStatusBarObjects();
            screen.ResetActiveCategory();
        }
        if (MPGame.instance is { } game)
        {
            game.State.CleanupGameData();
            game.State.ResetGameState();
        }
    }
}
