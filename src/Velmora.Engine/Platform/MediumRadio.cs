using System.Diagnostics;
using System.Text;

namespace Velmora.Engine.Platform;

/// <summary>
/// One phone's radio on a <see cref="RadioMedium"/>: the desktop game's radio (a medium of its own, so it finds
/// nobody) and the tests' (a medium shared by the phones of a world). Its switches make the faults a real radio
/// meets: the device is out of range, connections to it never complete, its links drop at a chosen step, or
/// it has no peripheral role.
/// </summary>
public sealed class MediumRadio : IBluetoothLE
{
    /// <summary>Seconds of real time between two rounds of scan results.</summary>
    public const double ScanReportInterval = 1.0;

    readonly object gate = new();
    readonly Func<double> clock;
    List<Action> inbox = new();
    List<Action> raising = new();
    readonly Dictionary<string, Link> links = new(StringComparer.OrdinalIgnoreCase);
    readonly List<Link> centrals = new();
    readonly List<GattCharacteristic> unassigned = new();
    readonly List<GattService> services = new();
    GameContext? game;
    Action<string>? onError;
    Action<string, string?>? onFound;
    BleScanOptions scanOptions = new();
    double nextSweep;
    bool outOfRange;
    bool connectable;

    public MediumRadio(RadioMedium medium, Func<double>? clock = null)
    {
        Medium = medium;
        var started = Stopwatch.StartNew();
        this.clock = clock ?? (() => GameContext.CurrentOrNull?.Time.UnscaledTime ?? started.Elapsed.TotalSeconds);
        Address = medium.Join(this);
    }

    public RadioMedium Medium { get; }
    public string Address { get; }
    public int MaxAdvertisedNameBytes => BluetoothLE.AdvertisedNameLimit;

    // ---- fault switches ----

    /// <summary>Out of range of every other radio: scans miss it both ways, its links drop, connections to it never complete.</summary>
    public bool OutOfRange
    {
        get => outOfRange;
        set
        {
            outOfRange = value;
            if (!value) return;
            foreach (var l in links.Values.ToList()) l.Drop();
            foreach (var l in centrals.ToList()) l.Drop();
        }
    }

    /// <summary>False: the phone has no peripheral role, and initialising it as a peripheral reports an error.</summary>
    public bool PeripheralRoleAvailable { get; set; } = true;

    /// <summary>Connection attempts to this device never complete: no report comes until the central gives up.</summary>
    public bool ConnectionsNeverComplete { get; set; }

    /// <summary>Links to this device drop at this step.</summary>
    public BleLinkStep? DropLinkAt { get; set; }

    // ---- what a test can read ----

    public bool IsCentral { get; private set; }
    public bool IsPeripheral { get; private set; }
    public bool IsScanning { get; private set; }
    public bool IsAdvertising { get; private set; }
    public string AdvertisedName { get; private set; } = "";
    public bool AdvertisesName { get; private set; }

    /// <summary>Addresses of the peripherals this radio is linked to (connected, discovering or subscribed).</summary>
    public IReadOnlyList<string> LinkedPeripherals => links.Values.Where(l => l.Connected).Select(l => l.Peripheral.Address).ToList();

    /// <summary>Addresses of the peripherals this radio is connecting or linked to.</summary>
    public IReadOnlyList<string> ConnectionAttempts => links.Keys.ToList();

    /// <summary>Addresses of the centrals linked to this radio.</summary>
    public IReadOnlyList<string> LinkedCentrals => centrals.Select(l => l.Central.Address).ToList();

    /// <summary>The current value of one of this peripheral's characteristics, or null.</summary>
    public byte[]? ValueOf(string characteristic) => FindCharacteristic(characteristic)?.Value.ToArray();

    /// <summary>How often a scan was started.</summary>
    public int ScanStarts { get; private set; }

    // ---- operations ----

    public void Log(string text) => (game ?? GameContext.CurrentOrNull)?.Log.Log(text);

