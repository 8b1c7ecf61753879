/*
 * Exercises the settings screen and the screens reached from it. The tests open settings from the
 * menu and check that labels, stored switches and the running audio or sign-in state agree after
 * each click. Others follow the back key and the back button, whose result depends on the panel
 * that settings was opened from. Music tests look at the voices of the silent audio backend, and
 * sign-in tests at the fake services.
 */
using Velmora.Foundation;
using Velmora.Online;
using Velmora.Shell;
using Velmora.TestKit;
using Velmora.WordGame;

namespace Velmora.Tests.Shell;

public class SettingsTests : ShellTest
{
    [Theory]
    [InlineData("y", "y", "Play music: on", "Play sound: on")]
    [InlineData("n", "y", "Play music: off", "Play sound: on")]
    [InlineData("y", "n", "Play music: on", "Play sound: off")]
    [InlineData("n", "n", "Play music: off", "Play sound: off")]
    public void The_switch_labels_follow_the_stored_switches(string music, string sound, string musicText, string soundText)
    {
        using var game = ShellGame.Start(assets, prefs: new() { ["music"] = music, ["sound"] = sound });
        game.Click("btnSettings");
        game.Frame();
        Assert.Equal(musicText, game.TextOf("btnMusic"));
        Assert.Equal(soundText, game.TextOf("btnSound"));
        // Sound has a second reader besides the label: Master's flag has to match the stored
        // switch too.
        Assert.Equal(sound == "y", game.Read(() => Master.instance!.soundIsActive));
    }

    [Fact]
    public void Switching_music_off_stops_the_menu_music_and_on_starts_it_without_restarting()
    {
        using var game = ShellGame.Start(assets);
        game.Click("btnSettings");
        Assert.True(game.MusicPlaying());

        game.Click("btnMusic");
        Assert.Equal("n", game.Pref("music"));
        Assert.Equal("Play music: off", game.TextOf("btnMusic"));
        Assert.False(game.MusicPlaying());

        game.Click("btnMusic");
        Assert.Equal("y", game.Pref("music"));
        Assert.True(game.MusicPlaying());
        // The play count is taken while the music runs. Switching sound off and on must leave it
        // unchanged, since a restart would raise it even though the music would still be playing.
        var plays = MenuVoice(game).PlayCount;
        game.Click("btnSound");
        game.Click("btnSound");
        Assert.Equal(plays, MenuVoice(game).PlayCount);
    }

    /// <summary>
    /// First throws if no voice holds the menu clip, so this is for use after the menu music has
    /// been started.
    /// </summary>
    static Velmora.Engine.Audio.SilentAudioBackend.SilentVoice MenuVoice(TestGame g) =>
        g.Audio.Voices.First(v => v.Clip?.Name == "sounds/menu");

    [Fact]
    public void Only_the_first_opening_starts_the_menu_music_that_is_not_playing()
    {
        using var game = ShellGame.Start(assets);
        // The menu music already plays after the start, so it is stopped by hand to see whether
        // opening settings starts it. The first opening does; the second, after the same stop,
        // does not.
        game.StopMusicNow();
        game.Click("btnSettings");
        game.Frame();
        Assert.True(game.MusicPlaying());

        game.Click("btnSettingsBack");
        game.StopMusicNow();
        game.Click("btnSettings");
        game.Frame();
        Assert.False(game.MusicPlaying());
    }

    /// <summary>
    /// The preference and Master's flag must change together with the click, in both directions.
    /// </summary>
    [Fact]
    public void Switching_sound_off_stops_the_clicks_at_once()
    {
        using var game = ShellGame.Start(assets);
        game.Click("btnSettings");
        game.Click("btnSound");
        Assert.Equal("n", game.Pref("sound"));
        Assert.False(game.Read(() => Master.instance!.soundIsActive));
        game.Click("btnSound");
        Assert.True(game.Read(() => Master.instance!.soundIsActive));
    }

    [Fact]
    public void An_unexpected_switch_value_turns_on()
    {
        // A value that is neither "y" nor "n" reads as off, so the label says off and the next
        // click stores "y".
        using var game = ShellGame.Start(assets, prefs: new() { ["music"] = "maybe" });
        game.Click("btnSettings");
        game.Frame();
        Assert.Equal("Play music: off", game.TextOf("btnMusic"));
        game.Click("btnMusic");
        Assert.Equal("y", game.Pref("music"));
    }

    /// <summary>
    /// Settings stays visible beneath About, and About beneath Credits. One press of the back key
    /// must therefore close the topmost panel only, and it takes three presses to reach the menu.
    /// </summary>
    [Fact]
    public void About_and_credits_answer_the_back_key_one_level_at_a_time()
    {
        using var game = ShellGame.Start(assets);
        game.Click("btnSettings");
        game.Click("btnAbout");
        game.Click("lnkCredits");
        Assert.Equal([Settings.PanelName, About.PanelName, Credits.PanelName], game.VisiblePanels());

        game.PressBack();
        Assert.Equal([Settings.PanelName, About.PanelName], game.VisiblePanels());
        game.PressBack();
        Assert.Equal([Settings.PanelName], game.VisiblePanels());
        game.PressBack();
        Assert.Equal([MainMenu.PanelName], game.VisiblePanels());
    }

