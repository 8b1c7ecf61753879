/*
 * Assembles the platform services the shell uses from objects the caller passes in and one HTTP
 * client made here, and adapts Raylib's clipboard to the shell's interface.
 */
using Raylib_cs;
using Velmora.Engine;
using Velmora.Engine.Platform;
using Velmora.Engine.Storage;
using Velmora.Layout;
using Velmora.Multiplayer.GameServices;
using Velmora.Shell;

namespace Velmora.Desktop;

/// <summary>The desktop versions of the shell's platform services.</summary>
static class ShellServices
{
    public static PlatformServices Create(IReachability reachability, IScreenSleep screenSleep, PreferenceStore prefs, GameLog log, string dataFolder,
        string profile, string serviceAddress, out IDisposable backend)
    {
        var http = new HttpClient { BaseAddress = new Uri(serviceAddress), Timeout = TimeSpan.FromSeconds(5) };
        // The caller receives the very client the game services send through, so it must dispose
        // it only once they are finished with.
        backend = http;
        // Each profile name gets its own token file: "p1" gives gameservices/p1.json under the
        // data folder.
        var tokenFile = new ProfileTokenFile(Path.Combine(dataFolder, "gameservices", profile + ".json"));
        return new PlatformServices
        {
            Reachability = reachability,
            ScreenSleep = screenSleep,
            Ads = new InGameAdvertising(),
            GameServices = new ServiceGameServices(new GameServicesBackend(new GameServicesClient(http)), tokenFile),
            RatePrompt = new InGameRatePrompt(prefs) { RateLink = ShellScene.ReviewPage },
            Clipboard = new RaylibClipboard(),
            Links = new SystemLinkOpener(log),
        };
    }
}

/// <summary>The window's clipboard.</summary>
sealed class RaylibClipboard : IClipboard
{
    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
    /// <summary>
    /// A null from Raylib becomes empty text, so callers need no null check.
    /// </summary>
    public string GetText() => Raylib.GetClipboardText_() ?? "";
}
