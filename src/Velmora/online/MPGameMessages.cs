using System.Globalization;
using System.Text;
using Velmora.Engine;
using Velmora.Multiplayer;
using static Velmora.Online.RoundMessage;

namespace Velmora.Online;

/// <summary>
/// The round protocol on this phone: every message it receives goes through <see cref="HandleMessage"/>, which reads
/// it against the stage table (<see cref="RoundMessage.Rules"/>): the fields the kind reads, who may send it, and the
/// stage of the game at which it counts; then the kind's codec reads its fields and the kind's handler below acts.
/// A message from anyone else, at any other stage, or with values this phone cannot use is refused with one log line
/// (counted when it repeats) and changes nothing.
/// </summary>
public sealed partial class MPGame
{
    public const string HandlingError = "MESSAGE HANDLING ERROR ";

    /// <summary>The most points one round gives a player: 5 in each of the four categories.</summary>
    public const int MaxPointsPerRound = 20;

    // ---- the stages ----

    /// <summary>The rounds are being played on this phone (a game runs, no tiebreaker yet).</summary>
    bool InRounds => state.isMultiplayerReady && state.round > 0 && !TiebreakerUnderWay;

    /// <summary>The round has begun here (its dealer picks the letter, the others wait) and its letter has not come.</summary>
    internal bool AwaitingLetter => InRounds && startedRound == state.round && letterRound != state.round;

    /// <summary>The round's letter has come and its dealer has not stopped it: the players type.</summary>
    internal bool RoundOpen => InRounds && letterRound == state.round && stoppedRound != state.round;

    /// <summary>The dealer has stopped the round and its result has not come.</summary>
    internal bool RoundStopped => InRounds && stoppedRound == state.round && resultRound != state.round;

    /// <summary>This phone deals the stopped round and has not scored it yet.</summary>
    internal bool CollectingAnswers => RoundStopped && IsDealer && scoredRound != state.round;

    /// <summary>A round's result (not the final one) has come and the next round has not begun here.</summary>
    internal bool OnRoundResults => InRounds && resultRound == state.round - 1 && startedRound != state.round;

    /// <summary>The last round is being scored, or a tiebreaker awaits a new code (after no winner, or with none to start).</summary>
    internal bool TiebreakerCodeDue =>
        (RoundStopped && state.round == totalRounds) || AwaitingVerdict
        || (tiebreakerStage == TiebreakerStage.Announced && !IsTiebreakerCode(state.TiebreakerCode));

    /// <summary>The final result has come and the game still runs here: the master's reset is due.</summary>
    internal bool FinalShown => finalShown && state.round > 0;

    // ---- sending ----

    public void SendMessageToAll(byte[] message) => networkView?.RPC(nameof(MessageToAll), RpcTarget.All, message);

    public void SendMessageToDealer(byte[] message) => networkView?.RPC(nameof(MessageToDealer), RpcTarget.MasterClient, message);

    public void SendMessageToAllOthers(byte[] message) => networkView?.RPC(nameof(MessageToAllOthers), RpcTarget.Others, message);

    void SendToAll(RoundMessage message) => SendMessageToAll(message.ToBytes());

    // ---- receiving ----

    /// <summary>The bytes a round message travels in; a call carrying anything else is refused here, and logged.</summary>
    byte[]? MessageBytes(RemoteCall call)
    {
        if (call.Argument.Kind == RpcKind.Bytes) return call.Argument.AsBytes();
        Log.LogRepeated(LogLevel.Warning, HandlingError + call.Method + " from " + call.SenderUserId + ": not a message");
        return null;
    }

    public void MessageToAll(byte[] message, RemoteCall call) => HandleMessage(message, call);

    public void MessageToDealer(byte[] message, RemoteCall call) => HandleMessage(message, call);

    public void MessageToAllOthers(byte[] message, RemoteCall call) => HandleMessage(message, call);

    /// <summary>Decodes one message and acts on it; every failure stays inside.</summary>
    public void HandleMessage(byte[] message, RemoteCall call)
    {
        var text = Encoding.UTF8.GetString(message);
        var parts = Split(text);
        if (parts.Length == 0 || !Rules.TryGetValue(parts[0], out var rule)) return;
        string cause = HandlingError + parts[0] + " from " + call.SenderUserId;
        try
        {
            var refusal = Check(rule, parts, call) ?? Act(rule.Parse(parts));
            if (refusal is not null) Log.LogRepeated(LogLevel.Warning, cause + ": " + refusal, " " + GameLog.Quote(text));
        }
        catch (Exception e)
        {
            Log.LogRepeated(LogLevel.Error, cause + " failed", ": " + e);
        }
    }

    /// <summary>Why a message of this kind is not taken from this sender at this stage; null when it is.</summary>
    string? Check(Rule rule, string[] parts, RemoteCall call)
    {
        if (parts.Length - 1 < rule.Fields) return TooFewFields;
        var from = rule.From;
        if (from.HasFlag(From.NamedPlayer) && !Utils.StringEquals(parts[1], call.SenderUserId)) return "sent on behalf of another player";
        // A dealer's own answers come from its own round screen, never from a message.
        if (from.HasFlag(From.AnotherPhone) && FromMe(call)) return "sent by this phone";
        if (from.HasFlag(From.Dealer) && !FromDealer(call)) return "not from the dealer";
        if (from.HasFlag(From.Master) && !FromMaster(call)) return "not from the master client";
        if (!rule.IsDue(this)) return "not at this stage: it counts " + rule.When;
        return null;
    }

