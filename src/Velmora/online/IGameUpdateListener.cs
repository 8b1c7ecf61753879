namespace Velmora.Online;

/// <summary>How the online game drives its round screen.</summary>
public interface IGameUpdateListener
{
    /// <summary>The verdict on a word looked up for the category key "cat1" to "cat4".</summary>
    void ValidWord(bool valid, string category, string word);

    /// <summary>A round begins with this letter; the round number comes as decimal text.</summary>
    void StartGame(string letter, string round, string dealerId);

    /// <summary>The dealer has ended the round.</summary>
    void StopGame();

    /// <summary>A result: neither flag, or tie alone, a round; gameOver alone the final result; both a tiebreaker to come.</summary>
    void DisplayGameResults(bool tie, bool gameOver, string scores, string winningWord);

    /// <summary>The tiebreaker begins with this letter (upper case) in the category of index 0 to 2.</summary>
    void StartTiebreaker(string letter, int category);
}
