using System.Globalization;
using Velmora.Engine;
using Velmora.Foundation;
using Velmora.Online;

namespace Velmora.Local;

/// <summary>
/// A copy of the online game state cut loose from the multiplayer service, for a game over the local link:
/// the same data and most of the same operations, without remote calls or message handling; its identity
/// comes from the local lobby and the local link. The steps it takes as the online game does are the online
/// game's own (<see cref="GameStateSteps"/>). Local play ends once the phones are linked, so nothing drives it
/// yet: its state stays as the constructor made it.
/// </summary>
public sealed class LocalMP : Component, IGameState
{
    /// <summary>Seconds recorded for a tiebreaker answer that is not a valid word.</summary>
    public const float NoValidWord = GameStateSteps.NoValidWord;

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

    protected override void OnCreate() => ClaimSingleInstance(this);

    // ---- game start and rounds ----

    /// <summary>Starts a game when none runs; there is no step to a next round.</summary>
    public void IntializePlayer()
    {
        try
        {
            if (round == 0) GameStateSteps.StartNewGame(this);
        }
        catch (Exception e)
        {
            Log.LogError("Init " + e.Message);
        }
    }

    public void StartFirstRound()
    {
        ToggleGamePlayAudio(true);
        dealtPlayers.Clear();
        round = 1;
        dealtPlayers.Add(DealerID);
    }

    public void ShowRoundStartPanels(string dealerId, string myId) =>
        GameStateSteps.ShowRoundStartPanels(this, dealerId, myId, alphaSelect, GamePlayStart, waiting);

    public void ClosePreRoundPanel(string dealerId, string myId) => GameStateSteps.ClosePreRoundPanel(dealerId, myId, alphaSelect, waiting);

    public void LoadCategoryLists(string letter) => (cat1List, cat2List, cat3List, cat4List) = GameStateSteps.LoadCategoryLists(letter);

    Dictionary<string, string>[] AnswerMaps => [cat1Answers, cat2Answers, cat3Answers, cat4Answers];

    List<string>[] CategoryLists => [cat1List, cat2List, cat3List, cat4List];

    // The copy sends nothing: the round, tiebreaker-restart and code messages of the online game have no local counterpart.
    public void AdvanceRound(int round, string scores, string dealtList) { }

    public void RestartTiebreaker(bool restart) { }

    public void SendTiebreakerCode() { }

    public void MasterResetGameState() { }

    // ---- word look-ups ----

    public string ValidateEntry(string word) => GameStateSteps.ValidateEntry(TargetLetter, word);

    /// <summary>Looks the word up and drops the outcome: the copy has no round screen to tell.</summary>
    public void QueryWord(string word, string category) => _ = WordSearch(word, category);

    public void ReportWordValidity(bool valid, string category, string word) { }

    public bool WordSearch(string word, string category) =>
        GameStateSteps.WordSearch(GameStateSteps.CategoryList(category, CategoryLists), word);

    // ---- answers and scores ----

    public string ValidateResults(string? answer) => GameStateSteps.ValidateResults(answer);

    /// <summary>One answer set per id; a second set for an id already present throws to the caller.</summary>
    public void AddResultsToDictionary(string id, string cat1, string cat2, string cat3, string cat4) =>
        GameStateSteps.AddResults(AnswerMaps, id, cat1, cat2, cat3, cat4);

    public void LoadScores(string scores) => GameStateSteps.LoadScores(scores);

    public void SetDetailsStrings(string cat1, string cat2, string cat3, string cat4) =>
        GameStateSteps.SetDetailsStrings(this, cat1, cat2, cat3, cat4);

    public void ClearScorerDetails() => GameStateSteps.ClearScorerDetails();

    public void CleanupDetailsString() => SetDetailsStrings("", "", "", "");

    // ---- tiebreaker ----

    public void StartTieBreakerRound()
    {
        GameStateSteps.OpenTiebreakerRound(this, details, waiting, waitingList);
        BeginTiebreaker(TiebreakerCode);
        LoadScores(ScoresString);
    }

    public void BeginTiebreaker(string code)
    {
        var parts = Utils.SplitText(code, "_");
        _ = int.Parse(parts[1], NumberStyles.Integer, CultureInfo.CurrentCulture);
        GameStateSteps.TakeTiebreakerLetter(this, parts[0]);
        TiebreakerCode = "";
    }

