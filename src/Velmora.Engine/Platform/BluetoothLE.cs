namespace Velmora.Engine.Platform;

/// <summary>
/// The Bluetooth LE radio of the phone, in two roles: central (scans for peripherals, connects to them, finds
/// their services and characteristics, subscribes to notifications and writes) and peripheral (advertises a
/// name and offers services whose characteristics centrals read, write and subscribe to).
/// Every member is meant for the game's main thread. Operations return at once; their outcome arrives as a
/// report: reports are queued and raised on the main thread of the game that initialised the radio, at the
/// start of its frames, never during the call that caused them. Devices are named by the radio's address text.
/// </summary>
public interface IBluetoothLE
{
    /// <summary>Longest advertised name in UTF-8 bytes; a longer name makes advertising fail with an error report.</summary>
    int MaxAdvertisedNameBytes { get; }

    /// <summary>Writes a line to the device log.</summary>
    void Log(string text);

    /// <summary>
    /// Starts the radio in the given roles. A role the phone lacks is reported through <paramref name="onError"/>
    /// (for the peripheral role the text contains <see cref="BluetoothLE.PeripheralUnavailable"/>) and nothing is
    /// started; the error report also receives every later failure of an operation.
    /// </summary>
    void Initialize(bool central, bool peripheral, Action? onInitialized, Action<string>? onError);

    /// <summary>Central: scans until <see cref="StopScan"/>; every peripheral in range that advertises is reported
    /// again and again while the scan runs (address, advertised name or null when the name is not advertised).</summary>
    void StartScan(BleScanOptions options, Action<string, string?>? onFound);

    void StopScan();

    /// <summary>
    /// Central: connects to a peripheral. Reports follow in order, one step a frame: connected (address), each
    /// service (address, service), each characteristic (address, service, characteristic). Disconnected
    /// (address) comes whenever the link ends, also after <see cref="Disconnect"/>.
    /// </summary>
    void Connect(string address, Action<string>? onConnected, Action<string, string>? onServiceFound,
        Action<string, string, string>? onCharacteristicFound, Action<string>? onDisconnected);

    /// <summary>Central: ends a link or a connection attempt; the connection's disconnected report follows the completion report.</summary>
    void Disconnect(string address, Action<string>? onDone);

    /// <summary>Central: turns on notifications of a characteristic; subscribed (address, characteristic) once they are on,
    /// then a data report (address, characteristic, bytes) for each notified value.</summary>
    void Subscribe(string address, string service, string characteristic, Action<string, string>? onSubscribed,
        Action<string, string, byte[]>? onData);

    /// <summary>Central: writes the first <paramref name="length"/> bytes to a characteristic; written (characteristic) when done.</summary>
    void Write(string address, string service, string characteristic, byte[] data, int length, bool withResponse,
        Action<string>? onWritten);

    /// <summary>Peripheral: the name the next advertising carries.</summary>
    void SetAdvertisedName(string name);

    void RemoveServices();

    void RemoveCharacteristics();

    /// <summary>Peripheral: a characteristic for the next <see cref="CreateService"/>; a central's write is reported
    /// (characteristic, bytes).</summary>
    void CreateCharacteristic(string uuid, BleProperties properties, BlePermissions permissions, byte[]? initialValue,
        int length, Action<string, byte[]>? onWritten);

    /// <summary>Peripheral: a service offering the characteristics created since the last service; created (service).</summary>
    void CreateService(string uuid, bool primary, Action<string>? onCreated);

    /// <summary>Peripheral: starts advertising; started once it runs.</summary>
    void StartAdvertising(bool connectable, bool includeName, int manufacturerId, byte[]? manufacturerData, Action? onStarted);

    void StopAdvertising(Action? onStopped);

    /// <summary>Peripheral: a characteristic's new value (its first <paramref name="length"/> bytes), notified to every subscribed central.</summary>
    void UpdateCharacteristic(string uuid, byte[] data, int length);
}

/// <summary>Properties of a characteristic, with the attribute protocol's bit values.</summary>
[Flags]
public enum BleProperties
{
    None = 0,
    Read = 2,
    WriteWithoutResponse = 4,
    Write = 8,
    Notify = 16,
}

/// <summary>Permissions of a characteristic, with the attribute protocol's bit values.</summary>
[Flags]
public enum BlePermissions
{
    None = 0,
    Readable = 1,
    Writeable = 16,
}

/// <summary>How a scan runs.</summary>
public sealed record BleScanOptions
{
    /// <summary>Only peripherals offering one of these services; null or empty for every peripheral.</summary>
    public IReadOnlyList<string>? ServiceFilter { get; init; }

    public bool SignalStrengthOnly { get; init; }

    /// <summary>Forget the peripherals seen by earlier scans.</summary>
    public bool ClearKnownPeripherals { get; init; }

    /// <summary>The advertising record type reported; 255 for all.</summary>
    public int RecordType { get; init; } = 0xFF;
}

public static class BluetoothLE
{
    /// <summary>Part of the error text reported when the phone has no peripheral role.</summary>
    public const string PeripheralUnavailable = "Peripheral mode is Not Available";

    /// <summary>
    /// The name room of one advertising packet's scan response: 31 bytes less the two-byte header of the name
    /// entry.
    /// </summary>
    public const int AdvertisedNameLimit = 29;
}
