namespace Velmora.Engine.UI;

public enum AnchorPoint { TopLeft, Top, TopRight, Left, Centre, Right, BottomLeft, Bottom, BottomRight }

/// <summary>Places a rectangle of a size against an edge or a corner of another, kept in from the edges it touches.</summary>
public static class Anchor
{
    public static RectF In(RectF within, float width, float height, AnchorPoint at, float inX = 0, float inY = 0)
    {
        float x = at switch
        {
            AnchorPoint.TopLeft or AnchorPoint.Left or AnchorPoint.BottomLeft => within.X + inX,
            AnchorPoint.TopRight or AnchorPoint.Right or AnchorPoint.BottomRight => within.Right - inX - width,
            _ => within.X + (within.Width - width) / 2,
        };
        float y = at switch
        {
            AnchorPoint.TopLeft or AnchorPoint.Top or AnchorPoint.TopRight => within.Y + inY,
            AnchorPoint.BottomLeft or AnchorPoint.Bottom or AnchorPoint.BottomRight => within.Bottom - inY - height,
            _ => within.Y + (within.Height - height) / 2,
        };
        return new RectF(x, y, width, height);
    }
}
