using Velmora.AssetGen.Raster;

namespace Velmora.AssetGen.Pictures;

/// <summary>The idle picture of the letter picker and the default player picture.</summary>
public static class Icons
{
    /// <summary>images/lock: the cream tile with a navy padlock, shown before a letter is drawn.</summary>
    public static Canvas Lock()
    {
        var c = LetterPacks.ClassicTile();
        const double cx = LetterPacks.Size / 2.0;
        const double cy = 250;
        var ink = Rgba.Hex("2B3077");
        // Shackle: a thick half ring with straight legs.
        var shackle = new PathShape()
            .Arc(cx, cy - 40, 62, 30, Math.PI, 2 * Math.PI, roundCaps: false)
            .Rect(cx - 62 - 15, cy - 40, 30, 50)
            .Rect(cx + 62 - 15, cy - 40, 30, 50);
        c.Fill(shackle, ink);
        var body = new PathShape().RoundRect(cx - 105, cy, 210, 160, 30);
        c.Fill(body, ink);
        // Keyhole cut out of the body in the tile colour.
        var hole = new PathShape().Circle(cx, cy + 62, 22).Polygon([new(cx - 11, cy + 70), new(cx + 11, cy + 70), new(cx + 16, cy + 118), new(cx - 16, cy + 118)]);
        c.Fill(hole, Rgba.Hex("FCEBD0"));
        // Gentle highlight on the body.
        c.Fill(new PathShape().RoundRect(cx - 88, cy + 14, 176, 20, 10), Rgba.Hex("FFFFFF", 0.12));
        return c;
    }

    /// <summary>images/dp: a neutral head-and-shoulders figure on a round badge.</summary>
    public static Canvas DefaultPlayer()
    {
        const int s = 256;
        var c = new Canvas(s, s);
        var badge = new PathShape().Circle(s / 2.0, s / 2.0, s / 2.0 - 4);
        c.Fill(badge, (_, y) => Rgba.Lerp(Rgba.Hex("4A51A6"), Rgba.Hex("2C3174"), y / s));
        var clip = c.MaskOf(badge);
        var figure = new Canvas(s, s);
        figure.Fill(new PathShape().Circle(s / 2.0, 104, 46), Rgba.Hex("C5CAF2"));
        figure.Fill(new PathShape().Ellipse(s / 2.0, 238, 92, 80), Rgba.Hex("C5CAF2"));
        var mask = figure.Alpha().Multiply(clip);
        c.Paint(mask, Rgba.Hex("C5CAF2"));
        var ring = clip.Subtract(c.MaskOf(new PathShape().Circle(s / 2.0, s / 2.0, s / 2.0 - 10)));
        c.Paint(ring, Rgba.Hex("3D4390"));
        return c;
    }
}
