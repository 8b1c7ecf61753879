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

    /// <summary>
    /// Asks the stored region's service again now (the last answer may be old: the service may have come back), then
    /// runs <paramref name="then"/> as <see cref="WhenAnswered"/> does once the new answer is in. True when it ran at
    /// once; false when it waits for the answer (the caller may show that it waits).
    /// </summary>
    public static bool AskAgain(Component owner, Action then)
    {
        var reachability = GameContext.Current.Platform.Reachability;
        reachability.AskAgain(StoredRegionAddress());
        bool atOnce = reachability.HasAnswer(StoredRegionAddress());
        WhenAnswered(owner, then);
        return atOnce;
    }

    /// <summary>Whether the last answer found a program that is not the service at the stored region's address.</summary>
    public bool IsHeldByOtherProgram() => GameContext.Current.Platform.Reachability.IsHeldByOtherProgram(StoredRegionAddress());

    /// <summary>The service address of the stored region.</summary>
    public static string StoredRegionAddress() => GameSetup.Current.AddressOf(GameUtils.Instance.GetPrefString("region"));

    public void KeepScreenAwake() => GameContext.Current.Platform.ScreenSleep.KeepAwake = true;

    public void AllowScreenSleep() => GameContext.Current.Platform.ScreenSleep.KeepAwake = false;
}