    /// <summary>The kind's effect on a message its codec has read; the reason, when the codec or the effect refuses it.</summary>
    string? Act(Reading reading) => reading.Refusal ?? reading.Message switch
    {
        Letter m => OnLetter(m),
        Stop => OnStop(),
        Answers m => OnAnswers(m),
        Details m => OnDetails(m),
        Results m => OnResults(m),
        Continue m => OnContinue(m),
        RoundMessage.TiebreakerCode m => OnTiebreakerCode(m),
        TiebreakerAnswer m => OnTiebreakerAnswer(m),
        TiebreakerWon m => OnTiebreakerWon(m),
        NoTiebreakerWinner m => OnNoTiebreakerWinner(m),
        TiebreakerAgain => OnTiebreakerAgain(),
        Reset => OnReset(),
        _ => null,
    };

    bool FromDealer(RemoteCall call) => state.DealerID.Length > 0 && Utils.StringEquals(call.SenderUserId, state.DealerID);

    static bool FromMaster(RemoteCall call) => call.Sender is { IsMasterClient: true };

    bool FromMe(RemoteCall call) => call.SenderUserId.Length > 0 && Utils.StringEquals(call.SenderUserId, GetMyParticipantID());

    /// <summary>Whether the two highest totals are equal (as the dealer tells a tie).</summary>
    static bool TopTwoEqual(IReadOnlyDictionary<string, int> totals)
    {
        var top = totals.Values.OrderByDescending(v => v).Take(2).ToArray();
        return top.Length == 2 && top[0] == top[1];
    }

    // ---- the kinds' effects ----

    /// <summary>"L": the dealer's letter starts the round on every phone.</summary>
    string? OnLetter(Letter m)
    {
        state.TargetLetter = m.Value;
        letterRound = state.round;
        state.LoadCategoryLists(state.TargetLetter);
        state.ClosePreRoundPanel(state.DealerID, GetMyParticipantID());
        updateListener?.StartGame(state.TargetLetter, state.round.ToString(CultureInfo.InvariantCulture), state.DealerID);
        return null;
    }

    /// <summary>"S": the dealer ends the round; every other phone sends its answers.</summary>
    string? OnStop()
    {
        stoppedRound = state.round;
        if (!state.finishRound.Contains(state.DealerID)) state.finishRound.Add(state.DealerID);
        updateListener?.StopGame();
        return null;
    }

    /// <summary>"O": one player's answers, on the dealer's phone; each is checked again here, a miss counting as none.</summary>
    string? OnAnswers(Answers m)
    {
        if (state.HasAnswersOf(m.Id)) return "the player's answers are stored already";
        string[] keys = ["cat1", "cat2", "cat3", "cat4"];
        string[] sent = [m.Answer1, m.Answer2, m.Answer3, m.Answer4];
        var answers = new string[4];
        for (int i = 0; i < 4; i++)
        {
            var answer = state.ValidateResults(sent[i]).Replace(".", "", StringComparison.Ordinal);
            answers[i] = IsAcceptedAnswer(answer, keys[i]) ? answer : ".";
        }
        state.AddResultsToDictionary(m.Id, answers[0], answers[1], answers[2], answers[3]);
        if (!state.finishRound.Contains(m.Id)) state.finishRound.Add(m.Id);
        GenerateScore(EveryoneFinished());
        return null;
    }

    /// <summary>"J": the four detail texts of the round just scored.</summary>
    string? OnDetails(Details m)
    {
        state.SetDetailsStrings(m.Cat1, m.Cat2, m.Cat3, m.Cat4);
        state.ClearScorerDetails();
        return null;
    }

    /// <summary>
    /// "R": the result of the round just scored, which every phone shows before it moves on to the next round. Its
    /// totals are within what the rounds played can give, and its flags say what the totals and the round say: a tie
    /// when the two highest totals are equal, the last round when it is the game's last.
    /// </summary>
    string? OnResults(Results m)
    {
        if (m.Round != state.round) return Results.NotThisRound;
        var totals = m.Totals;
        if (totals.Values.Any(points => points > MaxPointsPerRound * state.round)) return Results.TotalsRefused;
        if (m.Last != (state.round == totalRounds)) return "the last-round flag does not match the round";
        if (m.Tied != TopTwoEqual(totals)) return "the tie flag does not match the totals";
        resultRound = state.round;
        finalShown = m.Last && !m.Tied;
        if (m.Tied && m.Last) AnnounceTiebreaker();
        updateListener?.DisplayGameResults(m.Tied, m.Last, m.Scores, "");
        AdvanceRound(m.Round, m.Scores, m.DealtList);
        return null;
    }

    /// <summary>"W": a player continued after a result; the next round starts once every player has.</summary>
    string? OnContinue(Continue m)
    {
        if (state.waitingList.Contains(m.Id)) return "the player has continued already";
        state.waitingList.Add(m.Id);
        IntializePlayer();
        return null;
    }

    /// <summary>"B": the master client ends the game on every phone, once its final result is shown.</summary>
    string? OnReset()
    {
        state.ResetGameState();
        return null;
    }
}
