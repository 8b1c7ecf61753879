using System.Globalization;
using Velmora.Engine;
using Velmora.Foundation;
using Velmora.Online;
using Velmora.WordGame;

namespace Velmora.Local;

/// <summary>
/// A copy of the online game state cut loose from the multiplayer service, for a game over the local link:
/// the same data and most of the same operations, without remote calls or message handling; its identity
/// comes from the local lobby and the local link. Local play ends once the phones are linked, so nothing
/// drives it yet: its state stays as the constructor made it.
/// </summary>
public sealed class LocalMP : Component
{
    /// <summary>Seconds recorded for a tiebreaker answer that is not a valid word.</summary>
    public const float NoValidWord = 999f;

    public GameObject? alphaSelect;
    public GameObject? GamePlayStart;
    public GameObject? message;
    public GameObject? waiting;
    public GameObject? details;
    public Dictionary<string, string> cat1Answers, cat2Answers, cat3Answers, cat4Answers;
    public List<Dictionary<string, string>> answerSets;
    public List<string> dealtPlayers;
    public List<string> cat1List, cat2List, cat3List, cat4List;
    public List<string> finishRound;
    public List<string> waitingList;
    public Dictionary<string, float> tiebreakerTimes;
    public Dictionary<string, string> tiebreakerWords;
    public int round;
    public int tiebreakerPoints;

    public LocalMP()
    {
        cat1Answers = new();
        cat2Answers = new();
        cat3Answers = new();
        cat4Answers = new();
        answerSets = new();
        dealtPlayers = new();
        cat1List = new();
        cat2List = new();
        cat3List = new();
        cat4List = new();
        finishRound = new();
        waitingList = new();
        tiebreakerTimes = new();
        tiebreakerWords = new();
    }

    public static LocalMP? instance => GameContext.Current.Instances.Get<LocalMP>();

    public string Cat1DetailsString { get; set; } = "";
    public string Cat2DetailsString { get; set; } = "";
    public string Cat3DetailsString { get; set; } = "";
    public string Cat4DetailsString { get; set; } = "";
    public string TargetLetter { get; set; } = "";
    public string DealerID { get; set; } = "";
    public string WinningTiebreakerword { get; set; } = "";
    public bool isMultiplayerReady { get; set; }
    public bool isWordValid { get; set; }
    public bool isTieBreaker { get; set; }
    public string[] DealerOrder { get; set; } = [];
    public string ScoresString { get; set; } = "";
    public string TiebreakerCode { get; set; } = "";

    static GameUtils Utils => GameUtils.Instance;
    static AnswerScorer Scorer => AnswerScorer.Instance;
    static PanelManager Panels => PanelManager.Instance;

    protected override void OnCreate() => ClaimSingleInstance(this);

    // ---- game start and rounds ----

    /// <summary>Starts a game when none runs; there is no step to a next round.</summary>
    public void IntializePlayer()
    {
        try
        {
            if (round != 0) return;
            ResetGameState();
            CleanupGameData();
            StartFirstRound();
            ShowRoundStartPanels(DealerID, GetMyParticipantID());
        }
        catch (Exception e)
        {
            Log.Log("Init " + e.Message);
        }
    }

    public void StartFirstRound()
    {
        ToggleGamePlayAudio(true);
        dealtPlayers.Clear();
        round = 1;
        dealtPlayers.Add(DealerID);
    }

    public void ShowRoundStartPanels(string dealerId, string myId)
    {
        isMultiplayerReady = true;
        if (string.Equals(dealerId, myId, StringComparison.Ordinal))
        {
            if (waiting is { ActiveInHierarchy: true }) Panels.Hide(Find("pnl_Waiting"));
            Panels.Show(GamePlayStart);
            Panels.Show(alphaSelect);
            return;
        }
        Panels.Show(GamePlayStart);
        Panels.Show(waiting);
        if (Waiting.instance is { } w) w.Title = "Waiting on dealer";
    }

    public void ClosePreRoundPanel(string dealerId, string myId)
    {
        if (string.Equals(dealerId, myId, StringComparison.Ordinal)) Panels.Hide(alphaSelect);
        else Panels.Hide(waiting);
    }

    public void LoadCategoryLists(string letter)
    {
        cat1List = Utils.LoadWordList(letter, "cat1") ?? new List<string>();
        cat2List = Utils.LoadWordList(letter, "cat2") ?? new List<string>();
        cat3List = Utils.LoadWordList(letter, "cat3") ?? new List<string>();
        cat4List = Utils.LoadWordList(letter, "cat4") ?? new List<string>();
    }

