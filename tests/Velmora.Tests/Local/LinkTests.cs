/*
 * Runs whole phones against each other in a LocalWorld, where one phone hosts and links others
 * that advertise the name "network:nickname". JoinGame and HostGame start the roles, RunUntil or
 * Advance moves all phones on together, and the outcome is read from the host's ready names, its
 * link state, the simulated radios and the log. The classes take in turn the normal linking, radio
 * failures, the messages a player sees, and stopping or switching roles. Linking and stopping take
 * simulated time, so a test must let it pass before it checks a result. Several tests match log
 * texts exactly, so rewording those messages in the game breaks them.
 */
using Velmora.Engine.Platform;
using Velmora.Foundation;
using Velmora.Local;
using Velmora.Online;
using Velmora.Shell;
using Velmora.TestKit;
using Velmora.Tests.Shell;

namespace Velmora.Tests.Local;

/// <summary>The host's linking, the joining phone's advertising and the glue, on worlds of whole phones sharing one air.</summary>
public class LinkTests : ShellTest
{
    /// <summary>
    /// The order matters: tests take the first few names and expect the host to link them in this
    /// order.
    /// </summary>
    static readonly string[] Nicks = ["Ann", "Ben", "Cy"];

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_host_links_every_joining_phone_one_at_a_time_in_the_order_found(int joiners)
    {
        // The first name is the host's and the rest become Joiners in the same order.
        using var world = new LocalWorld(assets, "Hana", Nicks[..joiners]);
        foreach (var j in world.Joiners) j.JoinGame("ab");
        world.Host.HostGame("ab");

        world.RunUntil(() => world.HostHasReady(joiners), seconds: 60);
        Assert.Equal(Nicks[..joiners].Select(n => "ab:" + n), world.Host.ReadyNames());
        Assert.Equal(Enumerable.Range(1, joiners).Select(n => "Connected list count: " + n), world.Host.LogLines("Connected list count: "));
        // Each connection starts only once the one before it is complete.
        var steps = world.Host.Log.Lines.Where(l => l.StartsWith("Message: Connecting to ", StringComparison.Ordinal)
            || l.StartsWith("Message: Device completely connected to ", StringComparison.Ordinal)).ToList();
        // Connecting and connected must alternate phone by phone; two connections under way at
        // once would put two "Connecting to" lines together. Cutting at the comma and trimming the
        // full stop leaves only the phone's name to compare.
        Assert.Equal(Nicks[..joiners].SelectMany(n => new[] { "Message: Connecting to ab:" + n, "Message: Device completely connected to ab:" + n }),
            steps.Select(s => s.Split(',')[0].TrimEnd('.')));
        foreach (var j in world.Joiners) Assert.Equal([world.Host.Radio().Address], j.Radio().LinkedCentrals);
        // With no phone left to link, the host must hold no current device, or the next one found
        // could not get its turn.
        Assert.Null(world.Host.Link().DeviceToConnect);
    }

    [Fact]
    public void The_subscription_follows_the_characteristic_by_three_seconds_of_real_time_even_with_the_game_paused()
    {
        using var world = new LocalWorld(assets, "Hana", "Ann");
        world.Joiners[0].JoinGame("ab");
        world.Host.HostGame("ab");
        // Stops the game's clock, so a delay counted in game time would never end and the wait
        // below would fail.
        world.Host.Do(() => world.Host.Context.Time.TimeScale = 0);

        world.RunUntil(() => world.Host.Log.Contains("Message: All characteristics found"));
        // The two steps, 2.9 and then 0.2 seconds, close in on the three-second delay from both
        // sides.
        world.Advance(2.9f);
        Assert.False(world.Host.Log.Contains("Message: Subscribe to device"));
        world.Advance(0.2f);
        Assert.True(world.Host.Log.Contains("Message: Subscribe to device"));
        world.RunUntil(() => world.HostHasReady(1), seconds: 1);
    }

