using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.TestKit;

namespace Velmora.Tests.Shell;

public class ShellLayoutTests : ShellTest
{
    /// <summary>The smallest height a control may have and still be comfortable to tap.</summary>
    const float TouchHeight = 110;

    [Theory]
    [InlineData("pnl_MainMenu")]
    [InlineData("pnl_Settings")]
    [InlineData("pnl_Store")]
    [InlineData("pnl_About")]
    [InlineData("pnl_Credits")]
    [InlineData("pnl_Exit")]
    [InlineData("pnl_NoInternet")]
    [InlineData("pnl_Avatar")]
    [InlineData("pnl_Advertisement")]
    [InlineData("pnl_Share")]
    [InlineData("pnl_RatePrompt")]
    [InlineData("pnl_Leaderboard")]
    [InlineData("pnl_AppMessage")]
    public void Every_control_of_the_panel_is_large_enough_to_tap(string panel)
    {
        using var game = ShellGame.Start(assets);
        var small = game.Read(() => game.FindAny(panel)!.GetComponentsInChildren<Selectable>(includeInactive: true)
            .Where(s => s.Owner.WorldRect.Height < TouchHeight)
            .Select(s => $"{s.Owner.Name} ({s.Owner.WorldRect.Height})")
            .ToList());
        Assert.Empty(small);
    }

    [Fact]
    public void The_unlock_tile_keeps_its_texts_clear_of_its_button()
    {
        using var game = ShellGame.Start(assets);
        game.Click("btnStore");
        RectF At(string name) => game.Read(() => game.Get(name).WorldRect);
        var (title, body, button) = (At("txtUnlockTitle"), At("txtUnlockBody"), At("btnWatchAd"));
        Assert.True(title.Bottom <= body.Y, $"title {title} runs into the text {body}");
        Assert.True(body.Bottom + 24 <= button.Y, $"the text {body} runs into the button {button}");
        Assert.True(button.Bottom <= At("UnlockTimeTrial").Bottom, "the button leaves its tile");
    }
}
