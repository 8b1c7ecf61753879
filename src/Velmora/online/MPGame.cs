using Velmora.Engine;
using Velmora.Foundation;
using Velmora.Multiplayer;
using Velmora.WordGame;

namespace Velmora.Online;

/// <summary>
/// One online game as this phone keeps it: the round, the dealer and the turn of dealers, the word lists of the round
/// letter, the answers collected on the dealer's phone and their scoring there, the totals, the wait for every player to
/// continue, and the tiebreaker after a tied last round. Every phone of the room runs the same code on its own copy;
/// the tables and the steps it shares with the local copy are its <see cref="GameState"/>, the messages between the
/// phones are in MPGameMessages.cs (their codec in <see cref="RoundMessage"/>), the tiebreaker in MPGameTiebreaker.cs.
/// </summary>
public sealed partial class MPGame : MultiplayerCallbacks, IGameStateHolder
{
    public const string WaitingOnDealer = "Waiting on dealer";

    /// <summary>How the log tells a game's start (with its players) and a player dropped from the game.</summary>
    public const string GameStartLog = "The online game starts with ", PlayerLeftLog = "The online game goes on without ";

    /// <summary>The tiebreaker bonus for every player of the room.</summary>
    public const int TiebreakerPointsPerPlayer = 25;

    readonly GameState state;

    public MPGame() => state = new GameState(this);

    public GameState State => state;

    public NetworkView? networkView;
    public IGameUpdateListener? updateListener;
    public int totalRounds;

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
    public void IntializePlayer() => state.IntializePlayer();

    void IGameStateHolder.StartNextRound()
    {
        if (!state.AllPlayersWaiting()) return;
        state.waitingList.Clear();
        state.LoadScores(state.ScoresString);
        state.ShowRoundStartPanels(state.DealerID, GetMyParticipantID());
    }

    void IGameStateHolder.RoundStarting() => startedRound = state.round;

    /// <summary>The rounds chosen in the room, round 1, and the room's first player as its dealer (made master client).</summary>
    public void StartFirstRound()
    {
        int rounds = Room.instance?.GetMaxRounds() ?? 0;
        totalRounds = Array.IndexOf(Room.RoundChoices, rounds) >= 0 ? rounds : Room.RoundChoices[0];
        state.ToggleGamePlayAudio(true);
        state.dealtPlayers.Clear();
        state.round = 1;
        var players = state.GetAllParticipants();
        state.DealerID = players.Count > 0 ? players[0].UserId : "";
        if (state.DealerID.Length > 0) state.dealtPlayers.Add(state.DealerID);
        // The answers of round 1 go to the master client, so the first dealer is made master as every later one is.
        MakeDealerMaster();
        Log.Log(GameStartLog + $"{players.Count} players: {string.Join(", ", players.Select(p => p.UserId))}");
    }

    // ---- word look-ups ----

    public void ReportWordValidity(bool valid, string category, string word)
    {
        if (state.isTieBreaker)
        {
            state.isWordValid = valid;
            return;
        }
        updateListener?.ValidWord(valid, category, word);
    }

    /// <summary>Whether an answer another phone sent is one this phone accepts: the round's letter first, and in the word list.</summary>
    bool IsAcceptedAnswer(string answer, string category) =>
        answer.Length > 0 && state.ValidateEntry(answer).Length > 0 && state.WordSearch(answer, category);

    // ---- answers and scoring ----

    /// <summary>True when every player now in the room is done with the round.</summary>
    bool EveryoneFinished() => state.EveryPlayerIn(state.finishRound);

    /// <summary>On the dealer's phone, once every answer is in: scores the round and sends the details and the totals.</summary>
    public void GenerateScore(bool allIn)
    {
        if (!allIn || scoredRound == state.round) return;
        scoredRound = state.round;
        var scorer = Scorer;
        scorer.ScoreRound(state.CollectAnswerSets());
        var scores = scorer.PairsToString();
        bool tied = Utils.GameTied(scorer.scores);
        bool last = state.round == totalRounds;
        if (last && tied)
        {
            state.TiebreakerCode = RandomText.Instance.RandomTiebreaker();
            SendToAll(new RoundMessage.TiebreakerCode(state.TiebreakerCode));
        }
        else state.TiebreakerCode = "";
        SendToAll(new RoundMessage.Details(scorer.Cat1DetailsString, scorer.Cat2DetailsString, scorer.Cat3DetailsString, scorer.Cat4DetailsString));
        SendToAll(new RoundMessage.Results(tied, last, scores, state.round, Utils.JoinWithSemicolon(state.dealtPlayers)));
    }

