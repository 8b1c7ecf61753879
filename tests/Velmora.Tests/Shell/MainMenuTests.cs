/*
 * Drives the main menu of a running test game and checks what it leads to: online and local play,
 * the exit question, settings, store, sharing and the time trial unlock. Each test starts its own
 * game on the asset folder held by the base class, clicks objects by name and then compares the
 * visible panels, the preferences and the platform fakes. ShellGame.Start stores "n" under "popup"
 * unless the test sets that key, and runs one frame before it returns. Direct access to game
 * objects goes through Read and Do, and a test runs frames itself where a change only shows later.
 */
using Velmora.Engine;
using Velmora.Foundation;
using Velmora.Online;
using Velmora.Shell;
using Velmora.TestKit;
using Velmora.WordGame;

namespace Velmora.Tests.Shell;

public class MainMenuTests : ShellTest
{
    [Fact]
    public void Online_play_while_offline_shows_only_the_no_internet_panel_and_publishes_nothing()
    {
        // The client belongs to an in-memory service and is not connected, so its nickname stays
        // empty until the menu publishes one. That makes the empty string below the proof that
        // nothing was sent.
        var client = RecordingClient.Create();
        using var game = ShellGame.Start(assets, online: false, setup: new GameSetup { Multiplayer = client });
        game.Click("btnOnline");

        Assert.Equal([MainMenu.PanelName, NoInternet.PanelName], game.VisiblePanels());
        Assert.Equal("", client.NickName);

        // Refreshing while still offline must leave the notice open; closing it is what brings
        // back the bare menu.
        game.Click("btnNoInternetRefresh");
        Assert.True(game.IsVisible(NoInternet.PanelName));
        game.Click("btnNoInternetClose");
        Assert.Equal([MainMenu.PanelName], game.VisiblePanels());
    }

    [Fact]
    public void Online_play_publishes_the_nickname_with_the_stored_avatar_picture()
    {
        var client = RecordingClient.Create();
        using var game = ShellGame.Start(assets, prefs: new() { ["nick"] = "Lena", ["avatar"] = "7" }, setup: new GameSetup { Multiplayer = client });
        game.Click("btnOnline");

        // The published nickname has the form "name;picture", with the picture as Base64 text,
        // whose alphabet has no semicolon, so the split is unambiguous for a name like "Lena". The
        // pixels can be compared exactly because PNG is lossless and Picture(7) is what the kit
        // wrote as avatars/7.png.
        var parts = client.NickName.Split(';');
        Assert.Equal("Lena", parts[0]);
        var picture = game.Read(() => GameUtils.Instance.TextureFromBase64(parts[1]))!;
        Assert.Equal(ShellAssets.Picture(7).Pixels, picture.Pixels);
    }

    [Fact]
    public void Local_play_only_answers_with_the_coming_soon_message()
    {
        using var game = ShellGame.Start(assets, prefs: new() { ["nick"] = "Sam" });
        game.Click("btnLocal");

        Assert.Contains(AppMessges.PanelName, game.VisiblePanels());
        // The message is set by the click itself, while the label is read after one more frame.
        Assert.Equal("Hey Sam! This feature is coming soon!!", game.Read(() => AppMessges.instance!.Message));
        game.Frame();
        Assert.Equal("Hey Sam! This feature is coming soon!!", game.TextOf("txtMessage"));
    }

    /// <summary>
    /// Walks the flag through both states. The back key has no effect at first; after one press of
    /// the power button escapeFlag is true and the back key opens the exit panel; after a second
    /// press the back key has no effect again. Answering No closes the panel but leaves the flag as
    /// it is.
    /// </summary>
    [Fact]
    public void The_power_button_flag_decides_whether_the_back_key_opens_the_exit_panel()
    {
        using var game = ShellGame.Start(assets);
        game.PressBack();
        Assert.False(game.IsVisible(Exit.PanelName));

        game.Click("btnPower");
        Assert.True(game.IsVisible(Exit.PanelName));
        game.Click("btnExitNo");
        Assert.False(game.IsVisible(Exit.PanelName));
        Assert.True(game.Menu().escapeFlag);

        game.PressBack();
        Assert.True(game.IsVisible(Exit.PanelName));
        game.Click("btnExitNo");

        game.Click("btnPower");
        game.Click("btnExitNo");
        game.PressBack();
        Assert.False(game.IsVisible(Exit.PanelName));
    }