    [Fact]
    public void Only_names_that_begin_with_the_network_name_are_linked_and_a_repeated_name_only_once()
    {
        using var world = new LocalWorld(assets, "Hana", "Ann", "Bea", "Cy", "Dan", "Dan");
        // For the host's "ab", the name "abc:Ann" matches because only the beginning is compared.
        // "AB:Bea" fails on case and "xab:Cy" because "ab" is not at its start. The two phones
        // named "ab:Dan" count as one.
        string[] networks = ["abc", "AB", "xab", "ab", "ab"];
        for (int i = 0; i < networks.Length; i++) world.Joiners[i].JoinGame(networks[i]);
        world.Host.HostGame("ab");

        world.RunUntil(() => world.HostHasReady(2), seconds: 30);
        // Further time after both expected links, so that a wrongly accepted phone would have its
        // chance to appear.
        world.Advance(15);
        Assert.Equal(["abc:Ann", "ab:Dan"], world.Host.ReadyNames());
        Assert.Equal(["abc:Ann", "ab:Dan"], world.Host.Link().NetworkDeviceList.Select(d => d.Name));
        Assert.Empty(world.Joiners[4].Radio().LinkedCentrals);
        Assert.Empty(world.Joiners[1].Radio().LinkedCentrals);
    }

    [Fact]
    public void A_joining_phone_advertises_the_nickname_its_lobby_holds_when_the_join_starts()
    {
        using var world = new LocalWorld(assets, "Hana", "Ann", "Player-4711");
        var ann = world.Joiners[0];
        ann.OpenLocalLobby();
        ann.Retype("txtLocalNickname", "Annie");
        ann.JoinGame("ab");
        // Changed after the join has begun, so the advertised name must still be the earlier
        // "Annie".
        ann.Retype("txtLocalNickname", "Zoe");
        ann.Frame();
        Assert.Equal("ab:Annie", ann.Radio().AdvertisedName);

        // A stored start-up default that the nickname rule would refuse is advertised as it is.
        world.Joiners[1].JoinGame("ab");
        world.Joiners[1].Frame();
        Assert.Equal("ab:Player-4711", world.Joiners[1].Radio().AdvertisedName);

        world.Host.HostGame("ab");
        world.RunUntil(() => world.HostHasReady(2), seconds: 30);
        Assert.Equal(["ab:Annie", "ab:Player-4711"], world.Host.ReadyNames());
    }

    [Fact]
    public void While_nothing_matches_the_scan_restarts_every_five_seconds_and_the_first_match_ends_the_restarts()
    {
        using var world = new LocalWorld(assets, "Hana", "Ann");
        world.Host.HostGame("ab");
        world.Advance(16);
        // Scans start at about 0, 5, 10 and 15 seconds, which makes four starts in 16 seconds,
        // three of them restarts.
        Assert.Equal(4, world.Host.Radio().ScanStarts);
        Assert.Equal(3, world.Host.LogLines("Message: Restarting scanning").Count);

        world.Joiners[0].JoinGame("ab");
        world.RunUntil(() => world.HostHasReady(1), seconds: 10);
        int starts = world.Host.Radio().ScanStarts;
        // Twelve seconds would hold two more restarts if the five-second cycle still ran.
        world.Advance(12);
        Assert.Equal(starts, world.Host.Radio().ScanStarts);
        // The match ends the restarts, not the scan: the host goes on listening for further
        // phones.
        Assert.True(world.Host.Radio().IsScanning);
    }

