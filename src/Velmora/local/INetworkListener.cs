namespace Velmora.Local;

/// <summary>What the link glue tells the host/join screen.</summary>
public interface INetworkListener
{
    /// <summary>True when the joining phone has started advertising.</summary>
    void Advertising(bool advertising);
}
