namespace Velmora.Engine.Platform;

/// <summary>
/// The phone services the game calls, each behind an interface with a desktop version and a scripted one for tests.
/// Later parts of the game add their own services here.
/// </summary>
public sealed class PlatformServices
{
    public IReachability Reachability { get; init; } = new ScriptedReachability();
    public IScreenSleep ScreenSleep { get; init; } = new ScreenSleepSetting();

    // ---- shell services: advertisements, game services, rate prompt, sharing, links ----

    public IAdvertising Ads { get; init; } = new ScriptedAdvertising();

    /// <summary>Game services; none until the host gives some (the game then stays signed out).</summary>
    public IGameServices? GameServices { get; init; }

    /// <summary>The rate prompt; none until the host gives one (it needs the profile's store).</summary>
    public IRatePrompt? RatePrompt { get; init; }

    public IShareSheet ShareSheet { get; init; } = new InGameShareSheet();
    public IClipboard Clipboard { get; init; } = new MemoryClipboard();
    public ILinkOpener Links { get; init; } = new ScriptedLinkOpener();

    /// <summary>The Bluetooth LE radio; by default one alone on its own medium, so it finds no other phone.</summary>
    public IBluetoothLE Bluetooth { get; init; } = new MediumRadio(new RadioMedium());
}
