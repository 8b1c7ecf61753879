using System.ComponentModel;
using System.Diagnostics;

namespace Velmora.Engine.Platform;

/// <summary>What came of opening a link.</summary>
public enum LinkOutcome
{
    Opened,

    /// <summary>Not an absolute http, https or mailto address: not handed to the system.</summary>
    Refused,

    /// <summary>No program on this machine opens such links.</summary>
    NoProgram,

    /// <summary>The system's opener took the link and failed.</summary>
    Failed,
}

/// <summary>Opens web and mail links with the system's handler.</summary>
public interface ILinkOpener
{
    /// <summary>
    /// Hands the link to the system when it is allowed. <paramref name="outcome"/>, when given, hears what came of it
    /// on the game's main thread: at once for a refused link, otherwise when the system has answered.
    /// </summary>
    void Open(string url, Action<LinkOutcome>? outcome = null);
}

/// <summary>Which links may be opened: absolute http, https and mailto addresses, nothing else.</summary>
public static class LinkPolicy
{
    public const int MaxLength = 2048;

    public static bool IsAllowed(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || url.Length > MaxLength || url.Any(char.IsControl)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps && u.Scheme != Uri.UriSchemeMailto) return false;
        if (u.Scheme != Uri.UriSchemeMailto && string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }
}

/// <summary>Links for tests and headless runs: remembers what was opened and what was refused.</summary>
public sealed class ScriptedLinkOpener : ILinkOpener
{
    public List<string> Opened { get; } = new();
    public List<string> Refused { get; } = new();

    /// <summary>What the system answers for an allowed link.</summary>
    public LinkOutcome Answer { get; set; } = LinkOutcome.Opened;

    public void Open(string url, Action<LinkOutcome>? outcome = null)
    {
        if (!LinkPolicy.IsAllowed(url, out _))
        {
            Refused.Add(url ?? "");
            outcome?.Invoke(LinkOutcome.Refused);
            return;
        }
        Opened.Add(url);
        outcome?.Invoke(Answer);
    }
}

/// <summary>
/// Opens allowed links with the system's opener program (xdg-open on Linux), the address passed as one argument,
/// never through a shell. The opener's exit tells the outcome: 0 opened, 3 no program for such links, else failed.
/// </summary>
public sealed class SystemLinkOpener(GameLog log, string? opener = null) : ILinkOpener
{
    /// <summary>The exit status with which the opener says that no program handles such links.</summary>
    public const int NoProgramExit = 3;

    readonly string program = opener ?? (OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open");

    public void Open(string url, Action<LinkOutcome>? outcome = null)
    {
        var queue = GameContext.CurrentOrNull?.MainThread;
        void Tell(LinkOutcome o)
        {
            if (outcome is null) return;
            if (queue is null) outcome(o);
            else queue.Post(() => outcome(o));
        }

        if (!LinkPolicy.IsAllowed(url, out var uri) || uri is null)
        {
            log.LogWarning("Link refused: only http, https and mailto addresses are opened.");
            Tell(LinkOutcome.Refused);
            return;
        }
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        start.ArgumentList.Add(uri.AbsoluteUri);
        Process? p;
        try
        {
            p = Process.Start(start);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            log.LogWarning($"The link {uri.AbsoluteUri} could not be opened: the opener \"{program}\" could not be started ({e.Message}).");
            Tell(LinkOutcome.NoProgram);
            return;
        }
        if (p is null)
        {
            Tell(LinkOutcome.Opened);
            return;
        }
        // The opener may take a while (or stay with the program it started): its answer comes when it ends.
        _ = p.WaitForExitAsync().ContinueWith(_ =>
        {
            int code = p.ExitCode;
            p.Dispose();
            if (code == 0)
            {
                Tell(LinkOutcome.Opened);
                return;
            }
            log.LogWarning(code == NoProgramExit
                ? $"The link {uri.AbsoluteUri} could not be opened: no program on this machine opens it (\"{program}\" exit {code})."
                : $"The link {uri.AbsoluteUri} could not be opened: \"{program}\" failed with exit {code}.");
            Tell(code == NoProgramExit ? LinkOutcome.NoProgram : LinkOutcome.Failed);
        }, TaskScheduler.Default);
    }
}
