/*
 * Checks the time-trial playing screen: how answers are judged, what hints cost and show, how the
 * clock runs out, and how pausing and replaying behave. Most tests start a trial through Playing,
 * enter words, run frames or seconds, and then read labels, preferences or the trial object.
 * Answer is used where a word has to be judged at once, while TypeOnly leaves the edit open, so
 * the word waits until something ends that edit. Several tests depend on this difference, because
 * the "Next level" button follows judged answers and not the text on the screen.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Foundation;
using Velmora.Layout;
using Velmora.TestKit;
using Velmora.WordGame;

namespace Velmora.Tests.WordGame;

public class TimeTrialScreenTests
{
    /// <summary>
    /// Gives a game whose trial is already running, so the clock moves with each frame a test runs.
    /// StartTrial gets no length here, and the tests then see a one-minute trial. The caller owns
    /// the game and has to dispose it.
    /// </summary>
    static TestGame Playing(char letter = 'k', Dictionary<string, object>? prefs = null)
    {
        var game = WordGameDriver.StartWordGame(prefs);
        game.StartTrial(letter);
        return game;
    }

    /// <summary>
    /// The button is usable once all four slots hold an accepted answer. After entering answers,
    /// run a frame before expecting true, as the tests here do.
    /// </summary>
    static bool GotItUsable(TestGame game) => game.Component<Button>("btnGotIt").Interactable;

    [Fact]
    public void Set_up_shows_the_letter_level_score_and_padded_points()
    {
        // Points are stored as a number and hint points as text. The labels pad them to six and
        // four digits: 1240 becomes "001240" and "49" becomes "0049".
        using var game = Playing('k', new() { ["pts"] = 1240, ["hintCount"] = "49" });
        Assert.Equal("Kk", game.TextOf("txtLetter"));
        Assert.Equal("Level:1", game.TextOf("txtLevel"));
        Assert.Equal("001240", game.TextOf("txtTotalPts"));
        Assert.Equal("0049", game.TextOf("txtCredit"));
        Assert.Equal("000000", game.Trial().scoreText);
        // The clock shows whole seconds left, rounded down, so a 60-second trial reads 00:59 as
        // soon as some time has passed.
        Assert.Equal("00:59", game.TextOf("txtTimer"));
        Assert.Same(game.Get(GamePlayStart.PanelName), game.Read(() => PanelManager.Instance.currentPanel));
        Assert.False(GotItUsable(game));
    }

    [Fact]
    public void Three_levels_give_000060_and_add_20_points_each_to_the_total()
    {
        // Starting at 5 keeps the two sums apart: the trial score ends at 3 x 20 = 60, the stored
        // total at 5 + 60 = 65. The total is saved after every level, not just at the end of the
        // trial.
        using var game = Playing('k', new() { ["pts"] = 5 });
        game.CompleteLevel("kevin", "kenya", "koala", "kettle");
        Assert.Equal(25, game.Prefs.GetInt("pts"));
        game.CompleteLevel("kate", "kyoto", "kangaroo", "kite");
        Assert.Equal(45, game.Prefs.GetInt("pts"));
        game.CompleteLevel("karl", "kabul", "kudu", "key");
        Assert.Equal("000060", game.TextOf("txtCurrPts"));
        Assert.Equal("000065", game.TextOf("txtTotalPts"));
        Assert.Equal(65, game.Prefs.GetInt("pts"));
        Assert.Equal(3, game.Trial().levelsCompleted);
        Assert.Equal("Level:4", game.TextOf("txtLevel"));
    }

    [Fact]
    public void A_word_used_in_one_level_is_not_accepted_again_in_any_slot()
    {
        using var game = Playing();
        game.CompleteLevel("kerry", "kenya", "koala", "kettle");
        // "kerry" stands in both the names list and the places list, and level one used it as a
        // name. Its refusal as a place therefore comes from the used words and not from the list.
        // The other three answers are valid, so slot 2 alone holds the button back.
        game.Answer(1, "kate");
        game.Answer(2, "kerry");
        game.Answer(3, "kudu");
        game.Answer(4, "kite");
        game.Frame();
        Assert.False(GotItUsable(game));
        Assert.False(game.Trial().answers.ContainsKey("cat2"));
        game.Answer(2, "kyoto");
        game.Frame();
        Assert.True(GotItUsable(game));
    }

    /// <summary>
    /// Case is ignored and an inner space becomes an underscore, so "New York" matches "new_york".
    /// Outer spaces are not trimmed but turned into underscores too, which is why "  kenya " fails.
    /// "Kiwi" has the right letter but is not in the places list.
    /// </summary>
    [Theory]
    [InlineData("New York", "n", true)]
    [InlineData("  kenya ", "k", false)]
    [InlineData("KENYA", "k", true)]
    [InlineData("Kiwi", "k", false)]
    public void Typed_answers_are_normalised_before_they_are_checked(string typed, string letter, bool accepted)
    {
        using var game = Playing(letter[0]);
        game.Answer(2, typed);
        Assert.Equal(accepted, game.Trial().answers.ContainsKey("cat2"));
    }

    [Fact]
    public void An_accepted_answer_counts_while_it_is_edited_and_stops_counting_when_left_wrong()
    {
        using var game = Playing();
        string[] words = ["kevin", "kenya", "koala", "kettle"];
        for (int i = 1; i <= 4; i++) game.Answer(i, words[i - 1]);
        game.Frame();
        Assert.True(GotItUsable(game));
        // The edit is still open, so the accepted "koala" goes on counting although the field no
        // longer holds that word alone.
        game.TypeOnly(3, "x");
        game.Frame();
        Assert.True(GotItUsable(game));
        // Enter ends the edit; only now is the wrong text judged and the earlier answer withdrawn.
        game.PressKey(Key.Enter);
        game.Frame();
        Assert.False(GotItUsable(game));
    }

    /// <summary>The last answer is typed and not yet left: one click on "Next level" ends its edit and completes the level.</summary>
    [Theory]
    [InlineData(false, "kettle", "Level:2")]
    [InlineData(true, "kettle", "Level:2")]
    [InlineData(true, "kxyz", "Level:1")]
    public void One_click_on_next_level_ends_the_last_edit_and_takes_the_level(bool held, string last, string level)
    {
        using var game = Playing();
        game.Answer(1, "kevin");
        game.Answer(2, "kenya");
        game.Answer(3, "koala");
        game.TypeOnly(4, last);
        // Three answers are judged and the fourth is still open, so the button is unusable when
        // the click begins. The click has to end the edit, have the word judged and then count as
        // a press. With "kxyz" the edit ends too, but the word is refused and the level stays at
        // 1.
        Assert.False(GotItUsable(game));
        game.Click("btnGotIt", held);
        Assert.Equal(level, game.TextOf("txtLevel"));
        Assert.False(game.Component<InputField>("cat4").IsFocused);
    }

    [Theory]
    [InlineData("kenya", "41EA15")]
    [InlineData("kxyz", "FF0000")]
    public void With_one_hint_point_a_hint_gives_its_verdict_and_no_hint_button_is_left(string word, string colour)
    {
        // One point pays for exactly one hint, whether the verdict is green for "kenya" or red for
        // "kxyz". Slot 1 gets text as well, so that a second hint button is showing and can be
        // seen to disappear.
        using var game = Playing('k', new() { ["hintCount"] = "1" });
        game.TypeOnly(1, "kev");
        game.TypeOnly(2, word);
        Assert.True(game.IsVisible("hint1"));
        Assert.True(game.IsVisible("hint2"));
        game.Click("hint2");
        Assert.Equal(Color.FromHex(colour), game.ColorOf("cat2"));
        Assert.Equal("0000", game.TextOf("txtCredit"));
        Assert.Equal("0", game.Prefs.GetString("hintCount"));
        // Every hint button hides at zero points, so no second button gives a free hint.
        Assert.All(new[] { "hint1", "hint2", "hint3", "hint4" }, h => Assert.False(game.IsVisible(h)));
        // Typing normally brings up the slot's hint button; with no points left it must stay
        // hidden.
        game.TypeOnly(4, "kite");
        Assert.False(game.IsVisible("hint4"));
    }

    [Fact]
    public void A_verdict_lasts_until_the_field_changes()
    {
        using var game = Playing();
        game.TypeOnly(2, "kenya");
        // The hint takes one of the 50 starting points and hides its own button, so the same text
        // cannot be charged twice.
        game.Click("hint2");
        var field = game.Component<InputField>("cat2");
        Assert.Equal(Theme.ValidFill, field.FieldColor);
        Assert.Equal(Icons.Check, field.StatusIcon);
        Assert.Equal("0049", game.TextOf("txtCredit"));
        Assert.False(game.IsVisible("hint2"));
        // Any change to the text makes the verdict stale: colour and icon are reset, and the
        // button returns because the new text may be checked for another point.
        game.TypeOnly(2, "s");
        Assert.Equal(Color.Black, game.ColorOf("cat2"));
        Assert.Null(field.StatusIcon);
        Assert.True(game.IsVisible("hint2"));
    }

    /// <summary>
    /// A single character other than a space is enough, so " k " shows the button. The state has to
    /// be the same after Enter, when the edit has ended.
    /// </summary>
    [Theory]
    [InlineData("   ", false)]
    [InlineData("", false)]
    [InlineData(" k ", true)]
    public void A_field_of_spaces_only_shows_no_hint_button(string typed, bool shown)
    {
        using var game = Playing();
        game.TypeOnly(1, typed);
        Assert.Equal(shown, game.IsVisible("hint1"));
        game.PressKey(Key.Enter);
        Assert.Equal(shown, game.IsVisible("hint1"));
    }

    [Fact]
    public void The_dictionary_hint_shows_five_remaining_words_and_replaces_its_tooltip()
    {
        using var game = Playing();
        game.Click("dictHint1");
        var first = game.Read(() => GamePlayStart.instance!.WordTooltip);
        // These are the first five names with k in file order, each followed by a line break.
        Assert.Equal("kevin\nkate\nkarl\nkim\nkira\n", first!.Text);
        Assert.Same(game.Get("dictHint1"), first.Owner);

        // Using "kevin" removes it from the offer, so the sixth name, "kurt", moves up into the
        // fifth place.
        game.CompleteLevel("kevin", "kenya", "koala", "kettle");
        game.Click("dictHint1");
        game.Frame();
        // The earlier tooltip is removed from the button it was attached to: one tooltip at a time.
        Assert.True(first.IsDestroyed);
        var tips = game.Get("dictHint1").GetComponents<Tooltip>().ToList();
        Assert.Single(tips);
        Assert.Equal("kate\nkarl\nkim\nkira\nkurt\n", tips[0].Text);

        // Just past its lifetime the tooltip goes by itself, without another click.
        game.Advance(GamePlayStart.TooltipSeconds + 0.1f);
        Assert.Empty(game.Get("dictHint1").GetComponents<Tooltip>());
    }

    [Fact]
    public void A_60_second_trial_ends_in_the_frame_with_less_than_one_second_left()
    {
        using var game = Playing('k', new() { ["music"] = "y" });
        // 60 - 58.9 leaves about 1.1 seconds, which shows as 00:01 and still counts as running.
        // The trial ends when the whole seconds reach 0, so a few more frames suffice and a
        // fraction of a second remains in timeLeft.
        game.Advance(58.9f);
        Assert.False(game.IsVisible(Pause.PanelName));
        Assert.Equal("00:01", game.TextOf("txtTimer"));
        game.RunUntil(() => game.IsVisible(Pause.PanelName), maxFrames: 10);
        Assert.Equal(0, game.Read(() => TimeTrialGame.Instance.GetTimeLeftSeconds()));
        Assert.True(game.Trial().timeLeft > 0);
        Assert.Equal("00:00", game.TextOf("txtTimer"));
        Assert.Equal(TimeTrialGame.ClockRed, game.ColorOf("txtTimer"));
        Assert.Equal("Time's up!", game.TextOf("txtPauseTitle"));
        Assert.Equal("Better luck next time", game.TextOf("txtPauseSubTitle"));
        Assert.True(game.IsPlaying("menu"));
        // The clock stops once the trial is over.
        float left = game.Trial().timeLeft;
        game.Advance(2);
        Assert.Equal(left, game.Trial().timeLeft);
    }

    [Fact]
    public void The_clock_turns_orange_then_red_as_time_runs_out()
    {
        using var game = Playing();
        Assert.Equal(TimeTrialGame.ClockWhite, game.ColorOf("txtTimer"));
        // 60 - 40.2 leaves 19.8 seconds, shown as 00:19 and orange; ten seconds later 9.8 are left
        // and the clock is red. The test samples one moment in each colour and does not pin the
        // exact change-over.
        game.Advance(40.2f);
        Assert.Equal("00:19", game.TextOf("txtTimer"));
        Assert.Equal(TimeTrialGame.ClockOrange, game.ColorOf("txtTimer"));
        game.Advance(10);
        Assert.Equal(TimeTrialGame.ClockRed, game.ColorOf("txtTimer"));
    }

    [Fact]
    public void The_back_key_pauses_the_clock_and_resume_runs_it_on_from_where_it_stood()
    {
        using var game = Playing();
        game.Advance(10);
        game.PressBack();
        Assert.True(game.IsVisible(Pause.PanelName));
        Assert.Equal("Game Paused...", game.TextOf("txtPauseTitle"));
        // Pausing works through the time scale: at 0 the five seconds below pass without reaching
        // the trial clock.
        Assert.Equal(0f, game.Context.Time.TimeScale);
        float stood = game.Trial().timeLeft;
        game.Advance(5);
        Assert.Equal(stood, game.Trial().timeLeft);
        game.Click("btnResume");
        Assert.Equal(1f, game.Context.Time.TimeScale);
        Assert.False(game.IsVisible(Pause.PanelName));
        game.Advance(1);
        // One second after resuming, about one second is gone. The margin of 0.05 allows for time
        // advancing in whole frames.
        Assert.InRange(game.Trial().timeLeft, stood - 1.05f, stood - 0.95f);
    }

    [Fact]
    public void The_pause_button_pauses_and_the_back_key_pauses_also_after_the_time_is_up()
    {
        using var game = Playing();
        game.Click("btnPause");
        Assert.Equal(0f, game.Context.Time.TimeScale);
        game.Click("btnResume");
        game.PlayOutClock();
        // The end of a trial shows the same panel as a pause but leaves the time scale at 1. The
        // scale, not the panel, therefore tells whether the back key really paused.
        Assert.Equal(1f, game.Context.Time.TimeScale);
        game.PressBack();
        Assert.Equal(0f, game.Context.Time.TimeScale);
        Assert.True(game.IsVisible(Pause.PanelName));
    }

    [Fact]
    public void A_second_trial_after_a_finished_one_can_be_paused_and_resumed_again()
    {
        using var game = Playing();
        game.PlayOutClock();
        game.Click("btnReplay");
        // Replay leads back to the length choice and does not start a trial, so the test has to
        // choose a letter and a length again.
        Assert.Contains(TimeTrialMode.PanelName, game.VisiblePanels());
        game.ChooseAndGo('b', "btnThreeMins");
        Assert.Equal("02:59", game.TextOf("txtTimer"));
        Assert.Equal("000000", game.TextOf("txtCurrPts"));
        game.Click("btnPause");
        // The game-over panel hides the resume button, so a pause in the next trial has to bring
        // it back, or the player could not go on.
        Assert.True(game.IsVisible("btnResume"));
        game.Click("btnResume");
        Assert.False(game.IsVisible(Pause.PanelName));
    }

    [Fact]
    public void Showing_the_screen_with_no_length_chosen_does_not_end_a_trial()
    {
        using var game = WordGameDriver.StartWordGame();
        // Showing the panel directly skips the length choice, so no time was ever set. Having no
        // time left must not be taken for time running out, even after two seconds of frames.
        game.Do(() => PanelManager.Instance.Show(game.FindAny(GamePlayStart.PanelName)));
        game.Advance(2);
        Assert.False(game.Trial().isFinished);
        Assert.False(game.IsVisible(Pause.PanelName));
        Assert.Equal("0050", game.TextOf("txtCredit"));
    }

    [Fact]
    public void The_dictionary_hint_says_so_when_the_first_category_has_no_words_left()
    {
        // The names list holds one word while the others hold two. One completed level thus
        // empties the first category alone, and the level can still be won.
        var assets = WordGameAssets.Create(new Dictionary<string, string>
        {
            ["Names"] = "kim\n", ["Places"] = "kenya\nkent\n", ["Animals"] = "koala\nkudu\n", ["Things"] = "kite\nkey\n",
        });
        using var game = WordGameDriver.StartWordGame(assets: assets);
        game.StartTrial('k');
        game.Click("dictHint1");
        Assert.Equal("kim\n", game.Read(() => GamePlayStart.instance!.WordTooltip!.Text));
        game.CompleteLevel("kim", "kenya", "koala", "kite");
        game.Click("dictHint1");
        Assert.Equal(GamePlayStart.NoWordsLeft, game.Read(() => GamePlayStart.instance!.WordTooltip!.Text));
    }

    [Fact]
    public void Pausing_while_typing_checks_the_answer_and_stops_the_typing()
    {
        using var game = Playing();
        game.TypeOnly(2, "kenya");
        // The back key ends the open edit first, so "kenya" is judged and stored before the panel
        // opens. Text arriving in a later frame finds no focused field and is dropped.
        game.PressBack();
        Assert.Equal("kenya", game.Trial().answers["cat2"]);
        Assert.False(game.Component<InputField>("cat2").IsFocused);
        game.Frame(new InputFrame { Text = "zzz" });
        Assert.Equal("kenya", game.Read(() => game.FindAny("cat2")!.GetComponent<InputField>()!.Text));
    }

    [Fact]
    public void A_word_still_being_typed_when_the_time_is_up_is_checked_and_kept_and_the_typing_stops()
    {
        using var game = Playing();
        game.Answer(1, "kevin");
        game.TypeOnly(2, "Kenya");
        // Running out of time ends the edit as well. "Kenya" is stored in its normalised form and
        // joins the used words although the level was never completed.
        game.PlayOutClock();
        var trial = game.Trial();
        Assert.Equal(new Dictionary<string, string> { ["cat1"] = "kevin", ["cat2"] = "kenya" }, trial.answers);
        Assert.Equal(["kevin", "kenya"], trial.usedWords);
        Assert.False(game.Component<InputField>("cat2").IsFocused);
        game.Frame(new InputFrame { Text = "zzz" });
        // Unlike after a pause, the field is empty here: the time-up cleared it, and the late
        // "zzz" did not get in.
        Assert.Equal("", game.Read(() => game.FindAny("cat2")!.GetComponent<InputField>()!.Text));
    }

    [Fact]
    public void The_pause_subtitle_of_a_running_trial_does_not_repeat_the_last_trials_result()
    {
        using var game = Playing();
        game.CompleteLevel("kevin", "kenya", "koala", "kettle");
        game.PlayOutClock();
        Assert.Equal("You completed 1 level in 1 minute", game.TextOf("txtPauseSubTitle"));
        // The first trial left its result in the subtitle. The pause panel is shared by both
        // trials, so a pause in the second has to empty that text.
        game.Click("btnReplay");
        game.ChooseAndGo('k', "btnOneMinute");
        game.Click("btnPause");
        Assert.Equal("Game Paused...", game.TextOf("txtPauseTitle"));
        Assert.Equal("", game.TextOf("txtPauseSubTitle"));
    }
}
