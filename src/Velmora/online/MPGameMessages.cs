using System.Globalization;
using System.Text;
using Velmora.Engine;
using Velmora.Multiplayer;

namespace Velmora.Online;

/// <summary>
/// The round protocol: short texts, a one-letter kind and its fields joined by ":", sent as UTF-8 through three remote
/// calls. Every message a phone receives goes through <see cref="HandleMessage"/>, which reads it against the table of
/// kinds below: the fields the kind reads, who may send it, and the stage of the game at which it counts. A message
/// from anyone else, at any other stage, or with values this phone cannot use is refused with one log line (counted
/// when it repeats) and changes nothing.
/// </summary>
public sealed partial class MPGame
{
    public const string HandlingError = "MESSAGE HANDLING ERROR ";

    /// <summary>The most points one round gives a player: 5 in each of the four categories.</summary>
    public const int MaxPointsPerRound = 20;

    /// <summary>Who may send a kind of message (the marks add up: the dealer speaking for itself, say).</summary>
    [Flags]
    enum From
    {
        /// <summary>The dealer of the round.</summary>
        Dealer = 1,

        /// <summary>The room's master client.</summary>
        Master = 2,

        /// <summary>This phone itself.</summary>
        ThisPhone = 4,

        /// <summary>The player whom the first field names.</summary>
        NamedPlayer = 8,

        /// <summary>Any phone but this one.</summary>
        AnotherPhone = 16,
    }

    /// <summary>
    /// One kind of message: how many fields it reads (more are ignored), who may send it, the stage at which it counts
    /// (in words for the refusal line, and as a test of this phone's state), and its effect, which checks the values it
    /// reads before it changes anything and gives the reason when it refuses them.
    /// </summary>
    sealed record Rule(int Fields, From From, string When, Func<MPGame, bool> IsDue, Func<MPGame, string[], string?> Act);

    /// <summary>The kinds of round message, by their letter: when each is valid, and what it does.</summary>
    static readonly Dictionary<string, Rule> Rules = new(StringComparer.Ordinal)
    {
        ["L"] = new(1, From.Dealer, "once a round, when it has begun on this phone", g => g.AwaitingLetter, (g, p) => g.OnLetter(p)),
        ["S"] = new(1, From.Dealer | From.NamedPlayer, "once a round, after its letter", g => g.RoundOpen, (g, _) => g.OnStop()),
        ["O"] = new(5, From.NamedPlayer | From.AnotherPhone, "on the dealer's phone, after the stop, before the round is scored",
            g => g.CollectingAnswers, (g, p) => g.OnAnswers(p)),
        ["J"] = new(4, From.Dealer, "after the stop, before the round's result", g => g.RoundStopped, (g, p) => g.OnDetails(p)),
        ["R"] = new(5, From.Dealer, "once a round, after its stop", g => g.RoundStopped, (g, p) => g.OnResults(p)),
        ["W"] = new(1, From.NamedPlayer, "on a round's result, before the next round begins", g => g.OnRoundResults, (g, p) => g.OnContinue(p[1])),
        ["X"] = new(1, From.Master, "after the last round's stop, or when a tiebreaker is to start again", g => g.TiebreakerCodeDue,
            (g, p) => g.OnTiebreakerCode(p)),
        ["T"] = new(3, From.NamedPlayer, "once a tiebreaker, while it is under way", g => g.TiebreakerAnswersDue, (g, p) => g.OnTiebreakerAnswer(p)),
        ["Z"] = new(3, From.Master, "once a tiebreaker, when every answer is in", g => g.AwaitingVerdict, (g, p) => g.OnTiebreakerWon(p)),
        ["A"] = new(1, From.ThisPhone, "when every tiebreaker answer is in", g => g.AwaitingVerdict, (g, p) => g.OnNoTiebreakerWinner(p)),
        ["K"] = new(0, From.Master, "when every tiebreaker answer is in, or a tiebreaker could not start", g => g.AwaitingVerdict || g.tiebreakerStalled,
            (g, _) => g.OnTiebreakerAgain()),
        ["B"] = new(0, From.Master, "on the final result", g => g.finalShown && g.round > 0, (g, _) => g.OnReset()),
    };

    // ---- the stages ----

