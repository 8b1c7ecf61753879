using System.Collections;
using Velmora.Engine;
using Velmora.Engine.Platform;

namespace Velmora.Foundation;

/// <summary>
/// Whether the internet counts as reachable, which for this game means: the multiplayer service of the stored
/// region answers. The answer comes from a cache refreshed in the background, so asking never blocks a frame.
/// Also switches the screen between never sleeping and the system's own setting.
/// </summary>
public sealed class ConnectivityCheck
{
    public bool connected;

    public static ConnectivityCheck Instance => GameContext.Current.Instances.GetOrCreate(() => new ConnectivityCheck());

    public static ConnectivityCheck? instance => GameContext.Current.Instances.Get<ConnectivityCheck>();

    public bool IsConnected()
    {
        connected = GameContext.Current.Platform.Reachability.IsReachable(StoredRegionAddress());
        return connected;
    }

    /// <summary>
    /// Runs <paramref name="then"/> (which asks <see cref="IsConnected"/>) as soon as the stored region's service has
    /// had its first answer: at once when it has, otherwise in the frame the answer comes, as a routine of
    /// <paramref name="owner"/> (frames go on meanwhile; hiding the owner drops the question).
    /// </summary>
    public static void WhenAnswered(Component owner, Action then)
    {
        var reachability = GameContext.Current.Platform.Reachability;
        if (reachability.HasAnswer(StoredRegionAddress())) then();
        else owner.StartRoutine(AfterAnswer(reachability, then));
    }

    static IEnumerator AfterAnswer(IReachability reachability, Action then)
    {
        yield return Wait.Until(() => reachability.HasAnswer(StoredRegionAddress()));
        then();
    }

    static string StoredRegionAddress() => GameSetup.Current.AddressOf(GameUtils.Instance.GetPrefString("region"));

    public void KeepScreenAwake() => GameContext.Current.Platform.ScreenSleep.KeepAwake = true;

    public void AllowScreenSleep() => GameContext.Current.Platform.ScreenSleep.KeepAwake = false;
}
