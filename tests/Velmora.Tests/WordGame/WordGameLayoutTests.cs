/*
 * Checks panel by panel that no selectable control is lower than the touch height, including
 * controls that are inactive when the game starts.
 */
using Velmora.Engine.UI;
using Velmora.TestKit;
using Velmora.WordGame;

namespace Velmora.Tests.WordGame;

public class WordGameLayoutTests
{
    /// <summary>The smallest height a control may have and still be comfortable to tap.</summary>
    const float TouchHeight = 110;

    [Theory]
    [InlineData(Category.PanelName)]
    [InlineData(TimeTrialMode.PanelName)]
    [InlineData(TimeTrialRules.PanelName)]
    [InlineData(AlphaSelect.PanelName)]
    [InlineData(GamePlayStart.PanelName)]
    [InlineData(Pause.PanelName)]
    [InlineData(UnlockTimeTrialMode.PanelName)]
    public void Every_control_of_the_panel_is_large_enough_to_tap(string panel)
    {
        using var game = WordGameDriver.StartWordGame();
        // Collects the name and height of every control that is too low, so a failure lists them
        // all at once. A height of exactly 110 passes.
        var small = game.Read(() => game.FindAny(panel)!.GetComponentsInChildren<Selectable>(includeInactive: true)
            .Where(s => s.Owner.WorldRect.Height < TouchHeight)
            .Select(s => $"{s.Owner.Name} ({s.Owner.WorldRect.Height})")
            .ToList());
        Assert.Empty(small);
    }
}