    public void Initialize(bool central, bool peripheral, Action? onInitialized, Action<string>? onError)
    {
        Bind(GameContext.CurrentOrNull);
        this.onError = onError;
        if (peripheral && !PeripheralRoleAvailable)
        {
            Post(() => onError?.Invoke("Bluetooth LE: " + BluetoothLE.PeripheralUnavailable + " on this device."));
            return;
        }
        IsCentral = central;
        IsPeripheral = peripheral;
        Post(() => onInitialized?.Invoke());
    }

    public void StartScan(BleScanOptions options, Action<string, string?>? onFound)
    {
        if (!Require(IsCentral, "scan")) return;
        scanOptions = options ?? new BleScanOptions();
        this.onFound = onFound;
        IsScanning = true;
        ScanStarts++;
        nextSweep = clock();
    }

    public void StopScan()
    {
        IsScanning = false;
        onFound = null;
    }

    public void Connect(string address, Action<string>? onConnected, Action<string, string>? onServiceFound,
        Action<string, string, string>? onCharacteristicFound, Action<string>? onDisconnected)
    {
        if (!Require(IsCentral, "connect")) return;
        if (links.ContainsKey(address))
        {
            Fail("Bluetooth LE: already connecting or connected to " + address + ".");
            return;
        }
        var target = Medium.Find(address);
        var link = new Link(this, target, address)
        {
            OnConnected = onConnected,
            OnServiceFound = onServiceFound,
            OnCharacteristicFound = onCharacteristicFound,
            OnDisconnected = onDisconnected,
        };
        links[address] = link;
        if (!Answers(target)) return;
        Post(() => link.Advance(BleLinkStep.Connect));
    }

    public void Disconnect(string address, Action<string>? onDone)
    {
        if (!links.TryGetValue(address, out var link))
        {
            Post(() => onDone?.Invoke(address));
            return;
        }
        link.Close();
        Post(() => onDone?.Invoke(address));
        Post(() => link.OnDisconnected?.Invoke(link.Address));
    }

    public void Subscribe(string address, string service, string characteristic, Action<string, string>? onSubscribed,
        Action<string, string, byte[]>? onData)
    {
        if (!links.TryGetValue(address, out var link) || !link.Connected)
        {
            Fail("Bluetooth LE: cannot subscribe, not connected to " + address + ".");
            return;
        }
        var c = link.Peripheral.FindCharacteristic(characteristic, service);
        if (c is null || !c.Properties.HasFlag(BleProperties.Notify))
        {
            Fail("Bluetooth LE: " + address + " offers no characteristic " + characteristic + " to subscribe to.");
            return;
        }
        Post(() => link.Subscribe(c.Uuid, onSubscribed, onData));
    }

    public void Write(string address, string service, string characteristic, byte[] data, int length, bool withResponse,
        Action<string>? onWritten)
    {
        if (!links.TryGetValue(address, out var link) || !link.Connected)
        {
            Fail("Bluetooth LE: cannot write, not connected to " + address + ".");
            return;
        }
        var c = link.Peripheral.FindCharacteristic(characteristic, service);
        var wanted = withResponse ? BleProperties.Write : BleProperties.WriteWithoutResponse;
        if (c is null || !c.Properties.HasFlag(wanted))
        {
            Fail("Bluetooth LE: " + address + " offers no characteristic " + characteristic + " to write.");
            return;
        }
        var bytes = Slice(data, length);
        c.Value = bytes;
        var peripheral = link.Peripheral;
        peripheral.Post(() => c.OnWritten?.Invoke(c.Uuid, bytes.ToArray()));
        Post(() => onWritten?.Invoke(c.Uuid));
    }

    public void SetAdvertisedName(string name)
    {
        if (Require(IsPeripheral, "set the advertised name")) AdvertisedName = name ?? "";
    }

    public void RemoveServices()
    {
        if (Require(IsPeripheral, "remove services")) services.Clear();
    }

    public void RemoveCharacteristics()
    {
        if (!Require(IsPeripheral, "remove characteristics")) return;
        unassigned.Clear();
        foreach (var s in services) s.Characteristics.Clear();
    }

    public void CreateCharacteristic(string uuid, BleProperties properties, BlePermissions permissions, byte[]? initialValue,
        int length, Action<string, byte[]>? onWritten)
    {
        if (!Require(IsPeripheral, "create a characteristic")) return;
        unassigned.Add(new GattCharacteristic(uuid, properties, permissions, onWritten) { Value = Slice(initialValue ?? [], length) });
    }

