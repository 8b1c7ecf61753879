/*
 * Forwards a game's state under short names, so callers can write to the holder while the values
 * stay in its GameState. Nothing is stored here: each access asks the holder for State again, then
 * reads or sets the member of the same name. Setters only assign; the panel changes, list loading
 * and score loading that go with a new value happen in GameState's methods.
 */
using Velmora.Engine;

namespace Velmora.Online;

/// <summary>
/// The names a game's holder is known by for its state (<c>MPGame.instance.round</c>, <c>LocalMP.instance.dealtPlayers</c>):
/// each reads, and where it may be set writes, the same value of the holder's <see cref="GameState"/>. Written once
/// for every holder, so the online game and its local copy cannot drift apart in what they show.
/// </summary>
public static class GameStateNames
{
    /// <summary>
    /// A member that a holder's own type declares under one of these names wins over the extension,
    /// so such a duplicate would bypass this forwarding.
    /// </summary>
    extension(IGameStateHolder game)
    {
        public GameObject? alphaSelect { get => game.State.alphaSelect; set => game.State.alphaSelect = value; }
        public GameObject? GamePlayStart { get => game.State.GamePlayStart; set => game.State.GamePlayStart = value; }
        public GameObject? message { get => game.State.message; set => game.State.message = value; }
        public GameObject? waiting { get => game.State.waiting; set => game.State.waiting = value; }
        public GameObject? details { get => game.State.details; set => game.State.details = value; }

        // The four maps share their player ids. Adding an id to just one makes
        // AddResultsToDictionary throw for that player.
        public Dictionary<string, string> cat1Answers => game.State.cat1Answers;
        public Dictionary<string, string> cat2Answers => game.State.cat2Answers;
        public Dictionary<string, string> cat3Answers => game.State.cat3Answers;
        public Dictionary<string, string> cat4Answers => game.State.cat4Answers;
        // CollectAnswerSets refills this same list, so a reference kept from an earlier call
        // changes with it.
        public List<Dictionary<string, string>> answerSets => game.State.answerSets;
        public List<string> dealtPlayers => game.State.dealtPlayers;
        // LoadCategoryLists puts new lists in place, so read these again after a letter loads.
        public List<string> cat1List => game.State.cat1List;
        public List<string> cat2List => game.State.cat2List;
        public List<string> cat3List => game.State.cat3List;
        public List<string> cat4List => game.State.cat4List;
        public List<string> finishRound => game.State.finishRound;
        public List<string> waitingList => game.State.waitingList;
        // An invalid word records 999 here and adds no entry to tiebreakerWords, so an id found
        // here may have no word.
        public Dictionary<string, float> tiebreakerTimes => game.State.tiebreakerTimes;
        public Dictionary<string, string> tiebreakerWords => game.State.tiebreakerWords;
        // At 0, IntializePlayer starts a new game; any other value leads to the next round.
        public int round { get => game.State.round; set => game.State.round = value; }
        public int tiebreakerPoints { get => game.State.tiebreakerPoints; set => game.State.tiebreakerPoints = value; }

        public string Cat1DetailsString { get => game.State.Cat1DetailsString; set => game.State.Cat1DetailsString = value; }
        public string Cat2DetailsString { get => game.State.Cat2DetailsString; set => game.State.Cat2DetailsString = value; }
        public string Cat3DetailsString { get => game.State.Cat3DetailsString; set => game.State.Cat3DetailsString = value; }
        public string Cat4DetailsString { get => game.State.Cat4DetailsString; set => game.State.Cat4DetailsString = value; }
        public string TargetLetter { get => game.State.TargetLetter; set => game.State.TargetLetter = value; }
        public string DealerID { get => game.State.DealerID; set => game.State.DealerID = value; }
        public string WinningTiebreakerword { get => game.State.WinningTiebreakerword; set => game.State.WinningTiebreakerword = value; }
        public bool isMultiplayerReady { get => game.State.isMultiplayerReady; set => game.State.isMultiplayerReady = value; }
        public bool isWordValid { get => game.State.isWordValid; set => game.State.isWordValid = value; }
        public bool isTieBreaker { get => game.State.isTieBreaker; set => game.State.isTieBreaker = value; }
        public string[] DealerOrder { get => game.State.DealerOrder; set => game.State.DealerOrder = value; }
        // Setting the text leaves the scorer as it was until LoadScores parses it.
        public string ScoresString { get => game.State.ScoresString; set => game.State.ScoresString = value; }
        public string TiebreakerCode { get => game.State.TiebreakerCode; set => game.State.TiebreakerCode = value; }
    }
}
