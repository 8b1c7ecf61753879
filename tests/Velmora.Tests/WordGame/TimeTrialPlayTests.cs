/*
 * Plays one time trial from the length choice to the game-over panel, then home and into a
 * restarted game. All steps share one running game, so each check builds on the state left by the
 * steps before it. The points are followed through the labels, the trial object and the "pts"
 * preference, which is the copy that has to outlive the trial.
 */
using Velmora.Foundation;
using Velmora.Shell;
using Velmora.TestKit;
using Velmora.WordGame;

namespace Velmora.Tests.WordGame;

/// <summary>Whole time trials played through the screens.</summary>
public class TimeTrialPlayTests
{
    static Dictionary<string, object> Unlocked() => new() { ["music"] = "y", ["unlock_timetrial"] = 1, ["showrule"] = "n" };

    [Fact]
    public void A_one_minute_trial_runs_from_the_length_choice_to_game_over_and_keeps_the_points()
    {
        using var game = WordGameDriver.StartWordGame(Unlocked());
        game.StartTrial('k');

        Assert.Contains(GamePlayStart.PanelName, game.VisiblePanels());
        Assert.DoesNotContain(AlphaSelect.PanelName, game.VisiblePanels());
        Assert.Equal("Kk", game.TextOf("txtLetter"));
        Assert.Equal("Level:1", game.TextOf("txtLevel"));
        Assert.Equal(["Name", "Place", "Animal", "Thing"], new[] { "lblCat1", "lblCat2", "lblCat3", "lblCat4" }.Select(game.TextOf));
        Assert.Equal("000000", game.TextOf("txtTotalPts"));
        Assert.Equal("0050", game.TextOf("txtCredit"));
        Assert.True(game.IsPlaying("gameplay"));

        game.CompleteLevel("Kevin", "Kenya", "Koala", "Kettle");
        Assert.Equal("Level:2", game.TextOf("txtLevel"));
        Assert.Equal("000020", game.TextOf("txtCurrPts"));
        Assert.Equal("000020", game.TextOf("txtTotalPts"));
        Assert.All(new[] { "cat1", "cat2", "cat3", "cat4" }, f => Assert.Equal("", game.TextOf(f)));

        // Level one was typed with capitals and this one without; both pay 20 points, so the score
        // goes from 20 to 40.
        game.CompleteLevel("kate", "kyoto", "kangaroo", "kite");
        Assert.Equal("000040", game.TextOf("txtCurrPts"));

        game.PlayOutClock();
        Assert.Equal("00:00", game.TextOf("txtTimer"));
        Assert.Equal("Time's up!", game.TextOf("txtPauseTitle"));
        Assert.Equal("You completed 2 levels in 1 minute", game.TextOf("txtPauseSubTitle"));
        Assert.False(game.IsVisible("btnResume"));
        Assert.True(game.IsVisible("btnReplay"));
        Assert.True(game.IsPlaying("menu"));
        Assert.False(game.IsPlaying("gameplay"));
        Assert.Equal(40, game.Prefs.GetInt("pts"));

        game.Click("btnPauseHome");
        Assert.Equal([MainMenu.PanelName], game.VisiblePanels());
        var trial = game.Trial();
        // Going home clears the length, the score and the first word list, while the earned points
        // stay in the preferences.
        Assert.Equal(0, game.Read(() => TrialTimer.Instance.durationSeconds));
        Assert.Equal("000000", trial.scoreText);
        Assert.Empty(trial.cat1List);

        // Reading 40 in a restarted game shows that the points were stored and not just held in
        // the first game's memory.
        using var again = game.Restart();
        Assert.Equal(40, again.Prefs.GetInt("pts"));
    }
}
