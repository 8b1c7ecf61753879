using System.Globalization;
using System.Text.RegularExpressions;
using Velmora.Multiplayer;

namespace Velmora.Online;

/// <summary>
/// The tiebreaker after a tied last round: every phone gets one letter and one category, each player types one word,
/// and the fastest valid word wins 25 points for every player of the room; with no valid word it starts again.
/// Every phone records every answer; the master client alone works out and sends the verdict.
/// </summary>
public sealed partial class MPGame
{
    /// <summary>The time recorded for a player without a valid word.</summary>
    public const float NoValidWord = GameStateSteps.NoValidWord;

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

    [GeneratedRegex("^[A-Z]_[0-2]$")]
    private static partial Regex CodePattern();

    /// <summary>From the announcement of a tiebreaker to the reset that ends the game.</summary>
    bool TiebreakerUnderWay => tiebreakerStage != TiebreakerStage.None;

    /// <summary>A tiebreaker is announced or running, and its answers count.</summary>
    bool TiebreakerAnswersDue => tiebreakerStage is TiebreakerStage.Announced or TiebreakerStage.Answering;

    /// <summary>This phone's tiebreaker runs and every player's answer is in: the master client's verdict is due.</summary>
    bool AwaitingVerdict => tiebreakerStage == TiebreakerStage.Answering && EveryPlayerIn(tiebreakerTimes.Keys);

    /// <summary>The longest answer time a tiebreaker answer may report.</summary>
    static float MaxTiebreakerSeconds => MPGamePlayStart.instance?.maxTimeForTiebreaker ?? DefaultTiebreakerSeconds;

