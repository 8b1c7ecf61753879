using System.Globalization;
using Velmora.Engine;
using Velmora.Foundation;
using Velmora.Multiplayer;
using Velmora.WordGame;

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

/// <summary>
/// One online game as this phone keeps it: the round, the dealer and the turn of dealers, the word lists of the round
/// letter, the answers collected on the dealer's phone and their scoring there, the totals, the wait for every player to
/// continue, and the tiebreaker after a tied last round. Every phone of the room runs the same code on its own copy;
/// the messages between them are in MPGameMessages.cs, the tiebreaker in MPGameTiebreaker.cs.
/// </summary>
public sealed partial class MPGame : MultiplayerCallbacks
{
    public const string WaitingOnDealer = "Waiting on dealer";

    /// <summary>How the log tells a game's start (with its players) and a player dropped from the game.</summary>
    public const string GameStartLog = "The online game starts with ", PlayerLeftLog = "The online game goes on without ";

    /// <summary>The tiebreaker bonus for every player of the room.</summary>
    public const int TiebreakerPointsPerPlayer = 25;

    public NetworkView? networkView;
    public IGameUpdateListener? updateListener;
    public GameObject? alphaSelect;
    public GameObject? GamePlayStart;

    /// <summary>The message popup's panel; the game keeps the reference but acts on it through the popup itself.</summary>
    public GameObject? message;

    public GameObject? waiting;
    public GameObject? details;

    public Dictionary<string, string> cat1Answers = new(), cat2Answers = new(), cat3Answers = new(), cat4Answers = new();
    public List<Dictionary<string, string>> answerSets = new();
    public List<string> dealtPlayers = new();
    public List<string> cat1List = new(), cat2List = new(), cat3List = new(), cat4List = new();

    /// <summary>Players known to be done with the round (each once): the dealer, and each sender of answers.</summary>
    public List<string> finishRound = new();

    /// <summary>Players who continued after a result (each once); during a tiebreaker's verdict, those without a valid word.</summary>
    public List<string> waitingList = new();

    public Dictionary<string, float> tiebreakerTimes = new();
    public Dictionary<string, string> tiebreakerWords = new();
    public int round;
    public int totalRounds;
    public int tiebreakerPoints;

    /// <summary>The round whose answers have been scored here (each round is scored once).</summary>
    int scoredRound;

    /// <summary>The round whose letter has come; answers are judged by that letter, so none are taken before it.</summary>
    int letterRound;

    public static MPGame? instance => GameContext.Current.Instances.Get<MPGame>();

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

    protected override void OnCreate()
    {
        if (!ClaimSingleInstance(this)) return;
        networkView = GetComponent<NetworkView>();
        networkView?.Receive(nameof(MessageToAll), c => { if (MessageBytes(c) is { } m) MessageToAll(m, c); });
        networkView?.Receive(nameof(MessageToDealer), c => { if (MessageBytes(c) is { } m) MessageToDealer(m, c); });
        networkView?.Receive(nameof(MessageToAllOthers), c => { if (MessageBytes(c) is { } m) MessageToAllOthers(m, c); });
    }

    // ---- game start and round start ----

    /// <summary>Starts a new game (no game running), or the next round once every player continued.</summary>
    public void IntializePlayer()
    {
        try
        {
            if (round == 0)
            {
                ResetGameState();
                CleanupGameData();
                StartFirstRound();
                ShowRoundStartPanels(DealerID, GetMyParticipantID());
                return;
            }
            if (!AllPlayersWaiting()) return;
            waitingList.Clear();
            LoadScores(ScoresString);
            ShowRoundStartPanels(DealerID, GetMyParticipantID());
        }
        catch (Exception e)
        {
            Log.LogError("Init " + e.Message);
        }
    }

    /// <summary>The rounds chosen in the room, round 1, and the room's first player as its dealer (made master client).</summary>
    public void StartFirstRound()
    {
        int rounds = Room.instance?.GetMaxRounds() ?? 0;
        totalRounds = Array.IndexOf(Room.RoundChoices, rounds) >= 0 ? rounds : Room.RoundChoices[0];
        ToggleGamePlayAudio(true);
        dealtPlayers.Clear();
        round = 1;
        var players = GetAllParticipants();
        DealerID = players.Count > 0 ? players[0].UserId : "";
        if (DealerID.Length > 0) dealtPlayers.Add(DealerID);
        // The answers of round 1 go to the master client, so the first dealer is made master as every later one is.
        MakeDealerMaster();
        Log.Log(GameStartLog + $"{players.Count} players: {string.Join(", ", players.Select(p => p.UserId))}");
    }

