using Velmora.Shell;
using Velmora.TestKit;

namespace Velmora.Tests.Kit;

/// <summary>The test kit's own promises, which every other test leans on.</summary>
public class TestKitTests
{
    [Fact]
    public void A_restarted_phone_keeps_counting_the_frames_the_window_would_draw()
    {
        using var game = TestGame.Start(new TestGameOptions { CountDrawnFrames = true });
        game.Frames(3);
        using var again = game.Restart();
        Assert.True(again.Options.CountDrawnFrames);
        again.Frames(3);
        Assert.True(again.DrawnFrames >= 1);
    }

    [Fact]
    public void A_wait_that_runs_out_fails_with_what_it_waited_for_and_what_the_phone_shows()
    {
        using var game = TestGame.Start(new TestGameOptions { Name = "ann" });
        var named = Assert.Throws<DriverException>(() => game.RunUntil(() => game.IsVisible(Store.PanelName), "the store", maxFrames: 3));
        Assert.StartsWith("Gave up waiting for: the store. Phones show: ann [" + MainMenu.PanelName + "]", named.Message);
        // Without a description the condition as written says what was awaited.
        var written = Assert.Throws<DriverException>(() => game.RunUntil(() => game.IsVisible(Store.PanelName), maxFrames: 3));
        Assert.StartsWith("Gave up waiting for: () => game.IsVisible(Store.PanelName).", written.Message);
        // A condition that holds returns at once, without a frame.
        var before = game.Context.Time.FrameCount;
        game.RunUntil(() => game.IsVisible(MainMenu.PanelName));
        Assert.Equal(before, game.Context.Time.FrameCount);
    }
}
