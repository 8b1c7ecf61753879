using System.Globalization;
using Velmora.Engine;
using Velmora.Foundation;
using Velmora.Multiplayer;
using Velmora.WordGame;

namespace Velmora.Online;

/// <summary>
/// The values and operations of a game's state that the steps in <see cref="GameStateSteps"/> build on. The online game
/// (<see cref="MPGame"/>) and its local copy both keep them under these names; where they take a step differently
/// (starting the first round, say), the shared steps call each one's own.
/// </summary>
internal interface IGameState
{
    string Cat1DetailsString { get; set; }
    string Cat2DetailsString { get; set; }
    string Cat3DetailsString { get; set; }
    string Cat4DetailsString { get; set; }
    string TargetLetter { get; set; }
    string DealerID { get; set; }
    string WinningTiebreakerword { get; set; }
    bool isMultiplayerReady { get; set; }
    bool isWordValid { get; set; }
    bool isTieBreaker { get; set; }
    string[] DealerOrder { get; set; }
    string ScoresString { get; set; }
    string TiebreakerCode { get; set; }

    GameObject? Find(string name);
    int GetRound();
    string GetMyParticipantID();
    void StartFirstRound();
    void ShowRoundStartPanels(string dealerId, string myId);
    void LoadCategoryLists(string letter);
    void LoadScores(string scores);
    void CleanupGameData();
    void ResetGameState();
}

/// <summary>
/// The steps of a game's state that the online game and its local copy take alike, written once for both. Each keeps
/// its own tables (answers, word lists, who dealt, tiebreaker answers) as fields and hands in the ones a step needs.
/// </summary>
internal static class GameStateSteps
{
    /// <summary>The time recorded for a tiebreaker answer that is not a valid word.</summary>
    public const float NoValidWord = 999f;

    static GameUtils Utils => GameUtils.Instance;
    static AnswerScorer Scorer => AnswerScorer.Instance;
    static PanelManager Panels => PanelManager.Instance;

    // ---- game start and round start ----

    /// <summary>A new game: the old one reset, the round data cleared, the first round set up and its panels shown.</summary>
    public static void StartNewGame(IGameState game)
    {
        game.ResetGameState();
        game.CleanupGameData();
        game.StartFirstRound();
        game.ShowRoundStartPanels(game.DealerID, game.GetMyParticipantID());
    }

    /// <summary>The dealer sees the letter picker over the round screen; everyone else waits for the dealer's letter.</summary>
    public static void ShowRoundStartPanels(IGameState game, string dealerId, string myId,
        GameObject? alphaSelect, GameObject? roundScreen, GameObject? waiting)
    {
        game.isMultiplayerReady = true;
        if (Utils.StringEquals(dealerId, myId))
        {
            if (waiting is { ActiveInHierarchy: true }) Panels.Hide(game.Find(Waiting.PanelName));
            Panels.Show(roundScreen);
            Panels.Show(alphaSelect);
            return;
        }
        Panels.Show(roundScreen);
        Panels.Show(waiting);
        if (Waiting.instance is { } w) w.Title = MPGame.WaitingOnDealer;
    }

    /// <summary>On the letter: the dealer's picker has closed itself; everyone else stops waiting.</summary>
    public static void ClosePreRoundPanel(string dealerId, string myId, GameObject? alphaSelect, GameObject? waiting)
    {
        if (Utils.StringEquals(dealerId, myId)) Panels.Hide(alphaSelect);
        else Panels.Hide(waiting);
    }

    /// <summary>The word lists of a letter for the categories "cat1" to "cat4" (empty where a list is missing).</summary>
    public static (List<string>, List<string>, List<string>, List<string>) LoadCategoryLists(string letter) =>
        (Utils.LoadWordList(letter, "cat1") ?? new List<string>(), Utils.LoadWordList(letter, "cat2") ?? new List<string>(),
         Utils.LoadWordList(letter, "cat3") ?? new List<string>(), Utils.LoadWordList(letter, "cat4") ?? new List<string>());

    /// <summary>The list of a category key "cat1" to "cat4" among the four lists handed in; null for any other key.</summary>
    public static List<string>? CategoryList(string category, List<string>[] lists) => category switch
    {
        "cat1" => lists[0],
        "cat2" => lists[1],
        "cat3" => lists[2],
        "cat4" => lists[3],
        _ => null,
    };

    // ---- word look-ups ----

