using System.Globalization;
using System.Text;
using Velmora.Engine;
using Velmora.Engine.Platform;

namespace Velmora.Local;

/// <summary>
/// The Bluetooth LE peer link between nearby phones. The host (the central) scans for phones whose advertised
/// name begins with its network name, connects to them one at a time, finds the link characteristic on each
/// and subscribes to its notifications. A joining phone (the peripheral) advertises "network name:client name"
/// and offers one service with one characteristic. Bytes go from host to joining phone as a write with
/// response, and from joining phone to host as a notification.
/// The host's work runs from a one-slot state machine: a step and the real seconds left before it runs.
/// </summary>
public sealed class Networking : Component
{
    public const string ServiceUuid = "37200001-7638-4216-B629-96AD40F79AA1";
    public const string CharacteristicUuid = "37200002-7638-4216-B629-96AD40F79AA1";

    /// <summary>Real seconds a host gives one joining phone from the connection request to the subscription.</summary>
    public const float ConnectionTimeLimit = 10f;

    /// <summary>Reported when the phone has no peripheral role, at start-up and on every join.</summary>
    public const string ClientModeNotAvailable = "Client mode not available";

    float _timeout;
    States _state;
    NetworkDevice? _deviceToConnect;
    NetworkDevice? _deviceToDisconnect;
    bool _serverStarted;
    string _networkName = "";
    float _connectTimeLeft;
    bool _stopping;
    NetworkDevice? _linkInProgress;

    /// <summary>The link's characteristics: the one pair of link identifiers, kept per game.</summary>
    public List<Characteristic> Characteristics { get; } = [new Characteristic { ServiceUUID = ServiceUuid, CharacteristicUUID = CharacteristicUuid }];

    /// <summary>The characteristic every radio call names.</summary>
    public Characteristic SampleCharacteristic { get; private set; } = null!;

    /// <summary>Devices found by the host's scan, in the order found.</summary>
    public List<NetworkDevice> NetworkDeviceList { get; private set; } = new();

    public Action<string>? OnError;
    public Action<string>? OnStatusMessage;
    public Action<NetworkDevice>? OnDeviceReady;
    public Action<NetworkDevice>? OnDeviceDisconnected;
    public Action<NetworkDevice, string, byte[]>? OnDeviceData;
    public Action? OnFinishedStoppingServer;

    /// <summary>False once the radio has said that the phone has no peripheral role; joining then reports an error.</summary>
    public bool PeripheralAvailable { get; private set; } = true;

    public string StatusMessage
    {
        set => OnStatusMessage?.Invoke(value);
    }

    // Reads for the lobby and for tests.
    public States State => _state;
    public float Timeout => _timeout;
    public bool ServerStarted => _serverStarted;
    public bool Stopping => _stopping;
    public string NetworkName => _networkName;
    public NetworkDevice? DeviceToConnect => _deviceToConnect;

    IBluetoothLE Radio => Context.Platform.Bluetooth;

    protected override void OnCreate()
    {
        OnError = text => Radio.Log("Error: " + text);
        OnStatusMessage = text => Radio.Log(text);
        SampleCharacteristic = Characteristics[0];
    }

    protected override void OnStart() => Reset();

    protected override void OnUpdate() => Tick(Time.UnscaledDeltaTime);

    // ---- operations ----

    public void Initialize(Action<string>? onError, Action<string>? onStatusMessage)
    {
        Radio.Log("BLNE: Bluetooth Low Energy Networking Initialize");
        if (onError is not null) OnError = onError;
        if (onStatusMessage is not null) OnStatusMessage = onStatusMessage;
        Radio.Initialize(central: true, peripheral: true, () => { }, text =>
        {
            if (text.Contains(BluetoothLE.PeripheralUnavailable, StringComparison.Ordinal))
            {
                PeripheralAvailable = false;
                OnError?.Invoke(ClientModeNotAvailable);
                Radio.Initialize(central: true, peripheral: false, () => { }, t => OnError?.Invoke(t));
            }
            else OnError?.Invoke(text);
        });
    }

