// Members the word game calls on classes that other parts of the game build.
// Only the members' shapes stand here; their owners fill them in.
using Velmora.Engine;

namespace Velmora.Online
{
    /// <summary>The online game's round protocol.</summary>
    public partial class MPGame
    {
        public static MPGame? instance => GameContext.Current.Instances.Get<MPGame>();

        /// <summary>Sends a message to every player of the room, the sender included.</summary>
        public void SendMessageToAll(byte[] message) => _ = message;
    }
}
