namespace Velmora.Local;

/// <summary>A service and characteristic of the link; <see cref="Found"/> is set when a host discovers it on a device.</summary>
public sealed class Characteristic
{
    public string ServiceUUID { get; set; } = "";
    public string CharacteristicUUID { get; set; } = "";
    public bool Found { get; set; }
}

/// <summary>A joining phone that the host has listed.</summary>
public sealed class NetworkDevice
{
    /// <summary>The advertised name as scanned.</summary>
    public string Name { get; set; } = "";

    /// <summary>The radio's address of the device; every later report names the device by it.</summary>
    public string Address { get; set; } = "";

    /// <summary>Its link characteristic was found.</summary>
    public bool Connected { get; set; }

    /// <summary>Marked by a stop: the stop lets go of marked devices one at a time.</summary>
    public bool DoDisconnect { get; set; }

    public override string ToString() => Name + " (" + Address + ")";
}

/// <summary>The steps of the host's state machine.</summary>
public enum States
{
    None = 0,
    StartScan = 1,
    RestartScan = 2,
    Connect = 3,
    Subscribe = 4,
    Disconnect = 5,
    Disconnecting = 6,
}

/// <summary>What the link glue tells the host/join screen.</summary>
public interface INetworkListener
{
    /// <summary>True when the joining phone has started advertising.</summary>
    void Advertising(bool advertising);
}
