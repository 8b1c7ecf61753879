/*
 * Follows the player through the panels around a time trial: choosing a length, the rules, the
 * unlock offer, and the pause panel with sharing, replay and home. The tests click the real
 * buttons and then compare the visible panels, the stored preferences and the trial's shared
 * state. Show opens a panel directly where the way to it does not matter, while the helpers on the
 * game play whole trials. The share tests play on through several trials, because the text depends
 * on whether time is up and how many levels were completed.
 */
using Velmora.Foundation;
using Velmora.Shell;
using Velmora.TestKit;
using Velmora.WordGame;

namespace Velmora.Tests.WordGame;

public class TimeTrialMenuTests
{
    static void Show(TestGame game, string panel)
    {
        game.Do(() => PanelManager.Instance.Show(game.FindAny(panel)));
        // One frame has to pass before the test goes on, so that the panel has been updated once
        // after it was shown.
        game.Frame();
    }

    [Theory]
    [InlineData("btnOneMinute", 60, "1 minute")]
    [InlineData("btnThreeMins", 180, "3 minutes")]
    [InlineData("btnFiveMins", 300, "5 minutes")]
    public void Each_length_button_records_the_length_and_opens_the_letter_picker(string button, int seconds, string label)
    {
        using var game = WordGameDriver.StartWordGame();
        game.OpenDurationPicker();
        Assert.Same(game.Get(TimeTrialMode.PanelName), game.Read(() => PanelManager.Instance.currentPanel));
        game.Click(button);
        Assert.Equal(seconds, game.Read(() => TrialTimer.Instance.durationSeconds));
        Assert.Equal(label, game.Read(() => TrialTimer.Instance.durationLabel));
        // The duration picker is gone from the list, so the letter picker replaces it and the main
        // menu stays underneath.
        Assert.Equal([MainMenu.PanelName, AlphaSelect.PanelName], game.VisiblePanels());
    }

    [Fact]
    public void Close_hides_the_duration_picker()
    {
        using var game = WordGameDriver.StartWordGame();
        game.OpenDurationPicker();
        game.Click("btnDurationClose");
        Assert.Equal([MainMenu.PanelName], game.VisiblePanels());
    }

    [Theory]
    [InlineData(new bool[0], "y")]
    [InlineData(new[] { true }, "n")]
    [InlineData(new[] { true, false }, "n")]
    public void The_rules_stop_showing_once_the_box_has_been_ticked(bool[] clicks, string showrule)
    {
        using var game = WordGameDriver.StartWordGame();
        Show(game, TimeTrialRules.PanelName);
        // Only the number of entries matters, as each one stands for one click. Two clicks tick
        // the box and clear it again, and the rules still stay off, because the first tick already
        // counts.
        foreach (var _ in clicks) game.Click("tglDontShow");
        game.Click("btnRulesOK");
        Assert.False(game.IsVisible(TimeTrialRules.PanelName));
        Assert.Equal(showrule, game.Prefs.GetString("showrule"));
    }

