using System.Globalization;
using Velmora.Engine;
using Velmora.Foundation;
using Velmora.Multiplayer;
using Velmora.WordGame;

namespace Velmora.Online;

/// <summary>
/// One game's state as a phone keeps it: the panels it shows, this round's answers and word lists, who dealt, who is
/// done and who waits, the tiebreaker's answers, the round and the texts of the last result; and the steps that the
/// online game and its local copy take alike. Each holds one (<see cref="IGameStateHolder"/>) and takes its own way
/// where the two differ: the first round, the step to the next one, a word's verdict, and what a reset also ends.
/// </summary>
public sealed class GameState(IGameStateHolder holder)
{
    /// <summary>The time recorded for a tiebreaker answer that is not a valid word.</summary>
    public const float NoValidWord = 999f;

    public GameObject? alphaSelect;
    public GameObject? GamePlayStart;

    /// <summary>The message popup's panel; the game keeps the reference but acts on it through the popup itself.</summary>
    public GameObject? message;

    public GameObject? waiting;
    public GameObject? details;

    /// <summary>This round's answers per category, on the dealer's phone; empty text stands for no valid answer.</summary>
    public Dictionary<string, string> cat1Answers = new(), cat2Answers = new(), cat3Answers = new(), cat4Answers = new();

    /// <summary>The answer maps that hold an answer, handed to scoring.</summary>
    public List<Dictionary<string, string>> answerSets = new();

    /// <summary>The players who dealt in this turn of the table, in order, the current dealer last.</summary>
    public List<string> dealtPlayers = new();

    /// <summary>The word lists of the round's letter for categories 1 to 4.</summary>
    public List<string> cat1List = new(), cat2List = new(), cat3List = new(), cat4List = new();

    /// <summary>Players known to be done with the round (each once): the dealer, and each sender of answers.</summary>
    public List<string> finishRound = new();

    /// <summary>Players who continued after a result (each once); during a tiebreaker's verdict, those without a valid word.</summary>
    public List<string> waitingList = new();

    public Dictionary<string, float> tiebreakerTimes = new();
    public Dictionary<string, string> tiebreakerWords = new();

    /// <summary>The current round; 0 while no game runs.</summary>
    public int round;

    public int tiebreakerPoints;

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

    GameLog Log => holder.Log;

    Dictionary<string, string>[] AnswerMaps => [cat1Answers, cat2Answers, cat3Answers, cat4Answers];

    List<string>[] CategoryLists => [cat1List, cat2List, cat3List, cat4List];

    // ---- game start and round start ----

    /// <summary>Starts a new game when none runs; otherwise the holder's step to the next round. A failure is logged.</summary>
    public void IntializePlayer()
    {
        try
        {
            if (round == 0) StartNewGame();
            else holder.StartNextRound();
        }
        catch (Exception e)
        {
            Log.LogError("Init " + e.Message);
        }
    }

    /// <summary>A new game: the old one reset, the round data cleared, the first round set up and its panels shown.</summary>
    void StartNewGame()
    {
        ResetGameState();
        CleanupGameData();
        holder.StartFirstRound();
        ShowRoundStartPanels(DealerID, holder.GetMyParticipantID());
    }

    /// <summary>The dealer sees the letter picker over the round screen; everyone else waits for the dealer's letter.</summary>
    public void ShowRoundStartPanels(string dealerId, string myId)
    {
        holder.RoundStarting();
        isMultiplayerReady = true;
        if (Utils.StringEquals(dealerId, myId))
        {
            if (waiting is { ActiveInHierarchy: true }) Panels.Hide(holder.Find(Waiting.PanelName));
            Panels.Show(GamePlayStart);
            Panels.Show(alphaSelect);
            return;
        }
        Panels.Show(GamePlayStart);
        Panels.Show(waiting);
        if (Waiting.instance is { } w) w.Title = MPGame.WaitingOnDealer;
    }