    /// <summary>The dealer sees the letter picker over the round screen; everyone else waits for the dealer's letter.</summary>
    public void ShowRoundStartPanels(string dealerId, string myId)
    {
        isMultiplayerReady = true;
        if (Utils.StringEquals(dealerId, myId))
        {
            if (waiting is { ActiveInHierarchy: true }) Panels.Hide(Find(Waiting.PanelName));
            Panels.Show(GamePlayStart);
            Panels.Show(alphaSelect);
            return;
        }
        Panels.Show(GamePlayStart);
        Panels.Show(waiting);
        if (Waiting.instance is { } w) w.Title = WaitingOnDealer;
    }

    /// <summary>On the letter: the dealer's picker has closed itself; everyone else stops waiting.</summary>
    public void ClosePreRoundPanel(string dealerId, string myId)
    {
        if (Utils.StringEquals(dealerId, myId)) Panels.Hide(alphaSelect);
        else Panels.Hide(waiting);
    }

    public void LoadCategoryLists(string letter)
    {
        cat1List = Utils.LoadWordList(letter, "cat1") ?? new List<string>();
        cat2List = Utils.LoadWordList(letter, "cat2") ?? new List<string>();
        cat3List = Utils.LoadWordList(letter, "cat3") ?? new List<string>();
        cat4List = Utils.LoadWordList(letter, "cat4") ?? new List<string>();
    }

    List<string>? ListOf(string category) => category switch
    {
        "cat1" => cat1List,
        "cat2" => cat2List,
        "cat3" => cat3List,
        "cat4" => cat4List,
        _ => null,
    };

    // ---- word look-ups ----

    /// <summary>The word when it begins with the round's letter (or no letter is set), otherwise the empty text.</summary>
    public string ValidateEntry(string word)
    {
        if (TargetLetter.Length == 0) return word;
        return (word ?? "").StartsWith(TargetLetter, StringComparison.CurrentCulture) ? word! : "";
    }

    public void QueryWord(string word, string category)
    {
        if (ListOf(category) is not { } list) return;
        ReportWordValidity(Utils.IsWordInList(list, word), category, word);
    }

    public void ReportWordValidity(bool valid, string category, string word)
    {
        if (isTieBreaker)
        {
            isWordValid = valid;
            return;
        }
        updateListener?.ValidWord(valid, category, word);
    }

    public bool WordSearch(string word, string category) => ListOf(category) is { } list && Utils.IsWordInList(list, word);

    /// <summary>Whether an answer another phone sent is one this phone accepts: the round's letter first, and in the word list.</summary>
    bool IsAcceptedAnswer(string answer, string category) =>
        answer.Length > 0 && ValidateEntry(answer).Length > 0 && WordSearch(answer, category);

    // ---- answers and scoring ----

    public string ValidateResults(string? answer) => string.IsNullOrEmpty(answer) ? "." : answer;

    /// <summary>Stores one player's four answers ("." stands for none); a second set for the same player throws.</summary>
    public void AddResultsToDictionary(string id, string a1, string a2, string a3, string a4)
    {
        if (cat1Answers.ContainsKey(id) || cat2Answers.ContainsKey(id) || cat3Answers.ContainsKey(id) || cat4Answers.ContainsKey(id))
            throw new InvalidOperationException($"the answers of {id} are already stored");
        cat1Answers.Add(id, a1.Replace(".", "", StringComparison.Ordinal));
        cat2Answers.Add(id, a2.Replace(".", "", StringComparison.Ordinal));
        cat3Answers.Add(id, a3.Replace(".", "", StringComparison.Ordinal));
        cat4Answers.Add(id, a4.Replace(".", "", StringComparison.Ordinal));
    }

    /// <summary>True when every player now in the room is done with the round.</summary>
    bool EveryoneFinished() => EveryPlayerIn(finishRound);