    public void StartServer(string networkName, Action<NetworkDevice>? onDeviceReady, Action<NetworkDevice>? onDeviceDisconnected,
        Action<NetworkDevice, string, byte[]>? onDeviceData)
    {
        Radio.Log(string.Format(CultureInfo.InvariantCulture, "server network: {0}", networkName));
        if (_serverStarted) return;
        Reset();
        _networkName = networkName ?? "";
        _serverStarted = true;
        OnDeviceReady = onDeviceReady;
        OnDeviceDisconnected = onDeviceDisconnected;
        OnDeviceData = onDeviceData;
        SetState(States.StartScan, 0.1f);
    }

    /// <summary>
    /// Ends the host role: with devices listed they are let go of one at a time and the callback runs after the
    /// last; otherwise it runs at once. Reports of a connection under way are ignored from here on.
    /// </summary>
    public void StopServer(Action? onFinishedStoppingServer)
    {
        if (_serverStarted)
        {
            Radio.StopScan();
            if (NetworkDeviceList.Count > 0)
            {
                OnFinishedStoppingServer = onFinishedStoppingServer;
                _stopping = true;
                // A device whose connection was requested has a link to end; one only picked has none yet. A stop
                // repeated while one runs keeps the link that the first stop found.
                if (_connectTimeLeft > 0) _linkInProgress = _deviceToConnect;
                _connectTimeLeft = 0;
                foreach (var d in NetworkDeviceList) d.DoDisconnect = true;
                SetState(States.Disconnect, 0.1f);
                return;
            }
        }
        FinishStop();
        onFinishedStoppingServer?.Invoke();
    }

    public void WriteDevice(NetworkDevice device, byte[] bytes, Action? onWritten) =>
        Radio.Write(device.Address, SampleCharacteristic.ServiceUUID, SampleCharacteristic.CharacteristicUUID, bytes, bytes.Length,
            withResponse: true, _ => onWritten?.Invoke());

    public void StartClient(string networkName, string clientName, Action? onStartedAdvertising,
        Action<string, string, byte[]>? onCharacteristicWritten)
    {
        Reset();
        Radio.Log(string.Format(CultureInfo.InvariantCulture, "client network: {0}, client name: {1}", networkName, clientName));
        if (!PeripheralAvailable)
        {
            OnError?.Invoke(ClientModeNotAvailable);
            return;
        }
        // Whole or not at all: a name cut to the radio's room could be another phone's (the glue checks the room first).
        Radio.SetAdvertisedName(AdvertisedName(networkName, clientName));
        Radio.RemoveServices();
        Radio.RemoveCharacteristics();
        Radio.CreateCharacteristic(SampleCharacteristic.CharacteristicUUID, BleProperties.Read | BleProperties.Write | BleProperties.Notify,
            BlePermissions.Readable | BlePermissions.Writeable, null, 5,
            (characteristic, bytes) => onCharacteristicWritten?.Invoke(clientName, characteristic, bytes));
        Radio.CreateService(SampleCharacteristic.ServiceUUID, primary: true, _ => StatusMessage = "Created service");
        Radio.StartAdvertising(connectable: true, includeName: true, manufacturerId: 0, manufacturerData: null,
            () => onStartedAdvertising?.Invoke());
    }

    public void SendFromClient(byte[] bytes)
    {
        StatusMessage = "SendFromClient";
        Radio.UpdateCharacteristic(SampleCharacteristic.CharacteristicUUID, bytes, bytes.Length);
    }

    public void StopClient(Action? onStoppedAdvertising) => Radio.StopAdvertising(() => onStoppedAdvertising?.Invoke());

    public void Reset()
    {
        _timeout = 0;
        _state = States.None;
        _deviceToConnect = null;
        _deviceToDisconnect = null;
        _networkName = "";
        _connectTimeLeft = 0;
        _stopping = false;
        _linkInProgress = null;
        NetworkDeviceList = new List<NetworkDevice>();
    }

    public void SetState(States newState, float timeout)
    {
        _state = newState;
        _timeout = timeout;
    }

    public Characteristic? GetCharacteristic(string serviceUUID, string characteristicsUUID) =>
        Characteristics.FirstOrDefault(c => IsEqual(c.ServiceUUID, serviceUUID) && IsEqual(c.CharacteristicUUID, characteristicsUUID));