    /// <summary>The word when it begins with the round's letter (or no letter is set), otherwise the empty text.</summary>
    public static string ValidateEntry(string targetLetter, string word)
    {
        if (targetLetter.Length == 0) return word;
        return (word ?? "").StartsWith(targetLetter, StringComparison.InvariantCulture) ? word! : "";
    }

    public static bool WordSearch(List<string>? list, string word) => list is not null && Utils.IsWordInList(list, word);

    // ---- answers and scores ----

    public static string ValidateResults(string? answer) => string.IsNullOrEmpty(answer) ? "." : answer;

    /// <summary>
    /// Stores one player's answers, one a category map, each with every "." taken out ("." stands for none). A second
    /// set for a player already in any map throws, and leaves the maps as they were.
    /// </summary>
    public static void AddResults(Dictionary<string, string>[] answerMaps, string id, params string[] answers)
    {
        if (answerMaps.Any(map => map.ContainsKey(id)))
            throw new ArgumentException($"the answers of {id} are already stored", nameof(id));
        for (int i = 0; i < answerMaps.Length; i++) answerMaps[i].Add(id, answers[i].Replace(".", "", StringComparison.Ordinal));
    }

    /// <summary>Puts a score table text into the scorer, in place of what it held.</summary>
    public static void LoadScores(string scores)
    {
        var scorer = Scorer;
        scorer.ClearScores();
        scorer.SavedScores = scorer.ParsePairs(scores);
        scorer.LoadScores();
    }

    public static void SetDetailsStrings(IGameState game, string d1, string d2, string d3, string d4)
    {
        game.Cat1DetailsString = d1;
        game.Cat2DetailsString = d2;
        game.Cat3DetailsString = d3;
        game.Cat4DetailsString = d4;
    }

    public static void ClearScorerDetails()
    {
        Scorer.ClearMarkers();
        Scorer.ClearDetails();
    }

    /// <summary>True when the room has players and every one of them is among the ids.</summary>
    public static bool EveryPlayerIn(IReadOnlyList<Player> players, ICollection<string> ids) =>
        players.Count > 0 && players.All(p => ids.Contains(p.UserId));

    // ---- tiebreaker ----

    /// <summary>Hides a panel when it shows.</summary>
    public static void HideWhenVisible(GameObject? panel)
    {
        if (panel is { ActiveInHierarchy: true }) Panels.Hide(panel);
    }

    /// <summary>Opens a tiebreaker round: the result panels away, the round data and the waiting list cleared.</summary>
    public static void OpenTiebreakerRound(IGameState game, GameObject? details, GameObject? waiting, List<string> waitingList)
    {
        HideWhenVisible(details);
        HideWhenVisible(waiting);
        game.CleanupGameData();
        waitingList.Clear();
        game.isTieBreaker = true;
    }

    /// <summary>The tiebreaker's letter becomes the round's: its lists (of the lower-case letter) load and the results go.</summary>
    public static void TakeTiebreakerLetter(IGameState game, string letter)
    {
        game.TargetLetter = letter;
        game.LoadCategoryLists(letter.ToLowerInvariant());
        Panels.Hide(game.Find(DisplayResults.PanelName));
    }

    /// <summary>Records a player's tiebreaker answer: the seconds and the word of a valid word, the no-word mark otherwise.</summary>
    public static void RecordTiebreakerAnswer(Dictionary<string, float> times, Dictionary<string, string> words,
        string id, float seconds, string word, bool valid)
    {
        if (valid)
        {
            times[id] = seconds;
            words[id] = word;
        }
        else times[id] = NoValidWord;
    }

    /// <summary>The player with the fewest seconds, the first recorded among equal times; null when there is no answer.</summary>
    public static string? Fastest(Dictionary<string, float> times)
    {
        if (times.Count == 0) return null;
        var winner = times.First();
        foreach (var entry in times)
            if (entry.Value < winner.Value) winner = entry;
        return winner.Key;
    }

    // ---- end, reset and leaving ----

    /// <summary>
    /// Ends the game state: no one has dealt or waits, the scorer is empty, and every value is back to no game. The round
    /// and what else the holder keeps on its own are its part.
    /// </summary>
    public static void ResetGame(IGameState game, List<string> dealtPlayers, List<string> waitingList)
    {
        dealtPlayers.Clear();
        waitingList.Clear();
        Scorer.ClearScores();
        ClearScorerDetails();
        game.DealerOrder = [];
        game.ScoresString = "";
        game.TiebreakerCode = "";
        game.TargetLetter = "";
        game.DealerID = "";
        game.WinningTiebreakerword = "";
        game.isMultiplayerReady = false;
        game.isWordValid = false;
        game.isTieBreaker = false;
    }

