using Velmora.Engine;

namespace Velmora.Online;

/// <summary>
/// A component that holds a game's state: the online game (<see cref="MPGame"/>) or its local copy. The state's own
/// steps call back here for the few that each holder takes its own way; the rest have a default that fits a holder
/// with no more to do.
/// </summary>
public interface IGameStateHolder
{
    /// <summary>The game's tables and properties, and the steps both holders take alike.</summary>
    GameState State { get; }

    GameLog Log { get; }

    GameObject? Find(string name);

    /// <summary>The local player's participant id.</summary>
    string GetMyParticipantID();

    /// <summary>The first round of a new game: its music, round 1 and its dealer.</summary>
    void StartFirstRound();

    /// <summary>The verdict of a word look-up, for the round screen or the tiebreaker.</summary>
    void ReportWordValidity(bool valid, string category, string word);

    /// <summary>A game ends on this phone: what the holder keeps beyond the state is cleared, and the music set.</summary>
    void GameEnded();

    /// <summary>A game runs and a player continued: the next round, once every player has. None by default.</summary>
    void StartNextRound() { }

    /// <summary>The panels of a round are about to show on this phone.</summary>
    void RoundStarting() { }

    /// <summary>A player who left is out of the state's tables; whatever waited for that player alone may go on.</summary>
    void PlayerLeft(string id) { }

    /// <summary>The online lobby, looked up when the music goes back to the menu's.</summary>
    Lobby? OnlineLobby() => Lobby.instance;
}