    public bool AllCharacteristicsFound => Characteristics.All(c => c.Found);

    /// <summary>Identifiers are hexadecimal digits and dashes: equal when they match ignoring case.</summary>
    public static bool IsEqual(string? uuid1, string? uuid2) => string.Equals(uuid1, uuid2, StringComparison.OrdinalIgnoreCase);

    /// <summary>The joining phone's advertised name: the network name, ":" and the client name.</summary>
    public static string AdvertisedName(string networkName, string clientName) => networkName + ":" + clientName;

    /// <summary>Bytes of the advertised name left for the network name beside this client name and the ":".</summary>
    public int NetworkNameRoom(string clientName) => Radio.MaxAdvertisedNameBytes - 1 - Encoding.UTF8.GetByteCount(clientName);

    // ---- the host's state machine ----

    void Tick(float seconds)
    {
        if (_connectTimeLeft > 0)
        {
            _connectTimeLeft -= seconds;
            if (_connectTimeLeft <= 0) ConnectionTimedOut();
        }
        if (_timeout <= 0) return;
        _timeout -= seconds;
        if (_timeout > 0) return;
        _timeout = 0;
        RunStep(_state);
    }

    void RunStep(States state)
    {
        switch (state)
        {
            case States.None: PickNextDevice(); break;
            case States.StartScan:
                SetState(States.RestartScan, 5f);
                Radio.StartScan(new BleScanOptions { RecordType = 0xFF }, OnScanResult);
                break;
            case States.RestartScan:
                StatusMessage = "Restarting scanning";
                Radio.StopScan();
                SetState(States.StartScan, 0.01f);
                break;
            case States.Connect: ConnectDevice(); break;
            case States.Subscribe: SubscribeDevice(); break;
            case States.Disconnect: DisconnectNext(); break;
            case States.Disconnecting: GiveUpDisconnecting(); break;
        }
    }

    void PickNextDevice()
    {
        if (_deviceToConnect is not null) return;
        StatusMessage = "Can connected";
        _deviceToConnect = NetworkDeviceList.FirstOrDefault(d => !d.Connected);
        if (_deviceToConnect is null) return;
        StatusMessage = Format("Need connect: {0}", _deviceToConnect.Name);
        SetState(States.Connect, 0.1f);
    }

    void ConnectDevice()
    {
        if (_deviceToConnect is not { } d) return;
        StatusMessage = Format("Connecting to {0}, {1}...", d.Name, d.Address);
        _connectTimeLeft = ConnectionTimeLimit;
        Radio.Connect(d.Address, OnConnected, OnServiceDiscovered, OnCharacteristicDiscovered, OnDisconnected);
    }

    void SubscribeDevice()
    {
        SetState(States.None, 0);
        StatusMessage = "Subscribe to device";
        if (_deviceToConnect is not { } d) return;
        Radio.Subscribe(d.Address, SampleCharacteristic.ServiceUUID, SampleCharacteristic.CharacteristicUUID, OnSubscribed, OnData);
    }

    /// <summary>The stop lets go of the next marked device: one linked or being linked through the radio, any other at once.</summary>
    void DisconnectNext()
    {
        _deviceToDisconnect = NetworkDeviceList.FirstOrDefault(d => d.DoDisconnect);
        if (_deviceToDisconnect is not { } d)
        {
            var finished = OnFinishedStoppingServer;
            OnFinishedStoppingServer = null;
            FinishStop();
            finished?.Invoke();
            return;
        }
        SetState(States.Disconnecting, 5f);
        if (d.Connected || d == _linkInProgress)
        {
            Radio.Disconnect(d.Address, _ => { });
            return;
        }
        NetworkDeviceList.Remove(d);
        if (d == _deviceToConnect) _deviceToConnect = null;
        StatusMessage = Format("2 device count: {0}", NetworkDeviceList.Count);
        _deviceToDisconnect = null;
        SetState(States.Disconnect, 0.1f);
    }