    public void CreateService(string uuid, bool primary, Action<string>? onCreated)
    {
        if (!Require(IsPeripheral, "create a service")) return;
        var s = new GattService(uuid, primary);
        s.Characteristics.AddRange(unassigned);
        unassigned.Clear();
        services.Add(s);
        Post(() => onCreated?.Invoke(uuid));
    }

    public void StartAdvertising(bool connectable, bool includeName, int manufacturerId, byte[]? manufacturerData, Action? onStarted)
    {
        if (!Require(IsPeripheral, "advertise")) return;
        if (includeName && Encoding.UTF8.GetByteCount(AdvertisedName) > MaxAdvertisedNameBytes)
        {
            Fail($"Bluetooth LE: advertising failed, the name \"{AdvertisedName}\" is longer than {MaxAdvertisedNameBytes} bytes.");
            return;
        }
        this.connectable = connectable;
        AdvertisesName = includeName;
        IsAdvertising = true;
        Post(() => onStarted?.Invoke());
    }

    public void StopAdvertising(Action? onStopped)
    {
        IsAdvertising = false;
        Post(() => onStopped?.Invoke());
    }

    public void UpdateCharacteristic(string uuid, byte[] data, int length)
    {
        if (!Require(IsPeripheral, "update a characteristic")) return;
        var c = FindCharacteristic(uuid);
        if (c is null)
        {
            Fail("Bluetooth LE: no characteristic " + uuid + " to update.");
            return;
        }
        var bytes = Slice(data, length);
        c.Value = bytes;
        foreach (var l in centrals)
            if (l.Subscriptions.TryGetValue(c.Uuid, out var onData))
            {
                var central = l;
                central.Central.Post(() => onData?.Invoke(Address, c.Uuid, bytes.ToArray()));
            }
    }

    // ---- delivery ----

    /// <summary>Raises the reports that have arrived, then, while scanning, the next round of scan results.</summary>
    public void Service()
    {
        lock (gate) (inbox, raising) = (raising, inbox);
        foreach (var report in raising)
        {
            try { report(); }
            catch (Exception e) { game?.Log.LogError("Bluetooth LE report failed: " + e); }
        }
        raising.Clear();
        if (IsScanning && clock() >= nextSweep) Sweep();
    }

    void Sweep()
    {
        nextSweep = clock() + ScanReportInterval;
        var filter = scanOptions.ServiceFilter;
        foreach (var r in Medium.Radios.ToList())
        {
            if (r == this || !r.IsAdvertising || !InRange(r)) continue;
            if (filter is { Count: > 0 } && !r.services.Any(s => filter.Contains(s.Uuid, StringComparer.OrdinalIgnoreCase))) continue;
            var found = onFound;
            try { found?.Invoke(r.Address, r.AdvertisesName ? r.AdvertisedName : null); }
            catch (Exception e) { game?.Log.LogError("Bluetooth LE scan report failed: " + e); }
            if (!IsScanning) break;
        }
    }

    /// <summary>Reports are raised at the start of the frames of the game that initialised the radio.</summary>
    void Bind(GameContext? context)
    {
        if (context == game) return;
        if (game is not null) game.FrameStarted -= Service;
        game = context;
        if (game is not null) game.FrameStarted += Service;
    }

    void Post(Action report)
    {
        lock (gate) inbox.Add(report);
    }

    bool InRange(MediumRadio other) => !OutOfRange && !other.OutOfRange;

    /// <summary>
    /// Whether a connection attempt to this device can complete: a device out of sight, not advertising or switched
    /// to never answer leaves the attempt hanging, also when it stops answering after the attempt began.
    /// </summary>
    bool Answers(MediumRadio? target) => target is not null && target != this && InRange(target) && target.IsAdvertising
        && target.connectable && !target.ConnectionsNeverComplete;

    bool Require(bool role, string what)
    {
        if (role) return true;
        Fail($"Bluetooth LE: cannot {what}, the radio is not initialised in that role.");
        return false;
    }

