/*
 * Drives the region screen as a player would, from the main menu or from the lobby, and checks
 * that the marked toggle, the status line, the stored region and the live connection agree. Two
 * switches produce the failures: the phone's own reachability, and whether the in-memory service
 * answers. A choice is stored only when it succeeds; while connected it also causes a reconnect,
 * otherwise the next connection picks it up. The helpers only navigate and read, so each test
 * decides when to go online.
 */
using Velmora.Engine.UI;
using Velmora.Foundation;
using Velmora.Multiplayer;
using Velmora.Online;
using Velmora.Shell;
using Velmora.TestKit;

namespace Velmora.Tests.Online;

public class RegionTests : IDisposable
{
    readonly OnlineWorld w = OnlineWorld.InMemory();

    public void Dispose() => w.Dispose();

    static ServerRegion Screen(TestGame g) => g.Component<ServerRegion>(ServerRegion.PanelName);

    static void OpenFromMainMenu(TestGame g)
    {
        g.Click("btnSettings");
        g.Click("btnRegion");
    }

    static bool IsOn(TestGame g, string toggle) => g.Component<Toggle>(toggle).IsOn;

    [Fact]
    public void The_toggles_come_from_the_region_table_and_the_stored_region_is_marked_whatever_its_case()
    {
        var ann = w.AddPhone(new PhoneOptions { Prefs = { ["region"] = "EU", ["regionName"] = "Europe" } });
        OpenFromMainMenu(ann);
        // Each toggle is named after its region code and display name, and the order fixes the
        // indexes: us is 0, eu 1 and asia 2.
        Assert.Equal(["us_USA East", "eu_Europe", "asia_Asia"], Screen(ann).Regions.Select(t => t.Owner.Name));
        Assert.True(IsOn(ann, "eu_Europe"));
        Assert.False(IsOn(ann, "us_USA East"));
        Assert.Equal("You are connected to the Europe Server", ann.TextOf("txtConnStatus"));
        Assert.Equal(1, Screen(ann).selectedIndex);

        // Showing the screen marks the toggle without acting on it, the same each time.
        Assert.Equal("EU", ann.Prefs.GetString("region"));
        ann.Click("btnRegionBack");
        ann.Click("btnRegion");
        Assert.Equal(1, Screen(ann).selectedIndex);
        Assert.Equal("EU", ann.Prefs.GetString("region"));
        // Opening the screen twice must not have started a connection.
        Assert.False(ann.Client().IsConnectedAndReady);
    }

    [Fact]
    public void A_stored_region_without_a_toggle_marks_none_and_keeps_the_status_line()
    {
        var ann = w.AddPhone(new PhoneOptions { Prefs = { ["region"] = "mars" } });
        OpenFromMainMenu(ann);
        Assert.All(Screen(ann).Regions, t => Assert.False(t.IsOn));
        // With three toggles the valid indexes are 0 to 2, so 3, one past the last, means that
        // none is marked.
        Assert.Equal(3, Screen(ann).selectedIndex);
        Assert.Equal("", ann.TextOf("txtConnStatus"));

        // Offline, the player's choice cannot be taken back to a toggle that is not there; nothing is stored.
        ann.Reachability.Answer = false;
        ann.Click("asia_Asia");
        Assert.True(ann.IsVisible(NoInternet.PanelName));
        Assert.Equal("mars", ann.Prefs.GetString("region"));
    }

    [Fact]
    public void Offline_a_tap_shows_the_no_internet_panel_and_puts_the_screen_back_as_it_was()
    {
        var ann = w.AddPhone();
        OpenFromMainMenu(ann);
        ann.Reachability.Answer = false;
        // The notice follows the reachability as frames run, so it appears only after one has
        // passed.
        ann.Frame();
        Assert.True(ann.IsVisible("NoInternetNotice"));
        ann.Click("asia_Asia");
        Assert.True(ann.IsVisible(NoInternet.PanelName));
        // The tap itself switches the toggle to Asia, so the refusal has to switch it back to the
        // stored region.
        Assert.True(IsOn(ann, "us_USA East"));
        Assert.False(IsOn(ann, "asia_Asia"));
        Assert.Equal("You are connected to the USA East Server", ann.TextOf("txtConnStatus"));
        Assert.Equal(("us", "USA East"), (ann.Prefs.GetString("region"), ann.Prefs.GetString("regionName")));

        ann.Click("btnNoInternetClose");
        ann.Reachability.Answer = true;
        ann.Frame();
        Assert.False(ann.IsVisible("NoInternetNotice"));
    }