    // The copy sends nothing: the round, tiebreaker-restart and code messages of the online game have no local counterpart.
    public void AdvanceRound(int round, string scores, string dealtList) { }

    public void RestartTiebreaker(bool restart) { }

    public void SendTiebreakerCode() { }

    public void MasterResetGameState() { }

    // ---- word look-ups ----

    public string ValidateEntry(string word) =>
        TargetLetter.Length == 0 || word.StartsWith(TargetLetter, StringComparison.CurrentCulture) ? word : "";

    /// <summary>Looks the word up and drops the outcome: the copy has no round screen to tell.</summary>
    public void QueryWord(string word, string category) => _ = WordSearch(word, category);

    public void ReportWordValidity(bool valid, string category, string word) { }

    public bool WordSearch(string word, string category) =>
        ListOf(category) is { } list && Utils.IsWordInList(list, word);

    List<string>? ListOf(string category) => category switch
    {
        "cat1" => cat1List,
        "cat2" => cat2List,
        "cat3" => cat3List,
        "cat4" => cat4List,
        _ => null,
    };

    // ---- answers and scores ----

    public string ValidateResults(string? answer) => string.IsNullOrEmpty(answer) ? "." : answer;

    /// <summary>One answer set per id; a second set for an id already present throws to the caller.</summary>
    public void AddResultsToDictionary(string id, string cat1, string cat2, string cat3, string cat4)
    {
        cat1Answers.Add(id, cat1.Replace(".", ""));
        cat2Answers.Add(id, cat2.Replace(".", ""));
        cat3Answers.Add(id, cat3.Replace(".", ""));
        cat4Answers.Add(id, cat4.Replace(".", ""));
    }

    public void LoadScores(string scores)
    {
        var scorer = Scorer;
        scorer.ClearScores();
        scorer.SavedScores = scorer.ParsePairs(scores);
        scorer.LoadScores();
    }

    public void SetDetailsStrings(string cat1, string cat2, string cat3, string cat4)
    {
        Cat1DetailsString = cat1;
        Cat2DetailsString = cat2;
        Cat3DetailsString = cat3;
        Cat4DetailsString = cat4;
    }

    public void ClearScorerDetails()
    {
        Scorer.ClearMarkers();
        Scorer.ClearDetails();
    }

    public void CleanupDetailsString() => SetDetailsStrings("", "", "", "");

    // ---- tiebreaker ----

    public void StartTieBreakerRound()
    {
        if (details is { ActiveInHierarchy: true }) Panels.Hide(details);
        if (waiting is { ActiveInHierarchy: true }) Panels.Hide(waiting);
        CleanupGameData();
        waitingList.Clear();
        isTieBreaker = true;
        BeginTiebreaker(TiebreakerCode);
        LoadScores(ScoresString);
    }

    public void BeginTiebreaker(string code)
    {
        var parts = Utils.SplitText(code, "_");
        _ = int.Parse(parts[1], NumberStyles.Integer, CultureInfo.CurrentCulture);
        TargetLetter = parts[0];
        LoadCategoryLists(TargetLetter.ToLower(CultureInfo.CurrentCulture));
        Panels.Hide(Find("pnl_Results"));
        TiebreakerCode = "";
    }

    public void SetTiebreakerPoints(int a, int b) => tiebreakerPoints = a * b;

    /// <summary>Records a player's first answer: the seconds and word when the last look-up was valid, 999 otherwise.</summary>
    public void PlayerFinishedTiebreaker(string id, float seconds, string word, string category)
    {
        QueryWord(word, category);
        if (tiebreakerTimes.ContainsKey(id)) return;
        if (isWordValid)
        {
            tiebreakerTimes.Add(id, seconds);
            tiebreakerWords[id] = word;
        }
        else tiebreakerTimes.Add(id, NoValidWord);
    }

    /// <summary>Finds the fastest entry (the first recorded among equals) and lists every player recorded before it as waiting.</summary>
    public void CheckForTiebreakerOver()
    {
        if (tiebreakerTimes.Count == 0) return;
        var winner = tiebreakerTimes.First();
        foreach (var entry in tiebreakerTimes)
            if (entry.Value < winner.Value) winner = entry;
        foreach (var entry in tiebreakerTimes)
        {
            if (entry.Key == winner.Key) break;
            waitingList.Add(entry.Key);
        }
    }

    public void FinishTiebreaker(string winnerId, string scores, string word)
    {
        WinningTiebreakerword = word;
        if (waiting is { ActiveInHierarchy: true }) Panels.Hide(waiting);
    }