    bool EveryPlayerIn(ICollection<string> ids)
    {
        var players = GetAllParticipants();
        return players.Count > 0 && players.All(p => ids.Contains(p.UserId));
    }

    /// <summary>On the dealer's phone, once every answer is in: scores the round and sends the details and the totals.</summary>
    public void GenerateScore(bool allIn)
    {
        if (!allIn || scoredRound == round) return;
        scoredRound = round;
        answerSets.Clear();
        answerSets.AddRange([cat1Answers, cat2Answers, cat3Answers, cat4Answers]);
        answerSets.RemoveAll(set => set.Count == 0);
        var scorer = Scorer;
        scorer.ScoreRound(answerSets);
        var scores = scorer.PairsToString();
        bool tied = Utils.GameTied(scorer.scores);
        bool last = round == totalRounds;
        if (last && tied)
        {
            TiebreakerCode = RandomText.Instance.RandomTiebreaker();
            Send(RpcTarget.All, "X:" + TiebreakerCode);
        }
        else TiebreakerCode = "";
        Send(RpcTarget.All, "J:" + scorer.Cat1DetailsString + ":" + scorer.Cat2DetailsString + ":" + scorer.Cat3DetailsString + ":" + scorer.Cat4DetailsString);
        Send(RpcTarget.All, "R:" + tied + ":" + last + ":" + scores + ":" + round.ToString(CultureInfo.InvariantCulture) + ":" + Utils.JoinWithSemicolon(dealtPlayers));
    }

    // ---- results and the next round ----

    /// <summary>On a result: keeps the totals and the turn of dealers, and (unless the last round was played) names the next dealer.</summary>
    public void AdvanceRound(int scoredRoundNumber, string scores, string dealtList)
    {
        ScoresString = scores;
        // A player who has left no longer deals.
        var present = GetAllParticipants().Select(p => p.UserId).ToHashSet(StringComparer.Ordinal);
        var dealt = Utils.SplitText(dealtList, ";").Where(present.Contains).ToList();
        dealtPlayers = new List<string>(dealt);
        DealerOrder = dealt.ToArray();
        if (scoredRoundNumber >= totalRounds) return;
        round = scoredRoundNumber + 1;
        var players = GetAllParticipants();
        Player? next;
        if (DealerOrder.Length < players.Count) next = players[DealerOrder.Length];
        else
        {
            dealtPlayers.Clear();
            next = players.Count > 0 ? players[0] : null;
        }
        DealerID = next?.UserId ?? "";
        MakeDealerMaster();
        if (DealerID.Length > 0) dealtPlayers.Add(DealerID);
    }

    /// <summary>
    /// Has the dealer made the room's master client, so that the answers reach the dealer's phone. Only the master may
    /// ask; every phone runs this, and the master's request is the one that counts.
    /// </summary>
    void MakeDealerMaster()
    {
        if (Client is not { CurrentRoom: { } room } client || !room.LocalPlayer.IsMasterClient) return;
        if (room.FindPlayer(DealerID) is { IsMasterClient: false } dealer) client.SetMasterClient(dealer);
    }

    /// <summary>A master that leaves hands the role to the service's choice; the new master passes it on to the dealer.</summary>
    public override void OnMasterClientSwitched(Player newMasterClient)
    {
        if (isMultiplayerReady && newMasterClient.IsLocal) MakeDealerMaster();
    }

    /// <summary>Every player now in the room has continued.</summary>
    public bool AllPlayersWaiting() => EveryPlayerIn(waitingList);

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

    // ---- end, reset and leaving ----

    /// <summary>On the master client: sends the reset that ends the game on every phone.</summary>
    public void MasterResetGameState()
    {
        if (Client?.CurrentRoom?.LocalPlayer.IsMasterClient == true) Send(RpcTarget.All, "B:");
    }

