/*
 * Starts the game with scripted advertising and checks how banners, interstitials and rewarded
 * advertisements affect the overlay, the music and the saved unlock. Start prepares the script
 * before the game begins, because the advertisements are requested as the scene starts. Tests then
 * show an advertisement through AdsScript, run a frame so that the overlay follows, and close it
 * or let its time pass. Closing needs a further frame before its effects are checked.
 */
using Velmora.Engine.Platform;
using Velmora.Shell;
using Velmora.TestKit;

namespace Velmora.Tests.Shell;

public class AdvertisementTests : ShellTest
{
    /// <summary>
    /// An interstitial is ready unless the script says otherwise. The script runs after that
    /// default, so it can override it, and before the game starts, so that the first requests
    /// already meet its answers. One frame has run when the game is returned.
    /// </summary>
    TestGame Start(bool online = true, Dictionary<string, object>? prefs = null, Action<ScriptedAdvertising>? script = null)
    {
        var fakes = new ShellFakes();
        fakes.Ads.InterstitialFills = true;
        script?.Invoke(fakes.Ads);
        var game = ShellGame.Start(assets, online, prefs, fakes);
        game.Frame();
        return game;
    }

    static void ShowRewarded(TestGame g) => g.Do(() => AdsScript.instance!.ShowRewardedlAd());

    [Fact]
    public void The_scene_start_requests_each_advertisement_once_and_the_banner_shows_at_the_bottom()
    {
        using var game = Start();
        game.Frames(5);
        var ads = game.Ads();
        // Five further frames have passed, so a count of 1 shows that no request is repeated frame
        // by frame.
        Assert.Equal((1, 1, 1), (ads.Banner!.LoadCount, ads.Interstitial!.LoadCount, ads.RewardedAd!.LoadCount));
        Assert.True(game.IsVisible("AdBanner"));

        game.Do(() => AdsScript.instance!.HideBannerAdBottom());
        game.Frame();
        Assert.False(game.IsVisible("AdBanner"));
    }

    [Fact]
    public void A_rewarded_advertisement_watched_to_the_end_unlocks_the_time_trial_then_closes()
    {
        using var game = Start();
        ShowRewarded(game);
        game.Frame();
        Assert.True(game.IsVisible(AdvertisementOverlay.PanelName));
        Assert.Equal("Reward in 5 s", game.TextOf("txtCountdown"));

        // Just over the 5 seconds, so the reward is earned whatever the rounding of the last
        // frame.
        game.Advance(5.1f);
        Assert.Equal("Reward earned: close to collect it", game.TextOf("txtCountdown"));
        game.Click("btnAdClose");
        game.Frame();
        Assert.False(game.IsVisible(AdvertisementOverlay.PanelName));
        // The unlock is saved as 1, and the advertisement's end also brings the menu music back.
        Assert.Equal(1, game.Prefs.GetInt("unlock_timetrial"));
        Assert.Equal("n", game.Pref("popup"));
        Assert.True(game.MusicPlaying());
    }

    [Fact]
    public void Closing_a_rewarded_advertisement_early_gives_no_reward()
    {
        using var game = Start();
        ShowRewarded(game);
        // Only 2 of the 5 seconds have passed, so closing now must leave the unlock at 0.
        game.Advance(2f);
        game.PressBack();
        game.Frame();
        Assert.False(game.IsVisible(AdvertisementOverlay.PanelName));
        Assert.Equal(0, game.Prefs.GetInt("unlock_timetrial"));
    }

    [Fact]
    public void The_back_key_closes_the_advertisement_and_leaves_the_store_beneath_it_open()
    {
        using var game = Start();
        game.Click("btnStore");
        game.Click("btnWatchAd");
        game.Frame();
        Assert.True(game.IsVisible(AdvertisementOverlay.PanelName));
        // One press closes only the topmost panel; if it also reached the store beneath, the last
        // check would fail.
        game.PressBack();
        game.Frame();
        Assert.False(game.IsVisible(AdvertisementOverlay.PanelName));
        Assert.True(game.IsVisible(Store.PanelName));
    }

    [Fact]
    public void A_reward_earned_from_the_lobby_changes_only_the_preferences()
    {
        using var game = Start();
        var before = game.VisiblePanels();
        // Calls the reward handler with no advertisement shown, so whatever changes comes from the
        // reward alone.
        game.Do(() => AdsScript.instance!.HandleUserEarnedReward());
        game.Frame();
        Assert.Equal(1, game.Prefs.GetInt("unlock_timetrial"));
        Assert.Equal("n", game.Pref("popup"));
        // The preference is set but the running menu keeps its old state, and the same panels stay
        // visible.
        Assert.False(game.Menu().UnlockTimeTrial);
        Assert.Equal(before, game.VisiblePanels());
    }

    [Fact]
    public void The_interstitial_shows_once_per_run()
    {
        using var game = Start();
        game.Do(() => AdsScript.instance!.showInterstitialAd());
        game.Frame();
        Assert.True(game.IsVisible(AdvertisementOverlay.PanelName));
        Assert.Equal("Ends in 5 s", game.TextOf("txtCountdown"));
        // The interstitial can be closed at once, without waiting for its 5 seconds.
        game.Click("btnAdClose");
        game.Frame();

        game.Do(() => AdsScript.instance!.showInterstitialAd());
        game.Frame();
        Assert.False(game.IsVisible(AdvertisementOverlay.PanelName));
        // The count proves that the second request never reached the advertisement, and not merely
        // that the overlay stayed hidden.
        Assert.Equal(1, game.Ads().Interstitial!.ShowCount);
    }

    [Theory]
    [InlineData("y", true)]
    [InlineData("n", false)]
    public void Closing_an_advertisement_plays_the_menu_music_only_when_music_is_on(string music, bool playing)
    {
        using var game = Start(prefs: new() { ["music"] = music });
        // The music is silenced first, so music heard at the end can only have been started after
        // this.
        game.StopMusicNow();
        game.Do(() => AdsScript.instance!.showInterstitialAd());
        game.Frame();
        game.Click("btnAdClose");
        game.Frame();
        Assert.Equal(playing, game.MusicPlaying());
    }

    [Fact]
    public void When_no_rewarded_advertisement_is_loaded_the_stopped_music_plays_again()
    {
        // The request made at the scene start gets no advertisement, so there is nothing to show
        // later.
        using var game = Start(script: ads => ads.RewardedFills = false);
        game.Do(() => Velmora.Foundation.GameUtils.Instance.StopMusic());
        Assert.False(game.MusicPlaying());
        ShowRewarded(game);
        // Checked before any frame runs: the music must come back within the call itself.
        Assert.True(game.MusicPlaying());
        game.Frame();
        Assert.False(game.IsVisible(AdvertisementOverlay.PanelName));
    }

    [Fact]
    public void A_rewarded_advertisement_that_fails_to_show_plays_the_menu_music()
    {
        // Here the advertisement loads but fails as it is shown, which is a different path from
        // having none loaded. It too must bring the music back, and it gives no reward.
        using var game = Start(script: ads => ads.ShowFailsNow = true);
        game.StopMusicNow();
        ShowRewarded(game);
        game.Frame();
        Assert.True(game.MusicPlaying());
        Assert.False(game.IsVisible(AdvertisementOverlay.PanelName));
        Assert.Equal(0, game.Prefs.GetInt("unlock_timetrial"));
    }

    [Fact]
    public void An_unfilled_banner_never_shows()
    {
        // Start has already run a frame, so a filled banner would be visible by now.
        using var game = Start(script: ads => ads.BannerFills = false);
        Assert.False(game.IsVisible("AdBanner"));
    }
}
