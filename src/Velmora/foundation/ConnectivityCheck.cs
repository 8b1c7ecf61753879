using Velmora.Engine;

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
        var ctx = GameContext.Current;
        var region = GameUtils.Instance.GetPrefString("region");
        connected = ctx.Platform.Reachability.IsReachable(GameSetup.Current.AddressOf(region));
        return connected;
    }

    public void KeepScreenAwake() => GameContext.Current.Platform.ScreenSleep.KeepAwake = true;

    public void AllowScreenSleep() => GameContext.Current.Platform.ScreenSleep.KeepAwake = false;
}