    [Fact]
    public void The_back_key_while_connecting_hides_the_waiting_panel_and_shows_the_exit_panel()
    {
        using var game = ShellGame.Start(assets);
        // The test creates an object under the waiting panel's name and hands it to the menu, so
        // the online button has a panel to show and the back key one to hide.
        var waiting = game.Read(() => Context(game).Scene.CreateObject(Waiting.PanelName));
        game.Do(() => game.Menu().waiting = waiting);
        // Pressing the power button and answering No leaves the flag on with the exit panel
        // closed. Without this step the back key would not be armed to open that panel.
        game.Click("btnPower");
        game.Click("btnExitNo");
        game.Click("btnOnline");
        Assert.True(game.IsVisible(Waiting.PanelName));

        game.PressBack();
        Assert.False(game.IsVisible(Waiting.PanelName));
        Assert.True(game.IsVisible(Exit.PanelName));
    }

    static GameContext Context(TestGame g) => g.Context;

    [Fact]
    public void Exit_yes_asks_the_game_to_quit()
    {
        using var game = ShellGame.Start(assets);
        game.Click("btnPower");
        game.Click("btnExitYes");
        Assert.True(game.Context.QuitRequested);
    }

    [Fact]
    public void The_lobby_opens_once_the_service_reports_the_connection()
    {
        using var game = ShellGame.Start(assets);
        Assert.False(game.IsVisible(Lobby.PanelName));
        // The flag is set by hand instead of making a connection, and the lobby is expected one
        // frame later.
        game.Do(() => NetworkController.instance!.isConnectedToServer = true);
        game.Frame();
        Assert.True(game.IsVisible(Lobby.PanelName));
        Assert.True(game.Context.Platform.ScreenSleep.KeepAwake);
    }

    [Fact]
    public void Settings_and_store_hide_the_menu_and_return_to_it()
    {
        using var game = ShellGame.Start(assets);
        game.Click("btnSettings");
        Assert.Equal([Settings.PanelName], game.VisiblePanels());
        game.Click("btnSettingsBack");
        Assert.Equal([MainMenu.PanelName], game.VisiblePanels());

        game.Click("btnStore");
        Assert.Equal([Store.PanelName], game.VisiblePanels());
        // The screen may sleep in the store, unlike in the lobby and in the time trial chooser,
        // where KeepAwake is expected to be true.
        Assert.False(game.Context.Platform.ScreenSleep.KeepAwake);
        game.PressBack();
        Assert.Equal([MainMenu.PanelName], game.VisiblePanels());
        // Visibility alone would not show that the panel manager's own record went back to the
        // menu, so currentPanel is checked as well.
        Assert.Same(game.Get(MainMenu.PanelName), game.Read(() => PanelManager.Instance.currentPanel));
    }

    [Fact]
    public void The_store_needs_the_internet()
    {
        using var game = ShellGame.Start(assets, online: false);
        game.Click("btnStore");
        // The menu stays visible under the notice, whereas a store that opens hides it.
        Assert.Equal([MainMenu.PanelName, NoInternet.PanelName], game.VisiblePanels());
    }

    [Fact]
    public void Share_offers_the_download_text_which_can_be_copied()
    {
        using var game = ShellGame.Start(assets);
        game.Click("btnShare");
        game.Frame();

        var request = game.ShareSheet().Current!;
        Assert.Equal(("Velmora", "I want to play Velmora with you!"), (request.Title, request.Subject));
        Assert.Equal("Download Velmora on Android at https://velmora.example/download", game.TextOf("txtShareText"));
        game.Click("btnShareCopy");
        // The clipboard is compared with the whole text of the request, not with a label on the
        // sheet.
        Assert.Equal(request.Text, game.Options.Shell.Clipboard.GetText());
        Assert.True(game.IsVisible("txtCopied"));
        game.Click("btnShareClose");
        Assert.False(game.IsVisible(ShareSheetOverlay.PanelName));
    }