    /// <summary>On the letter: the dealer's picker has closed itself; everyone else stops waiting.</summary>
    public void ClosePreRoundPanel(string dealerId, string myId)
    {
        if (Utils.StringEquals(dealerId, myId)) Panels.Hide(alphaSelect);
        else Panels.Hide(waiting);
    }

    /// <summary>The word lists of a letter for the categories "cat1" to "cat4" (empty where a list is missing).</summary>
    public void LoadCategoryLists(string letter) =>
        (cat1List, cat2List, cat3List, cat4List) = (WordList(letter, "cat1"), WordList(letter, "cat2"), WordList(letter, "cat3"), WordList(letter, "cat4"));

    static List<string> WordList(string letter, string category) => Utils.LoadWordList(letter, category) ?? new List<string>();

    // ---- word look-ups ----

    /// <summary>The word when it begins with the round's letter (or no letter is set), otherwise the empty text.</summary>
    public string ValidateEntry(string word)
    {
        if (TargetLetter.Length == 0) return word;
        return (word ?? "").StartsWith(TargetLetter, StringComparison.InvariantCulture) ? word! : "";
    }

    /// <summary>Looks the word up in the list of a category key "cat1" to "cat4" and hands the verdict on; any other key does nothing.</summary>
    public void QueryWord(string word, string category)
    {
        if (ListOf(category) is not { } list) return;
        holder.ReportWordValidity(Utils.IsWordInList(list, word), category, word);
    }

    /// <summary>Whether the word is in the list of a category key "cat1" to "cat4"; false for any other key.</summary>
    public bool WordSearch(string word, string category) => ListOf(category) is { } list && Utils.IsWordInList(list, word);

    /// <summary>The list of a category key "cat1" to "cat4"; null for any other key.</summary>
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

    /// <summary>
    /// Stores one player's answers, one a category map, each with every "." taken out ("." stands for none). A second
    /// set for a player already in any map throws, and leaves the maps as they were.
    /// </summary>
    public void AddResultsToDictionary(string id, string a1, string a2, string a3, string a4)
    {
        if (HasAnswersOf(id))
            throw new ArgumentException($"the answers of {id} are already stored", nameof(id));
        string[] answers = [a1, a2, a3, a4];
        var maps = AnswerMaps;
        for (int i = 0; i < maps.Length; i++) maps[i].Add(id, answers[i].Replace(".", "", StringComparison.Ordinal));
    }

    /// <summary>Whether any category map holds the answers of this player.</summary>
    public bool HasAnswersOf(string id) => AnswerMaps.Any(map => map.ContainsKey(id));

    /// <summary>The answer maps, in category order, that hold at least one answer, as <see cref="answerSets"/>.</summary>
    public List<Dictionary<string, string>> CollectAnswerSets()
    {
        answerSets.Clear();
        answerSets.AddRange(AnswerMaps);
        answerSets.RemoveAll(set => set.Count == 0);
        return answerSets;
    }

    /// <summary>Puts a score table text into the scorer, in place of what it held.</summary>
    public void LoadScores(string scores)
    {
        var scorer = Scorer;
        scorer.ClearScores();
        scorer.SavedScores = scorer.ParsePairs(scores);
        scorer.LoadScores();
    }

    public void SetDetailsStrings(string d1, string d2, string d3, string d4)
    {
        Cat1DetailsString = d1;
        Cat2DetailsString = d2;
        Cat3DetailsString = d3;
        Cat4DetailsString = d4;
    }

    public void ClearScorerDetails()
    {
        Scorer.ClearMarkers();
        Scorer.ClearDetails();
    }

    public void CleanupDetailsString() => SetDetailsStrings("", "", "", "");

    /// <summary>Every player now in the room has continued.</summary>
    public bool AllPlayersWaiting() => EveryPlayerIn(waitingList);

