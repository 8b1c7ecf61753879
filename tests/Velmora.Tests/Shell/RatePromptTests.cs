/*
 * Tests the rate prompt on two levels. The first tests run a whole game and watch the overlay, the
 * log, the stored answer and the opened links. The later ones build InGameRatePrompt directly over
 * a preference store without a file, with a date function they control, so launches and days can
 * be played through at once.
 */
using Velmora.Engine;
using Velmora.Engine.Platform;
using Velmora.Engine.Storage;
using Velmora.Shell;
using Velmora.TestKit;

namespace Velmora.Tests.Shell;

public class RatePromptTests : ShellTest
{
    [Fact]
    public void When_the_conditions_are_not_met_no_prompt_shows_and_the_game_goes_on()
    {
        using var game = ShellGame.Start(assets);
        game.Frames(3);
        // The question is asked once at start and not again in the three frames that follow.
        Assert.Equal(1, game.RatePrompt().Asked);
        Assert.False(game.IsVisible(RatePromptOverlay.PanelName));
        Assert.Equal([MainMenu.PanelName], game.VisiblePanels());
    }

    /// <summary>
    /// Each answer closes the prompt and leads to the same log line. They differ in what is stored
    /// and in that only "rate" opens a link; "later" leaves the stored answer empty.
    /// </summary>
    [Theory]
    [InlineData("btnRateNow", "rate", 1)]
    [InlineData("btnRateLater", "", 0)]
    [InlineData("btnRateNever", "never", 0)]
    public void The_prompt_shows_at_start_and_closing_it_only_writes_the_log_line(string answer, string stored, int linksOpened)
    {
        using var game = ShellGame.Start(assets, fakes: new ShellFakes { RatePromptAllowed = true });
        game.Frame();
        Assert.True(game.IsVisible(RatePromptOverlay.PanelName));
        Assert.DoesNotContain("Popup Closed -> Resume Game", game.Log.Lines);

        game.Click(answer);
        game.Frame();
        Assert.False(game.IsVisible(RatePromptOverlay.PanelName));
        Assert.Contains("Popup Closed -> Resume Game", game.Log.Lines);
        Assert.Equal(stored, game.Pref("ratePrompt.answer"));
        Assert.Equal(linksOpened, game.Links().Opened.Count);
    }

    [Fact]
    public void A_forced_prompt_has_no_closing_action()
    {
        using var game = ShellGame.Start(assets);
        // ForceShowPopup skips the conditions, which are not met here. Closing this prompt must
        // not write the line that the prompt at start writes.
        game.Do(() => game.Context.Scene.FindIncludingInactive("RatePrompt")!.GetComponent<Velmora.Shell.RatePrompt>()!.ForceShowPopup());
        game.Frame();
        Assert.True(game.IsVisible(RatePromptOverlay.PanelName));
        game.PressBack();
        Assert.False(game.IsVisible(RatePromptOverlay.PanelName));
        Assert.DoesNotContain("Popup Closed -> Resume Game", game.Log.Lines);
    }

    /// <summary>
    /// Passing the same store to several prompts lets their counters add up, as over several
    /// launches of one installation.
    /// </summary>
    static (InGameRatePrompt prompt, PreferenceStore prefs) Prompt(Func<DateTime> today, PreferenceStore? prefs = null)
    {
        prefs ??= new PreferenceStore(null, new GameLog("rate"));
        return (new InGameRatePrompt(prefs, today) { MinLaunches = 3, MinDays = 2, MinCustomEvents = 4 }, prefs);
    }

    /// <summary>
    /// The rule is at least 3 launches and at least 2 days, or at least 4 custom events. Three
    /// launches after 1 day are refused, while 4 events are enough on the first launch.
    /// </summary>
    [Theory]
    [InlineData(1, 5, 0, false)]
    [InlineData(3, 1, 0, false)]
    [InlineData(3, 2, 0, true)]
    [InlineData(1, 0, 4, true)]
    [InlineData(1, 0, 3, false)]
    public void The_prompt_may_show_after_enough_launches_over_enough_days_or_enough_custom_events(int launches, int days, int events, bool allowed)
    {
        var day = new DateTime(2026, 1, 1);
        var prefs = new PreferenceStore(null, new GameLog("rate"));
        // Each pass is one launch with a new prompt over the shared store. Only the last has the
        // later date and the events, and it asks ConditionsMet instead of calling CountLaunch; its
        // launch still counts, or the row with 3 launches would stop at 2.
        for (int i = 0; i < launches; i++)
        {
            var (run, _) = Prompt(() => day.AddDays(i == launches - 1 ? days : 0), prefs);
            for (int e = 0; e < (i == launches - 1 ? events : 0); e++) run.IncreaseCustomEvents();
            if (i == launches - 1) Assert.Equal(allowed, run.ConditionsMet());
            else run.CountLaunch();
        }
    }

    [Fact]
    public void The_counters_live_under_their_own_prefix_and_an_answer_of_never_is_final()
    {
        var day = new DateTime(2026, 1, 1);
        var (p, prefs) = Prompt(() => day);
        // Four events meet the limit on the first day, so the prompt shows. The count is still 4
        // afterwards, which means that the refusal comes from the answer alone.
        for (int e = 0; e < 4; e++) p.IncreaseCustomEvents();
        p.ShowIfConditionsMet(null);
        Assert.True(p.IsShowing);
        p.Answer(RateAnswer.Never);
        Assert.False(p.ConditionsMet());
        Assert.Equal(1, prefs.GetInt("ratePrompt.launches"));
        Assert.Equal(4, prefs.GetInt("ratePrompt.events"));
        Assert.Equal("2026-01-01", prefs.GetString("ratePrompt.firstDay"));
    }
}
