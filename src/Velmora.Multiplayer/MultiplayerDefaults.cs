namespace Velmora.Multiplayer;

/// <summary>Values the client and the service agree on unless their settings say otherwise.</summary>
public static class MultiplayerDefaults
{
    public const string AppVersion = "1.0";

    /// <summary>Where the service answers by default: this machine.</summary>
    public static readonly Uri ServiceAddress = new("http://127.0.0.1:5290");

    /// <summary>The region codes offered by default; each maps to <see cref="ServiceAddress"/>.</summary>
    public static readonly IReadOnlyList<string> RegionCodes = ["us", "eu", "asia"];

    /// <summary>How often a client pings the service (and the service the client).</summary>
    public static readonly TimeSpan KeepAliveInterval = TimeSpan.FromSeconds(2);

    /// <summary>Silence after which either side takes the other for gone: three keep-alive intervals.</summary>
    public static readonly TimeSpan ClientTimeout = TimeSpan.FromSeconds(6);

    /// <summary>Longest published nickname the service takes, in UTF-16 units (the display name, ";" and the avatar's Base64 text).</summary>
    public const int MaxNicknameLength = 64 * 1024;

    /// <summary>Largest argument or nickname the client sends at all; the service's own limits are lower (64 KiB by default),
    /// this one keeps a request below the size at which the service ends the connection instead of answering.</summary>
    public const int MaxRequestBytes = 256 * 1024;

    /// <summary>Every default region, each at <see cref="ServiceAddress"/>.</summary>
    public static IReadOnlyDictionary<string, Uri> Regions() => RegionCodes.ToDictionary(c => c, _ => ServiceAddress, StringComparer.OrdinalIgnoreCase);
}
