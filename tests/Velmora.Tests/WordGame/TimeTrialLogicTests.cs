/*
 * Checks the rules of the time trial without any panels: its length, clock, answers, word lists,
 * hint points and end. Two shared objects carry the state, TrialTimer for the length of the trial
 * and TimeTrialGame for the rest. Each test starts a game of its own and reaches both objects
 * inside game.Read or game.Do. Many tests set the state first and then check what a call changes
 * as well as what it leaves alone.
 */
using Velmora.Engine;
using Velmora.Foundation;
using Velmora.TestKit;
using Velmora.WordGame;

namespace Velmora.Tests.WordGame;

public class TimeTrialLogicTests
{
    [Theory]
    [InlineData(1, 60, "1 minute")]
    [InlineData(2, 180, "3 minutes")]
    [InlineData(3, 300, "5 minutes")]
    [InlineData(0, 180, "3 minutes")]
    [InlineData(4, 180, "3 minutes")]
    [InlineData(-1, 180, "3 minutes")]
    public void Lengths_outside_the_three_options_change_nothing(int option, int seconds, string label)
    {
        using var game = TestGame.Start();
        var timer = game.Read(() =>
        {
            var t = TrialTimer.Instance;
            // Option 2 is set first as a known starting point. Options 0, 4 and -1 must then leave
            // its 180 seconds and label in place, while 1 and 3 replace them.
            t.SetDuration(2);
            t.SetDurationLabel(2);
            t.SetDuration(option);
            t.SetDurationLabel(option);
            return t;
        });
        Assert.Equal(seconds, timer.durationSeconds);
        Assert.Equal(label, timer.durationLabel);
        // Resetting the duration clears the seconds but not the label, so the two can disagree
        // until the label is set or cleared separately.
        game.Do(() => timer.ResetDuration());
        Assert.Equal(0, timer.durationSeconds);
        Assert.Equal(label, timer.durationLabel);
    }

    /// <summary>
    /// Fractions are cut off, not rounded: 59.9 reads 00:59 and 0.99 already reads 00:00. A frame
    /// that overshoots the end, as with -3.2, must not show a negative time.
    /// </summary>
    [Theory]
    [InlineData(300f, "05:00")]
    [InlineData(59.9f, "00:59")]
    [InlineData(61f, "01:01")]
    [InlineData(0.99f, "00:00")]
    [InlineData(0.5f, "00:00")]
    [InlineData(-3.2f, "00:00")]
    public void The_clock_shows_whole_minutes_and_seconds_and_never_less_than_zero(float left, string text)
    {
        using var game = TestGame.Start();
        Assert.Equal(text, game.Read(() =>
        {
            TimeTrialGame.Instance.SetTimeLeft(left);
            return TimeTrialGame.Instance.GetTimerText();
        }));
    }

    /// <summary>
    /// The limits themselves belong to the calmer colour: 21.0 is still white and 11.0 still
    /// orange. As the clock cuts off fractions, 20.99 reads 00:20, so the colour changes together
    /// with the displayed second.
    /// </summary>
    [Theory]
    [InlineData(21.0f, "FFFFFF")]
    [InlineData(20.99f, "E65100")]
    [InlineData(11.0f, "E65100")]
    [InlineData(10.99f, "B71C1C")]
    [InlineData(0f, "B71C1C")]
    public void The_clock_turns_orange_below_21_and_red_below_11_seconds(float left, string colour)
    {
        using var game = TestGame.Start();
        var c = game.Read(() =>
        {
            TimeTrialGame.Instance.SetTimeLeft(left);
            return TimeTrialGame.Instance.TimerDisplay();
        });
        Assert.Equal(Color.FromHex(colour), c);
    }

    [Theory]
    [InlineData(0, 60, "Better luck next time", "")]
    [InlineData(1, 180, "You completed 1 level in 3 minutes", "1 level in ")]
    [InlineData(4, 60, "You completed 4 levels in 1 minute", "4 levels in ")]
    [InlineData(2, 300, "You completed 2 levels in 5 minutes", "2 levels in ")]
    public void Time_up_texts_tell_the_levels_and_the_length(int levels, int seconds, string comment, string summary)
    {
        using var game = TestGame.Start();
        var trial = game.Read(() =>
        {
            // Only the seconds are set here, not the label, so the length in the comment must be
            // worked out from them: 180 gives 3 minutes.
            TrialTimer.Instance.durationSeconds = seconds;
            TimeTrialGame.Instance.CheckTimeUp(levels, 0);
            return TimeTrialGame.Instance;
        });
        Assert.Equal("Time's up!", trial.Title);
        Assert.Equal(comment, trial.Comment);
        // The summary ends in "in " so that the length can be added behind it. With no level
        // completed it is empty, which lets a caller tell that there is nothing to report.
        Assert.Equal(summary, trial.GetResultSummary());
        Assert.True(trial.IsFinished());
    }

    [Fact]
    public void Time_up_with_a_second_left_changes_nothing()
    {
        using var game = TestGame.Start();
        var trial = game.Read(() =>
        {
            // The second argument is the time left. At 1 the call must do nothing, even though
            // three levels are passed in.
            TimeTrialGame.Instance.CheckTimeUp(3, 1);
            return TimeTrialGame.Instance;
        });
        Assert.False(trial.isFinished);
        // The title is null until a trial has ended, whereas ResetTrial sets it to an empty text,
        // so readers have to cope with both.
        Assert.Null(trial.Title);
        Assert.Equal("", trial.GetResultSummary());
    }

