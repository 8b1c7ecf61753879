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
public sealed partial class MPGame : MultiplayerCallbacks, IGameState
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

    /// <summary>The round that has begun on this phone (its dealer's picker, or the wait for the letter, shown).</summary>
    int startedRound;

    /// <summary>The round its dealer has stopped.</summary>
    int stoppedRound;

    /// <summary>The round whose result has come.</summary>
    int resultRound;

    /// <summary>The final result has come (the last round untied, or the tiebreaker won); the master's reset may follow.</summary>
    bool finalShown;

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
                GameStateSteps.StartNewGame(this);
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

    public void ShowRoundStartPanels(string dealerId, string myId)
    {
        startedRound = round;
        GameStateSteps.ShowRoundStartPanels(this, dealerId, myId, alphaSelect, GamePlayStart, waiting);
    }

    public void ClosePreRoundPanel(string dealerId, string myId) => GameStateSteps.ClosePreRoundPanel(dealerId, myId, alphaSelect, waiting);

    public void LoadCategoryLists(string letter) => (cat1List, cat2List, cat3List, cat4List) = GameStateSteps.LoadCategoryLists(letter);

    Dictionary<string, string>[] AnswerMaps => [cat1Answers, cat2Answers, cat3Answers, cat4Answers];

    List<string>[] CategoryLists => [cat1List, cat2List, cat3List, cat4List];

    List<string>? ListOf(string category) => GameStateSteps.CategoryList(category, CategoryLists);

    // ---- word look-ups ----

    public string ValidateEntry(string word) => GameStateSteps.ValidateEntry(TargetLetter, word);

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

    public bool WordSearch(string word, string category) => GameStateSteps.WordSearch(ListOf(category), word);

    /// <summary>Whether an answer another phone sent is one this phone accepts: the round's letter first, and in the word list.</summary>
    bool IsAcceptedAnswer(string answer, string category) =>
        answer.Length > 0 && ValidateEntry(answer).Length > 0 && WordSearch(answer, category);

    // ---- answers and scoring ----

    public string ValidateResults(string? answer) => GameStateSteps.ValidateResults(answer);

    /// <summary>Stores one player's four answers ("." stands for none); a second set for the same player throws.</summary>
    public void AddResultsToDictionary(string id, string a1, string a2, string a3, string a4) =>
        GameStateSteps.AddResults(AnswerMaps, id, a1, a2, a3, a4);

    /// <summary>True when every player now in the room is done with the round.</summary>
    bool EveryoneFinished() => EveryPlayerIn(finishRound);

    bool EveryPlayerIn(ICollection<string> ids) => GameStateSteps.EveryPlayerIn(GetAllParticipants(), ids);

    /// <summary>On the dealer's phone, once every answer is in: scores the round and sends the details and the totals.</summary>
    public void GenerateScore(bool allIn)
    {
        if (!allIn || scoredRound == round) return;
        scoredRound = round;
        answerSets.Clear();
        answerSets.AddRange(AnswerMaps);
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

    public void LoadScores(string scores) => GameStateSteps.LoadScores(scores);

    public void SetDetailsStrings(string d1, string d2, string d3, string d4) => GameStateSteps.SetDetailsStrings(this, d1, d2, d3, d4);

    public void ClearScorerDetails() => GameStateSteps.ClearScorerDetails();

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
            GameStateSteps.ResetGame(this, dealtPlayers, waitingList);
            round = 0;
            tiebreakerPoints = 0;
            scoredRound = 0;
            letterRound = 0;
            startedRound = 0;
            stoppedRound = 0;
            resultRound = 0;
            finalShown = false;
            ResetTiebreakerState();
            Utils.SwitchMusic(false);
        }
        catch (Exception e)
        {
            Log.LogError("ResetGameState: " + e.Message);
        }
    }

    public void CleanupGameData() =>
        GameStateSteps.ClearRoundData(Log, AnswerMaps, finishRound, CategoryLists, tiebreakerTimes, tiebreakerWords, answerSets);

    /// <summary>
    /// After the final result: hides the round screen, the waiting panel and the results, and leaves the room. The game
    /// ends here too, should the master's reset not have come (it comes from the room, which this phone leaves).
    /// </summary>
    public void LeaveMPGame() => GameStateSteps.LeaveGame(this, GamePlayStart, waiting);

    /// <summary>
    /// A player who left: out of the totals, the turn of dealers and everything this phone still waits for, so that a
    /// round, the wait for the next round or a tiebreaker that waited only for that player goes on.
    /// </summary>
    public void UpdateGameState(string id)
    {
        try
        {
            Log.Log(PlayerLeftLog + id);
            GameStateSteps.ForgetPlayer(this, id, dealtPlayers, AnswerMaps, tiebreakerTimes, tiebreakerWords);
            finishRound.Remove(id);
            waitingList.Remove(id);
            ForgetEarlyAnswer(id);
            GoOnWithoutLeaver();
        }
        catch (Exception e)
        {
            Log.LogError("UPDATE SCORE GAME STATE ERROR " + e);
        }
    }

    /// <summary>Whatever waited for the players now in the room only can go on.</summary>
    void GoOnWithoutLeaver()
    {
        if (!isMultiplayerReady || round == 0) return;
        if (CollectingAnswers && EveryoneFinished()) GenerateScore(true);
        else if (!TiebreakerUnderWay && waitingList.Count > 0 && AllPlayersWaiting()) IntializePlayer();
        else if (tiebreakerStage == TiebreakerStage.Answering) CheckTiebreakerComplete();
    }

    bool IsDealer => DealerID.Length > 0 && Utils.StringEquals(DealerID, GetMyParticipantID());

    // ---- points, hints, music and texts ----

    public void SaveScoreToDisk(long score) => GameStateSteps.SaveScoreToDisk(score);

    public string GetTotalPointsFromDisk() => GameStateSteps.GetTotalPointsFromDisk();

    public string SetCurrentScore(long score) => GameStateSteps.SetCurrentScore(score);

    public int GetHintPoints() => GameStateSteps.GetHintPoints();

    public void SetHintPoints(int points) => GameStateSteps.SetHintPoints(points);

    public void ToggleGamePlayAudio(bool gameplay) => GameStateSteps.ToggleGamePlayAudio(gameplay, () => Lobby.instance);

    // ---- identity and look-ups ----

    public string GetMyParticipantID() => Client?.UserId ?? "";

    public IReadOnlyList<Player> GetAllParticipants() => GameStateSteps.RoomPlayers();

    public string GetDisplayName() => Nickname.NameOf(Client?.NickName);

    public string GetDisplayNamebyID(string id) => GameStateSteps.NickNameById(id);

    public Player? GetPlayer(string id) => GameStateSteps.PlayerById(id);

    public int GetRound() => round;

    public bool NumbersMatch(int a, int b) => Utils.IntEquals(a, b);
}