    [Fact]
    public void The_sign_in_label_follows_the_sign_in_and_the_sign_out()
    {
        using var game = ShellGame.Start(assets);
        game.Click("btnSettings");
        Assert.Equal("Sign in to game services", game.TextOf("btnSignIn"));

        game.Click("btnSignIn");
        game.Frame();
        Assert.Equal("Sign out of game services", game.TextOf("btnSignIn"));

        game.Click("btnSignIn");
        // The sign-out shows in the service and in the label right after the click, while the
        // sign-in above is given a frame before the label is read.
        Assert.False(game.GameServices().IsAuthenticated);
        Assert.Equal("Sign in to game services", game.TextOf("btnSignIn"));
    }

    [Fact]
    public void Signed_in_but_offline_the_button_only_notes_that_the_player_is_signed_in()
    {
        using var game = ShellGame.Start(assets);
        game.Click("btnSettings");
        game.Click("btnSignIn");
        game.Frame();
        // The connection is dropped only after the sign-in. The same button that would sign out
        // online now leaves the player signed in and writes a log line.
        game.Reachability.Answer = false;
        game.Click("btnSignIn");
        Assert.True(game.GameServices().IsAuthenticated);
        Assert.Contains("You're already signed in.", game.Log.Lines);
    }

    [Fact]
    public void Leaving_towards_a_lobby_that_lost_its_connection_reconnects_and_signs_in()
    {
        using var game = ShellGame.Start(assets);
        var lobby = game.FindAny(Lobby.PanelName)!;
        // Sets up by hand what a visit to settings from a disconnected lobby looks like: the lobby
        // is the previous panel, the controller reports the loss, and the menu is hidden.
        game.Do(() =>
        {
            NetworkController.instance!.isDisconnectedFromServer = true;
            PanelManager.Instance.previousPanel = lobby;
            PanelManager.Instance.Hide(MainMenu.instance!.Owner);
            PanelManager.Instance.Show(game.FindAny(Settings.PanelName));
        });
        game.Frame();
        // Sign-ins are counted from here, so only the one caused by leaving settings is measured.
        // The connection is back right after the click, and the sign-in is checked a frame later.
        int calls = game.Backend().SignInCalls;

        game.Click("btnSettingsBack");
        Assert.True(game.Read(() => NetworkController.instance!.isConnectedToServer));
        Assert.True(game.IsVisible(Lobby.PanelName));
        game.Frame();
        Assert.Equal(calls + 1, game.Backend().SignInCalls);
    }

    /// <summary>
    /// Counterpart to the lobby case: with the menu as the previous panel, the back button must
    /// neither connect nor sign in.
    /// </summary>
    [Fact]
    public void Leaving_towards_the_main_menu_never_signs_in()
    {
        using var game = ShellGame.Start(assets);
        game.Click("btnSettings");
        game.Click("btnSettingsBack");
        game.Frame();
        Assert.Equal(0, game.Backend().SignInCalls);
        Assert.False(game.Read(() => NetworkController.instance!.isConnectedToServer));
    }

    [Fact]
    public void The_region_screen_opens_over_settings_and_the_back_key_returns_to_settings()
    {
        using var game = ShellGame.Start(assets);
        game.Click("btnSettings");
        game.Click("btnRegion");
        Assert.Equal([Settings.PanelName, ServerRegion.PanelName], game.VisiblePanels());
        // One press may close only the region screen; settings beneath must not react to the same
        // press.
        game.PressBack();
        Assert.Equal([Settings.PanelName], game.VisiblePanels());
        game.Frame();
        game.PressBack();
        Assert.Equal([MainMenu.PanelName], game.VisiblePanels());
    }

    [Fact]
    public void Categories_open_over_settings()
    {
        using var game = ShellGame.Start(assets);
        game.Click("btnSettings");
        game.Click("btnCategories");
        Assert.True(game.IsVisible(Category.PanelName));
        // Settings remains beneath, so the panel manager must name the category panel as the
        // current one.
        Assert.Same(game.Get(Category.PanelName), game.Read(() => PanelManager.Instance.currentPanel));
        game.Frame();
        game.Click("btnCategoryBack");
        Assert.Equal([Settings.PanelName], game.VisiblePanels());
    }

    [Fact]
    public void How_to_play_opens_the_web_page()
    {
        using var game = ShellGame.Start(assets);
        game.Click("btnSettings");
        game.Click("btnHowToPlay");
        Assert.Equal(["https://velmora.example/how-to-play"], game.Links().Opened);
    }
}
