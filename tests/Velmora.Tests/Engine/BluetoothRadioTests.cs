/*
 * Runs two bare test phones whose fake radios share one RadioMedium, and checks which reports
 * reach which phone, in which frame and in what order. Radio calls are made inside a phone's Do
 * and only ask for something; the callbacks run when that phone's Frame or Advance runs. The
 * callbacks append short strings to the shared list heard, which the tests clear between phases
 * and compare as a whole, so a missing, extra or misplaced report fails. The usual path is
 * Advertise, Init of the central, some frames, Connect, then more frames.
 */
using Velmora.Engine.Platform;
using Velmora.TestKit;

namespace Velmora.Tests.Engine;

/// <summary>The Bluetooth LE stand-in: two bare phones on one air, one central and one peripheral.</summary>
public sealed class BluetoothRadioTests : IDisposable
{
    /// <summary>
    /// Both ids are const because the attribute arguments of the link-drop theory are built from
    /// them.
    /// </summary>
    const string Service = "0000AAAA-0000-1000-8000-00805F9B34FB";
    const string Char = "0000BBBB-0000-1000-8000-00805F9B34FB";

    /// <summary>
    /// The field initialiser runs before the constructor body, so the medium exists when Bare hands
    /// it to both phones. xUnit makes a new instance for each test case, so neither the air nor the
    /// heard list carries over.
    /// </summary>
    readonly RadioMedium air = new();
    readonly TestGame central, peripheral;
    readonly List<string> heard = new();

    public BluetoothRadioTests()
    {
        central = Bare("central");
        peripheral = Bare("peripheral");
    }

    /// <summary>
    /// The scene is left empty, so nothing but the test itself uses the radio. Sharing the same air
    /// is what lets the two phones find each other.
    /// </summary>
    TestGame Bare(string name) => TestGame.Start(new TestGameOptions { Name = name, BuildScene = _ => { }, Local = new LocalFakes { Air = air } });

    MediumRadio C => central.Radio();
    MediumRadio P => peripheral.Radio();

