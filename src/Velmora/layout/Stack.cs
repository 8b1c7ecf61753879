using Velmora.Engine;

namespace Velmora.Layout;

/// <summary>
/// Places pieces one below the other inside a column: each call hands out the next rectangle and moves down by its
/// height and the gap, so a panel is written top to bottom without computing positions by hand.
/// </summary>
public sealed class Stack(float x, float top, float width, float gap = Theme.Gutter)
{
    public float X { get; } = x;
    public float Width { get; } = width;

    /// <summary>Where the next piece starts.</summary>
    public float Y { get; private set; } = top;

    /// <summary>A column across the canvas inside its margins.</summary>
    public static Stack Page(float top, float gap = Theme.Gutter) => new(Theme.Margin, top, Theme.Column, gap);

    /// <summary>A column inside a card of the panel column's width, with the card's padding.</summary>
    public static Stack InCard(float top = 48, float padding = 48, float gap = Theme.Gutter) =>
        new(padding, top, Theme.Column - 2 * padding, gap);

    /// <summary>The next rectangle of this height across the column.</summary>
    public RectF Next(float height)
    {
        var r = new RectF(X, Y, Width, height);
        Y += height + gap;
        return r;
    }

    /// <summary>The next row of this height split into equal parts with a gutter between them.</summary>
    public RectF[] Row(float height, int parts, float gutter = Theme.Gutter) => Split(Next(height), parts, gutter);

    /// <summary>Leaves some room.</summary>
    public void Space(float height) => Y += height;

    /// <summary>The bottom of the last piece handed out.</summary>
    public float Bottom => Y - gap;

    /// <summary>A rectangle split side by side into equal parts with a gutter between them.</summary>
    public static RectF[] Split(RectF row, int parts, float gutter = Theme.Gutter)
    {
        float w = (row.Width - gutter * (parts - 1)) / parts;
        var rects = new RectF[parts];
        for (int i = 0; i < parts; i++) rects[i] = new RectF(row.X + i * (w + gutter), row.Y, w, row.Height);
        return rects;
    }

    /// <summary>A rectangle split side by side by widths, the part of width 0 taking what the others leave.</summary>
    public static RectF[] Columns(RectF row, float gutter, params float[] widths)
    {
        float fixedWidth = widths.Sum() + gutter * (widths.Length - 1);
        int flexible = widths.Count(w => w == 0);
        float flex = flexible == 0 ? 0 : Math.Max(0, row.Width - fixedWidth) / flexible;
        var rects = new RectF[widths.Length];
        float x = row.X;
        for (int i = 0; i < widths.Length; i++)
        {
            float w = widths[i] == 0 ? flex : widths[i];
            rects[i] = new RectF(x, row.Y, w, row.Height);
            x += w + gutter;
        }
        return rects;
    }

    /// <summary>A rectangle of this size centred in another.</summary>
    public static RectF Centre(RectF within, float width, float height) =>
        new(within.X + (within.Width - width) / 2, within.Y + (within.Height - height) / 2, width, height);

    /// <summary>A rectangle with its sides moved in by these amounts.</summary>
    public static RectF Inset(RectF r, float dx, float dy) => new(r.X + dx, r.Y + dy, r.Width - 2 * dx, r.Height - 2 * dy);

    /// <summary>The same rectangle seen from inside its own box (its top-left corner at 0, 0).</summary>
    public static RectF Local(RectF r) => new(0, 0, r.Width, r.Height);
}
