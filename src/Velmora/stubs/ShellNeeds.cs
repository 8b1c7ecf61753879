using Velmora.Engine;

// Members the shell calls on online-play classes that their owners have not built yet.
// Each is an empty stand-in with the name and signature the shell needs; the owners replace them.

namespace Velmora.Online
{
    public sealed partial class NetworkController
    {
        /// <summary>Connects to the service; the service picks the region.</summary>
        public void ConnectToRegion() { }

        /// <summary>Connects to the service of the given region.</summary>
        public void ConnectToRegion(string region) { _ = region; }

        /// <summary>Disconnects from the service.</summary>
        public void DisconnectFromRegion() { }
    }

    /// <summary>The join time-out checker (online play).</summary>
    public sealed partial class ConnectionTimeOutChecker : Component
    {
        public static ConnectionTimeOutChecker? instance => GameContext.Current.Instances.Get<ConnectionTimeOutChecker>();

        public void StartTimeoutChecking() { }

        public void StopTimeoutChecking() { }
    }

    /// <summary>The waiting panel (online play).</summary>
    public sealed partial class Waiting : Component
    {
        public static Waiting? instance => GameContext.Current.Instances.Get<Waiting>();

        public string Title { get; set; } = "";
    }
}