    /// <summary>Clears one round's data: the answers, who finished, the word lists and the tiebreaker answers.</summary>
    public static void ClearRoundData(GameLog log, Dictionary<string, string>[] answerMaps, List<string> finishRound,
        List<string>[] lists, Dictionary<string, float> tiebreakerTimes, Dictionary<string, string> tiebreakerWords,
        List<Dictionary<string, string>> answerSets)
    {
        try
        {
            foreach (var map in answerMaps) map.Clear();
            finishRound.Clear();
            foreach (var list in lists) list.Clear();
            tiebreakerTimes.Clear();
            tiebreakerWords.Clear();
            answerSets.Clear();
        }
        catch (Exception e)
        {
            log.LogError("Cleanup: " + e.Message);
        }
    }

    /// <summary>
    /// After the final result: the game ends here (should it still run), the round screen, the waiting panel and the
    /// results hide, and the room is left.
    /// </summary>
    public static void LeaveGame(IGameState game, GameObject? roundScreen, GameObject? waiting)
    {
        if (game.GetRound() != 0) game.ResetGameState();
        Panels.Hide(roundScreen);
        Panels.Hide(waiting);
        Panels.Hide(game.Find(DisplayResults.PanelName));
        Room.instance?.CleanRoom();
    }

    /// <summary>
    /// A player who left: out of the totals (rewritten and loaded only when they held the player), the turn of dealers,
    /// this round's answers and the tiebreaker's, the others' entries kept in the order they came.
    /// </summary>
    public static void ForgetPlayer(IGameState game, string id, List<string> dealtPlayers,
        Dictionary<string, string>[] answerMaps, Dictionary<string, float> tiebreakerTimes, Dictionary<string, string> tiebreakerWords)
    {
        if (game.ScoresString.Length > 0)
        {
            var pairs = Scorer.ParsePairs(game.ScoresString);
            if (pairs.Remove(id))
            {
                game.ScoresString = Scorer.PairsToString(pairs);
                game.LoadScores(game.ScoresString);
            }
        }
        dealtPlayers.Remove(id);
        game.DealerOrder = game.DealerOrder.Where(d => d != id).ToArray();
        foreach (var map in answerMaps) RemoveKeepingOrder(map, id);
        RemoveKeepingOrder(tiebreakerTimes, id);
        RemoveKeepingOrder(tiebreakerWords, id);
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
    public static void SaveScoreToDisk(long score)
    {
        long saved = Math.Max(Utils.GetTotalPoints(), 0), added = Math.Clamp(score, 0, int.MaxValue);
        Utils.SetTotalPoints((int)Math.Min(saved + added, int.MaxValue));
    }

    public static string GetTotalPointsFromDisk() => Utils.PadNumber(Utils.GetTotalPoints(), 6, '0');

    public static string SetCurrentScore(long score) => score.ToString(CultureInfo.CurrentCulture).PadLeft(6, '0');

    public static int GetHintPoints() =>
        int.TryParse(Utils.GetPrefString("hintCount"), NumberStyles.Integer, CultureInfo.CurrentCulture, out var n) ? n : 0;

    public static void SetHintPoints(int points) => Utils.SetPrefString("hintCount", points.ToString(CultureInfo.CurrentCulture));

    /// <summary>
    /// With music on: true stops the menu music and plays the round music; false, with the online lobby open (the
    /// lobby is looked up only then), plays the menu music and stops the round music.
    /// </summary>
    public static void ToggleGamePlayAudio(bool gameplay, Func<Lobby?> onlineLobby)
    {
        if (Utils.GetPrefString("music") != "y") return;
        var sounds = SoundManager.instance;
        if (gameplay)
        {
            sounds?.Stop("menu");
            sounds?.Play("gameplay");
        }
        else if (onlineLobby() is { isInLobby: true })
        {
            sounds?.Play("menu");
            sounds?.Stop("gameplay");
        }
    }

    // ---- the room's players ----

    public static IReadOnlyList<Player> RoomPlayers() => Room.instance?.GetAllParticipants() ?? [];

    /// <summary>The room's player with this user id, or null (never for the empty id).</summary>
    public static Player? PlayerById(string id) => RoomPlayers().FirstOrDefault(p => p.UserId.Length > 0 && p.UserId == id);

    /// <summary>The whole published nickname of the room's player with this user id; empty when there is none.</summary>
    public static string NickNameById(string id) => PlayerById(id)?.NickName ?? "";
}