    [Fact]
    public void Like_opens_the_like_page()
    {
        using var game = ShellGame.Start(assets);
        game.Click("btnLike");
        Assert.Equal(["https://velmora.example/like"], game.Links().Opened);
    }

    /// <summary>
    /// The button depends on the unlock alone, the marker on the unlock and the blinker together.
    /// The first row shows that a blinker left at "y" brings up neither while the mode is locked.
    /// </summary>
    [Theory]
    [InlineData(0, "y", false, false)]
    [InlineData(1, "y", true, true)]
    [InlineData(1, "n", true, false)]
    public void Once_unlocked_the_time_trial_button_shows_with_its_marker_while_the_blinker_is_on(int unlocked, string blinker, bool button, bool marker)
    {
        using var game = ShellGame.Start(assets, prefs: new() { ["unlock_timetrial"] = unlocked, ["blinker"] = blinker });
        Assert.Equal(button, game.IsVisible("btnTimeTrial"));
        Assert.Equal(marker, game.IsVisible("Blinker"));
    }

    [Fact]
    public void The_marker_blinks_every_half_second_until_the_time_trial_button_is_pressed()
    {
        using var game = ShellGame.Start(assets, prefs: new() { ["unlock_timetrial"] = 1, ["blinker"] = "y" });
        // The starting alpha is remembered instead of assumed, so the test holds whichever phase
        // the blink begins in. After 0.55 seconds one half-second change has passed and the alpha
        // differs; after 1.05 seconds two have passed and it is back at its first value.
        var first = game.ColorOf("Blinker").A;
        game.Advance(0.55f);
        Assert.NotEqual(first, game.ColorOf("Blinker").A);
        game.Advance(0.5f);
        Assert.Equal(first, game.ColorOf("Blinker").A);

        game.Click("btnTimeTrial");
        Assert.Equal("n", game.Pref("blinker"));
        // The click opened time trial panels over the menu. They are hidden through the panel
        // manager, and the trip to settings then makes the menu show again, which must not bring
        // the marker back.
        game.Do(() =>
        {
            PanelManager.Instance.Hide(game.FindAny(TimeTrialRules.PanelName));
            PanelManager.Instance.Hide(game.FindAny(TimeTrialMode.PanelName));
        });
        game.Click("btnSettings");
        game.Click("btnSettingsBack");
        Assert.False(game.IsVisible("Blinker"));
    }

    /// <summary>
    /// The rules come in addition to the length chooser, which opens in both cases.
    /// </summary>
    [Theory]
    [InlineData("y", true)]
    [InlineData("n", false)]
    public void The_time_trial_button_opens_the_length_chooser_with_the_rules_while_they_are_wanted(string showRule, bool rules)
    {
        using var game = ShellGame.Start(assets, prefs: new() { ["unlock_timetrial"] = 1, ["showrule"] = showRule });
        game.Click("btnTimeTrial");
        Assert.True(game.IsVisible(TimeTrialMode.PanelName));
        Assert.Equal(rules, game.IsVisible(TimeTrialRules.PanelName));
        Assert.True(game.Context.Platform.ScreenSleep.KeepAwake);
    }

    [Fact]
    public void A_marker_alpha_other_than_zero_or_one_is_left_alone()
    {
        using var game = ShellGame.Start(assets, prefs: new() { ["unlock_timetrial"] = 1, ["blinker"] = "y" });
        // Half transparent is neither of the two values the blink switches between. Two seconds
        // cover four half-second steps, so a blink that still ran would have changed the alpha.
        game.Do(() => game.Menu().txtBlink!.Color = Color.White.WithAlpha(128));
        game.Advance(2f);
        Assert.Equal(128, game.ColorOf("Blinker").A);
    }

