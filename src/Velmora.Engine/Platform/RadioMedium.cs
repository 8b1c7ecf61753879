namespace Velmora.Engine.Platform;

/// <summary>The steps of a central's link to a peripheral, at which a test can make the link drop.</summary>
public enum BleLinkStep
{
    /// <summary>The connection itself: the link drops instead of the connected report.</summary>
    Connect,

    /// <summary>The service discovery: the link drops after the connected report.</summary>
    ServiceDiscovery,

    /// <summary>The characteristic discovery: the link drops after the service reports.</summary>
    CharacteristicDiscovery,

    /// <summary>The subscription: the link drops instead of the subscribed report.</summary>
    Subscribe,
}

/// <summary>
/// The air between the phones of one process: the radios on it see each other's advertising and link to each
/// other. Each radio raises its reports on the main thread of its own game, so the phones of a test world run
/// side by side, each in its own frames. The phones of one medium are stepped from one thread.
/// </summary>
public sealed class RadioMedium
{
    readonly List<MediumRadio> radios = new();
    int joined;

    public IReadOnlyList<MediumRadio> Radios => radios;

    internal string Join(MediumRadio radio)
    {
        radios.Add(radio);
        joined++;
        // A locally administered address, one per radio of this medium.
        return $"02:00:00:00:{joined / 256:X2}:{joined % 256:X2}";
    }

    internal MediumRadio? Find(string address) =>
        radios.FirstOrDefault(r => string.Equals(r.Address, address, StringComparison.OrdinalIgnoreCase));
}