    /// <summary>
    /// Names that differ only past the radio's 29 bytes: cut to fit, both would advertise "network:Player-1" and the
    /// host would take them for one phone. They are advertised whole when they fit, and refused before anything
    /// starts when they do not.
    /// </summary>
    [Theory]
    [InlineData("abcdefghijklm", true)]
    [InlineData("abcdefghijklmnopqrst", false)]
    public void Phones_whose_nicknames_differ_only_at_the_end_are_linked_apart_or_told_that_the_names_are_too_long(string network, bool fits)
    {
        // Each nickname has 15 characters, 16 with the colon. A network name of 13 letters makes
        // exactly 29 bytes and fits; one of 20 letters makes 36 and is refused.
        using var world = new LocalWorld(assets, "Hana", "Player-12345678", "Player-19876543");
        foreach (var j in world.Joiners)
        {
            j.JoinGame(network);
            j.Frame();
        }
        world.Host.HostGame(network);

        if (fits)
        {
            world.RunUntil(() => world.HostHasReady(2), seconds: 40);
            Assert.Equal([network + ":Player-12345678", network + ":Player-19876543"], world.Host.ReadyNames());
            return;
        }
        // Nothing is expected to happen, so there is no condition to wait for and a fixed time is
        // run instead.
        world.Advance(10);
        foreach (var j in world.Joiners)
        {
            Assert.False(j.Radio().IsAdvertising);
            // The refusal leaves the player on the entry screen with the typed name still there,
            // and the reason appears in the hint instead of a popup.
            Assert.True(j.IsVisible(CreateJoinLocal.PanelName));
            Assert.Equal(network, j.TextOf("txtNetworkName"));
            Assert.Contains("at most 13 letters and digits", j.TextOf("txtNetworkNameHint"));
            Assert.False(j.IsVisible(AppMessges.PanelName));
        }
        Assert.Empty(world.Host.Link().NetworkDeviceList);

        // Opened again, the screen gives its rule again; a shorter name joins.
        var first = world.Joiners[0];
        first.Click("btnLocalCancel");
        first.Click("btnLocalJoin");
        Assert.Equal(CreateJoinLocal.NameRule, first.TextOf("txtNetworkNameHint"));
        // The first 13 letters bring the advertised name back to exactly 29 bytes.
        first.Retype("txtNetworkName", network[..13]);
        first.Click("btnLocalAction");
        first.Frame();
        Assert.Equal(network[..13] + ":Player-12345678", first.Radio().AdvertisedName);
    }

    [Fact]
    public void A_nickname_with_no_room_left_beside_any_network_name_is_told_so()
    {
        // Six letters and 22 digits make 28 characters; the colon fills the 29th byte and leaves
        // no room for even a one-letter network name.
        using var world = new LocalWorld(assets, "Hana", "Player" + new string('9', 22));
        var joiner = world.Joiners[0];
        joiner.JoinGame("a");
        joiner.Frame();
        // The refusal comes before the radio starts, so no shortened name is ever on the air.
        Assert.False(joiner.Radio().IsAdvertising);
        Assert.StartsWith("Your nickname Player9999999999999999999999 is too long", joiner.TextOf("txtNetworkNameHint"));
    }

    [Fact]
    public void Link_identifiers_match_whatever_their_case()
    {
        using var world = new LocalWorld(assets, "Hana");
        var link = world.Host.Link();
        Assert.Same(link.SampleCharacteristic,
            link.GetCharacteristic(Networking.ServiceUuid.ToLowerInvariant(), Networking.CharacteristicUuid.ToLowerInvariant()));
        // The service is right but the characteristic is not, so both identifiers have to match.
        Assert.Null(link.GetCharacteristic(Networking.ServiceUuid, Networking.ServiceUuid));
    }
}

