using System.Globalization;
using System.Text;
using Velmora.Multiplayer;

namespace Velmora.Online;

/// <summary>
/// The round protocol: short texts, a one-letter kind and its fields joined by ":", sent as UTF-8 through three remote
/// calls. Every message a phone receives goes through <see cref="HandleMessage"/>, which takes it only from the player
/// entitled to send it and only with values this phone can use; anything else is logged and changes nothing.
/// </summary>
public sealed partial class MPGame
{
    /// <summary>The message kinds, by their letter.</summary>
    static readonly string[] Kinds = ["A", "B", "J", "K", "L", "O", "R", "S", "T", "W", "X", "Z"];

    public const string HandlingError = "MESSAGE HANDLING ERROR ";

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
        Log.LogWarning(HandlingError + call.Method + " from " + call.SenderUserId + ": not a message");
        return null;
    }

    public void MessageToAll(byte[] message, RemoteCall call) => HandleMessage(message, call);

    public void MessageToDealer(byte[] message, RemoteCall call) => HandleMessage(message, call);

    public void MessageToAllOthers(byte[] message, RemoteCall call) => HandleMessage(message, call);

    /// <summary>Decodes one message and acts on it; every failure stays inside.</summary>
    public void HandleMessage(byte[] message, RemoteCall call)
    {
        string[] parts;
        try
        {
            parts = Encoding.UTF8.GetString(message).Split(':', StringSplitOptions.RemoveEmptyEntries);
        }
        catch (Exception e)
        {
            Log.LogWarning(HandlingError + e);
            return;
        }
        if (parts.Length == 0 || Array.IndexOf(Kinds, parts[0]) < 0) return;
        try
        {
            if (Dispatch(parts, call) is { } refusal)
                Log.LogWarning(HandlingError + parts[0] + " from " + call.SenderUserId + ": " + refusal);
        }
        catch (Exception e)
        {
            Log.LogError(HandlingError + e);
        }
    }

    /// <summary>Checks a message, then acts on it; gives the reason when it is refused (and nothing was changed).</summary>
    string? Dispatch(string[] parts, RemoteCall call)
    {
        string kind = parts[0];
        // The messages that speak for a player are taken only from that player.
        if (kind is "O" or "S" or "T" or "W")
        {
            if (parts.Length < 2) return "no player field";
            if (!Utils.StringEquals(parts[1], call.SenderUserId)) return "sent on behalf of " + parts[1];
        }
        return kind switch
        {
            "L" => OnLetter(parts, call),
            "S" => OnStop(call),
            "O" => OnAnswers(parts),
            "X" => OnTiebreakerCode(parts, call),
            "J" => OnDetails(parts, call),
            "R" => OnResults(parts, call),
            "W" => OnContinue(parts[1]),
            "T" => OnTiebreakerAnswer(parts),
            "Z" => OnTiebreakerWon(parts, call),
            "A" => OnNoTiebreakerWinner(parts, call),
            "K" => OnTiebreakerAgain(call),
            "B" => OnReset(call),
            _ => null,
        };
    }

    bool FromDealer(RemoteCall call) => DealerID.Length > 0 && Utils.StringEquals(call.SenderUserId, DealerID);

    static bool FromMaster(RemoteCall call) => call.Sender is { IsMasterClient: true };

    bool FromMe(RemoteCall call) => call.SenderUserId.Length > 0 && Utils.StringEquals(call.SenderUserId, GetMyParticipantID());

    static bool IsRoundLetter(string text) => text.Length == 1 && text[0] is >= 'a' and <= 'z';

    static bool TryReadBool(string text, out bool value) => bool.TryParse(text, out value);

    /// <summary>Whether a score table text can be read: every "id=points" item with whole points, no id twice.</summary>
    static bool IsScoreText(string text)
    {
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in text.Split(','))
        {
            var pair = item.Split('=');
            if (pair.Length < 2) continue;
            if (!int.TryParse(pair[1], NumberStyles.Integer, CultureInfo.CurrentCulture, out _) || !ids.Add(pair[0])) return false;
        }
        return true;
    }

    /// <summary>"L": the dealer's letter starts the round on every phone.</summary>
    string? OnLetter(string[] parts, RemoteCall call)
    {
        if (!FromDealer(call)) return "not from the dealer";
        if (parts.Length < 2 || !IsRoundLetter(parts[1])) return "not a letter a to z";
        if (!isMultiplayerReady || round == 0 || TiebreakerUnderWay) return "no round to start";
        TargetLetter = parts[1];
        letterRound = round;
        LoadCategoryLists(TargetLetter);
        ClosePreRoundPanel(DealerID, GetMyParticipantID());
        updateListener?.StartGame(TargetLetter, round.ToString(CultureInfo.InvariantCulture), DealerID);
        return null;
    }

    /// <summary>"S": the dealer ends the round; every other phone sends its answers.</summary>
    string? OnStop(RemoteCall call)
    {
        if (!FromDealer(call)) return "not from the dealer";
        if (!finishRound.Contains(DealerID)) finishRound.Add(DealerID);
        updateListener?.StopGame();
        return null;
    }

    /// <summary>"O": one player's answers, on the dealer's phone; each is checked again here, a miss counting as none.</summary>
    string? OnAnswers(string[] parts)
    {
        if (!IsDealer) return "this phone does not deal";
        if (!IsCollectingAnswers()) return "no answers are being collected";
        if (parts.Length < 6) return "fewer than four answers";
        string id = parts[1];
        if (cat1Answers.ContainsKey(id)) return "the answers of " + id + " are already stored";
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
    string? OnDetails(string[] parts, RemoteCall call)
    {
        if (!FromDealer(call)) return "not from the dealer";
        if (parts.Length < 5) return "fewer than four detail texts";
        SetDetailsStrings(parts[1], parts[2], parts[3], parts[4]);
        ClearScorerDetails();
        return null;
    }

    /// <summary>"R": the result of the round just scored; every phone shows it, then moves on to the next round.</summary>
    string? OnResults(string[] parts, RemoteCall call)
    {
        if (!FromDealer(call)) return "not from the dealer";
        if (parts.Length < 6) return "too few fields";
        if (!TryReadBool(parts[1], out bool tied) || !TryReadBool(parts[2], out bool last)) return "a flag is not True or False";
        if (!int.TryParse(parts[4], NumberStyles.None, CultureInfo.InvariantCulture, out int scored) || scored != round)
            return "not the result of round " + round.ToString(CultureInfo.InvariantCulture);
        if (!IsScoreText(parts[3])) return "the totals cannot be read";
        if (tied && last) AnnounceTiebreaker();
        updateListener?.DisplayGameResults(tied, last, parts[3], "");
        AdvanceRound(scored, parts[3], parts[5]);
        return null;
    }

    /// <summary>"W": a player continued after a result; the next round starts once every player has.</summary>
    string? OnContinue(string id)
    {
        if (round == 0) return "no game is running";
        if (TiebreakerUnderWay) return "a tiebreaker is under way";
        if (!waitingList.Contains(id)) waitingList.Add(id);
        IntializePlayer();
        return null;
    }

    /// <summary>"B": the master client ends the game on every phone.</summary>
    string? OnReset(RemoteCall call)
    {
        if (!FromMaster(call)) return "not from the master client";
        ResetGameState();
        return null;
    }
}