    public void ResetGameState()
    {
        try
        {
            dealtPlayers.Clear();
            waitingList.Clear();
            Scorer.ClearScores();
            ClearScorerDetails();
            round = 0;
            scoredRound = 0;
            letterRound = 0;
            DealerOrder = [];
            ScoresString = "";
            TiebreakerCode = "";
            TargetLetter = "";
            DealerID = "";
            isMultiplayerReady = false;
            isWordValid = false;
            isTieBreaker = false;
            ResetTiebreakerState();
            Utils.SwitchMusic(false);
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
            Utils.ClearDictionaries(cat1Answers, cat2Answers, cat3Answers, cat4Answers);
            finishRound.Clear();
            Utils.ClearList(cat1List, cat2List, cat3List, cat4List);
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
    /// After the final result: hides the round screen, the waiting panel and the results, and leaves the room. The game
    /// ends here too, should the master's reset not have come (it comes from the room, which this phone leaves).
    /// </summary>
    public void LeaveMPGame()
    {
        if (round != 0) ResetGameState();
        Panels.Hide(GamePlayStart);
        Panels.Hide(waiting);
        Panels.Hide(Find(DisplayResults.PanelName));
        Room.instance?.CleanRoom();
    }

    /// <summary>
    /// A player who left: out of the totals, the turn of dealers and everything this phone still waits for, so that a
    /// round, the wait for the next round or a tiebreaker that waited only for that player goes on.
    /// </summary>
    public void UpdateGameState(string id)
    {
        try
        {
            Log.Log(PlayerLeftLog + id);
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
            finishRound.Remove(id);
            waitingList.Remove(id);
            foreach (var map in new[] { cat1Answers, cat2Answers, cat3Answers, cat4Answers }) RemoveKeepingOrder(map, id);
            ForgetTiebreakerAnswer(id);
            GoOnWithoutLeaver();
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

    /// <summary>Whatever waited for the players now in the room only can go on.</summary>
    void GoOnWithoutLeaver()
    {
        if (!isMultiplayerReady || round == 0) return;
        if (IsCollectingAnswers() && EveryoneFinished()) GenerateScore(true);
        else if (!TiebreakerUnderWay && waitingList.Count > 0 && AllPlayersWaiting()) IntializePlayer();
        else if (tiebreakerStage == TiebreakerStage.Answering) CheckTiebreakerComplete();
    }

    /// <summary>This phone deals the round and has not scored it yet.</summary>
    bool IsCollectingAnswers() =>
        isMultiplayerReady && round > 0 && letterRound == round && scoredRound != round && !TiebreakerUnderWay && IsDealer;

    bool IsDealer => DealerID.Length > 0 && Utils.StringEquals(DealerID, GetMyParticipantID());

    // ---- points, hints, music and texts ----

    public void SaveScoreToDisk(long score) => Utils.SetTotalPoints(unchecked(Utils.GetTotalPoints() + (int)score));

    public string GetTotalPointsFromDisk() => Utils.PadNumber(Utils.GetTotalPoints(), 6, '0');

    public string SetCurrentScore(long score) => score.ToString(CultureInfo.CurrentCulture).PadLeft(6, '0');

    public int GetHintPoints() =>
        int.TryParse(Utils.GetPrefString("hintCount"), NumberStyles.Integer, CultureInfo.CurrentCulture, out var n) ? n : 0;

    public void SetHintPoints(int points) => Utils.SetPrefString("hintCount", points.ToString(CultureInfo.CurrentCulture));

    public void ToggleGamePlayAudio(bool gameplay)
    {
        if (Utils.GetPrefString("music") != "y") return;
        var sounds = SoundManager.instance;
        if (gameplay)
        {
            sounds?.Stop("menu");
            sounds?.Play("gameplay");
        }
        else if (Lobby.instance is { isInLobby: true })
        {
            sounds?.Play("menu");
            sounds?.Stop("gameplay");
        }
    }

    // ---- identity and look-ups ----

    public string GetMyParticipantID() => Client?.UserId ?? "";

    public IReadOnlyList<Player> GetAllParticipants() => Room.instance?.GetAllParticipants() ?? [];

    public string GetDisplayName() => Nickname.NameOf(Client?.NickName);

    public string GetDisplayNamebyID(string id) => GetPlayer(id)?.NickName ?? "";

    public Player? GetPlayer(string id) => GetAllParticipants().FirstOrDefault(p => p.UserId.Length > 0 && p.UserId == id);

    public int GetRound() => round;

    public bool NumbersMatch(int a, int b) => Utils.IntEquals(a, b);
}