    // ---- end, reset and leaving ----

    public void ResetGameState()
    {
        try
        {
            dealtPlayers.Clear();
            waitingList.Clear();
            Scorer.ClearScores();
            ClearScorerDetails();
            round = 0;
            DealerOrder = [];
            ScoresString = "";
            TiebreakerCode = "";
            TargetLetter = "";
            DealerID = "";
            isMultiplayerReady = false;
            isWordValid = false;
            isTieBreaker = false;
            Utils.StopMusic();
        }
        catch (Exception e)
        {
            Log.Log("ResetGameState: " + e.Message);
        }
    }

    public void CleanupGameData()
    {
        try
        {
            cat1Answers.Clear();
            cat2Answers.Clear();
            cat3Answers.Clear();
            cat4Answers.Clear();
            finishRound.Clear();
            cat1List.Clear();
            cat2List.Clear();
            cat3List.Clear();
            cat4List.Clear();
            tiebreakerTimes.Clear();
            tiebreakerWords.Clear();
            answerSets.Clear();
        }
        catch (Exception e)
        {
            Log.Log("Cleanup: " + e.Message);
        }
    }

    /// <summary>Hides the round, waiting and results panels, then has the room leave.</summary>
    public void LeaveMPGame()
    {
        Panels.Hide(GamePlayStart);
        Panels.Hide(waiting);
        Panels.Hide(Find("pnl_Results"));
        Room.instance?.CleanRoom();
    }

    /// <summary>Takes a player who left out of the totals and the dealt list.</summary>
    public void UpdateGameState(string id)
    {
        try
        {
            if (ScoresString.Length == 0) return;
            var pairs = Scorer.ParsePairs(ScoresString);
            pairs.Remove(id);
            ScoresString = Scorer.PairsToString(pairs);
            LoadScores(ScoresString);
            dealtPlayers.Remove(id);
        }
        catch (Exception e)
        {
            Log.Log("UPDATE SCORE GAME STATE ERROR " + e);
        }
    }

    // ---- points, hints, music and identity ----

    public void SaveScoreToDisk(long score) => Utils.SetTotalPoints(unchecked(Utils.GetTotalPoints() + (int)score));

    public string GetTotalPointsFromDisk() => Utils.PadNumber(Utils.GetTotalPoints(), 6, '0');

    public string SetCurrentScore(long score) => score.ToString(CultureInfo.CurrentCulture).PadLeft(6, '0');

    public int GetHintPoints() =>
        int.TryParse(Utils.GetPrefString("hintCount"), NumberStyles.Integer, CultureInfo.CurrentCulture, out var n) ? n : 0;

    public void SetHintPoints(int points) => Utils.SetPrefString("hintCount", points.ToString(CultureInfo.CurrentCulture));

    /// <summary>With music on: true plays the round music; false, with the online lobby open, the menu music.</summary>
    public void ToggleGamePlayAudio(bool gameplay)
    {
        if (Utils.GetPrefString("music") != "y") return;
        var sm = SoundManager.instance;
        if (gameplay)
        {
            sm?.Stop("menu");
            sm?.Play("gameplay");
            return;
        }
        var lobby = Context.Scene.AllObjects().Where(o => o.ActiveInHierarchy).Select(o => o.GetComponent<Lobby>()).FirstOrDefault(l => l is not null);
        if (lobby is { isInLobby: true })
        {
            sm?.Play("menu");
            sm?.Stop("gameplay");
        }
    }

    public string GetMyParticipantID() => LocalNetwork.instance?.ParticipantID ?? "";

    public string GetDisplayName() => LocalLobby.instance?.NickName ?? "";

    /// <summary>The room's players, in the room's order.</summary>
    public IReadOnlyList<Velmora.Multiplayer.Player> GetAllParticipants() => Room.instance?.GetAllParticipants() ?? [];

    /// <summary>The room's player with this user id, or null.</summary>
    public Velmora.Multiplayer.Player? GetPlayer(string id) => GetAllParticipants().FirstOrDefault(p => p.UserId == id);

    /// <summary>The whole published nickname of the room's player with this user id; empty when there is none.</summary>
    public string GetDisplayNamebyID(string id) => GetPlayer(id)?.NickName ?? "";

    /// <summary>True when as many players wait as the room has.</summary>
    public bool AllPlayersWaiting() => waitingList.Count == GetAllParticipants().Count;

    public int GetRound() => round;

    public bool NumbersMatch(int a, int b) => a == b;
}
