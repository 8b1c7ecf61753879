/*
 * Checks the store: buying and selecting letter packs, the points display, the unlock offer and
 * the way back to the menu. OpenStore starts a game, opens the store and by default switches to
 * the packs tab; the tests then click tiles and compare preferences with what the tiles show. A
 * pack is owned when its own name is stored under its own name, and "alpha" holds the selected
 * one.
 */
using Velmora.Engine.UI;
using Velmora.Foundation;
using Velmora.Shell;
using Velmora.TestKit;

namespace Velmora.Tests.Shell;

public class StoreTests : ShellTest
{
    /// <summary>
    /// The caller owns the returned game and has to dispose it. With packs set to false the store
    /// stays on the tab it opens with.
    /// </summary>
    TestGame OpenStore(Dictionary<string, object>? prefs = null, bool packs = true, ShellFakes? fakes = null)
    {
        var game = ShellGame.Start(assets, prefs: prefs, fakes: fakes);
        game.Click("btnStore");
        if (packs) game.Click("btnTabPacks");
        return game;
    }

    /// <summary>
    /// Shows "use" for an owned pack and the price for any other.
    /// </summary>
    static string Cost(TestGame g, int pack) => g.Read(() => Store.instance!.Cost[pack].Text);
    static bool Marker(TestGame g, int pack) => g.Read(() => Store.instance!.ActiveImage[pack].ActiveSelf);

    /// <summary>
    /// The rows sit around the price: 499 is one short, 500 is just enough and leaves 0, and 600
    /// leaves 100.
    /// </summary>
    [Theory]
    [InlineData(499, false, 499)]
    [InlineData(500, true, 0)]
    [InlineData(600, true, 100)]
    public void A_pack_priced_500_is_bought_only_when_the_points_cover_it(int points, bool bought, int left)
    {
        using var game = OpenStore(new() { ["pts"] = points });
        Assert.Equal("500", Cost(game, 1));
        game.Click("btnAlphapack1");

        Assert.Equal(left, game.Prefs.GetInt("pts"));
        // D8 pads with zeros, so 100 points read 00000100.
        Assert.Equal(left.ToString("D8"), game.TextOf("txtPoints"));
        Assert.Equal(bought ? "alphapack1" : "alphapack0", game.Pref("alpha"));
        Assert.Equal(bought ? "use" : "500", Cost(game, 1));
        Assert.Equal(bought, Marker(game, 1));
        Assert.Equal(!bought, Marker(game, 0));
        Assert.Equal(bought, !game.Read(() => Store.instance!.Alphacoin[1].ActiveSelf));
    }

    [Fact]
    public void Points_and_pack_reach_the_file_in_the_same_frame()
    {
        using var game = OpenStore(new() { ["pts"] = 600 });
        game.Click("btnAlphapack1");
        // A second store reads the same file, which proves that the purchase was written and not
        // just held in memory. The test runs no frame between the click and this check.
        var saved = new Velmora.Engine.Storage.PreferenceStore(game.PrefsFile, new Velmora.Engine.GameLog("check"));
        Assert.Equal(100, saved.GetInt("pts"));
        Assert.Equal("alphapack1", saved.GetString("alphapack1"));
        Assert.Equal("alphapack1", saved.GetString("alpha"));
    }

    [Fact]
    public void An_owned_pack_is_selected_again_for_nothing()
    {
        // Pack 2 is priced at 800, so with 50 points it could not be bought. That it gets selected
        // with the points untouched shows that ownership is checked before the price.
        using var game = OpenStore(new() { ["pts"] = 50, ["alphapack2"] = "alphapack2" });
        Assert.Equal("use", Cost(game, 2));
        game.Click("btnAlphapack2");
        Assert.Equal(50, game.Prefs.GetInt("pts"));
        Assert.Equal("alphapack2", game.Pref("alpha"));
        Assert.True(Marker(game, 2));
        game.Click("btnAlphapack0");
        Assert.Equal(50, game.Prefs.GetInt("pts"));
        Assert.Equal("alphapack0", game.Pref("alpha"));
    }

    [Fact]
    public void Pack_zero_is_owned_and_selected_by_default()
    {
        using var game = OpenStore();
        Assert.Equal("use", Cost(game, 0));
        Assert.True(Marker(game, 0));
        Assert.Equal(["800", "1200", "1600", "2000"], Enumerable.Range(2, 4).Select(i => Cost(game, i)));
    }