    [Fact]
    public void Skip_stops_the_unlock_offer_and_back_returns_to_the_main_menu()
    {
        using var game = WordGameDriver.StartWordGame();
        Show(game, UnlockTimeTrialMode.PanelName);
        Assert.Same(game.Get(UnlockTimeTrialMode.PanelName), game.Read(() => PanelManager.Instance.currentPanel));
        game.Click("btnSkip");
        Assert.Equal("n", game.Prefs.GetString("popup"));
        Assert.False(game.IsVisible(UnlockTimeTrialMode.PanelName));

        // The stored n does not keep the panel from being shown directly, so the offer can be
        // opened a second time to try the back key.
        Show(game, UnlockTimeTrialMode.PanelName);
        game.PressBack();
        Assert.False(game.IsVisible(UnlockTimeTrialMode.PanelName));
        Assert.Same(game.Get(MainMenu.PanelName), game.Read(() => PanelManager.Instance.currentPanel));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void Watch_stops_the_music_for_the_video_unless_the_trial_is_unlocked(int unlocked, bool musicStays)
    {
        // Music is switched on in the preferences at the start, otherwise nothing would be playing
        // and the test could not see it stop.
        using var game = WordGameDriver.StartWordGame(new() { ["music"] = "y", ["unlock_timetrial"] = unlocked });
        Assert.True(game.IsPlaying("menu"));
        Show(game, UnlockTimeTrialMode.PanelName);
        game.Click("btnWatch");
        Assert.Equal(musicStays, game.IsPlaying("menu"));
        // The offer stays open in both cases, so a click on Watch does not close it by itself.
        Assert.True(game.IsVisible(UnlockTimeTrialMode.PanelName));
    }

    [Fact]
    public void Share_tells_the_store_text_during_play_and_the_result_after_the_time_is_up()
    {
        using var game = WordGameDriver.StartWordGame();
        game.StartTrial('k');
        game.Click("btnPause");
        string link = Pause.DefaultDownloadLink;
        // The trial is only paused here, so the text must not claim a result yet.
        Assert.Equal("Unlock Time Trial Mode for Velmora. Check out the in-game store. Download Velmora on Android at: " + link, ShareText(game));
        game.Click("btnResume");

        // One word for each slot, all beginning with the trial's letter, completes a level.
        game.CompleteLevel("kevin", "kenya", "koala", "kettle");
        game.PlayOutClock();
        // The result is put together from the level summary, "1 level in ", and the length, "1
        // minute".
        Assert.Equal("I completed 1 level in 1 minute.Can you beat me ? Unlock Time Trial Mode for Velmora on Android at: " + link, ShareText(game));
        game.Click("btnPauseShare");
        game.Frame();
        game.Click("btnShareClose");

        game.Click("btnReplay");
        // The second trial uses another length and other words. It must report 2 levels, not 3, so
        // the level of the first trial may not carry over.
        game.ChooseAndGo('k', "btnThreeMins");
        game.CompleteLevel("kate", "kyoto", "kangaroo", "kite");
        game.CompleteLevel("karl", "kabul", "kudu", "key");
        game.PlayOutClock();
        Assert.Equal("I completed 2 levels in 3 minutes.Can you beat me ? Unlock Time Trial Mode for Velmora on Android at: " + link, ShareText(game));
    }

    [Fact]
    public void Share_after_no_level_gives_the_short_text_with_the_link_right_after_the_colon()
    {
        using var game = WordGameDriver.StartWordGame();
        game.StartTrial('k');
        game.PlayOutClock();
        // With no level completed the part about the result drops out. The leading space and the
        // missing space after the colon belong to the expected text.
        Assert.Equal(" Unlock Time Trial Mode for Velmora on Android at:" + Pause.DefaultDownloadLink, ShareText(game));
    }

    /// <summary>
    /// Takes the text from the pause panel's component without pressing the share button, so it
    /// also works while that panel is hidden.
    /// </summary>
    static string ShareText(TestGame game) => game.Read(() => game.FindAny(Pause.PanelName)!.GetComponent<Pause>()!.ShareText());

    [Fact]
    public void Home_resets_the_trial_and_lets_the_screen_sleep_and_replay_keeps_it_awake()
    {
        using var game = WordGameDriver.StartWordGame(new() { ["music"] = "y" });
        // The flag is set by hand, so the checks below show which button leaves it alone and which
        // one clears it.
        game.Context.Platform.ScreenSleep.KeepAwake = true;
        game.StartTrial('k');
        // An answer is typed in so that the empty input field after Replay proves something.
        game.Answer(1, "kevin");
        game.Click("btnPause");
        game.Click("btnReplay");
        Assert.True(game.Context.Platform.ScreenSleep.KeepAwake);
        Assert.Equal([MainMenu.PanelName, TimeTrialMode.PanelName], game.VisiblePanels());
        // The trial was paused when Replay was clicked, so time has to be set running again or the
        // next round would stand still.
        Assert.Equal(1f, game.Context.Time.TimeScale);
        Assert.Equal("", game.Read(() => game.FindAny("cat1")!.GetComponent<Velmora.Engine.UI.InputField>()!.Text));
        Assert.True(game.IsPlaying("menu"));

        game.ChooseAndGo('k', "btnFiveMins");
        game.Click("btnPause");
        game.Click("btnPauseHome");
        Assert.False(game.Context.Platform.ScreenSleep.KeepAwake);
        Assert.Equal([MainMenu.PanelName], game.VisiblePanels());
        // Home clears the seconds as well as the label, which goes further than ResetTrial does by
        // itself.
        Assert.Equal(0, game.Read(() => TrialTimer.Instance.durationSeconds));
        Assert.Equal("", game.Read(() => TrialTimer.Instance.durationLabel));
        Assert.Equal(0, game.Trial().level);
        // The word lists of the letter are dropped too, so nothing of the old round remains for
        // the next one.
        Assert.Empty(game.Trial().cat2List);
    }
}
