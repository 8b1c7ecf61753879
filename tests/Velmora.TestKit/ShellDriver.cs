using Velmora.Engine;
using Velmora.Engine.Platform;
using Velmora.Engine.Storage;

namespace Velmora.TestKit;

/// <summary>
/// The shell's platform stand-ins for a test phone: scripted advertisements, a game-services backend in memory,
/// links and clipboard that only remember, the in-game share sheet, and a rate prompt whose conditions the test sets.
/// They are kept across <see cref="TestGame.Restart"/>, as the platform outlives the program.
/// </summary>
public sealed class ShellFakes
{
    /// <summary>Banner and rewarded advertisements fill; the interstitial does not unless a test asks, so screens
    /// that show it (time-up, the end of an online game) stay uncovered in tests of their own.</summary>
    public ScriptedAdvertising Ads { get; init; } = new() { InterstitialFills = false };
    public ScriptedGameServicesBackend Backend { get; init; } = new();

    /// <summary>A backend to use in place of <see cref="Backend"/> (the game's own, over a service that a test runs).</summary>
    public IGameServicesBackend? OtherBackend { get; init; }
    public ScriptedLinkOpener Links { get; init; } = new();
    public MemoryClipboard Clipboard { get; init; } = new();
    public InGameShareSheet ShareSheet { get; init; } = new();

    /// <summary>Whether the rate prompt's display conditions hold.</summary>
    public bool RatePromptAllowed { get; set; }

    /// <summary>False: the phone has no game services at all.</summary>
    public bool WithGameServices { get; init; } = true;

    /// <summary>Where the phone keeps its signed-in profile.</summary>
    public static string TokenFilePath(string dataFolder) => Path.Combine(dataFolder, "gameservices", "default.json");

    internal PlatformServices Platform(ScriptedReachability reachability, PreferenceStore prefs, string dataFolder, IBluetoothLE bluetooth) => new()
    {
        Bluetooth = bluetooth,
        Reachability = reachability,
        Ads = Ads,
        GameServices = WithGameServices ? new ServiceGameServices(OtherBackend ?? Backend, new ProfileTokenFile(TokenFilePath(dataFolder))) : null,
        RatePrompt = new ScriptedRatePrompt(prefs) { Allow = RatePromptAllowed, RateLink = "https://velmora.example/review" },
        Links = Links,
        Clipboard = Clipboard,
        ShareSheet = ShareSheet,
    };
}

public sealed partial class TestGameOptions
{
    public ShellFakes Shell { get; init; } = new();
}

/// <summary>Short ways to the shell's stand-ins of a test phone.</summary>
public static class ShellDriver
{
    public static ScriptedAdvertising Ads(this TestGame g) => g.Options.Shell.Ads;
    public static ScriptedLinkOpener Links(this TestGame g) => g.Options.Shell.Links;
    public static InGameShareSheet ShareSheet(this TestGame g) => g.Options.Shell.ShareSheet;
    public static ScriptedGameServicesBackend Backend(this TestGame g) => g.Options.Shell.Backend;
    public static ServiceGameServices GameServices(this TestGame g) => (ServiceGameServices)g.Context.Platform.GameServices!;
    public static ScriptedRatePrompt RatePrompt(this TestGame g) => (ScriptedRatePrompt)g.Context.Platform.RatePrompt!;

}