    [Fact]
    public void A_region_that_does_not_answer_is_refused_with_the_popup_and_nothing_changes()
    {
        var ann = w.AddPhone();
        OpenFromMainMenu(ann);
        // The phone itself stays online here; it is the service that stops answering, which leads
        // to the popup instead of the no-internet panel.
        w.Memory!.IsReachable = false;
        ann.Click("eu_Europe");
        Assert.Equal("Unable to connect to the Europe server. Please choose another location or try again later.", ann.Message());
        Assert.Equal(("us", "USA East"), (ann.Prefs.GetString("region"), ann.Prefs.GetString("regionName")));
        Assert.Equal("You are connected to the USA East Server", ann.TextOf("txtConnStatus"));
        // Unlike the offline case, the tapped toggle stays on although us is still the stored
        // region.
        Assert.True(IsOn(ann, "eu_Europe"));

        // The popup asks for another location: its OK leaves the region screen open, which still answers the back key.
        ann.Click("btnOk");
        Assert.Equal([Settings.PanelName, ServerRegion.PanelName], ann.VisiblePanels());
        w.Memory.IsReachable = true;
        ann.Click("asia_Asia");
        Assert.Equal(("asia", "Asia"), (ann.Prefs.GetString("region"), ann.Prefs.GetString("regionName")));
        ann.PressBack();
        Assert.Equal([Settings.PanelName], ann.VisiblePanels());
    }

    [Fact]
    public void The_unreachable_region_popup_over_the_lobbys_settings_keeps_the_region_screen_and_the_connection()
    {
        var ann = w.AddPhone();
        w.GoOnline(ann);
        ann.Click("btnLobbyMenu");
        ann.Click("btnLobbySettings");
        ann.Click("btnRegion");
        w.Memory!.IsReachable = false;
        ann.Click("eu_Europe");
        ann.Click("btnOk");
        Assert.Equal([Settings.PanelName, ServerRegion.PanelName], ann.VisiblePanels());
        // The failed attempt must not cost the player the connection to the old region.
        Assert.True(ann.Client().IsConnectedAndReady);

        // Another popup raised later is handled as usual: OK clears what it covers.
        ann.Do(() =>
        {
            Velmora.Foundation.PanelManager.Instance.Show(ann.FindAny(AppMessges.PanelName));
            AppMessges.instance!.Message = "Another";
        });
        // Keeping the region screen open applies to the unreachable-region popup alone; this OK
        // closes both settings screens and leaves the lobby.
        ann.Click("btnOk");
        Assert.Equal([Lobby.PanelName], ann.VisiblePanels());
    }

    [Fact]
    public void A_change_while_offline_from_the_service_only_stores_the_region_which_the_next_connection_uses()
    {
        var ann = w.AddPhone();
        OpenFromMainMenu(ann);
        ann.Click("asia_Asia");
        Assert.Equal(("asia", "Asia"), (ann.Prefs.GetString("region"), ann.Prefs.GetString("regionName")));
        Assert.Equal("You are connected to the Asia Server", ann.TextOf("txtConnStatus"));
        // Any connection that the change had wrongly begun would have come up by the end of this
        // wait.
        w.Settle();
        Assert.False(ann.Client().IsConnectedAndReady);

        ann.PressBack();
        // Each press closes one screen, the region screen and then the settings; the step keeps
        // the two presses apart.
        w.Step();
        ann.PressBack();
        w.GoOnline(ann);
        Assert.Equal("asia", ann.Client().CurrentRegion);
    }

    [Fact]
    public void A_change_while_connected_reconnects_to_the_new_region_whose_rooms_are_its_own()
    {
        var ann = w.AddPhone("Ann");
        var bob = w.AddPhone("Bob");
        w.AllOnline();
        // Bob is matched before Ann changes region, so that an open room she could join is waiting
        // in the old one.
        w.QuickMatch(bob);

        ann.Click("btnLobbyMenu");
        ann.Click("btnLobbySettings");
        ann.Click("btnRegion");
        ann.Click("eu_Europe");
        // Both conditions are needed: right after the tap the client may still be ready, but in
        // the old region.
        w.RunUntil(() => ann.Client().IsConnectedAndReady && ann.Client().CurrentRegion == "eu", "connected to eu");
        // A reconnect the player asked for must not be recorded as a lost connection, which is
        // also why no message is expected in the lobby.
        Assert.False(ann.Network().isDisconnectedFromServer);
        ann.PressBack();
        w.Step();
        ann.PressBack();
        Assert.Equal([Lobby.PanelName], ann.VisiblePanels());
        Assert.False(ann.IsVisible(AppMessges.PanelName));

        // The room Bob made in the other region is not found by quick match here.
        w.QuickMatch(ann);
        // A count of 1 means that Ann opened a room of her own; finding Bob's would have given 2.
        Assert.Equal(1, ann.Client().CurrentRoom!.PlayerCount);
        Assert.Equal("You are connected to the Europe Server", ann.TextOf("txtRegion"));
        ann.Click("btnCancelRoom");
        ann.Click("btnLeaveRoom");
        ann.Click("btnLobbyShare");
        // The share text has to name the new region too, so that it matches the one the player is
        // really connected to.
        Assert.Contains("connected to the Europe Server", ann.ShareSheet().Current!.Subject);
    }
}