    public static bool IsTiebreakerCode(string? code) => code is not null && CodePattern().IsMatch(code);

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
        if (!IsTiebreakerCode(TiebreakerCode))
        {
            // No code came with the announcement: the master client draws one and announces the tiebreaker again.
            Log.LogWarning("The tiebreaker has no code to start with.");
            tiebreakerStalled = true;
            if (Client?.CurrentRoom?.LocalPlayer.IsMasterClient == true) RestartTiebreaker(true);
            return;
        }
        GameStateSteps.OpenTiebreakerRound(this, details, waiting, waitingList);
        verdictGiven = false;
        tiebreakerPoints = GetAllParticipants().Count * TiebreakerPointsPerPlayer;
        BeginTiebreaker(TiebreakerCode);
        LoadScores(ScoresString);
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
        GameStateSteps.TakeTiebreakerLetter(this, parts[0]);
        updateListener?.StartTiebreaker(TargetLetter, category);
        TiebreakerCode = "";
    }

    static string CategoryKey(int index) => index is >= 0 and <= 3 ? "cat" + (index + 1).ToString(CultureInfo.InvariantCulture) : "";

    /// <summary>
    /// Records one player's answer: the time for a word in this phone's tiebreaker list, the no-word mark otherwise. A
    /// player's first answer counts; once every player has one, the master client works out the verdict.
    /// </summary>
    public void PlayerFinishedTiebreaker(string id, float seconds, string word, string category)
    {
        _ = category;
        if (tiebreakerTimes.ContainsKey(id)) return;
        isWordValid = false;
        QueryWord(word, CategoryKey(tiebreakerCategory));
        GameStateSteps.RecordTiebreakerAnswer(tiebreakerTimes, tiebreakerWords, id, seconds, word, isWordValid);
        CheckTiebreakerComplete();
    }

    void CheckTiebreakerComplete()
    {
        if (tiebreakerStage == TiebreakerStage.Answering && !verdictGiven && EveryPlayerIn(tiebreakerTimes.Keys)) CheckForTiebreakerOver();
    }

    /// <summary>On the master client: the fastest valid word wins (the first recorded among equal times); with none, a new attempt.</summary>
    public void CheckForTiebreakerOver()
    {
        if (Client?.CurrentRoom?.LocalPlayer.IsMasterClient != true || verdictGiven) return;
        verdictGiven = true;
        if (GameStateSteps.Fastest(tiebreakerTimes) is not { } winner) return;
        foreach (var (id, seconds) in tiebreakerTimes)
        {
            if (seconds == NoValidWord)
            {
                if (!waitingList.Contains(id)) waitingList.Add(id);
                continue;
            }
            if (id == winner)
            {
                // The bonus goes with the verdict, so that every phone adds the same one (a departure while the
                // countdowns ran would give each phone another count of players).
                Send(RpcTarget.All, "Z:" + id + ":" + ScoresString + ":" + tiebreakerWords[id] + ":" + tiebreakerPoints.ToString(CultureInfo.InvariantCulture));
                break;
            }
        }
        if (AllPlayersWaiting()) Send(RpcTarget.All, "A:" + true);
    }

    /// <summary>The winner's bonus on the totals, and the final result.</summary>
    public void FinishTiebreaker(string winner, string scores, string word)
    {
        var totals = Scorer.PairsToString(Scorer.ParsePairs(tiebreakerPoints, scores, winner));
        tiebreakerStage = TiebreakerStage.Decided;
        WinningTiebreakerword = word.Replace("_", " ", StringComparison.Ordinal);
        GameStateSteps.HideWhenVisible(waiting);
        updateListener?.DisplayGameResults(false, true, totals, word);
    }

    /// <summary>No valid word: on the master client, a new code and the announcement of a new attempt.</summary>
    public void RestartTiebreaker(bool restart)
    {
        if (!restart || Client?.CurrentRoom?.LocalPlayer.IsMasterClient != true) return;
        SendTiebreakerCode();
        Send(RpcTarget.All, "K");
    }

    public void SendTiebreakerCode()
    {
        if (Client?.CurrentRoom?.LocalPlayer.IsMasterClient != true) return;
        Send(RpcTarget.All, "X:" + RandomText.Instance.RandomTiebreaker());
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
        int here = GetAllParticipants().Count, most = Math.Max(here, Client?.CurrentRoom?.MaxPlayers ?? here);
        return bonus % TiebreakerPointsPerPlayer == 0 && bonus >= here * TiebreakerPointsPerPlayer && bonus <= most * TiebreakerPointsPerPlayer;
    }

    // ---- the tiebreaker's messages ----

    /// <summary>"X": the code of the coming tiebreaker.</summary>
    string? OnTiebreakerCode(string[] parts)
    {
        if (!IsTiebreakerCode(parts[1])) return "not a tiebreaker code";
        TiebreakerCode = parts[1];
        return null;
    }

    /// <summary>"T": one player's tiebreaker answer, the first one counting; kept until this phone's own tiebreaker begins.</summary>
    string? OnTiebreakerAnswer(string[] parts)
    {
        if (!float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float seconds)
            || !float.IsFinite(seconds) || seconds < 0 || seconds > MaxTiebreakerSeconds)
            return "not a time within the tiebreaker";
        string id = parts[1], word = parts[3];
        if (tiebreakerStage == TiebreakerStage.Answering)
        {
            if (tiebreakerTimes.ContainsKey(id)) return "the player has answered already";
            PlayerFinishedTiebreaker(id, seconds, word, parts.Length > 4 ? parts[4] : "");
            return null;
        }
        if (earlyAnswers.Any(a => a.id == id)) return "the player has answered already";
        earlyAnswers.Add((id, seconds, word));
        return null;
    }

    /// <summary>
    /// "Z": the master client names the winner, with the totals before the bonus and (from phones of this build) the
    /// bonus itself, which every phone then adds alike; without it, this phone's own count of the bonus stands.
    /// </summary>
    string? OnTiebreakerWon(string[] parts)
    {
        if (ReadTotals(parts[2], MaxPointsPerRound * totalRounds) is not { } totals) return "the totals are not within what the game can give";
        if (!totals.ContainsKey(parts[1])) return "the winner has no total";
        int bonus = tiebreakerPoints;
        if (parts.Length > 4 && (!TryReadWhole(parts[4], out bonus) || !IsTiebreakerBonus(bonus))) return "not a bonus the room can give";
        tiebreakerPoints = bonus;
        finalShown = true;
        FinishTiebreaker(parts[1], parts[2], parts[3]);
        return null;
    }

    /// <summary>"A": no valid word; acted on by the master client that sent it.</summary>
    string? OnNoTiebreakerWinner(string[] parts)
    {
        if (!TryReadBool(parts[1], out bool restart)) return "not True or False";
        RestartTiebreaker(restart);
        return null;
    }

    /// <summary>"K": a new attempt is announced with the current totals.</summary>
    string? OnTiebreakerAgain()
    {
        AnnounceTiebreaker();
        // The announcement shows over the wait for the verdict.
        GameStateSteps.HideWhenVisible(waiting);
        updateListener?.DisplayGameResults(true, true, ScoresString, "");
        return null;
    }
}
