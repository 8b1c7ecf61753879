using Velmora.Engine;
using Velmora.Multiplayer;

namespace Velmora.Foundation;

/// <summary>One server region of the game: the service's region code, the name players see, and the service's address.</summary>
public sealed record ServerRegionInfo(string Code, string DisplayName, string Address);

/// <summary>
/// What one running game is given from outside: its multiplayer client and the table of server regions.
/// Kept in the game's own context, so several games can run side by side.
/// </summary>
public sealed class GameSetup
{
    /// <summary>The service address used for every region that the settings do not name.</summary>
    public static readonly string DefaultServiceAddress = MultiplayerDefaults.ServiceAddress.AbsoluteUri.TrimEnd('/');

    public IMultiplayerClient? Multiplayer { get; init; }

    /// <summary>The server regions the game offers, in the order the region screen lists them.</summary>
    public IReadOnlyList<ServerRegionInfo> Regions { get; init; } = DefaultRegions(DefaultServiceAddress);

    public string FallbackAddress { get; init; } = DefaultServiceAddress;

    /// <summary>
    /// The game's regions, every one served at the same address (by default this machine). The codes are the
    /// service's region codes; a display name never holds "_", which separates it from the code in the region toggles.
    /// </summary>
    public static IReadOnlyList<ServerRegionInfo> DefaultRegions(string address) =>
    [
        new("us", "USA East", address),
        new("eu", "Europe", address),
        new("asia", "Asia", address),
    ];

    /// <summary>The region table as the multiplayer client's settings take it: code to service address.</summary>
    public static IReadOnlyDictionary<string, Uri> ClientRegions(IEnumerable<ServerRegionInfo> regions) =>
        regions.ToDictionary(r => r.Code, r => new Uri(r.Address), StringComparer.OrdinalIgnoreCase);

    /// <summary>The address of the service for a region code (codes compared without regard to case).</summary>
    public string AddressOf(string? regionCode) =>
        Regions.FirstOrDefault(r => string.Equals(r.Code, regionCode, StringComparison.OrdinalIgnoreCase))?.Address ?? FallbackAddress;

    /// <summary>The running game's set-up (an empty one when the host gave none).</summary>
    public static GameSetup Current => GameContext.Current.Instances.GetOrCreate(() => new GameSetup());
}
