/*
 * Plays real trials to their end with faked shell services whose interstitial is available, and
 * checks how the overlay and the game-over panel work together. Each test starts through Playing,
 * runs the clock out, and gives the overlay a frame to appear. Closing it by button or back key
 * must uncover the game-over panel unchanged.
 */
using Velmora.Shell;
using Velmora.TestKit;
using Velmora.WordGame;

namespace Velmora.Tests.WordGame;

/// <summary>The interstitial advertisement at the end of a real time trial: shown after the first, not after the second.</summary>
public class TimeUpAdvertisementTests
{
    static TestGame Playing()
    {
        var shell = new ShellFakes();
        // Set before the game starts, so that an interstitial can be ready by the first time-up.
        shell.Ads.InterstitialFills = true;
        var game = WordGameDriver.StartWordGame(shell: shell);
        game.StartTrial('k');
        return game;
    }

    [Fact]
    public void The_first_time_up_shows_the_interstitial_over_the_game_over_panel_and_the_second_shows_none()
    {
        using var game = Playing();
        game.CompleteLevel("kevin", "kenya", "koala", "kettle");
        game.PlayOutClock();
        game.Frame();
        Assert.True(game.IsVisible(AdvertisementOverlay.PanelName));
        Assert.Equal("Ends in 5 s", game.TextOf("txtCountdown"));
        Assert.Equal("Time's up!", game.TextOf("txtPauseTitle"));
        Assert.Equal(1, game.Ads().Interstitial!.ShowCount);

        game.Click("btnAdClose");
        game.Frame();
        Assert.False(game.IsVisible(AdvertisementOverlay.PanelName));
        Assert.True(game.IsVisible(Pause.PanelName));
        Assert.True(game.IsPlaying("menu"));
        Assert.Equal("You completed 1 level in 1 minute", game.TextOf("txtPauseSubTitle"));

        // A second trial in the same run: its time-up shows the game-over panel and no advertisement.
        game.Click("btnReplay");
        game.ChooseAndGo('k');
        game.PlayOutClock();
        // Three frames instead of one, so that an overlay arriving late would be noticed too.
        game.Frames(3);
        Assert.False(game.IsVisible(AdvertisementOverlay.PanelName));
        Assert.True(game.IsVisible(Pause.PanelName));
        Assert.Equal(1, game.Ads().Interstitial!.ShowCount);
    }

    [Fact]
    public void The_back_key_over_the_interstitial_closes_it_and_leaves_the_game_over_panel_as_it_was()
    {
        using var game = Playing();
        game.PlayOutClock();
        game.Frame();
        Assert.True(game.IsVisible(AdvertisementOverlay.PanelName));
        game.PressBack();
        game.Frame();
        Assert.False(game.IsVisible(AdvertisementOverlay.PanelName));
        Assert.True(game.IsVisible(Pause.PanelName));
        Assert.Equal("Time's up!", game.TextOf("txtPauseTitle"));
        // With no overlay open, the back key after time-up sets the time scale to 0. A scale of 1
        // shows that the overlay used up the key press.
        Assert.Equal(1f, game.Context.Time.TimeScale);
    }
}
