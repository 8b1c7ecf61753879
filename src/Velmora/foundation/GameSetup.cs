using Velmora.Engine;
using Velmora.Multiplayer;

namespace Velmora.Foundation;

/// <summary>
/// What one running game is given from outside: its multiplayer client and where each service region lives.
/// Kept in the game's own context, so several games can run side by side.
/// </summary>
public sealed class GameSetup
{
    /// <summary>The service address used for every region that the settings do not name.</summary>
    public static readonly string DefaultServiceAddress = MultiplayerDefaults.ServiceAddress.AbsoluteUri.TrimEnd('/');

    public IMultiplayerClient? Multiplayer { get; init; }

    /// <summary>Service address by region code (codes compared without regard to case).</summary>
    public IReadOnlyDictionary<string, string> RegionAddresses { get; init; } =
        new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

    public string FallbackAddress { get; init; } = DefaultServiceAddress;

    /// <summary>The address of the service for a region code.</summary>
    public string AddressOf(string? regionCode) =>
        regionCode is not null && RegionAddresses.TryGetValue(regionCode, out var a) ? a : FallbackAddress;

    /// <summary>The running game's set-up (an empty one when the host gave none).</summary>
    public static GameSetup Current => GameContext.Current.Instances.GetOrCreate(() => new GameSetup());
}