    /// <summary>True when the room has players and every one of them is among the ids.</summary>
    public bool EveryPlayerIn(ICollection<string> ids)
    {
        var players = GetAllParticipants();
        return players.Count > 0 && players.All(p => ids.Contains(p.UserId));
    }

    // ---- tiebreaker ----

    /// <summary>Hides a panel when it shows.</summary>
    public static void HideWhenVisible(GameObject? panel)
    {
        if (panel is { ActiveInHierarchy: true }) Panels.Hide(panel);
    }

    /// <summary>Opens a tiebreaker round: the result panels away, the round data and the waiting list cleared.</summary>
    public void OpenTiebreakerRound()
    {
        HideWhenVisible(details);
        HideWhenVisible(waiting);
        CleanupGameData();
        waitingList.Clear();
        isTieBreaker = true;
    }

    /// <summary>The tiebreaker's letter becomes the round's: its lists (of the lower-case letter) load and the results go.</summary>
    public void TakeTiebreakerLetter(string letter)
    {
        TargetLetter = letter;
        LoadCategoryLists(letter.ToLowerInvariant());
        Panels.Hide(holder.Find(DisplayResults.PanelName));
    }

    /// <summary>Records a player's tiebreaker answer: the seconds and the word of a valid word, the no-word mark otherwise.</summary>
    public void RecordTiebreakerAnswer(string id, float seconds, string word, bool valid)
    {
        if (valid)
        {
            tiebreakerTimes[id] = seconds;
            tiebreakerWords[id] = word;
        }
        else tiebreakerTimes[id] = NoValidWord;
    }

    /// <summary>The player with the fewest seconds, the first recorded among equal times; null when there is no answer.</summary>
    public string? FastestTiebreakerAnswer()
    {
        if (tiebreakerTimes.Count == 0) return null;
        var winner = tiebreakerTimes.First();
        foreach (var entry in tiebreakerTimes)
            if (entry.Value < winner.Value) winner = entry;
        return winner.Key;
    }

    // ---- end, reset and leaving ----

    /// <summary>
    /// Ends the game state: no one has dealt or waits, the scorer is empty, every value is back to no game, and the
    /// holder ends what it keeps besides. A failure is logged.
    /// </summary>
    public void ResetGameState()
    {
        try
        {
            dealtPlayers.Clear();
            waitingList.Clear();
            Scorer.ClearScores();
            ClearScorerDetails();
            DealerOrder = [];
            ScoresString = "";
            TiebreakerCode = "";
            TargetLetter = "";
            DealerID = "";
            WinningTiebreakerword = "";
            isMultiplayerReady = false;
            isWordValid = false;
            isTieBreaker = false;
            round = 0;
            tiebreakerPoints = 0;
            holder.GameEnded();
        }
        catch (Exception e)
        {
            Log.LogError("ResetGameState: " + e.Message);
        }
    }

    /// <summary>Clears one round's data: the answers, who finished, the word lists and the tiebreaker answers.</summary>
    public void CleanupGameData()
    {
        try
        {
            foreach (var map in AnswerMaps) map.Clear();
            finishRound.Clear();
            foreach (var list in CategoryLists) list.Clear();
            tiebreakerTimes.Clear();
            tiebreakerWords.Clear();
            answerSets.Clear();
        }
        catch (Exception e)
        {
            Log.LogError("Cleanup: " + e.Message);
        }
    }

    /// <summary>
    /// After the final result: the game ends here (should it still run), the round screen, the waiting panel and the
    /// results hide, and the room is left.
    /// </summary>
    public void LeaveMPGame()
    {
        if (round != 0) ResetGameState();
        Panels.Hide(GamePlayStart);
        Panels.Hide(waiting);
        Panels.Hide(holder.Find(DisplayResults.PanelName));
        Room.instance?.CleanRoom();
    }

