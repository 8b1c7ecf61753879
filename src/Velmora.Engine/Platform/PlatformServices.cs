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

/// <summary>Whether the game's online service answers, known without ever blocking a frame.</summary>
public interface IReachability
{
    /// <summary>The last known answer for this service address; asks again in the background when that answer is old.</summary>
    bool IsReachable(string? serviceAddress);

    /// <summary>Whether this address has had its first answer (until then it counts as not reachable); asks when it has not.</summary>
    bool HasAnswer(string? serviceAddress);
}

/// <summary>A reachability answer set by a test; counts how often it was asked.</summary>
public sealed class ScriptedReachability : IReachability
{
    public bool Answer { get; set; }

    /// <summary>False while the first answer is still on its way.</summary>
    public bool Answered { get; set; } = true;

    public int Asked { get; private set; }
    public string? LastAddress { get; private set; }

    public bool HasAnswer(string? serviceAddress) => Answered;

    public bool IsReachable(string? serviceAddress)
    {
        Asked++;
        LastAddress = serviceAddress;
        return Answered && Answer;
    }
}

/// <summary>The screen-sleep setting: keep the screen awake, or leave it to the system.</summary>
public interface IScreenSleep
{
    bool KeepAwake { get; set; }
}

public sealed class ScreenSleepSetting : IScreenSleep
{
    public bool KeepAwake { get; set; }
}