    /// <summary>The rounds are being played on this phone (a game runs, no tiebreaker yet).</summary>
    bool InRounds => isMultiplayerReady && round > 0 && !TiebreakerUnderWay;

    /// <summary>The round has begun here (its dealer picks the letter, the others wait) and its letter has not come.</summary>
    bool AwaitingLetter => InRounds && startedRound == round && letterRound != round;

    /// <summary>The round's letter has come and its dealer has not stopped it: the players type.</summary>
    bool RoundOpen => InRounds && letterRound == round && stoppedRound != round;

    /// <summary>The dealer has stopped the round and its result has not come.</summary>
    bool RoundStopped => InRounds && stoppedRound == round && resultRound != round;

    /// <summary>This phone deals the stopped round and has not scored it yet.</summary>
    bool CollectingAnswers => RoundStopped && IsDealer && scoredRound != round;

    /// <summary>A round's result (not the final one) has come and the next round has not begun here.</summary>
    bool OnRoundResults => InRounds && resultRound == round - 1 && startedRound != round;

    /// <summary>The last round is being scored, or a tiebreaker awaits a new code (after no winner, or with none to start).</summary>
    bool TiebreakerCodeDue =>
        (RoundStopped && round == totalRounds) || AwaitingVerdict || (tiebreakerStage == TiebreakerStage.Announced && !IsTiebreakerCode(TiebreakerCode));

    // ---- sending ----

    public void SendMessageToAll(byte[] message) => networkView?.RPC(nameof(MessageToAll), RpcTarget.All, message);

    public void SendMessageToDealer(byte[] message) => networkView?.RPC(nameof(MessageToDealer), RpcTarget.MasterClient, message);

    public void SendMessageToAllOthers(byte[] message) => networkView?.RPC(nameof(MessageToAllOthers), RpcTarget.Others, message);

    void Send(RpcTarget target, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        if (target == RpcTarget.MasterClient) SendMessageToDealer(bytes);
        else SendMessageToAll(bytes);
    }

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
        var parts = text.Split(':', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0 || !Rules.TryGetValue(parts[0], out var rule)) return;
        string cause = HandlingError + parts[0] + " from " + call.SenderUserId;
        try
        {
            var refusal = Check(rule, parts, call) ?? rule.Act(this, parts);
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
        if (parts.Length - 1 < rule.Fields) return "too few fields";
        var from = rule.From;
        if (from.HasFlag(From.NamedPlayer) && !Utils.StringEquals(parts[1], call.SenderUserId)) return "sent on behalf of another player";
        // A dealer's own answers come from its own round screen, never from a message.
        if (from.HasFlag(From.AnotherPhone) && FromMe(call)) return "sent by this phone";
        if (from.HasFlag(From.Dealer) && !FromDealer(call)) return "not from the dealer";
        if (from.HasFlag(From.Master) && !FromMaster(call)) return "not from the master client";
        if (from.HasFlag(From.ThisPhone) && !FromMe(call)) return "not from this phone";
        if (!rule.IsDue(this)) return "not at this stage: it counts " + rule.When;
        return null;
    }

    bool FromDealer(RemoteCall call) => DealerID.Length > 0 && Utils.StringEquals(call.SenderUserId, DealerID);

    static bool FromMaster(RemoteCall call) => call.Sender is { IsMasterClient: true };

    bool FromMe(RemoteCall call) => call.SenderUserId.Length > 0 && Utils.StringEquals(call.SenderUserId, GetMyParticipantID());

    // ---- reading fields ----

    static bool IsRoundLetter(string text) => text.Length == 1 && text[0] is >= 'a' and <= 'z';

    static bool TryReadBool(string text, out bool value) => bool.TryParse(text, out value);

    /// <summary>A whole number as the game writes one: decimal digits 0 to 9, no sign, no leading zero, no more than nine.</summary>
    static bool TryReadWhole(string text, out int value)
    {
        value = 0;
        if (text.Length is 0 or > 9 || (text.Length > 1 && text[0] == '0')) return false;
        foreach (var c in text)
        {
            if (c is < '0' or > '9') return false;
            value = value * 10 + (c - '0');
        }
        return true;
    }

