using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Layout;

/// <summary>
/// A column of the panel: pieces placed one below the other with the theme's gap, each the column's width, so a
/// panel is written top to bottom (see <see cref="Flow"/>). <see cref="Page"/> is the panel's column inside its
/// margins, <see cref="InCard"/> a column inside a card of that width.
/// </summary>
public sealed class Stack(float x, float top, float width, float gap = Theme.Gutter)
    : Flow(new RectF(x, top, width, 0), FlowDirection.Down, gap)
{
    public float X => Area.X;
    public float Width => Area.Width;

    /// <summary>Where the next piece starts.</summary>
    public float Y => Position;

    /// <summary>The bottom of the last piece handed out.</summary>
    public float Bottom => End;

    /// <summary>A column across the canvas inside its margins.</summary>
    public static Stack Page(float top, float gap = Theme.Gutter) => new(Theme.Margin, top, Theme.Column, gap);

    /// <summary>A column inside a card of the panel column's width, with the card's padding.</summary>
    public static Stack InCard(float top = 48, float padding = 48, float gap = Theme.Gutter) =>
        new(padding, top, Theme.Column - 2 * padding, gap);

    /// <summary>The next row of this height split into equal parts with a gutter between them.</summary>
    public RectF[] Row(float height, int parts, float gutter = Theme.Gutter) => Split(Next(height), parts, gutter);

    /// <summary>A rectangle split side by side into equal parts with the theme's gutter (or another) between them.</summary>
    public static new RectF[] Split(RectF row, int parts, float gutter = Theme.Gutter) => Flow.Split(row, parts, gutter);
}
