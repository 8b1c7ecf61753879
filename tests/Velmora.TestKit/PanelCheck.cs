using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.Text;
using Velmora.Engine.UI;

namespace Velmora.TestKit;

/// <summary>
/// Looks at everything a phone shows, measured with the text metrics the window draws with: no label's text runs
/// out of its box (a label that shrinks or wraps is laid out as it says first), and every control a player can
/// press is at least <see cref="TouchSize"/> both ways.
/// </summary>
public static class PanelCheck
{
    /// <summary>The smallest width and height of anything a finger must hit.</summary>
    public const float TouchSize = 110;

    /// <summary>Half a pixel of rounding in the text's placement is not running out.</summary>
    const float Slack = 0.5f;

    /// <summary>What is wrong on screen now, one line a fault, each naming the object, its box and what does not fit.</summary>
    public static List<string> Faults(TestGame game) => game.Read(() =>
    {
        var faults = new List<string>();
        var metrics = game.Context.Text;
        foreach (var o in game.Context.Scene.AllObjects())
        {
            if (!o.ActiveInHierarchy) continue;
            var box = o.WorldRect;
            foreach (var c in o.Components)
            {
                if (c.IsDestroyed || !c.Enabled) continue;
                if (c is Label { Text.Length: > 0 } label && label.Color.A > 0) CheckLabel(metrics, label, box, faults);
                if (c is Selectable && (box.Width < TouchSize || box.Height < TouchSize))
                    faults.Add($"{Path(o)} is {F(box.Width)}x{F(box.Height)}, smaller than {F(TouchSize)} to tap");
            }
        }
        return faults;
    });

    static void CheckLabel(TextMetrics metrics, Label label, RectF box, List<string> faults)
    {
        var laid = TextLayout.LayOut(metrics, label, box);
        var widest = laid.Lines.MaxBy(l => l.Width);
        var how = label.Wrap ? "wrapped" : label.ShrinkToFit ? $"shrunk to {F(laid.Size)}" : "at " + F(laid.Size);
        if (widest.Width > box.Width + Slack)
            faults.Add($"{Path(label.Owner)}: \"{widest.Text}\" ({how}) is {F(widest.Width)} wide in a box {F(box.Width)} wide");
        float height = TextLayout.Height(laid.Lines.Count, laid.Size);
        if (height > box.Height + Slack)
            faults.Add($"{Path(label.Owner)}: \"{label.Text.Replace("\n", "\\n", StringComparison.Ordinal)}\" ({how}, {laid.Lines.Count} lines) is {F(height)} tall in a box {F(box.Height)} tall");
    }

    static string Path(GameObject o)
    {
        var names = new List<string>();
        for (var p = o; p is not null && p.Name != "Canvas"; p = p.Parent) names.Add(p.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    static string F(float v) => v.ToString("0.#", CultureInfo.InvariantCulture);
}