    public void SetTiebreakerPoints(int a, int b) => tiebreakerPoints = a * b;

    /// <summary>Records a player's first answer: the seconds and word when the last look-up was valid, 999 otherwise.</summary>
    public void PlayerFinishedTiebreaker(string id, float seconds, string word, string category)
    {
        QueryWord(word, category);
        if (tiebreakerTimes.ContainsKey(id)) return;
        GameStateSteps.RecordTiebreakerAnswer(tiebreakerTimes, tiebreakerWords, id, seconds, word, isWordValid);
    }

    /// <summary>Finds the fastest entry (the first recorded among equals) and lists every player recorded before it as waiting.</summary>
    public void CheckForTiebreakerOver()
    {
        if (GameStateSteps.Fastest(tiebreakerTimes) is not { } winner) return;
        foreach (var id in tiebreakerTimes.Keys)
        {
            if (id == winner) break;
            waitingList.Add(id);
        }
    }

    public void FinishTiebreaker(string winnerId, string scores, string word)
    {
        WinningTiebreakerword = word;
        GameStateSteps.HideWhenVisible(waiting);
    }

    // ---- end, reset and leaving ----

    /// <summary>Ends the game state as the online game does, then stops both musics.</summary>
    public void ResetGameState()
    {
        try
        {
            GameStateSteps.ResetGame(this, dealtPlayers, waitingList);
            round = 0;
            tiebreakerPoints = 0;
            Utils.StopMusic();
        }
        catch (Exception e)
        {
            Log.LogError("ResetGameState: " + e.Message);
        }
    }

    public void CleanupGameData() =>
        GameStateSteps.ClearRoundData(Log, AnswerMaps, finishRound, CategoryLists, tiebreakerTimes, tiebreakerWords, answerSets);

    /// <summary>Ends a game still running, hides the round, waiting and results panels, then has the room leave.</summary>
    public void LeaveMPGame() => GameStateSteps.LeaveGame(this, GamePlayStart, waiting);

    /// <summary>Takes a player who left out of the totals, the dealt list, the answers and the tiebreaker answers.</summary>
    public void UpdateGameState(string id)
    {
        try
        {
            GameStateSteps.ForgetPlayer(this, id, dealtPlayers, AnswerMaps, tiebreakerTimes, tiebreakerWords);
        }
        catch (Exception e)
        {
            Log.LogError("UPDATE SCORE GAME STATE ERROR " + e);
        }
    }

    // ---- points, hints, music and identity ----

    public void SaveScoreToDisk(long score) => GameStateSteps.SaveScoreToDisk(score);

    public string GetTotalPointsFromDisk() => GameStateSteps.GetTotalPointsFromDisk();

    public string SetCurrentScore(long score) => GameStateSteps.SetCurrentScore(score);

    public int GetHintPoints() => GameStateSteps.GetHintPoints();

    public void SetHintPoints(int points) => GameStateSteps.SetHintPoints(points);

    /// <summary>As the online game's, but the online lobby is searched for in the scene.</summary>
    public void ToggleGamePlayAudio(bool gameplay) => GameStateSteps.ToggleGamePlayAudio(gameplay, FindOnlineLobby);

    Lobby? FindOnlineLobby() =>
        Context.Scene.AllObjects().Where(o => o.ActiveInHierarchy).Select(o => o.GetComponent<Lobby>()).FirstOrDefault(l => l is not null);

    public string GetMyParticipantID() => LocalNetwork.instance?.ParticipantID ?? "";

    public string GetDisplayName() => LocalLobby.instance?.NickName ?? "";

    /// <summary>The room's players, in the room's order.</summary>
    public IReadOnlyList<Velmora.Multiplayer.Player> GetAllParticipants() => GameStateSteps.RoomPlayers();

    /// <summary>The room's player with this user id, or null.</summary>
    public Velmora.Multiplayer.Player? GetPlayer(string id) => GameStateSteps.PlayerById(id);

    /// <summary>The whole published nickname of the room's player with this user id; empty when there is none.</summary>
    public string GetDisplayNamebyID(string id) => GameStateSteps.NickNameById(id);

    /// <summary>True when every player of the room waits.</summary>
    public bool AllPlayersWaiting() => GameStateSteps.EveryPlayerIn(GetAllParticipants(), waitingList);

    public int GetRound() => round;

    public bool NumbersMatch(int a, int b) => a == b;
}
