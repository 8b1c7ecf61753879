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

    /// <summary>Whether this address has had its first answer (until then it counts as not reachable); asks when it has not.
    /// After <see cref="AskAgain"/>, whether the answer asked for then has come.</summary>
    bool HasAnswer(string? serviceAddress);

    /// <summary>Asks this address again now, however fresh its last answer: <see cref="HasAnswer"/> is false until an answer
    /// from a probe made from now on has come (the last one stays in force meanwhile).</summary>
    void AskAgain(string? serviceAddress);

    /// <summary>Whether the last answer found a program that is not the service holding this address.</summary>
    bool IsHeldByOtherProgram(string? serviceAddress);
}

/// <summary>What a probe of a service address found.</summary>
public enum ProbeAnswer
{
    /// <summary>Nothing answers there.</summary>
    Silent,

    /// <summary>The service answers.</summary>
    Service,

    /// <summary>A program that is not the service holds the address.</summary>
    OtherProgram,
}

/// <summary>A reachability answer set by a test; counts how often it was asked.</summary>
public sealed class ScriptedReachability : IReachability
{
    public bool Answer { get; set; }

    /// <summary>False while the first answer is still on its way.</summary>
    public bool Answered { get; set; } = true;

    /// <summary>What <see cref="IsHeldByOtherProgram"/> answers.</summary>
    public bool HeldByOtherProgram { get; set; }

    public int Asked { get; private set; }

    /// <summary>How often the answer was asked for again.</summary>
    public int AskedAgain { get; private set; }

    public string? LastAddress { get; private set; }

    public bool HasAnswer(string? serviceAddress) => Answered;

    /// <summary>When true, asking again leaves the answer pending (<see cref="Answered"/> false) until the test gives it.</summary>
    public bool AskAgainWaits { get; set; }

    public void AskAgain(string? serviceAddress)
    {
        AskedAgain++;
        if (AskAgainWaits) Answered = false;
    }

    public bool IsHeldByOtherProgram(string? serviceAddress) => Answered && HeldByOtherProgram;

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
