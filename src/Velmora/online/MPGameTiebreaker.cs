using System.Globalization;
using static Velmora.Online.RoundMessage;

namespace Velmora.Online;

/// <summary>
/// The tiebreaker after a tied last round: every phone gets one letter and one category, each player types one word,
/// and the fastest valid word wins 25 points for every player of the room; with no valid word it starts again.
/// Every phone records every answer; the master client alone works out and sends the verdict.
/// </summary>
public sealed partial class MPGame
{
    /// <summary>The time recorded for a player without a valid word.</summary>
    public const float NoValidWord = GameState.NoValidWord;

    /// <summary>The answer time of a tiebreaker when the scene has no round screen to say it.</summary>
    public const float DefaultTiebreakerSeconds = 30f;

    public const string AwaitingResults = "Awaiting results";

    enum TiebreakerStage { None, Announced, Answering, Decided }

    TiebreakerStage tiebreakerStage;

    /// <summary>The category of this phone's tiebreaker (index 0 to 2).</summary>
    int tiebreakerCategory = -1;

    /// <summary>The verdict of this attempt has been sent (by this phone, the master client).</summary>
    bool verdictGiven;

    /// <summary>The countdown ended with no code to start the tiebreaker with: the master client is to announce it again.</summary>
    bool tiebreakerStalled;

    /// <summary>Answers that came before this phone's own tiebreaker began; they count once it does.</summary>
    readonly List<(string id, float seconds, string word)> earlyAnswers = new();

    /// <summary>From the announcement of a tiebreaker to the reset that ends the game.</summary>
    bool TiebreakerUnderWay => tiebreakerStage != TiebreakerStage.None;

    /// <summary>A tiebreaker is announced or running, and its answers count.</summary>
    internal bool TiebreakerAnswersDue => tiebreakerStage is TiebreakerStage.Announced or TiebreakerStage.Answering;

    /// <summary>This phone's tiebreaker runs and every player's answer is in: the master client's verdict is due.</summary>
    internal bool AwaitingVerdict => tiebreakerStage == TiebreakerStage.Answering && state.EveryPlayerIn(state.tiebreakerTimes.Keys);

    /// <summary>A tiebreaker could not start for want of a code, and waits to be announced again.</summary>
    internal bool TiebreakerStalled => tiebreakerStalled;

    /// <summary>The longest answer time a tiebreaker answer may report.</summary>
    static float MaxTiebreakerSeconds => MPGamePlayStart.instance?.maxTimeForTiebreaker ?? DefaultTiebreakerSeconds;

    void ResetTiebreakerState()
    {
        tiebreakerStage = TiebreakerStage.None;
        tiebreakerCategory = -1;
        verdictGiven = false;
        tiebreakerStalled = false;
        earlyAnswers.Clear();
    }

    /// <summary>Starts the tiebreaker on this phone, when its results panel has counted down.</summary>
    public void StartTieBreakerRound()
    {
        if (tiebreakerStage != TiebreakerStage.Announced) return;
        if (!IsTiebreakerCode(state.TiebreakerCode))
        {
            // No code came with the announcement: the master client draws one and announces the tiebreaker again.
            Log.LogWarning("The tiebreaker has no code to start with.");
            tiebreakerStalled = true;
            if (IsMaster) RestartTiebreaker(true);
            return;
        }
        state.OpenTiebreakerRound();
        verdictGiven = false;
        state.tiebreakerPoints = state.GetAllParticipants().Count * TiebreakerPointsPerPlayer;
        BeginTiebreaker(state.TiebreakerCode);
        state.LoadScores(state.ScoresString);
        tiebreakerStage = TiebreakerStage.Answering;
        var early = earlyAnswers.ToList();
        earlyAnswers.Clear();
        foreach (var (id, seconds, word) in early) PlayerFinishedTiebreaker(id, seconds, word, CategoryKey(tiebreakerCategory));
    }

