using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.Engine.Text;

/// <summary>One line of a laid-out text: where it starts (whole pixels) and how wide it is.</summary>
public readonly record struct TextLine(string Text, Vec2 At, float Width);

/// <summary>A text as it is drawn in its box: the size it ended at and its lines.</summary>
public sealed record LaidOutText(float Size, IReadOnlyList<TextLine> Lines)
{
    /// <summary>The box the lines take: the widest line across, the first line's top to the last line's glyph bottom.</summary>
    public RectF Extent
    {
        get
        {
            if (Lines.Count == 0) return default;
            float left = Lines.Min(l => l.At.X), right = Lines.Max(l => l.At.X + l.Width);
            float top = Lines[0].At.Y, bottom = Lines[^1].At.Y + Size;
            return new RectF(left, top, right - left, bottom - top);
        }
    }
}

/// <summary>
/// Lays a label's text out in its box as the window draws it: a wrapping label breaks into lines that fit the width;
/// a shrinking one-line label takes a smaller size until it fits the width, a shrinking wrapping one until its lines
/// fit the height with no word broken, down to <see cref="SmallestShrink"/>; the lines are aligned in the box and set
/// on whole pixels.
/// </summary>
public static class TextLayout
{
    /// <summary>Lines follow each other at this many times the size.</summary>
    public const float LineSpacing = 1.18f;

    /// <summary>A shrinking label gets no smaller than this.</summary>
    public const float SmallestShrink = 18;

    /// <summary>Each try of a shrinking wrapped text is this much smaller than the one before.</summary>
    const float ShrinkStep = 0.92f;

    /// <summary>How tall lines of this size are from the first one's top to the last one's glyph bottom.</summary>
    public static float Height(int lines, float size) => lines <= 0 ? 0 : (lines - 1) * size * LineSpacing + size;

    public static LaidOutText LayOut(TextMetrics metrics, string text, RectF r, float fontSize, bool bold, bool wrap, bool shrink,
        HAlign align = HAlign.Center, VAlign verticalAlign = VAlign.Middle)
    {
        float size = fontSize;
        List<string> lines;
        if (wrap)
        {
            lines = TextWrap.Lines(text, r.Width, s => metrics.Width(s, size, bold));
            // A shrinking label gets smaller while its lines are too tall for the box or a word had to be broken.
            string unbroken = shrink ? text.Replace('\n', ' ') : text;
            while (shrink && size > SmallestShrink && (Height(lines.Count, size) > r.Height || string.Join(' ', lines) != unbroken))
            {
                size = Math.Max(SmallestShrink, size * ShrinkStep);
                lines = TextWrap.Lines(text, r.Width, s => metrics.Width(s, size, bold));
            }
        }
        else
        {
            lines = text.Split('\n').ToList();
            if (shrink)
            {
                float widest = lines.Max(x => metrics.Width(x, size, bold));
                if (widest > r.Width && widest > 0) size = Math.Max(SmallestShrink, size * r.Width / widest);
            }
        }
        float lineH = size * LineSpacing;
        float total = lineH * lines.Count;
        float y = verticalAlign switch
        {
            VAlign.Top => r.Y,
            VAlign.Bottom => r.Bottom - total,
            _ => r.Y + (r.Height - total) / 2,
        };
        var placed = new List<TextLine>(lines.Count);
        foreach (var line in lines)
        {
            float w = metrics.Width(line, size, bold);
            float x = align switch
            {
                HAlign.Left => r.X,
                HAlign.Right => r.Right - w,
                _ => r.X + (r.Width - w) / 2,
            };
            placed.Add(new TextLine(line, new Vec2(MathF.Round(x), MathF.Round(y + (lineH - size) / 2)), w));
            y += lineH;
        }
        return new LaidOutText(size, placed);
    }

    /// <summary>A label's text laid out in its box.</summary>
    public static LaidOutText LayOut(TextMetrics metrics, Label label, RectF box) =>
        LayOut(metrics, label.Text, box, label.FontSize, label.Bold, label.Wrap, label.ShrinkToFit, label.Align, label.VerticalAlign);
}
