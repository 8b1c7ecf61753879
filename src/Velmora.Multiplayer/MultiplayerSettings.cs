namespace Velmora.Multiplayer;

/// <summary>The client's service settings.</summary>
public sealed class MultiplayerSettings
{
    public string AppVersion { get; set; } = MultiplayerDefaults.AppVersion;

    /// <summary>Empty: connect to the region with the best round trip.</summary>
    public string FixedRegion { get; set; } = "";

    /// <summary>Region code to service address, in the order regions are offered.</summary>
    public IReadOnlyDictionary<string, Uri> Regions { get; set; } = MultiplayerDefaults.Regions();

    public float KeepAliveInBackground { get; set; } = 60f;

    /// <summary>Time limit of one region ping.</summary>
    public TimeSpan PingTimeout { get; set; } = TimeSpan.FromSeconds(1);
}
