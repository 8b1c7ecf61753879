using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Layout;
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
        var panels = new HashSet<string>(StringComparer.Ordinal);
        var shown = new HashSet<string>(StringComparer.Ordinal);
        new ScreenWalk
        {
            Stop = (game, stop) =>
            {
                foreach (var f in PanelCheck.Faults(game)) faults.Add($"{stop}: {f}");
                shown.UnionWith(game.VisiblePanels());
                panels.UnionWith(game.Read(() => game.Context.Scene.AllObjects().Select(o => o.Name).Where(UiKit.IsPanelName).ToList()));
            },
        }.Run();
        // The check is only as good as the walk: it must reach every panel of the scene.
        Assert.Empty(panels.Except(shown).Order(StringComparer.Ordinal));
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>A small scene with one of each: what fits, and what the check must find.</summary>
    [Fact]
    public void The_check_finds_small_targets_and_texts_that_run_out_and_passes_what_fits()
    {
        using var game = TestGame.Start(new TestGameOptions
        {
            BuildScene = ctx =>
            {
                var canvas = ctx.Scene.CreateObject("Canvas");
                canvas.Rect = new RectF(0, 0, 1080, 1920);
                void Text(string name, RectF r, string text, bool shrink = false, bool wrap = false) =>
                    canvas.AddChild(name, r).AddComponent<Label>(l => { l.Text = text; l.FontSize = 44; l.ShrinkToFit = shrink; l.Wrap = wrap; });
                Text("fits", new RectF(0, 0, 600, 60), "Short");
                Text("runsOut", new RectF(0, 100, 200, 60), "A text far too long for its box");
                Text("shrinks", new RectF(0, 200, 300, 60), "A text that shrinks to fit", shrink: true);
                Text("wrapsTooTall", new RectF(0, 300, 300, 60), "A text that wraps onto more lines than its box holds", wrap: true);
                Text("wrapsAndShrinks", new RectF(0, 400, 300, 150), "A text that wraps and shrinks until its lines fit", shrink: true, wrap: true);
                canvas.AddChild("btnSmall", new RectF(0, 600, 300, 100)).AddComponent<Button>();
                canvas.AddChild("btnNarrow", new RectF(0, 800, 100, 300)).AddComponent<Button>();
                canvas.AddChild("btnBig", new RectF(0, 1200, 110, 110)).AddComponent<Button>();
            },
        });
        game.Frame();
        var faults = PanelCheck.Faults(game);
        Assert.Equal(["runsOut", "wrapsTooTall", "btnSmall", "btnNarrow"], faults.Select(f => f.Split([':', ' '])[0]));
    }

    static Velmora.Engine.Text.TextMetrics TextMetrics() => Velmora.Engine.Text.TextMetrics.System;
}