/// <summary>The host and the joining phones when the radio fails: out of range, a connection that hangs, a dropped link, no peripheral role.</summary>
public class LinkFaultTests : ShellTest
{
    [Fact]
    public void A_phone_out_of_range_is_not_found_until_it_comes_back_and_a_ready_phone_that_leaves_is_dropped_from_the_lists()
    {
        using var world = new LocalWorld(assets, "Hana", "Ann", "Ben");
        var (ann, ben) = (world.Joiners[0], world.Joiners[1]);
        // Set before Ann joins, so the host cannot have seen her before the range check matters.
        ann.Radio().OutOfRange = true;
        ann.JoinGame("ab");
        ben.JoinGame("ab");
        world.Host.HostGame("ab");

        world.RunUntil(() => world.HostHasReady(1), seconds: 20);
        world.Advance(10);
        Assert.Equal(["ab:Ben"], world.Host.Link().NetworkDeviceList.Select(d => d.Name));

        ann.Radio().OutOfRange = false;
        // Ann is found although the host did nothing new, because its scan is still running. She
        // comes after Ben, since the list follows the order of linking.
        world.RunUntil(() => world.HostHasReady(2), seconds: 20);
        Assert.Equal(["ab:Ben", "ab:Ann"], world.Host.ReadyNames());

        ben.Radio().OutOfRange = true;
        // A ready phone that goes out of range must leave both the ready names and the link's
        // device list, within two frames.
        world.Frames(2);
        Assert.Equal(["ab:Ann"], world.Host.ReadyNames());
        Assert.Equal(["ab:Ann"], world.Host.Link().NetworkDeviceList.Select(d => d.Name));
        Assert.True(world.Host.Log.Contains("Message: Disconnected from ab:Ben"));
    }

    [Fact]
    public void A_connection_that_never_completes_is_given_up_after_the_time_limit_and_the_next_phone_gets_its_turn()
    {
        using var world = new LocalWorld(assets, "Hana", "Ann", "Ben");
        var ann = world.Joiners[0];
        // Ann's radio accepts the attempt but never finishes it, so only the host's own time limit
        // can end it.
        ann.Radio().ConnectionsNeverComplete = true;
        ann.JoinGame("ab");
        world.Joiners[1].JoinGame("ab");
        world.Host.HostGame("ab");

        world.RunUntil(() => world.Host.Log.Contains("Message: Connecting to ab:Ann"));
        // Half a second short of the limit the attempt must still stand; the one second added
        // below ends half a second past it.
        world.Advance(Networking.ConnectionTimeLimit - 0.5f);
        Assert.Equal("ab:Ann", world.Host.Link().DeviceToConnect?.Name);
        Assert.Empty(world.Host.ReadyNames());

        world.Advance(1);
        Assert.True(world.Host.Log.Contains("Message: Connection timed out: ab:Ann"));
        // Not a check for null, because the host may already have moved on to Ben.
        Assert.NotEqual("ab:Ann", world.Host.Link().DeviceToConnect?.Name);
        world.RunUntil(() => world.HostHasReady(1), seconds: 10);
        Assert.Equal(["ab:Ben"], world.Host.ReadyNames());
        Assert.Empty(ann.Radio().LinkedCentrals);
    }

    /// <summary>
    /// The link can break at each stage of linking, and the host must clean up the same way
    /// whichever stage it had reached.
    /// </summary>
    [Theory]
    [InlineData(BleLinkStep.Connect)]
    [InlineData(BleLinkStep.ServiceDiscovery)]
    [InlineData(BleLinkStep.CharacteristicDiscovery)]
    [InlineData(BleLinkStep.Subscribe)]
    public void A_link_dropped_at_any_step_frees_the_host_for_the_next_phone(BleLinkStep step)
    {
        using var world = new LocalWorld(assets, "Hana", "Ann", "Ben");
        world.Joiners[0].Radio().DropLinkAt = step;
        world.Joiners[0].JoinGame("ab");
        world.Joiners[1].JoinGame("ab");
        world.Host.HostGame("ab");

        world.RunUntil(() => world.Host.Log.Contains("Message: Disconnected from ab:Ann"));
        var link = world.Host.Link();
        Assert.Null(link.DeviceToConnect);
        // Checked as soon as the disconnection is logged: the state, the current device and the
        // list entry must all be cleared, or Ben would not get his turn.
        Assert.Equal(States.None, link.State);
        Assert.DoesNotContain(link.NetworkDeviceList, d => d.Name == "ab:Ann");

        world.RunUntil(() => world.HostHasReady(1), seconds: 20);
        // Allows time for a late completion by Ann, which the next two checks would catch.
        world.Advance(10);
        Assert.Equal(["ab:Ben"], world.Host.ReadyNames());
        Assert.False(world.Host.Log.Contains("Message: Device completely connected to ab:Ann"));
    }

