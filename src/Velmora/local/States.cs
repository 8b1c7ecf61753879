namespace Velmora.Local;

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