    void GiveUpDisconnecting()
    {
        if (_deviceToDisconnect is { } d && NetworkDeviceList.Contains(d))
        {
            StatusMessage = Format("3 device count: {0}", NetworkDeviceList.Count);
            NetworkDeviceList.Remove(d);
            if (d == _deviceToConnect) _deviceToConnect = null;
            _deviceToDisconnect = null;
        }
        SetState(States.Disconnect, 0.1f);
    }

    void FinishStop()
    {
        SetState(States.None, 0);
        _serverStarted = false;
        _stopping = false;
        _deviceToConnect = null;
        _linkInProgress = null;
        _connectTimeLeft = 0;
    }

    /// <summary>The phone being linked took too long: the attempt is given up and the next device gets its turn.
    /// The scan, which runs on, lists the phone again when it still advertises.</summary>
    void ConnectionTimedOut()
    {
        _connectTimeLeft = 0;
        if (_deviceToConnect is not { } d || _stopping) return;
        StatusMessage = Format("Connection timed out: {0}", d.Name);
        Radio.Disconnect(d.Address, _ => { });
        NetworkDeviceList.Remove(d);
        _deviceToConnect = null;
        SetState(States.None, 0.1f);
    }

    // ---- radio reports ----

    void OnScanResult(string address, string? name)
    {
        if (!_serverStarted || _stopping) return;
        if (name is null || !name.StartsWith(_networkName, StringComparison.Ordinal)) return;
        StatusMessage = "Found " + address;
        if (NetworkDeviceList.Any(d => string.Equals(d.Name, name, StringComparison.Ordinal))) return;
        NetworkDeviceList.Add(new NetworkDevice { Name = name, Address = address });
        if (_deviceToConnect is null) SetState(States.None, 0.01f);
    }

    /// <summary>Reports of a connection are acted on only for the device being connected, and not during a stop.</summary>
    bool IsBeingConnected(string address) => !_stopping && _deviceToConnect is { } d && d.Address == address;

    void OnConnected(string address)
    {
        if (IsBeingConnected(address)) StatusMessage = Format("Connect to {0}...", address);
    }

    void OnServiceDiscovered(string address, string service)
    {
        if (IsBeingConnected(address)) StatusMessage = Format("Service Discovered {0}, {1}...", address, service);
    }

    void OnCharacteristicDiscovered(string address, string service, string characteristic)
    {
        if (!IsBeingConnected(address)) return;
        StatusMessage = Format("Characteristic Discovered {0}, {1}, {2}...", address, service, characteristic);
        var c = GetCharacteristic(service, characteristic);
        if (c is null) return;
        StatusMessage = Format("A characteristics was found {0}", characteristic);
        c.Found = true;
        if (!AllCharacteristicsFound) return;
        StatusMessage = "All characteristics found";
        _deviceToConnect!.Connected = true;
        SetState(States.Subscribe, 3f);
    }

    void OnDisconnected(string address)
    {
        var d = NetworkDeviceList.FirstOrDefault(x => x.Address == address);
        if (d is null) return;
        StatusMessage = "Disconnected from " + d.Name;
        OnDeviceDisconnected?.Invoke(d);
        NetworkDeviceList.Remove(d);
        StatusMessage = Format("1 device count: {0}", NetworkDeviceList.Count);
        if (d == _deviceToConnect)
        {
            _deviceToConnect = null;
            _connectTimeLeft = 0;
            if (!_stopping) SetState(States.None, 0.1f);
        }
        if (d == _deviceToDisconnect)
        {
            _deviceToDisconnect = null;
            SetState(States.Disconnect, 0.1f);
        }
    }

    void OnSubscribed(string address, string characteristic)
    {
        if (!IsBeingConnected(address) || _deviceToConnect is not { } d || !NetworkDeviceList.Contains(d)) return;
        OnDeviceReady?.Invoke(d);
        _deviceToConnect = null;
        _connectTimeLeft = 0;
        StatusMessage = Format("Device completely connected to {0}", d.Name);
        SetState(States.None, 0.1f);
    }

    void OnData(string address, string characteristic, byte[] bytes)
    {
        var d = NetworkDeviceList.FirstOrDefault(x => x.Address == address);
        if (d is not null) OnDeviceData?.Invoke(d, characteristic, bytes);
    }

    static string Format(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
