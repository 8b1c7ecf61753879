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

namespace Velmora.Shell
{
    /// <summary>The link to the advertisements.</summary>
    public partial class AdsScript
    {
        public static AdsScript? instance => GameContext.Current.Instances.Get<AdsScript>();

        /// <summary>Shows the interstitial advertisement when one is loaded.</summary>
        public void showInterstitialAd() { }

        /// <summary>Shows the rewarded advertisement; its reward unlocks the time trial.</summary>
        public void ShowRewardedlAd() { }
    }

    /// <summary>The phone's share sheet.</summary>
    public static partial class ShareSheet
    {
        /// <summary>Opens the share sheet with a text only.</summary>
        public static void ShareText(string text) => _ = text;
    }
}
