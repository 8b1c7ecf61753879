/*
 * Immutable geometry and colour values whose field-by-field record equality lets PaintPlan
 * recognise an item unchanged between frames.
 */
namespace Velmora.Engine;

public readonly record struct Vec2(float X, float Y)
{
    public static readonly Vec2 One = new(1, 1);
    public static readonly Vec2 Zero = new(0, 0);
}

public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vec2 Center => new(X + Width / 2, Y + Height / 2);
    /// <summary>
    /// Left and top edges are inside, right and bottom are not, so rectangles side by side don't
    /// both hold a point on their shared edge.
    /// </summary>
    public bool Contains(Vec2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    public RectF Intersect(RectF o)
    {
        float x = Math.Max(X, o.X), y = Math.Max(Y, o.Y);
        float r = Math.Min(Right, o.Right), b = Math.Min(Bottom, o.Bottom);
        // Clamped for rectangles that lie apart: spans 0 to 10 and 20 to 30 give x = 20, r = 10
        // and width 0, not -10.
        return new RectF(x, y, Math.Max(0, r - x), Math.Max(0, b - y));
    }
}

/// <summary>An 8-bit RGBA colour.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>From "RRGGBB" or "RRGGBBAA" (a leading '#' is allowed).</summary>
    public static Color FromHex(string hex)
    {
        var h = hex.TrimStart('#');
        // Checked before P runs, so its Substring stays in range.
        if (h.Length != 6 && h.Length != 8) throw new FormatException("colour must be RRGGBB or RRGGBBAA: " + hex);
        byte P(int i) => Convert.ToByte(h.Substring(i, 2), 16);
        return new Color(P(0), P(2), P(4), h.Length == 8 ? P(6) : (byte)255);
    }

    public Color WithAlpha(byte a) => this with { A = a };

    /// <summary>
    /// An opaque colour omits its alpha pair, which FromHex reads back as 255.
    /// </summary>
    public string ToHex() => $"{R:X2}{G:X2}{B:X2}" + (A == 255 ? "" : $"{A:X2}");

    public override string ToString() => "#" + ToHex();
}