    // ---- results and the next round ----

    /// <summary>On a result: keeps the totals and the turn of dealers, and (unless the last round was played) names the next dealer.</summary>
    public void AdvanceRound(int scoredRoundNumber, string scores, string dealtList)
    {
        state.ScoresString = scores;
        // A player who has left no longer deals.
        var present = state.GetAllParticipants().Select(p => p.UserId).ToHashSet(StringComparer.Ordinal);
        var dealt = Utils.SplitText(dealtList, ";").Where(present.Contains).ToList();
        state.dealtPlayers = new List<string>(dealt);
        state.DealerOrder = dealt.ToArray();
        if (scoredRoundNumber >= totalRounds) return;
        state.round = scoredRoundNumber + 1;
        var players = state.GetAllParticipants();
        Player? next;
        if (state.DealerOrder.Length < players.Count) next = players[state.DealerOrder.Length];
        else
        {
            state.dealtPlayers.Clear();
            next = players.Count > 0 ? players[0] : null;
        }
        state.DealerID = next?.UserId ?? "";
        MakeDealerMaster();
        if (state.DealerID.Length > 0) state.dealtPlayers.Add(state.DealerID);
    }

    /// <summary>
    /// Has the dealer made the room's master client, so that the answers reach the dealer's phone. Only the master may
    /// ask; every phone runs this, and the master's request is the one that counts.
    /// </summary>
    void MakeDealerMaster()
    {
        if (Client is not { CurrentRoom: { } room } client || !room.LocalPlayer.IsMasterClient) return;
        if (room.FindPlayer(state.DealerID) is { IsMasterClient: false } dealer) client.SetMasterClient(dealer);
    }

    /// <summary>A master that leaves hands the role to the service's choice; the new master passes it on to the dealer.</summary>
    public override void OnMasterClientSwitched(Player newMasterClient)
    {
        if (state.isMultiplayerReady && newMasterClient.IsLocal) MakeDealerMaster();
    }

    // ---- end, reset and leaving ----

    /// <summary>On the master client: sends the reset that ends the game on every phone.</summary>
    public void MasterResetGameState()
    {
        if (IsMaster) SendToAll(new RoundMessage.Reset());
    }

    /// <summary>The marks of the round stages and of the tiebreaker go with the game, and the menu music comes back.</summary>
    void IGameStateHolder.GameEnded()
    {
        scoredRound = 0;
        letterRound = 0;
        startedRound = 0;
        stoppedRound = 0;
        resultRound = 0;
        finalShown = false;
        ResetTiebreakerState();
        Utils.SwitchMusic(false);
    }

    /// <summary>
    /// A player who left is out of the state's tables, and here also out of everything this phone still waits for, so
    /// that a round, the wait for the next round or a tiebreaker that waited only for that player goes on.
    /// </summary>
    void IGameStateHolder.PlayerLeft(string id)
    {
        Log.Log(PlayerLeftLog + id);
        state.finishRound.Remove(id);
        state.waitingList.Remove(id);
        ForgetEarlyAnswer(id);
        GoOnWithoutLeaver();
    }

    /// <summary>A player who left: out of the game (<see cref="GameState.UpdateGameState"/>), which goes on without that player.</summary>
    public void UpdateGameState(string id) => state.UpdateGameState(id);

    /// <summary>Whatever waited for the players now in the room only can go on.</summary>
    void GoOnWithoutLeaver()
    {
        if (!state.isMultiplayerReady || state.round == 0) return;
        if (CollectingAnswers && EveryoneFinished()) GenerateScore(true);
        else if (!TiebreakerUnderWay && state.waitingList.Count > 0 && state.AllPlayersWaiting()) IntializePlayer();
        else if (tiebreakerStage == TiebreakerStage.Answering) CheckTiebreakerComplete();
    }

    bool IsDealer => state.DealerID.Length > 0 && Utils.StringEquals(state.DealerID, GetMyParticipantID());

    bool IsMaster => Client?.CurrentRoom?.LocalPlayer.IsMasterClient == true;

    // ---- identity ----

    public string GetMyParticipantID() => Client?.UserId ?? "";

    public string GetDisplayName() => Nickname.NameOf(Client?.NickName);
}
