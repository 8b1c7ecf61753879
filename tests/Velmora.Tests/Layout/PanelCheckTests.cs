using Velmora.Engine;
using Velmora.TestKit;

namespace Velmora.Tests.Layout;

/// <summary>
/// Every panel at every stop of the screen walk (the screen tour's screens and the online screens of a world of
/// phones): texts fit their boxes as the window draws them, and whatever a finger presses is large enough.
/// </summary>
public class PanelCheckTests
{
    [Fact]
    public void Texts_fit_and_targets_are_touch_size_on_every_screen()
    {
        Assert.True(TextMetrics().FromFontFiles, "The check measures with the window's font files; install fonts-dejavu-core.");
        var faults = new SortedSet<string>(StringComparer.Ordinal);
        var stops = 0;
        new ScreenWalk
        {
            Stop = (game, stop) =>
            {
                stops++;
                foreach (var f in PanelCheck.Faults(game)) faults.Add($"{stop}: {f}");
            },
        }.Run();
        Assert.True(stops > 40, "The walk stopped at too few screens: " + stops);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    static Velmora.Engine.Text.TextMetrics TextMetrics() => Velmora.Engine.Text.TextMetrics.System;
}
