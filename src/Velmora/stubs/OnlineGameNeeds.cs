// The online game's round protocol and round screen, which the room, the leave dialog, the message popup and the
// letter picker call, are built later. Until then these stand-ins take the calls and remember them.
using Velmora.Engine;

namespace Velmora.Online
{
    /// <summary>The online game's round protocol (stand-in): it records the game starts and departures it is told of.</summary>
    public partial class MPGame : Component
    {
        public static MPGame? instance => GameContext.Current.Instances.Get<MPGame>();

        /// <summary>A game is running on this phone.</summary>
        public bool isMultiplayerReady { get; set; }

        /// <summary>The user id of the round's dealer; empty while no game runs.</summary>
        public string DealerID { get; set; } = "";

        /// <summary>Each start of the online game, with the user ids of the room's players at that moment, in list order.</summary>
        public List<IReadOnlyList<string>> Starts { get; } = new();

        /// <summary>Each departure handed over by the room, by user id.</summary>
        public List<string> Departures { get; } = new();

        /// <summary>Messages sent to every player of the room.</summary>
        public List<byte[]> SentToAll { get; } = new();

        public int GameStateResets { get; private set; }

        protected override void OnCreate() => ClaimSingleInstance(this);

        /// <summary>Starts the online game on this phone.</summary>
        public void IntializePlayer()
        {
            var players = Room.instance?.GetAllParticipants().Select(p => p.UserId).ToList() ?? [];
            Starts.Add(players);
            Log.Log("The online game starts with " + players.Count + " players: " + string.Join(", ", players));
        }

        /// <summary>Drops a departed player from the game.</summary>
        public void UpdateGameState(string id) => Departures.Add(id);

        /// <summary>Clears one round's data.</summary>
        public void CleanupGameData() { }

        /// <summary>Ends the game state.</summary>
        public void ResetGameState()
        {
            GameStateResets++;
            isMultiplayerReady = false;
            DealerID = "";
        }

        /// <summary>Sends a message to every player of the room, the sender included.</summary>
        public void SendMessageToAll(byte[] message) => SentToAll.Add(message);
    }

    /// <summary>The online round screen (stand-in): the resets that leaving a game calls.</summary>
    public partial class MPGamePlayStart : Component
    {
        public static MPGamePlayStart? instance => GameContext.Current.Instances.Get<MPGamePlayStart>();

        public void ResetControls() { }
        public void ResetTiebreakerObjects() { }
        public void ResetStatusBarObjects() { }
        public void ResetActiveCategory() { }
    }
}