    [Fact]
    public void A_phone_without_the_peripheral_role_is_told_when_it_joins_and_can_still_host()
    {
        using var world = new LocalWorld(assets, "Hana");
        // The phone is added with its radio already lacking the role, so the game meets this at
        // start-up.
        var cy = world.Add("Cy", r => r.PeripheralRoleAvailable = false);
        cy.Frames(2);
        Assert.True(cy.Log.Contains("Error: Client mode not available"));
        Assert.False(cy.Link().PeripheralAvailable);
        // The lack is only logged at start-up; the player is told when trying to join, since
        // hosting does not need the role.
        Assert.False(cy.IsVisible(AppMessges.PanelName));

        cy.JoinGame("ab");
        cy.Frame();
        Assert.True(cy.IsVisible(AppMessges.PanelName));
        Assert.Equal(LocalNetwork.ErrorMessage(Networking.ClientModeNotAvailable), cy.Read(() => AppMessges.instance!.Message));
        Assert.False(cy.Radio().IsAdvertising);

        cy.Click("btnOk");
        var dan = world.Add("Dan");
        dan.JoinGame("cd");
        cy.HostGame("cd");
        // Waits on this phone's own list of connected devices, because HostHasReady looks at the
        // world's first host.
        world.RunUntil(() => cy.Glue().connectedDevices.Count == 1, seconds: 20);
        Assert.Equal(["cd:Dan"], cy.ReadyNames());
    }
}

/// <summary>What the player is told of a link error, and where the message's OK and the back key leave the player.</summary>
public class LinkMessageTests : ShellTest
{
    [Fact]
    public void A_linked_phone_that_joins_again_under_a_new_nickname_gives_the_host_a_fixed_text_and_is_linked_under_it()
    {
        using var world = new LocalWorld(assets, "Hana", "Ann");
        var (host, ann) = (world.Host, world.Joiners[0]);
        ann.JoinGame("ab");
        host.HostGame("ab");
        world.RunUntil(() => world.HostHasReady(1), seconds: 20);

        // Leaves the lobby on Ann's phone only. The host still counts her address as linked, and
        // that is what makes the second join fail at first.
        ann.PressBack();
        ann.OpenLocalLobby();
        ann.Retype("txtLocalNickname", "Anna");
        ann.JoinGame("ab");
        world.RunUntil(() => host.IsVisible(AppMessges.PanelName), seconds: 20);
        // The radio's own words (an address, its inner state) reach the log only.
        Assert.Equal(LocalNetwork.LinkFailedMessage, host.Read(() => AppMessges.instance!.Message));
        Assert.True(host.Log.Contains("Error: Bluetooth LE: already connecting or connected to " + ann.Radio().Address));

        host.Click("btnOk");
        // Closing the message must leave the host in the local lobby and hosting, or the link
        // under the new name could not follow.
        Assert.Equal([LocalLobby.PanelName], host.VisiblePanels());
        // Waits for exactly one name, so the old "ab:Ann" entry must have gone as well.
        world.RunUntil(() => host.ReadyNames().SequenceEqual(["ab:Anna"]), seconds: 30);
    }

