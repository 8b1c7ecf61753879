/*
 * Draws each named symbol straight to the current raylib target from a few simple shapes. Draw
 * fits a centred square into the given box and sets up local helpers that map coordinates from 0
 * to 1 onto it, so the cases of its switch hold only proportions and scale together. Shapes are
 * painted in order, later ones over earlier ones. Ink picks the colour for marks that lie on a
 * filled area, and Triangle puts corners into the order raylib needs. No state is kept between
 * calls.
 */
using System.Numerics;
using Raylib_cs;
using Velmora.Engine;
using Velmora.Engine.UI;
using Color = Raylib_cs.Color;

namespace Velmora.Desktop;

/// <summary>Draws the game's symbols from lines, circles and triangles, in a box of any size.</summary>
static class IconPainter
{
    public static void Draw(string name, RectF r, Color c, float rotation, UiStyle style)
    {
        // The shorter side sets the scale and the rest is split evenly: a box of 100 by 60 gives s
        // = 60 and an origin 20 to the right of its left edge.
        float s = Math.Min(r.Width, r.Height);
        var o = new Vector2(r.X + (r.Width - s) / 2, r.Y + (r.Height - s) / 2);
        // Maps the unit square to pixels: (0, 0) is the top left corner, (1, 1) the bottom right,
        // and y grows downwards.
        Vector2 P(float x, float y) => o + new Vector2(x * s, y * s);
        // The usual stroke is 9% of the size but at least 2 pixels, so small symbols stay visible:
        // s = 100 gives 9, s = 20 would give 1.8 and is raised to 2.
        float t = Math.Max(2, s * 0.09f);
        // Unlike the coordinates, w is in pixels, so callers multiply by s themselves; 0 means the
        // usual stroke t.
        void Line(float x1, float y1, float x2, float y2, float w = 0) => Raylib.DrawLineEx(P(x1, y1), P(x2, y2), w > 0 ? w : t, c);
        void Dot(float x, float y, float rad) => Raylib.DrawCircleV(P(x, y), rad * s, c);
        // The stroke straddles the radius, half inside and half outside. Angles are in degrees
        // from the right and run clockwise on the screen because y points down, so 180 to 360 is
        // the upper half.
        void Ring(float x, float y, float rad, float a0 = 0, float a1 = 360) => Raylib.DrawRing(P(x, y), rad * s - t / 2, rad * s + t / 2, a0, a1, 40, c);
        void Box(float x, float y, float w, float h, float round = 0.2f) =>
            Raylib.DrawRectangleRounded(new Rectangle(P(x, y), w * s, h * s), round, 8, c);
        void Tri(float x1, float y1, float x2, float y2, float x3, float y3) => Triangle(P(x1, y1), P(x2, y2), P(x3, y3), c);
        // Marks drawn over a filled part of the symbol, in a colour that stands out from it.
        var ink = Ink(c, style);
        // Here w is a share of s, not pixels as in Line.
        void InkLine(float x1, float y1, float x2, float y2, float w) => Raylib.DrawLineEx(P(x1, y1), P(x2, y2), w * s, ink);

        switch (name)
        {
            case Icons.Globe:
                Ring(0.5f, 0.5f, 0.42f);
                // Raylib takes a whole-pixel centre and draws a thin outline, so a second ellipse,
                // slightly wider, thickens the sides of the meridian.
                Raylib.DrawEllipseLines((int)P(0.5f, 0.5f).X, (int)P(0.5f, 0.5f).Y, 0.18f * s, 0.42f * s, c);
                Raylib.DrawEllipseLines((int)P(0.5f, 0.5f).X, (int)P(0.5f, 0.5f).Y, 0.19f * s, 0.42f * s, c);
                Line(0.08f, 0.5f, 0.92f, 0.5f);
                Line(0.5f, 0.08f, 0.5f, 0.92f);
                break;
            case Icons.People:
                Dot(0.36f, 0.32f, 0.15f);
                Box(0.12f, 0.52f, 0.48f, 0.34f, 0.6f);
                Dot(0.7f, 0.38f, 0.12f);
                Box(0.56f, 0.56f, 0.36f, 0.28f, 0.6f);
                break;
            case Icons.Person:
                Dot(0.5f, 0.3f, 0.18f);
                Box(0.18f, 0.56f, 0.64f, 0.36f, 0.6f);
                break;
            case Icons.Stopwatch:
                Ring(0.5f, 0.56f, 0.36f);
                Line(0.5f, 0.56f, 0.62f, 0.4f);
                Box(0.42f, 0.04f, 0.16f, 0.1f, 0.3f);
                Line(0.8f, 0.22f, 0.86f, 0.16f);
                break;
            case Icons.Gear:
                // Eight teeth, 45 degrees apart, run from radius 0.28 to 0.46. The ring drawn
                // after them reaches from 0.14 to 0.34, so it joins their inner ends and leaves
                // the hole in the middle.
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4;
                    Line(0.5f + 0.28f * MathF.Cos(a), 0.5f + 0.28f * MathF.Sin(a), 0.5f + 0.46f * MathF.Cos(a), 0.5f + 0.46f * MathF.Sin(a), s * 0.16f);
                }
                Raylib.DrawRing(P(0.5f, 0.5f), s * 0.14f, s * 0.34f, 0, 360, 40, c);
                break;
            case Icons.Bag:
                Box(0.16f, 0.34f, 0.68f, 0.56f, 0.25f);
                Ring(0.5f, 0.34f, 0.17f, 180, 360);
                break;
            case Icons.Share:
                Line(0.26f, 0.5f, 0.72f, 0.24f);
                Line(0.26f, 0.5f, 0.72f, 0.76f);
                Dot(0.26f, 0.5f, 0.13f);
                Dot(0.74f, 0.22f, 0.13f);
                Dot(0.74f, 0.78f, 0.13f);
                break;
            case Icons.Heart:
                Dot(0.32f, 0.38f, 0.2f);
                Dot(0.68f, 0.38f, 0.2f);
                Tri(0.13f, 0.45f, 0.5f, 0.88f, 0.87f, 0.45f);
                Box(0.3f, 0.36f, 0.4f, 0.2f, 0);
                break;
            case Icons.Power:
                // The arc leaves out 235 to 305 degrees, a gap of 70 centred on the top, where the
                // upright line passes through.
                Ring(0.5f, 0.54f, 0.34f, -55, 235);
                Line(0.5f, 0.08f, 0.5f, 0.5f);
                break;
            case Icons.Bulb:
                Dot(0.5f, 0.4f, 0.28f);
                Box(0.36f, 0.62f, 0.28f, 0.16f, 0.2f);
                Box(0.4f, 0.8f, 0.2f, 0.1f, 0.4f);
                break;
            case Icons.Book:
                // An open book: the cover showing round two pages, each page with its lines of text.
                Raylib.DrawRectangleRounded(new Rectangle(P(0.04f, 0.24f), 0.92f * s, 0.6f * s), 0.25f, 8, Fade(c, 0.55f));
                Box(0.1f, 0.18f, 0.38f, 0.6f, 0.18f);
                Box(0.52f, 0.18f, 0.38f, 0.6f, 0.18f);
                for (int i = 0; i < 3; i++)
                {
                    // The three text lines sit at 0.34, 0.48 and 0.62, inside pages that span 0.18
                    // to 0.78. They need ink because the pages are already filled with c.
                    float y = 0.34f + i * 0.14f;
                    InkLine(0.17f, y, 0.41f, y, 0.05f);
                    InkLine(0.59f, y, 0.83f, y, 0.05f);
                }
                break;
            case Icons.Check:
                Line(0.14f, 0.52f, 0.4f, 0.78f, s * 0.14f);
                Line(0.4f, 0.78f, 0.88f, 0.24f, s * 0.14f);
                break;
            case Icons.Cross or Icons.Close:
                Line(0.2f, 0.2f, 0.8f, 0.8f, s * 0.13f);
                Line(0.8f, 0.2f, 0.2f, 0.8f, s * 0.13f);
                break;
            case Icons.Back:
                Line(0.2f, 0.5f, 0.84f, 0.5f, s * 0.12f);
                Line(0.2f, 0.5f, 0.48f, 0.22f, s * 0.12f);
                Line(0.2f, 0.5f, 0.48f, 0.78f, s * 0.12f);
                break;
            case Icons.Play:
                Tri(0.26f, 0.14f, 0.26f, 0.86f, 0.86f, 0.5f);
                break;
            case Icons.Pause:
                Box(0.22f, 0.16f, 0.18f, 0.68f, 0.3f);
                Box(0.6f, 0.16f, 0.18f, 0.68f, 0.3f);
                break;
            case Icons.Home:
                Tri(0.5f, 0.1f, 0.08f, 0.5f, 0.92f, 0.5f);
                Box(0.2f, 0.46f, 0.6f, 0.44f, 0.1f);
                break;
            case Icons.Trophy:
                Box(0.24f, 0.12f, 0.52f, 0.4f, 0.5f);
                // Each handle is a half ring bulging away from the cup: 90 to 270 is the left
                // half, -90 to 90 the right.
                Ring(0.22f, 0.3f, 0.12f, 90, 270);
                Ring(0.78f, 0.3f, 0.12f, -90, 90);
                Box(0.44f, 0.5f, 0.12f, 0.2f, 0);
                Box(0.28f, 0.72f, 0.44f, 0.14f, 0.3f);
                break;
            case Icons.Star:
                for (int i = 0; i < 10; i++)
                {
                    // Ten triangles share the centre (0.5, 0.54), each covering 36 degrees,
                    // beginning at the top. Even steps go from a tip (0.48) to a notch (0.2), odd
                    // ones back: step 0 starts at -90 degrees, the tip at (0.5, 0.06), and ends at
                    // the notch at -54.
                    float a0 = (-90 + i * 36) * MathF.PI / 180, a1 = (-90 + (i + 1) * 36) * MathF.PI / 180;
                    float r0 = i % 2 == 0 ? 0.48f : 0.2f, r1 = i % 2 == 0 ? 0.2f : 0.48f;
                    Tri(0.5f, 0.54f, 0.5f + r0 * MathF.Cos(a0), 0.54f + r0 * MathF.Sin(a0), 0.5f + r1 * MathF.Cos(a1), 0.54f + r1 * MathF.Sin(a1));
                }
                break;
            case Icons.Coin:
                Dot(0.5f, 0.5f, 0.44f);
                // The inner ring takes its colour from the style, since in c it would vanish into
                // the filled disc.
                Raylib.DrawRing(P(0.5f, 0.5f), 0.28f * s, 0.34f * s, 0, 360, 40, SceneRenderer.C(style.CoinRing));
                break;
            case Icons.Lock:
                Box(0.18f, 0.44f, 0.64f, 0.48f, 0.2f);
                Ring(0.5f, 0.44f, 0.2f, 180, 360);
                Line(0.3f, 0.44f, 0.3f, 0.36f);
                Line(0.7f, 0.44f, 0.7f, 0.36f);
                break;
            case Icons.Chat:
                Box(0.1f, 0.14f, 0.8f, 0.56f, 0.4f);
                // The tail starts at 0.64, above the bubble's lower edge at 0.7, so the two join
                // without a gap.
                Tri(0.26f, 0.64f, 0.26f, 0.9f, 0.5f, 0.64f);
                break;
            case Icons.Copy:
                Raylib.DrawRectangleRoundedLinesEx(new Rectangle(P(0.3f, 0.1f), 0.56f * s, 0.6f * s), 0.2f, 8, t, c);
                Box(0.12f, 0.3f, 0.56f, 0.6f, 0.2f);
                break;
            case Icons.Info:
                Ring(0.5f, 0.5f, 0.42f);
                Dot(0.5f, 0.3f, 0.06f);
                Line(0.5f, 0.44f, 0.5f, 0.76f);
                break;
            case Icons.Plus:
                Line(0.5f, 0.14f, 0.5f, 0.86f, s * 0.14f);
                Line(0.14f, 0.5f, 0.86f, 0.5f, s * 0.14f);
                break;
            case Icons.Music:
                Dot(0.3f, 0.76f, 0.14f);
                Dot(0.74f, 0.66f, 0.14f);
                Line(0.42f, 0.76f, 0.42f, 0.16f);
                Line(0.86f, 0.66f, 0.86f, 0.08f);
                Line(0.42f, 0.18f, 0.86f, 0.08f, s * 0.12f);
                break;
            case Icons.Sound:
                Box(0.1f, 0.36f, 0.22f, 0.28f, 0.1f);
                Tri(0.2f, 0.5f, 0.52f, 0.14f, 0.52f, 0.86f);
                // Both sound waves are quarter arcs facing right, centred on the middle of the
                // cone's wide edge.
                Ring(0.52f, 0.5f, 0.2f, -45, 45);
                Ring(0.52f, 0.5f, 0.34f, -45, 45);
                break;
            case Icons.Send:
                Tri(0.08f, 0.12f, 0.08f, 0.88f, 0.92f, 0.5f);
                break;
            case Icons.Refresh:
                // The gap runs from 240 to 300 degrees, centred on the top; the arrowhead covers
                // the arc's end at -60 degrees, near (0.67, 0.21).
                Ring(0.5f, 0.5f, 0.34f, -60, 240);
                Tri(0.7f, 0.06f, 0.92f, 0.3f, 0.62f, 0.34f);
                break;
            case Icons.Mail:
                Raylib.DrawRectangleRoundedLinesEx(new Rectangle(P(0.1f, 0.22f), 0.8f * s, 0.56f * s), 0.15f, 8, t, c);
                Line(0.12f, 0.26f, 0.5f, 0.56f);
                Line(0.88f, 0.26f, 0.5f, 0.56f);
                break;
            case Icons.Film:
                Box(0.1f, 0.2f, 0.8f, 0.6f, 0.15f);
                // Calls Triangle directly because Tri is tied to c, which would not show on the
                // box of the same colour.
                Triangle(P(0.4f, 0.33f), P(0.4f, 0.67f), P(0.67f, 0.5f), ink);
                break;
            case Icons.Signal:
                Box(0.1f, 0.62f, 0.16f, 0.26f, 0.2f);
                Box(0.42f, 0.4f, 0.16f, 0.48f, 0.2f);
                Box(0.74f, 0.12f, 0.16f, 0.76f, 0.2f);
                break;
            case Icons.Menu:
                Line(0.14f, 0.24f, 0.86f, 0.24f, s * 0.12f);
                Line(0.14f, 0.5f, 0.86f, 0.5f, s * 0.12f);
                Line(0.14f, 0.76f, 0.86f, 0.76f, s * 0.12f);
                break;
            // An unknown name gives a small dot instead of an exception.
            default:
                Dot(0.5f, 0.5f, 0.2f);
                break;
        }
    }

    /// <summary>A colour for marks on a filled part of a symbol: dark on a light symbol, light on a dark one.</summary>
    public static Color Ink(Color c, UiStyle style)
    {
        // Brightness from 0 to 255, weighted by how strongly the eye responds to each channel;
        // alpha plays no part.
        float luma = 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;
        // White (255) gets the dark ink at half strength, black (0) the light ink at 0.85; exactly
        // 128 counts as dark.
        var (ink, share) = luma > 128 ? (style.InkDark, 0.5f) : (style.InkLight, 0.85f);
        // Multiplying by the symbol's own alpha makes the marks fade with it: with both alphas at
        // 255, dark ink gets 127.
        return new Color(ink.R, ink.G, ink.B, (byte)(c.A * share * (ink.A / 255f)));
    }

    /// <summary>
    /// Scales the alpha that c already has, so 255 at 0.55 becomes 140; amount is expected to lie
    /// between 0 and 1.
    /// </summary>
    static Color Fade(Color c, float amount) => new(c.R, c.G, c.B, (byte)(c.A * amount));

    /// <summary>A filled triangle whatever the order of its corners (raylib draws only one winding).</summary>
    public static void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        // The sign tells the winding. With y pointing down, a positive value means clockwise on
        // the screen, and raylib wants counter-clockwise, so b and c are swapped. The play
        // symbol's corners give 0 * 0.36 - 0.72 * 0.6 = -0.432 in unit coordinates and are passed
        // on as they are.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) Raylib.DrawTriangle(a, c, b, color);
        else Raylib.DrawTriangle(a, b, c, color);
    }
}