    /// <summary>
    /// The totals of a score table text, when every item is "id=points" with whole points of at most the given most,
    /// and no id comes twice; null otherwise.
    /// </summary>
    static Dictionary<string, int>? ReadTotals(string text, int most)
    {
        var totals = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var item in text.Split(','))
        {
            var pair = item.Split('=');
            if (pair.Length != 2 || pair[0].Length == 0 || !TryReadWhole(pair[1], out int points) || points > most
                || !totals.TryAdd(pair[0], points))
                return null;
        }
        return totals;
    }

    /// <summary>Whether the two highest totals are equal (as the dealer tells a tie).</summary>
    static bool TopTwoEqual(Dictionary<string, int> totals)
    {
        var top = totals.Values.OrderByDescending(v => v).Take(2).ToArray();
        return top.Length == 2 && top[0] == top[1];
    }

    // ---- the kinds' effects ----

    /// <summary>"L": the dealer's letter starts the round on every phone.</summary>
    string? OnLetter(string[] parts)
    {
        if (!IsRoundLetter(parts[1])) return "not a letter a to z";
        TargetLetter = parts[1];
        letterRound = round;
        LoadCategoryLists(TargetLetter);
        ClosePreRoundPanel(DealerID, GetMyParticipantID());
        updateListener?.StartGame(TargetLetter, round.ToString(CultureInfo.InvariantCulture), DealerID);
        return null;
    }

    /// <summary>"S": the dealer ends the round; every other phone sends its answers.</summary>
    string? OnStop()
    {
        stoppedRound = round;
        if (!finishRound.Contains(DealerID)) finishRound.Add(DealerID);
        updateListener?.StopGame();
        return null;
    }

    /// <summary>"O": one player's answers, on the dealer's phone; each is checked again here, a miss counting as none.</summary>
    string? OnAnswers(string[] parts)
    {
        string id = parts[1];
        if (AnswerMaps.Any(map => map.ContainsKey(id))) return "the player's answers are stored already";
        string[] keys = ["cat1", "cat2", "cat3", "cat4"];
        var answers = new string[4];
        for (int i = 0; i < 4; i++)
        {
            var answer = ValidateResults(parts[2 + i]).Replace(".", "", StringComparison.Ordinal);
            answers[i] = IsAcceptedAnswer(answer, keys[i]) ? answer : ".";
        }
        AddResultsToDictionary(id, answers[0], answers[1], answers[2], answers[3]);
        if (!finishRound.Contains(id)) finishRound.Add(id);
        GenerateScore(EveryoneFinished());
        return null;
    }

    /// <summary>"J": the four detail texts of the round just scored.</summary>
    string? OnDetails(string[] parts)
    {
        SetDetailsStrings(parts[1], parts[2], parts[3], parts[4]);
        ClearScorerDetails();
        return null;
    }

    /// <summary>
    /// "R": the result of the round just scored, which every phone shows before it moves on to the next round. Its
    /// totals are whole numbers within what the rounds played can give, and its flags say what the totals and the
    /// round say: a tie when the two highest totals are equal, the last round when it is the game's last.
    /// </summary>
    string? OnResults(string[] parts)
    {
        if (!TryReadBool(parts[1], out bool tied) || !TryReadBool(parts[2], out bool last)) return "a flag is not True or False";
        if (!TryReadWhole(parts[4], out int scored) || scored != round) return "not the result of this round";
        if (ReadTotals(parts[3], MaxPointsPerRound * round) is not { } totals) return "the totals are not within what the rounds played can give";
        if (last != (round == totalRounds)) return "the last-round flag does not match the round";
        if (tied != TopTwoEqual(totals)) return "the tie flag does not match the totals";
        resultRound = round;
        finalShown = last && !tied;
        if (tied && last) AnnounceTiebreaker();
        updateListener?.DisplayGameResults(tied, last, parts[3], "");
        AdvanceRound(scored, parts[3], parts[5]);
        return null;
    }

    /// <summary>"W": a player continued after a result; the next round starts once every player has.</summary>
    string? OnContinue(string id)
    {
        if (waitingList.Contains(id)) return "the player has continued already";
        waitingList.Add(id);
        IntializePlayer();
        return null;
    }

    /// <summary>"B": the master client ends the game on every phone, once its final result is shown.</summary>
    string? OnReset()
    {
        ResetGameState();
        return null;
    }
}