    /// <summary>The OK of a link error, or the back key over it, leaves the player in the local lobby, also after a
    /// connection to the service was lost earlier (when the popup's OK returns to the main menu).</summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Closing_a_link_error_keeps_the_local_lobby_and_the_next_back_key_leaves_it(bool byBackKey, bool afterALostConnection)
    {
        using var world = new LocalWorld(assets, "Hana");
        var cy = world.Add("Cy", r => r.PeripheralRoleAvailable = false);
        // This leftover flag would make OK lead to the main menu. It is set before the link error
        // appears, to show that the error's own way back wins.
        if (afterALostConnection) cy.Do(() => NetworkController.instance!.isDisconnectedFromServer = true);
        cy.JoinGame("ab");
        cy.Frame();
        Assert.Equal([LocalLobby.PanelName, AppMessges.PanelName], cy.VisiblePanels());
        Assert.Equal(LocalNetwork.NoPeripheralMessage, cy.Read(() => AppMessges.instance!.Message));

        if (byBackKey) cy.PressBack();
        else cy.Click("btnOk");
        cy.Frame();
        Assert.Equal([LocalLobby.PanelName], cy.VisiblePanels());
        Assert.True(cy.LocalLobbyScreen().IsInLocalLobby);
        // The panel manager must also hold the lobby as current, not only show it, before the next
        // back key is pressed.
        Assert.Same(cy.FindAny(LocalLobby.PanelName), cy.Read(() => PanelManager.Instance.currentPanel));

        cy.PressBack();
        Assert.Equal([MainMenu.PanelName], cy.VisiblePanels());
        Assert.False(cy.LocalLobbyScreen().IsInLocalLobby);
    }
}

