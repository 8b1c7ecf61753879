using System.Diagnostics;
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
        backend = http;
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
    public string GetText() => Raylib.GetClipboardText_() ?? "";
}

/// <summary>
/// Opens allowed links (absolute http, https, mailto) with the system's handler, the address passed as one
/// argument to the opener program, never through a shell.
/// </summary>
sealed class SystemLinkOpener(GameLog log) : ILinkOpener
{
    public bool Open(string url)
    {
        if (!LinkPolicy.IsAllowed(url, out var uri) || uri is null)
        {
            log.LogWarning("Link refused: only http, https and mailto addresses are opened.");
            return false;
        }
        var start = new ProcessStartInfo(Opener()) { UseShellExecute = false };
        start.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            using var p = Process.Start(start);
            return p is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.LogWarning("The link could not be handed to the system: " + e.Message);
            return false;
        }
    }

    static string Opener() =>
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
}
