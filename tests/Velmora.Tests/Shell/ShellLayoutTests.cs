/*
 * Checks measurements of the shell's panels in a running game, using the world rectangles of their
 * objects. One test requires a minimum height for each control of a listed panel; the other checks
 * that the parts of the store's unlock tile do not overlap.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Online;
using Velmora.Shell;
using Velmora.TestKit;

namespace Velmora.Tests.Shell;

public class ShellLayoutTests : ShellTest
{
    /// <summary>The smallest height a control may have and still be comfortable to tap.</summary>
    const float TouchHeight = 110;

    [Theory]
    [InlineData(MainMenu.PanelName)]
    [InlineData(Settings.PanelName)]
    [InlineData(Store.PanelName)]
    [InlineData(About.PanelName)]
    [InlineData(Credits.PanelName)]
    [InlineData(Exit.PanelName)]
    [InlineData(NoInternet.PanelName)]
    [InlineData(AvatarListing.PanelName)]
    [InlineData(AdvertisementOverlay.PanelName)]
    [InlineData(ShareSheetOverlay.PanelName)]
    [InlineData(RatePromptOverlay.PanelName)]
    [InlineData(LeaderboardOverlay.PanelName)]
    [InlineData(AppMessges.PanelName)]
    public void Every_control_of_the_panel_is_large_enough_to_tap(string panel)
    {
        using var game = ShellGame.Start(assets);
        // Panels are looked up without being opened, and inactive children are included, so
        // controls hidden at start are measured too. The failure lists each one that is too small
        // with its height.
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
        // Y grows downwards, so a part lies above the next when its Bottom is not greater than the
        // other's Y. Title and text may touch, while text and button need a gap of 24 units.
        Assert.True(title.Bottom <= body.Y, $"title {title} runs into the text {body}");
        Assert.True(body.Bottom + 24 <= button.Y, $"the text {body} runs into the button {button}");
        Assert.True(button.Bottom <= At("UnlockTimeTrial").Bottom, "the button leaves its tile");
    }
}