    void Fail(string text)
    {
        var report = onError;
        if (report is null) Log(text);
        else Post(() => report(text));
    }

    GattCharacteristic? FindCharacteristic(string uuid, string? service = null)
    {
        foreach (var s in services)
        {
            if (service is not null && !string.Equals(s.Uuid, service, StringComparison.OrdinalIgnoreCase)) continue;
            foreach (var c in s.Characteristics)
                if (string.Equals(c.Uuid, uuid, StringComparison.OrdinalIgnoreCase)) return c;
        }
        return null;
    }

    static byte[] Slice(byte[] data, int length) => data.AsSpan(0, Math.Clamp(length, 0, data.Length)).ToArray();

    sealed record GattService(string Uuid, bool Primary)
    {
        public List<GattCharacteristic> Characteristics { get; } = new();
    }

    sealed class GattCharacteristic(string uuid, BleProperties properties, BlePermissions permissions, Action<string, byte[]>? onWritten)
    {
        public string Uuid { get; } = uuid;
        public BleProperties Properties { get; } = properties;
        public BlePermissions Permissions { get; } = permissions;
        public Action<string, byte[]>? OnWritten { get; } = onWritten;
        public byte[] Value { get; set; } = [];
    }

    /// <summary>A central's link to one peripheral, from the connection attempt to its end.</summary>
    sealed class Link(MediumRadio central, MediumRadio? peripheral, string address)
    {
        public MediumRadio Central { get; } = central;
        public MediumRadio Peripheral => peripheral!;
        public string Address { get; } = address;
        public bool Connected { get; private set; }
        public bool Open { get; private set; } = true;
        public Dictionary<string, Action<string, string, byte[]>?> Subscriptions { get; } = new(StringComparer.OrdinalIgnoreCase);
        public Action<string>? OnConnected { get; init; }
        public Action<string, string>? OnServiceFound { get; init; }
        public Action<string, string, string>? OnCharacteristicFound { get; init; }
        public Action<string>? OnDisconnected { get; init; }

        /// <summary>One step of the link, raised on the central; the next step follows a frame later.</summary>
        public void Advance(BleLinkStep step)
        {
            if (!Open) return;
            // An attempt to a device that has stopped answering since it began hangs, as one begun then would.
            if (step == BleLinkStep.Connect && !Central.Answers(peripheral)) return;
            if (Peripheral.DropLinkAt == step)
            {
                Drop();
                return;
            }
            switch (step)
            {
                case BleLinkStep.Connect:
                    Connected = true;
                    Peripheral.centrals.Add(this);
                    OnConnected?.Invoke(Address);
                    Central.Post(() => Advance(BleLinkStep.ServiceDiscovery));
                    break;
                case BleLinkStep.ServiceDiscovery:
                    foreach (var s in Peripheral.services.ToList()) OnServiceFound?.Invoke(Address, s.Uuid);
                    Central.Post(() => Advance(BleLinkStep.CharacteristicDiscovery));
                    break;
                case BleLinkStep.CharacteristicDiscovery:
                    foreach (var s in Peripheral.services.ToList())
                        foreach (var c in s.Characteristics.ToList())
                            OnCharacteristicFound?.Invoke(Address, s.Uuid, c.Uuid);
                    break;
            }
        }

        public void Subscribe(string characteristic, Action<string, string>? onSubscribed, Action<string, string, byte[]>? onData)
        {
            if (!Open) return;
            if (Peripheral.DropLinkAt == BleLinkStep.Subscribe)
            {
                Drop();
                return;
            }
            Subscriptions[characteristic] = onData;
            onSubscribed?.Invoke(Address, characteristic);
        }

        /// <summary>Ends the link on both sides without a report.</summary>
        public void Close()
        {
            if (!Open) return;
            Open = false;
            Connected = false;
            Central.links.Remove(Address);
            peripheral?.centrals.Remove(this);
        }

        /// <summary>The link is lost: the central hears of it.</summary>
        public void Drop()
        {
            if (!Open) return;
            Close();
            Central.Post(() => OnDisconnected?.Invoke(Address));
        }
    }
}