/// <summary>Stopping the host, switching roles and the bytes that the link carries.</summary>
public class LinkStopTests : ShellTest
{
    [Fact]
    public void Stopping_a_host_that_has_found_nobody_finishes_at_once_and_no_scan_restart_follows()
    {
        using var world = new LocalWorld(assets, "Hana");
        var host = world.Host;
        int finished = 0;
        // Stopping a link that never started still calls back, within the call itself, so a caller
        // may always wait for the callback.
        host.Do(() => host.Link().StopServer(() => finished++));
        Assert.Equal(1, finished);

        host.HostGame("ab");
        // Three seconds is before the first scan restart at five, so that restart is still pending
        // when the stop comes.
        world.Advance(3);
        host.Do(() => host.Link().StopServer(() => finished++));
        Assert.Equal(2, finished);
        Assert.False(host.Link().ServerStarted);
        Assert.Equal((States.None, 0f), (host.Link().State, host.Link().Timeout));
        // Runs to 11 seconds after hosting began, past two restart times; the count must stay at
        // the single first start.
        world.Advance(8);
        Assert.Equal(1, host.Radio().ScanStarts);
        Assert.False(host.Radio().IsScanning);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Stopping_a_host_lets_go_of_a_ready_phone_and_a_phone_being_linked_through_the_radio_and_of_a_waiting_phone_at_once(int stops)
    {
        using var world = new LocalWorld(assets, "Hana", "Ann", "Ben", "Cy");
        var host = world.Host;
        // Ben's connection hangs, so when the stop comes Ann is ready, Ben is being linked and Cy
        // is still waiting. A stop has to treat these three states differently.
        world.Joiners[1].Radio().ConnectionsNeverComplete = true;
        foreach (var j in world.Joiners) j.JoinGame("ab");
        host.HostGame("ab");
        world.RunUntil(() => world.HostHasReady(1) && host.Log.Contains("Message: Connecting to ab:Ben"), seconds: 20);
        Assert.Equal(["ab:Ann", "ab:Ben", "ab:Cy"], host.Link().NetworkDeviceList.Select(d => d.Name));

        // A stop repeated while the first runs lets go of the same phones, and the stop is told complete once.
        int finished = 0;
        for (int i = 0; i < stops; i++) host.Do(() => host.Link().StopServer(() => finished++));
        world.RunUntil(() => finished > 0, seconds: 20);
        // Runs on after the first callback, so that a second one from the repeated stop would be
        // counted.
        world.Advance(6);

        Assert.Equal(1, finished);
        Assert.False(host.Link().ServerStarted);
        Assert.Empty(host.Link().NetworkDeviceList);
        Assert.Empty(host.ReadyNames());
        Assert.Empty(host.Radio().LinkedPeripherals);
        Assert.Empty(host.Radio().ConnectionAttempts);
        // Three listed phones leave one at a time, so the count falls 2, 1, 0. A repeated stop
        // must add no further lines.
        Assert.Equal(["Message: 1 device count: 2", "Message: 1 device count: 1", "Message: 2 device count: 0"], host.LogLines(" device count: "));

        // The role can be started again.
        host.HostGame("ab");
        // Ben's radio still hangs, so only Ann and Cy can become ready, and the long wait leaves
        // room for his attempt to time out.
        world.RunUntil(() => host.ReadyNames().Contains("ab:Ann") && host.ReadyNames().Contains("ab:Cy"), seconds: 40);
    }

    [Fact]
    public void A_stop_drops_a_linked_phone_whose_disconnection_is_never_reported_after_five_seconds()
    {
        using var world = new LocalWorld(assets, "Hana", "Ann");
        var host = world.Host;
        world.Joiners[0].JoinGame("ab");
        host.HostGame("ab");
        world.RunUntil(() => world.HostHasReady(1), seconds: 20);
        // A phone listed as linked that the radio no longer knows: letting go of it brings no disconnected report.
        host.Do(() => host.Link().NetworkDeviceList.Insert(0, new NetworkDevice { Name = "ab:Gone", Address = "02:00:00:00:FF:FF", Connected = true }));

        int finished = 0;
        host.Do(() => host.Link().StopServer(() => finished++));
        // Just short of five seconds nothing has been dropped. Ann is still listed although her
        // radio would answer, because the stop waits for the phone at the front of the list first.
        world.Advance(4.8f);
        Assert.Equal(0, finished);
        Assert.Equal(["ab:Gone", "ab:Ann"], host.Link().NetworkDeviceList.Select(d => d.Name));

        world.RunUntil(() => finished > 0, seconds: 10);
        Assert.Equal(1, finished);
        Assert.Equal(["Message: 3 device count: 2", "Message: 1 device count: 0"], host.LogLines(" device count: "));
        // The missing phone was removed by the time limit, so no disconnection may be logged for
        // it.
        Assert.False(host.Log.Contains("Message: Disconnected from ab:Gone"));
        Assert.Empty(host.Link().NetworkDeviceList);
        Assert.Empty(world.Joiners[0].Radio().LinkedCentrals);
    }

    [Fact]
    public void A_stop_while_a_phone_is_being_linked_ignores_that_connection_s_reports_and_ends_its_link()
    {
        using var world = new LocalWorld(assets, "Hana", "Ann");
        var host = world.Host;
        world.Joiners[0].JoinGame("ab");
        host.HostGame("ab");
        // Returns as soon as the connection attempt is logged, so the stop below falls in the
        // middle of linking.
        world.RunUntil(() => host.Log.Contains("Message: Connecting to ab:Ann"));

        int finished = 0;
        host.Do(() => host.Link().StopServer(() => finished++));
        world.Advance(10);

        Assert.Equal(1, finished);
        Assert.False(host.Link().ServerStarted);
        // Neither of the later linking steps may run once the stop has begun, even if the radio
        // still reports on the connection.
        Assert.False(host.Log.Contains("Message: All characteristics found"));
        Assert.False(host.Log.Contains("Message: Subscribe to device"));
        Assert.Empty(host.ReadyNames());
        Assert.Empty(world.Joiners[0].Radio().LinkedCentrals);
    }

    [Fact]
    public void A_second_role_start_stops_the_first_one()
    {
        using var world = new LocalWorld(assets, "Hana", "Ann");
        var (host, ann) = (world.Host, world.Joiners[0]);
        ann.JoinGame("ab");
        host.HostGame("ab");
        world.RunUntil(() => world.HostHasReady(1), seconds: 20);

        // Hosting, then joining: the host's stop lets go of Ann, then the phone advertises.
        host.JoinGame("cd");
        // The new role waits until the old one has let go of its phones, so advertising does not
        // begin at once.
        world.RunUntil(() => host.Radio().IsAdvertising, seconds: 10);
        Assert.False(host.Link().ServerStarted);
        Assert.False(host.Radio().IsScanning);
        Assert.Empty(ann.Radio().LinkedCentrals);
        Assert.Equal("cd:Hana", host.Radio().AdvertisedName);

        // Joining, then hosting: advertising stops and the host finds the other phone.
        ann.HostGame("cd");
        // The roles are now reversed: Ann's phone lists the former host under the name it
        // advertises.
        world.RunUntil(() => ann.ReadyNames().SequenceEqual(["cd:Hana"]), seconds: 20);
        Assert.False(ann.Radio().IsAdvertising);

        // Hosting again under another name: the first host role ends, the new name is in force.
        ann.HostGame("ef");
        world.RunUntil(() => ann.Link().NetworkName == "ef", seconds: 10);
        // Hana still advertises "cd", which does not begin with "ef", so she is let go and not
        // linked again.
        Assert.Empty(ann.ReadyNames());
        Assert.Empty(host.Radio().LinkedCentrals);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Stopping_the_network_while_a_role_switch_waits_for_the_host_s_stop_starts_no_role(bool switchToJoin)
    {
        using var world = new LocalWorld(assets, "Hana", "Ann");
        var host = world.Host;
        world.Joiners[0].JoinGame("ab");
        host.HostGame("ab");
        world.RunUntil(() => world.HostHasReady(1), seconds: 20);

        if (switchToJoin) host.JoinGame("cd");
        else host.HostGame("cd");
        // Makes sure that the switch is really still waiting; had the first role already ended,
        // the test would miss the case it is about.
        Assert.True(host.Link().Stopping);
        // Must cancel the waiting role as well as the running one, or that role would start when
        // the host's stop completes.
        host.Do(() => host.Glue().StopNetwork());
        world.RunUntil(() => !host.Link().ServerStarted, seconds: 10);
        // Two more seconds would reveal a role that starts late, after the server has stopped.
        world.Advance(2);

        Assert.Equal((false, false), (host.Glue().IsHosting, host.Glue().IsJoining));
        Assert.Equal((false, false), (host.Radio().IsAdvertising, host.Radio().IsScanning));
        Assert.Empty(world.Joiners[0].Radio().LinkedCentrals);
    }

    [Fact]
    public void Bytes_between_linked_phones_reach_the_link_and_change_nothing_on_either_phone()
    {
        using var world = new LocalWorld(assets, "Hana", "Ann");
        var (host, ann) = (world.Host, world.Joiners[0]);
        ann.JoinGame("ab");
        host.HostGame("ab");
        world.RunUntil(() => world.HostHasReady(1), seconds: 20);
        // Taken before any bytes are sent, to compare with afterwards.
        var (hostPanels, annPanels) = (host.VisiblePanels(), ann.VisiblePanels());

        bool written = false;
        var device = host.Glue().connectedDevices[0];
        // Sends in both directions: from the joining phone to the host, then from the host to the
        // device it lists as connected. Only the host's write has a callback to confirm it.
        ann.Do(() => ann.Link().SendFromClient("hi"u8.ToArray()));
        host.Do(() => host.Link().WriteDevice(device, "hello"u8.ToArray(), () => written = true));
        world.Frames(3);

        Assert.True(written);
        // The bytes arrive unchanged as the characteristic's value on Ann's radio.
        Assert.Equal("hello"u8.ToArray(), ann.Radio().ValueOf(Networking.CharacteristicUuid));
        Assert.Equal(hostPanels, host.VisiblePanels());
        Assert.Equal(annPanels, ann.VisiblePanels());
        Assert.Equal(["ab:Ann"], host.ReadyNames());
        // Both logs are searched, since either end could have objected to bytes it did not expect.
        Assert.DoesNotContain(host.Log.Lines.Concat(ann.Log.Lines), l => l.StartsWith("Error", StringComparison.Ordinal));
    }
}