    [Fact]
    public void Answers_are_kept_per_slot_and_every_accepted_word_is_recorded()
    {
        using var game = TestGame.Start();
        var trial = game.Read(() =>
        {
            var t = TimeTrialGame.Instance;
            t.SetAnswer("cat2", "kenya", true);
            // Accepting the same word again leaves one answer in the slot but adds a second entry
            // to usedWords.
            t.SetAnswer("cat2", "kenya", true);
            t.SetAnswer("cat1", "kevin", true);
            // A rejected word clears the slot, so cat1 is missing from the answers below. The
            // earlier kevin stays in usedWords, and kxx never gets there.
            t.SetAnswer("cat1", "kxx", false);
            return t;
        });
        Assert.Equal(new Dictionary<string, string> { ["cat2"] = "kenya" }, trial.GetAnswers());
        Assert.Equal(["kenya", "kenya", "kevin"], trial.usedWords);
        // ClearAnswers empties the slots alone; the used words must survive it, since they are
        // what RemoveUsedWords works from.
        game.Do(trial.ClearAnswers);
        Assert.Equal(0, trial.GetAnswerCount());
        Assert.Equal(3, trial.usedWords.Count);
    }

    [Fact]
    public void Used_words_leave_every_list_and_duplicates_collapse()
    {
        using var game = TestGame.Start();
        var trial = game.Read(() =>
        {
            var t = TimeTrialGame.Instance;
            t.cat1List = ["kerry", "kevin", "kate"];
            t.cat2List = ["kenya", "kerry", "kyoto"];
            t.cat3List = ["koala", "kudu", "koala"];
            t.cat4List = ["kite"];
            // Kerry is accepted for category 1 but also stands in the second list, and has to
            // vanish from both.
            t.SetAnswer("cat1", "kerry", true);
            t.RemoveUsedWords();
            return t;
        });
        Assert.Equal(["kevin", "kate"], trial.cat1List);
        Assert.Equal(["kenya", "kyoto"], trial.cat2List);
        // The doubled koala shrinks to one entry, and the remaining words keep their order.
        Assert.Equal(["koala", "kudu"], trial.cat3List);
        Assert.False(game.Read(() => trial.ContainsWord("kerry", "cat2")));
        Assert.True(game.Read(() => trial.ContainsWord("kyoto", "cat2")));
        // A slot name outside cat1 to cat4 gives false and does not throw.
        Assert.False(game.Read(() => trial.ContainsWord("kyoto", "cat5")));
        // The getter hands out the list itself, not a copy, so a change made by a caller changes
        // the trial.
        Assert.Same(trial.cat2List, trial.GetCat2List());
        game.Do(trial.ClearCategoryLists);
        Assert.All(new[] { trial.cat1List, trial.cat2List, trial.cat3List, trial.cat4List }, l => Assert.Empty(l));
    }

    /// <summary>
    /// A stored 0 is a valid count and must not turn into the default. 99999999999 is too large for
    /// an int and is treated like text that is no number.
    /// </summary>
    [Theory]
    [InlineData("50", 50)]
    [InlineData("3", 3)]
    [InlineData("0", 0)]
    [InlineData("lots", 50)]
    [InlineData("", 50)]
    [InlineData("99999999999", 50)]
    public void Hint_points_come_from_the_preference_and_unreadable_text_falls_back_to_50(string stored, int points)
    {
        using var game = TestGame.Start();
        Assert.Equal(points, game.Read(() =>
        {
            GameUtils.Instance.SetPrefString("hintCount", stored);
            return TimeTrialGame.Instance.GetHintPoints();
        }));
        game.Do(() => TimeTrialGame.Instance.SetHintPoints(7));
        Assert.Equal("7", game.Prefs.GetString("hintCount"));
    }

    [Fact]
    public void Reset_clears_the_trial_and_lets_time_run()
    {
        using var game = TestGame.Start();
        var trial = game.Read(() =>
        {
            var t = TimeTrialGame.Instance;
            TrialTimer.Instance.SetDurationLabel(1);
            TrialTimer.Instance.SetDuration(1);
            t.level = 4;
            t.levelsCompleted = 3;
            t.SetScore(60);
            t.letter = "k";
            t.SetAnswer("cat1", "kevin", true);
            t.CheckTimeUp(3, 0);
            // Time is stopped as it is during a pause, so the check for 1 below shows that the
            // reset sets it running again.
            GameContext.Current.Time.TimeScale = 0;
            t.ResetTrial();
            return t;
        });
        Assert.Equal(0, trial.level);
        Assert.Equal(0, trial.levelsCompleted);
        // The score text is padded to six digits, so zero points read 000000.
        Assert.Equal("000000", trial.scoreText);
        Assert.Equal("", trial.letter);
        Assert.Equal("", trial.Title);
        Assert.Equal("", trial.Comment);
        Assert.Equal("", trial.GetResultSummary());
        Assert.False(trial.isFinished);
        Assert.Empty(trial.usedWords);
        Assert.Empty(trial.answers);
        Assert.Equal(1f, game.Context.Time.TimeScale);
        Assert.Equal("", game.Read(() => TrialTimer.Instance.durationLabel));
        // ResetTrial clears the label but keeps the seconds; those need their own call to
        // ResetDuration.
        Assert.Equal(60, game.Read(() => TrialTimer.Instance.durationSeconds));
    }
}