    /// <summary>
    /// A player who left: out of the totals (rewritten and loaded only when they held the player), the turn of dealers,
    /// this round's answers and the tiebreaker's, the others' entries kept in the order they came; then the holder goes
    /// on without the player. A failure is logged.
    /// </summary>
    public void UpdateGameState(string id)
    {
        try
        {
            if (ScoresString.Length > 0)
            {
                var pairs = Scorer.ParsePairs(ScoresString);
                if (pairs.Remove(id))
                {
                    ScoresString = Scorer.PairsToString(pairs);
                    LoadScores(ScoresString);
                }
            }
            dealtPlayers.Remove(id);
            DealerOrder = DealerOrder.Where(d => d != id).ToArray();
            foreach (var map in AnswerMaps) RemoveKeepingOrder(map, id);
            RemoveKeepingOrder(tiebreakerTimes, id);
            RemoveKeepingOrder(tiebreakerWords, id);
            holder.PlayerLeft(id);
        }
        catch (Exception e)
        {
            Log.LogError("UPDATE SCORE GAME STATE ERROR " + e);
        }
    }

    /// <summary>
    /// Takes a player's entry out of a table and keeps the others in the order they were recorded, which scoring and the
    /// tiebreaker's verdict go by (a plain removal would let the next entry take the freed place, ahead of older ones).
    /// </summary>
    static void RemoveKeepingOrder<T>(Dictionary<string, T> map, string id)
    {
        if (!map.ContainsKey(id)) return;
        var rest = map.Where(kv => kv.Key != id).ToList();
        map.Clear();
        foreach (var (key, value) in rest) map.Add(key, value);
    }

    // ---- points, hints and music ----

    /// <summary>
    /// Adds a game's score to the saved points. Neither goes below 0, and the sum stops at the largest number the
    /// preference holds instead of wrapping round.
    /// </summary>
    public void SaveScoreToDisk(long score)
    {
        long saved = Math.Max(Utils.GetTotalPoints(), 0), added = Math.Clamp(score, 0, int.MaxValue);
        Utils.SetTotalPoints((int)Math.Min(saved + added, int.MaxValue));
    }

    public string GetTotalPointsFromDisk() => Utils.PadNumber(Utils.GetTotalPoints(), 6, '0');

    public string SetCurrentScore(long score) => score.ToString(CultureInfo.CurrentCulture).PadLeft(6, '0');

    public int GetHintPoints() =>
        int.TryParse(Utils.GetPrefString("hintCount"), NumberStyles.Integer, CultureInfo.CurrentCulture, out var n) ? n : 0;

    public void SetHintPoints(int points) => Utils.SetPrefString("hintCount", points.ToString(CultureInfo.CurrentCulture));

    /// <summary>
    /// With music on: true stops the menu music and plays the round music; false, with the online lobby open (the
    /// lobby is looked up only then), plays the menu music and stops the round music.
    /// </summary>
    public void ToggleGamePlayAudio(bool gameplay)
    {
        if (Utils.GetPrefString("music") != "y") return;
        var sounds = SoundManager.instance;
        if (gameplay)
        {
            sounds?.Stop("menu");
            sounds?.Play("gameplay");
        }
        else if (holder.OnlineLobby() is { isInLobby: true })
        {
            sounds?.Play("menu");
            sounds?.Stop("gameplay");
        }
    }

    // ---- the room's players ----

    /// <summary>The room's players, in the room's order (the same on every phone).</summary>
    public IReadOnlyList<Player> GetAllParticipants() => Room.instance?.GetAllParticipants() ?? [];

    /// <summary>The room's player with this user id, or null (never for the empty id).</summary>
    public Player? GetPlayer(string id) => GetAllParticipants().FirstOrDefault(p => p.UserId.Length > 0 && p.UserId == id);

    /// <summary>The whole published nickname of the room's player with this user id; empty when there is none.</summary>
    public string GetDisplayNamebyID(string id) => GetPlayer(id)?.NickName ?? "";

    public int GetRound() => round;

    public bool NumbersMatch(int a, int b) => Utils.IntEquals(a, b);
}