    /// <summary>
    /// The central always runs first within a round. The expected order of entries depends on it:
    /// "central ready" comes before "peripheral ready", and "write done" before "written hi".
    /// </summary>
    void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            central.Frame();
            peripheral.Frame();
        }
    }

    /// <summary>
    /// Takes one role at a time, so a phone is either central or peripheral here. The outcome is
    /// recorded in heard at a later frame, either as the phone's name plus " ready" or as an entry
    /// starting with "error ".
    /// </summary>
    void Init(TestGame g, bool asPeripheral) =>
        g.Do(() => g.Radio().Initialize(central: !asPeripheral, peripheral: asPeripheral, () => heard.Add(g.Options.Name + " ready"), e => heard.Add("error " + e)));

    /// <summary>The peripheral offers one service with one characteristic and advertises a name.</summary>
    void Advertise(string name = "net:Ann")
    {
        // All four requests are made before the peripheral runs a frame. They still succeed,
        // because the radio answers them in the order asked: ready, service created, advertising.
        Init(peripheral, asPeripheral: true);
        peripheral.Do(() =>
        {
            P.SetAdvertisedName(name);
            P.CreateCharacteristic(Char, BleProperties.Read | BleProperties.Write | BleProperties.Notify,
                BlePermissions.Readable | BlePermissions.Writeable, null, 5, (c, b) => heard.Add("written " + System.Text.Encoding.ASCII.GetString(b)));
            P.CreateService(Service, primary: true, s => heard.Add("service created"));
            P.StartAdvertising(true, true, 0, null, () => heard.Add("advertising"));
        });
    }

    /// <summary>
    /// Only starts the attempt. On a healthy link the three step callbacks then take one central
    /// frame each, so callers run at least three frames before they use the link; the last callback
    /// reports its end.
    /// </summary>
    void Connect() => central.Do(() => C.Connect(P.Address, a => heard.Add("connected"), (a, s) => heard.Add("service " + s),
        (a, s, c) => heard.Add("characteristic " + c), a => heard.Add("disconnected")));

    [Fact]
    public void Reports_arrive_in_the_frames_of_the_phone_that_asked_one_step_a_frame()
    {
        Advertise();
        Init(central, asPeripheral: false);
        // Nothing may be reported from inside the calls themselves, only once a frame runs.
        Assert.Empty(heard);
        Frames(1);
        Assert.Equal(["central ready", "peripheral ready", "service created", "advertising"], heard);

        heard.Clear();
        var found = new List<string?>();
        central.Do(() => C.StartScan(new BleScanOptions(), (a, n) => found.Add(a + "=" + n)));
        Assert.Empty(found);
        central.Frame();
        Assert.Equal([P.Address + "=net:Ann"], found);
        // One sighting came in the frame above, and scanning repeats it about once a second, so
        // 2.1 seconds add two more and make three.
        central.Advance(2.1f);
        Assert.Equal(3, found.Count);

        Connect();
        for (int i = 0; i < 3; i++) central.Frame();
        Assert.Equal(["connected", "service " + Service, "characteristic " + Char], heard);
        Assert.Equal([C.Address], P.LinkedCentrals);

        heard.Clear();
        var data = new List<string>();
        // The characteristic is asked for in lower case although it was created in upper case, so
        // this also checks that ids match regardless of case.
        central.Do(() => C.Subscribe(P.Address, Service, Char.ToLowerInvariant(), (a, c) => heard.Add("subscribed"),
            (a, c, b) => data.Add(System.Text.Encoding.ASCII.GetString(b))));
        central.Frame();
        // The length argument is 5 while the array holds six bytes, so only "hello" may arrive.
        // The value waits for the central's next frame, as the empty list just below shows.
        peripheral.Do(() => P.UpdateCharacteristic(Char, "hello!"u8.ToArray(), 5));
        Assert.Empty(data);
        central.Frame();
        Assert.Equal(["hello"], data);

        central.Do(() => C.Write(P.Address, Service, Char, "hi"u8.ToArray(), 2, true, c => heard.Add("write done")));
        // "subscribed" heads the list because it was reported in the central's earlier frame. In
        // this round the central reports the finished write, then the peripheral, running second,
        // receives the two bytes.
        Frames(1);
        Assert.Equal(["subscribed", "write done", "written hi"], heard);
    }

    /// <summary>
    /// Range is switched on the peripheral, yet the effect is seen from the central: scanning finds
    /// nothing, and an existing link ends with one report and is forgotten on both sides.
    /// </summary>
    [Fact]
    public void A_phone_out_of_range_is_not_seen_and_leaving_range_drops_its_links()
    {
        Advertise();
        Init(central, asPeripheral: false);
        var found = new List<string>();
        central.Do(() => C.StartScan(new BleScanOptions(), (a, n) => found.Add(a)));
        P.OutOfRange = true;
        Frames(3);
        Assert.Empty(found);

        P.OutOfRange = false;
        // A scan started while the peripheral was out of range keeps running, so it need not be
        // started again. The wait is a little over the one-second repeat.
        central.Advance(1.1f);
        Assert.NotEmpty(found);
        Connect();
        Frames(3);
        heard.Clear();
        P.OutOfRange = true;
        Frames(1);
        Assert.Equal(["disconnected"], heard);
        Assert.Empty(C.ConnectionAttempts);
        Assert.Empty(P.LinkedCentrals);
    }

    /// <summary>
    /// The attempt has no timeout of its own: 30 seconds pass in silence and it is still listed.
    /// Only Disconnect ends it, and then both its own callback and the disconnect callback given to
    /// Connect run, in that order.
    /// </summary>
    [Fact]
    public void A_connection_that_never_completes_reports_nothing_until_the_central_lets_go()
    {
        Advertise();
        Init(central, asPeripheral: false);
        P.ConnectionsNeverComplete = true;
        Frames(1);
        heard.Clear();
        Connect();
        central.Advance(30);
        Assert.Empty(heard);
        Assert.Equal([P.Address], C.ConnectionAttempts);

        central.Do(() => C.Disconnect(P.Address, a => heard.Add("let go")));
        central.Frame();
        Assert.Equal(["let go", "disconnected"], heard);
        Assert.Empty(C.ConnectionAttempts);
    }

    /// <summary>
    /// The change is made after Connect but before any frame, so it hits the attempt before its
    /// first step. The attempt then stays pending with no report, not even "disconnected", and no
    /// link exists on either side.
    /// </summary>
    [Theory]
    [InlineData("out of range")]
    [InlineData("stops advertising")]
    [InlineData("never answers")]
    public void A_device_that_stops_answering_before_the_attempt_s_first_step_leaves_it_hanging(string change)
    {
        Advertise();
        Init(central, asPeripheral: false);
        Frames(1);
        heard.Clear();
        Connect();
        switch (change)
        {
            case "out of range": P.OutOfRange = true; break;
            case "stops advertising": peripheral.Do(() => P.StopAdvertising(null)); break;
            default: P.ConnectionsNeverComplete = true; break;
        }
        Frames(4);

        Assert.Empty(heard);
        Assert.Equal([P.Address], C.ConnectionAttempts);
        Assert.Empty(C.LinkedPeripherals);
        Assert.Empty(P.LinkedCentrals);
    }

    /// <summary>
    /// The array holds the reports expected before the drop, and the test appends "disconnected".
    /// For ServiceDiscovery that gives "connected", "disconnected"; for Connect it is
    /// "disconnected" alone.
    /// </summary>
    [Theory]
    [InlineData(BleLinkStep.Connect, new string[0])]
    [InlineData(BleLinkStep.ServiceDiscovery, new[] { "connected" })]
    [InlineData(BleLinkStep.CharacteristicDiscovery, new[] { "connected", "service " + Service })]
    [InlineData(BleLinkStep.Subscribe, new[] { "connected", "service " + Service, "characteristic " + Char })]
    public void A_link_set_to_drop_at_a_step_reports_the_steps_before_it_and_then_its_end(BleLinkStep step, string[] before)
    {
        Advertise();
        Init(central, asPeripheral: false);
        P.DropLinkAt = step;
        Frames(1);
        heard.Clear();
        Connect();
        Frames(4);
        // Subscribing is not part of connecting, so this step is reached only when the test asks
        // for it. The "subscribed" entry must not appear, since the link ends instead.
        if (step == BleLinkStep.Subscribe)
        {
            central.Do(() => C.Subscribe(P.Address, Service, Char, (a, c) => heard.Add("subscribed"), null));
            Frames(2);
        }
        Assert.Equal(before.Append("disconnected"), heard);
        Assert.Empty(P.LinkedCentrals);
    }

    [Fact]
    public void A_phone_without_the_peripheral_role_reports_it_and_can_still_be_a_central()
    {
        // Must be set before Init, which is where the missing role is first reported.
        P.PeripheralRoleAvailable = false;
        Init(peripheral, asPeripheral: true);
        peripheral.Do(() => P.StartAdvertising(true, true, 0, null, () => heard.Add("advertising")));
        peripheral.Frame();
        // Two entries mean one error from initialising and one from advertising, which leaves no
        // room for an "advertising" report.
        Assert.Equal(2, heard.Count);
        Assert.Contains(BluetoothLE.PeripheralUnavailable, heard[0]);
        Assert.StartsWith("error ", heard[1]);
        Assert.False(P.IsAdvertising);

        heard.Clear();
        // The same radio is initialised a second time, now as a central, so the earlier failure
        // must not leave it unusable.
        peripheral.Do(() => P.Initialize(true, false, () => heard.Add("central ready"), e => heard.Add("error " + e)));
        peripheral.Frame();
        Assert.Equal(["central ready"], heard);
        Assert.True(P.IsCentral);
    }

    [Fact]
    public void An_advertised_name_longer_than_the_radio_carries_fails_to_advertise()
    {
        // One character over the limit, in ASCII so that characters and bytes count the same. The
        // search below looks through the whole list because other reports of the setup may stand
        // beside the error.
        Advertise(new string('a', BluetoothLE.AdvertisedNameLimit + 1));
        peripheral.Frame();
        Assert.False(P.IsAdvertising);
        Assert.Contains(heard, h => h.StartsWith("error ", StringComparison.Ordinal) && h.Contains("longer than 29 bytes", StringComparison.Ordinal));
    }

    public void Dispose()
    {
        central.Dispose();
        peripheral.Dispose();
    }
}
