namespace Velmora.Engine.UI;

public enum FlowDirection { Down, Across }

/// <summary>
/// Places pieces one after the other inside an area, down or across, with spacing between them and padding around
/// them: each call hands out the next rectangle (the area's whole breadth inside the padding) and moves on by its
/// size and the spacing, so a panel is written in reading order without computing positions by hand. What the pieces
/// take is the flow's <see cref="Extent"/>, so a card can be sized from its content (<see cref="Fitted"/>).
/// Scroll lists lay their rows out with it each frame; screens lay their panels out with it once.
/// </summary>
public class Flow
{
    readonly float start;

    public Flow(RectF area, FlowDirection direction = FlowDirection.Down, float spacing = 0, float padding = 0)
    {
        Area = area;
        Direction = direction;
        Spacing = spacing;
        Padding = padding;
        start = Down ? area.Y : area.X;
        Position = start + padding;
    }

    public RectF Area { get; }
    public FlowDirection Direction { get; }
    public float Spacing { get; }
    public float Padding { get; }

    bool Down => Direction == FlowDirection.Down;

    /// <summary>Where the next piece starts along the direction (a canvas coordinate).</summary>
    public float Position { get; private set; }

    /// <summary>How many pieces were handed out.</summary>
    public int Count { get; private set; }

    /// <summary>The next rectangle of this size along the direction, across the area's breadth inside the padding.</summary>
    public RectF Next(float size)
    {
        var r = Down
            ? new RectF(Area.X + Padding, Position, Area.Width - 2 * Padding, size)
            : new RectF(Position, Area.Y + Padding, size, Area.Height - 2 * Padding);
        Position += size + Spacing;
        Count++;
        return r;
    }

    /// <summary>Leaves some room (or, negative, takes some back).</summary>
    public void Space(float size) => Position += size;

    /// <summary>Where the last piece handed out ends.</summary>
    public float End => Position - Spacing;

    /// <summary>The room the pieces take along the direction, with the padding at both ends: the content's size.</summary>
    public float Extent => Math.Max(0, End + Padding - start);

    /// <summary>The area with its size along the direction taken from the content.</summary>
    public RectF Fitted => Down ? Area with { Height = Extent } : Area with { Width = Extent };

    /// <summary>A rectangle split side by side into equal parts with a gutter between them.</summary>
    public static RectF[] Split(RectF row, int parts, float gutter)
    {
        float w = (row.Width - gutter * (parts - 1)) / parts;
        var rects = new RectF[parts];
        for (int i = 0; i < parts; i++) rects[i] = new RectF(row.X + i * (w + gutter), row.Y, w, row.Height);
        return rects;
    }

    /// <summary>A rectangle split side by side by widths, the parts of width 0 sharing what the others leave.</summary>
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
