namespace Velmora.Local;

/// <summary>A service and characteristic of the link; <see cref="Found"/> is set when a host discovers it on a device.</summary>
public sealed class Characteristic
{
    public string ServiceUUID { get; set; } = "";
    public string CharacteristicUUID { get; set; } = "";
    public bool Found { get; set; }
}