    [Fact]
    public void The_price_comes_from_the_pack_table_not_from_the_tile_text()
    {
        using var game = OpenStore(new() { ["pts"] = 900 });
        // The tile is made to look owned although the pack is not. The click must still charge
        // 800, which leaves 100 of the 900 points.
        game.Do(() => Store.instance!.Cost[2].Text = "use");
        game.Click("btnAlphapack2");
        Assert.Equal(100, game.Prefs.GetInt("pts"));
        Assert.Equal("alphapack2", game.Pref("alpha"));
    }

    [Fact]
    public void The_points_and_hint_points_show_with_eight_digits()
    {
        using var game = OpenStore(new() { ["pts"] = 1234, ["hintCount"] = "37" }, packs: false);
        Assert.Equal("00001234", game.TextOf("txtPoints"));
        Assert.Equal("00000037", game.TextOf("txtHintPoints"));
    }

    [Fact]
    public void Offline_the_unlock_offer_gives_way_to_the_stores_own_notice()
    {
        using var game = OpenStore(packs: false);
        Assert.True(game.IsVisible("UnlockTimeTrial"));
        // The connection goes away while the store is open, so the swap from offer to notice has
        // to happen in a running frame, not just on opening.
        game.Reachability.Answer = false;
        game.Frame();
        Assert.False(game.IsVisible("UnlockTimeTrial"));
        Assert.True(game.IsVisible("StoreNoInternet"));
    }

    [Fact]
    public void A_reward_earned_in_the_store_shows_the_notice_for_its_time_and_disables_the_unlock()
    {
        using var game = OpenStore(packs: false);
        game.Click("btnWatchAd");
        game.Frame();
        game.Advance(5.1f);
        game.Click("btnAdClose");
        game.Frames(2);

        Assert.Equal("Time Trial mode unlocked!!", game.TextOf("txtNotify"));
        Assert.False(game.Component<Button>("btnWatchAd").Interactable);
        // The notice is still up 2.5 seconds after the reward frames and gone one second later,
        // with its flag lowered.
        game.Advance(2.5f);
        Assert.True(game.IsVisible("Notify"));
        game.Advance(1f);
        Assert.False(game.IsVisible("Notify"));
        Assert.False(game.Read(() => Store.instance!.ShouldNotify));
    }

    [Fact]
    public void The_unlock_button_does_nothing_once_unlocked()
    {
        using var game = OpenStore(new() { ["unlock_timetrial"] = 1 }, packs: false);
        // The handler is called directly, so the result does not rest on the button being
        // disabled.
        game.Do(() => Store.instance!.OnUnlockTimeTrialButtonClicked());
        game.Frame();
        Assert.False(game.IsVisible(AdvertisementOverlay.PanelName));
        Assert.True(game.MusicPlaying());
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_back_key_leaves_the_store_from_either_tab_and_over_the_notice(bool packs, bool notice)
    {
        using var game = OpenStore(packs: packs);
        game.Frame();
        if (notice)
        {
            game.Do(() => { Store.instance!.Notify = "Time Trial mode unlocked!!"; Store.instance.ShouldNotify = true; });
            game.Frames(2);
            Assert.True(game.IsVisible("Notify"));
        }
        game.PressBack();
        Assert.Equal([MainMenu.PanelName], game.VisiblePanels());

        // Reopening starts afresh whichever way the store was left: on the items tab and without
        // the old notice.
        game.Click("btnStore");
        game.Frame();
        Assert.False(game.IsVisible("Notify"));
        Assert.True(game.IsVisible("StoreItems"));
    }

    [Fact]
    public void A_tile_that_names_no_pack_is_ignored()
    {
        using var game = OpenStore(new() { ["pts"] = 5000 });
        game.Do(() =>
        {
            // The pack number is taken from the name of the tile, and 9 is outside the packs 0 to
            // 5. With 5000 points each listed price could be paid, so unchanged points mean that
            // the click was ignored, not that it was too expensive.
            var tile = game.Get("btnAlphapack1");
            tile.Name = "btnAlphapack9";
            Store.instance!.OnAphapackButtonClick(tile.GetComponent<Button>()!);
        });
        Assert.Equal(5000, game.Prefs.GetInt("pts"));
        Assert.Equal("alphapack0", game.Pref("alpha"));
    }
}
