namespace Velmora.Local;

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