    /// <summary>Loads the lists of the code's letter and starts the round screen's tiebreaker in the code's category.</summary>
    public void BeginTiebreaker(string code)
    {
        var parts = Utils.SplitText(code ?? "", "_");
        if (parts.Count < 2 || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int category))
        {
            Log.LogWarning("The tiebreaker code \"" + code + "\" cannot be read.");
            return;
        }
        tiebreakerCategory = category;
        state.TakeTiebreakerLetter(parts[0]);
        updateListener?.StartTiebreaker(state.TargetLetter, category);
        state.TiebreakerCode = "";
    }

    static string CategoryKey(int index) => index is >= 0 and <= 3 ? "cat" + (index + 1).ToString(CultureInfo.InvariantCulture) : "";

    /// <summary>
    /// Records one player's answer: the time for a word in this phone's tiebreaker list, the no-word mark otherwise. A
    /// player's first answer counts; once every player has one, the master client works out the verdict.
    /// </summary>
    public void PlayerFinishedTiebreaker(string id, float seconds, string word, string category)
    {
        _ = category;
        if (state.tiebreakerTimes.ContainsKey(id)) return;
        state.isWordValid = false;
        state.QueryWord(word, CategoryKey(tiebreakerCategory));
        state.RecordTiebreakerAnswer(id, seconds, word, state.isWordValid);
        CheckTiebreakerComplete();
    }

    void CheckTiebreakerComplete()
    {
        if (tiebreakerStage == TiebreakerStage.Answering && !verdictGiven && state.EveryPlayerIn(state.tiebreakerTimes.Keys)) CheckForTiebreakerOver();
    }

    /// <summary>On the master client: the fastest valid word wins (the first recorded among equal times); with none, a new attempt.</summary>
    public void CheckForTiebreakerOver()
    {
        if (!IsMaster || verdictGiven) return;
        verdictGiven = true;
        if (state.FastestTiebreakerAnswer() is not { } winner) return;
        foreach (var (id, seconds) in state.tiebreakerTimes)
        {
            if (seconds == NoValidWord)
            {
                if (!state.waitingList.Contains(id)) state.waitingList.Add(id);
                continue;
            }
            if (id == winner)
            {
                // The bonus goes with the verdict, so that every phone adds the same one (a departure while the
                // countdowns ran would give each phone another count of players).
                SendToAll(new TiebreakerWon(id, state.ScoresString, state.tiebreakerWords[id], state.tiebreakerPoints));
                break;
            }
        }
        if (state.AllPlayersWaiting()) SendToAll(new NoTiebreakerWinner(true));
    }

    /// <summary>The winner's bonus on the totals, and the final result.</summary>
    public void FinishTiebreaker(string winner, string scores, string word)
    {
        var totals = Scorer.PairsToString(Scorer.ParsePairs(state.tiebreakerPoints, scores, winner));
        tiebreakerStage = TiebreakerStage.Decided;
        state.WinningTiebreakerword = word.Replace("_", " ", StringComparison.Ordinal);
        GameState.HideWhenVisible(state.waiting);
        updateListener?.DisplayGameResults(false, true, totals, word);
    }

    /// <summary>No valid word: on the master client, a new code and the announcement of a new attempt.</summary>
    public void RestartTiebreaker(bool restart)
    {
        if (!restart || !IsMaster) return;
        SendTiebreakerCode();
        SendToAll(new TiebreakerAgain());
    }

    public void SendTiebreakerCode()
    {
        if (!IsMaster) return;
        SendToAll(new RoundMessage.TiebreakerCode(RandomText.Instance.RandomTiebreaker()));
    }

    /// <summary>A player who left: an answer kept for this phone's own tiebreaker no longer counts.</summary>
    void ForgetEarlyAnswer(string id) => earlyAnswers.RemoveAll(a => a.id == id);

    /// <summary>Announces a tiebreaker on this phone (a tied last round, or a new attempt).</summary>
    void AnnounceTiebreaker()
    {
        tiebreakerStage = TiebreakerStage.Announced;
        tiebreakerStalled = false;
    }

    /// <summary>
    /// Whether a bonus from the master's verdict is one the room can give: 25 for every player, counted when the
    /// master's tiebreaker began, so no fewer than are here now and no more than the room holds.
    /// </summary>
    bool IsTiebreakerBonus(int bonus)
    {
        int here = state.GetAllParticipants().Count, most = Math.Max(here, Client?.CurrentRoom?.MaxPlayers ?? here);
        return bonus % TiebreakerPointsPerPlayer == 0 && bonus >= here * TiebreakerPointsPerPlayer && bonus <= most * TiebreakerPointsPerPlayer;
    }

    // ---- the tiebreaker's messages ----

    /// <summary>"X": the code of the coming tiebreaker.</summary>
    string? OnTiebreakerCode(RoundMessage.TiebreakerCode m)
    {
        state.TiebreakerCode = m.Code;
        return null;
    }

    /// <summary>"T": one player's tiebreaker answer, the first one counting; kept until this phone's own tiebreaker begins.</summary>
    string? OnTiebreakerAnswer(TiebreakerAnswer m)
    {
        if (m.Seconds > MaxTiebreakerSeconds) return TiebreakerAnswer.TimeRefused;
        if (tiebreakerStage == TiebreakerStage.Answering)
        {
            if (state.tiebreakerTimes.ContainsKey(m.Id)) return "the player has answered already";
            PlayerFinishedTiebreaker(m.Id, m.Seconds, m.Word, m.Category);
            return null;
        }
        if (earlyAnswers.Any(a => a.id == m.Id)) return "the player has answered already";
        earlyAnswers.Add((m.Id, m.Seconds, m.Word));
        return null;
    }

    /// <summary>
    /// "Z": the master client names the winner, with the totals before the bonus and (from phones of this build) the
    /// bonus itself, which every phone then adds alike; without it, this phone's own count of the bonus stands.
    /// </summary>
    string? OnTiebreakerWon(TiebreakerWon m)
    {
        var totals = m.Totals;
        if (totals.Values.Any(points => points > MaxPointsPerRound * totalRounds)) return TiebreakerWon.TotalsRefused;
        if (!totals.ContainsKey(m.Winner)) return "the winner has no total";
        int bonus = m.Bonus ?? state.tiebreakerPoints;
        if (m.Bonus is not null && !IsTiebreakerBonus(bonus)) return TiebreakerWon.BonusRefused;
        state.tiebreakerPoints = bonus;
        finalShown = true;
        FinishTiebreaker(m.Winner, m.Scores, m.Word);
        return null;
    }

    /// <summary>"A": no valid word; acted on by the master client that sent it.</summary>
    string? OnNoTiebreakerWinner(NoTiebreakerWinner m)
    {
        RestartTiebreaker(m.Restart);
        return null;
    }

    /// <summary>"K": a new attempt is announced with the current totals.</summary>
    string? OnTiebreakerAgain()
    {
        AnnounceTiebreaker();
        // The announcement shows over the wait for the verdict.
        GameState.HideWhenVisible(state.waiting);
        updateListener?.DisplayGameResults(true, true, state.ScoresString, "");
        return null;
    }
}
