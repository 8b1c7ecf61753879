namespace Velmora.Engine.Platform;

/// <summary>Opens web and mail links with the system's handler.</summary>
public interface ILinkOpener
{
    /// <summary>Opens the link when it is allowed; false when it was refused or could not be handed over.</summary>
    bool Open(string url);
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

    public bool Open(string url)
    {
        if (!LinkPolicy.IsAllowed(url, out _))
        {
            Refused.Add(url ?? "");
            return false;
        }
        Opened.Add(url);
        return true;
    }
}