    /// <summary>
    /// Both conditions are needed: each of the last two rows fails just one of them.
    /// </summary>
    [Theory]
    [InlineData(true, "y", true)]
    [InlineData(false, "y", false)]
    [InlineData(true, "n", false)]
    public void The_unlock_popup_is_offered_at_start_only_online_and_while_popup_is_on(bool online, string popup, bool shown)
    {
        using var game = ShellGame.Start(assets, online, prefs: new() { ["popup"] = popup });
        Assert.Equal(shown, game.IsVisible(UnlockTimeTrialMode.PanelName));
    }

    /// <summary>The first frames come before the first reachability answer: the start-up questions wait for it.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_unlock_offer_and_the_silent_sign_in_wait_for_the_first_reachability_answer(bool online)
    {
        // The game is started without ShellGame.Start, because that helper already runs a frame,
        // and the answer has to be held back before the first one.
        using var game = TestGame.Start(new TestGameOptions
        {
            AssetFolder = assets.Folder, Reachable = online, Prefs = new() { ["popup"] = "y" }, Shell = new ShellFakes(),
        });
        game.Reachability.Answered = false;
        game.Frames(10);
        Assert.Equal([MainMenu.PanelName], game.VisiblePanels());
        Assert.Equal(0, game.GameServices().AuthenticateRequests);

        game.Reachability.Answered = true;
        game.Frame();
        Assert.Equal(online, game.IsVisible(UnlockTimeTrialMode.PanelName));
        // Being online leads to exactly one sign-in request. The ten further frames below prove
        // that it is not repeated per frame.
        Assert.Equal(online ? 1 : 0, game.GameServices().AuthenticateRequests);
        game.Frames(10);
        Assert.Equal(online ? 1 : 0, game.GameServices().AuthenticateRequests);
    }

    [Fact]
    public void A_rewarded_unlock_from_the_start_popup_hides_it_and_shows_the_time_trial_button()
    {
        using var game = ShellGame.Start(assets, prefs: new() { ["popup"] = "y" });
        Assert.False(game.IsVisible("btnTimeTrial"));
        // Goes the whole way of a rewarded ad: show it, let a little over five seconds pass, close
        // it, then give the game two frames to apply the reward.
        game.Do(() => AdsScript.instance!.ShowRewardedlAd());
        game.Frame();
        game.Advance(5.1f);
        game.Click("btnAdClose");
        game.Frames(2);
        Assert.False(game.IsVisible(UnlockTimeTrialMode.PanelName));
        Assert.True(game.IsVisible("btnTimeTrial"));
        Assert.True(game.IsVisible("Blinker"));
    }

    [Fact]
    public void After_a_rewarded_unlock_over_the_popup_the_popup_hides_and_the_button_shows_in_the_next_frame()
    {
        using var game = ShellGame.Start(assets);
        var popup = game.Read(() => game.Context.Scene.CreateObject("UnlockTestPopup"));
        // The menu and the ads script get the same popup object, so the test can follow one object
        // through the reward.
        game.Do(() => { game.Menu().popupMessage = popup; AdsScript.instance!.popupMessage = popup; });

        // The reward handler is called directly, without an ad. It only raises UnlockTimeTrial;
        // the next frame acts on the flag, hides the popup, shows the button and lowers the flag
        // again.
        game.Do(() => AdsScript.instance!.HandleUserEarnedReward());
        Assert.True(game.Menu().UnlockTimeTrial);
        game.Frame();
        Assert.False(popup.ActiveSelf);
        Assert.False(game.Menu().UnlockTimeTrial);
        Assert.True(game.IsVisible("btnTimeTrial"));
        // The unlock is stored together with "n" for the popup, the value that keeps the offer
        // from appearing at start.
        Assert.Equal(1, game.Prefs.GetInt("unlock_timetrial"));
        Assert.Equal("n", game.Pref("popup"));
    }
}
