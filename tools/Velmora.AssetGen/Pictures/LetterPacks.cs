/*
 * Draws the capital letters in six styles and saves them as PNG files, one folder per style. Write
 * takes a style function from the table by pack number and calls it for the 26 letters in
 * parallel; each call builds its own canvas from the back layer to the front. The square tiles
 * share one face-and-lip geometry, while Bubble and Pixel define their own shapes. Glyph outlines
 * come from Fonts, and the mask helpers turn them into tubes, rounded shapes and bevels.
 */
using Velmora.AssetGen.Raster;

namespace Velmora.AssetGen.Pictures;

/// <summary>
/// The six letter-picture packs: folders alphapack0 … alphapack5, each with a.png … z.png
/// showing the capital letter in the pack's own style.
/// </summary>
public static class LetterPacks
{
    public const int Size = 512;
    /// <summary>
    /// Must equal the number of entries in styles, as Write uses it to index that table.
    /// </summary>
    public const int Count = 6;

    /// <summary>
    /// The position is the folder number: Classic fills alphapack0 and Pixel alphapack5, so
    /// reordering the entries changes what a folder shows.
    /// </summary>
    static readonly Func<char, Canvas>[] styles = [Classic, Neon, Chalk, Wood, Bubble, Pixel];

    public static void Write(string assetsRoot)
    {
        for (int pack = 0; pack < Count; pack++)
        {
            string dir = Path.Combine(assetsRoot, $"alphapack{pack}");
            Directory.CreateDirectory(dir);
            var style = styles[pack];
            // Letters of one pack are drawn concurrently, so a style must not write to shared
            // state. The loop finishes before the next pack begins.
            Parallel.For(0, 26, i =>
            {
                char letter = (char)('a' + i);
                var canvas = style(char.ToUpperInvariant(letter));
                File.WriteAllBytes(Path.Combine(dir, $"{letter}.png"), canvas.ToPng());
            });
        }
    }

    // Shared tile geometry: the face sits above a darker lip, both with rounded corners.
    const double Margin = 28, Lip = 18, Radius = 0.16 * (Size - 2 * Margin);
    /// <summary>
    /// With Size 512 the face is 456 by 438 at (28, 24), and the lip, 18 lower, ends at y = 480.
    /// </summary>
    const double FaceX = Margin, FaceY = Margin - 4, FaceW = Size - 2 * Margin, FaceH = Size - 2 * Margin - Lip;

    /// <summary>
    /// The corner radius shrinks with the inset so that nested outlines keep an even distance:
    /// 72.96 at inset 0 and 50.96 at 22, never below 4.
    /// </summary>
    static PathShape FaceShape(double inset = 0) =>
        new PathShape().RoundRect(FaceX + inset, FaceY + inset, FaceW - 2 * inset, FaceH - 2 * inset, Math.Max(4, Radius - inset));

    /// <summary>
    /// Same size as the face but lower, so once the face is painted only a strip along the bottom
    /// remains visible.
    /// </summary>
    static PathShape LipShape() => new PathShape().RoundRect(FaceX, FaceY + Lip, FaceW, FaceH, Radius);

    /// <summary>
    /// Has to be painted before the shape itself, which then hides all but the blurred fringe.
    /// </summary>
    static void DropShadow(Canvas c, PathShape shape, Rgba colour, double blur, int dy)
    {
        c.Paint(c.MaskOf(shape).Shifted(0, dy).Blurred(blur), colour);
    }

    /// <summary>
    /// The middle of the face is y = 243, not the canvas middle of 256, because of the lip below.
    /// </summary>
    static double CentreY => FaceY + FaceH / 2;
    const double CentreX = Size / 2.0;

    /// <summary>
    /// Gives the top colour at y0 and the bottom colour at y1, which must differ. Outside that span
    /// the fraction leaves 0 to 1 and goes to Lerp as it is.
    /// </summary>
    static Func<double, double, Rgba> Vertical(Rgba top, Rgba bottom, double y0, double y1) =>
        (_, y) => Rgba.Lerp(top, bottom, (y - y0) / (y1 - y0));

    /// <summary>Cream tile with navy ink, the game's own letter-tile look.</summary>
    public static Canvas Classic(char letter)
    {
        var c = ClassicTile();
        var glyph = Fonts.Letter(Fonts.SansBold, letter, FaceH * 0.5, CentreX, CentreY);
        c.Fill(glyph, Rgba.Hex("2B3077"));
        return c;
    }

    /// <summary>The cream tile without a letter; the idle picture draws on it too.</summary>
    public static Canvas ClassicTile()
    {
        var c = new Canvas(Size, Size);
        DropShadow(c, LipShape(), Rgba.Hex("0B0E2A", 0.45), 14, 10);
        c.Fill(LipShape(), Rgba.Hex("D6BE93"));
        c.Fill(FaceShape(), Vertical(Rgba.Hex("FFF7E8"), Rgba.Hex("FBE6C4"), FaceY, FaceY + FaceH));
        // Soft gloss band across the top of the face.
        var gloss = new PathShape().RoundRect(FaceX + 18, FaceY + 14, FaceW - 36, FaceH * 0.16, 30);
        c.Fill(gloss, Vertical(Rgba.Hex("FFFFFF", 0.55), Rgba.Hex("FFFFFF", 0.0), FaceY + 14, FaceY + 14 + FaceH * 0.16));
        return c;
    }

    /// <summary>Glowing cyan tube letters on a night-blue tile with a magenta rim.</summary>
    public static Canvas Neon(char letter)
    {
        var c = new Canvas(Size, Size);
        DropShadow(c, LipShape(), Rgba.Hex("000000", 0.5), 14, 10);
        c.Fill(LipShape(), Rgba.Hex("2A0B3D"));
        c.Fill(FaceShape(), Vertical(Rgba.Hex("1A1446"), Rgba.Hex("0A0B24"), FaceY, FaceY + FaceH));
        // Rim: a ring just inside the face, glowing magenta.
        var rim = c.MaskOf(FaceShape(10)).Subtract(c.MaskOf(FaceShape(17)));
        c.Paint(rim.Blurred(10), Rgba.Hex("FF3DCB", 0.9));
        c.Paint(rim, Rgba.Hex("FF8AE2"));
        var glyph = c.MaskOf(Fonts.Letter(Fonts.SansBold, letter, FaceH * 0.5, CentreX, CentreY));
        // Shrinking the glyph by 11 and subtracting the result leaves an outline about 11 pixels
        // wide, the glass tube.
        var inner = Erode(glyph, 11);
        var tube = glyph.Subtract(inner);
        c.Paint(glyph.Blurred(26), Rgba.Hex("00D5FF", 0.55));
        c.Paint(tube.Blurred(7), Rgba.Hex("3DF5FF", 0.9));
        c.Paint(tube, Rgba.Hex("7FF9FF"));
        // Shrinking the tube by 3 on both sides leaves a bright core about 5 pixels wide.
        c.Paint(Erode(tube, 3), Rgba.Hex("F2FFFF"));
        c.Paint(inner, Rgba.Hex("0E3A5C", 0.55));
        return c;
    }

    /// <summary>
    /// Shrinks a mask by growing its complement: invert, dilate, invert again. It relies on values
    /// from 0 to 1 and leaves the input mask unchanged.
    /// </summary>
    static Mask Erode(Mask m, int r)
    {
        var inv = new Mask(m.Width, m.Height);
        for (int i = 0; i < inv.Data.Length; i++) inv.Data[i] = 1 - m.Data[i];
        var grown = inv.Dilated(r);
        var res = new Mask(m.Width, m.Height);
        for (int i = 0; i < res.Data.Length; i++) res.Data[i] = 1 - grown.Data[i];
        return res;
    }

    /// <summary>Chalk strokes on a green board in a wooden frame.</summary>
    public static Canvas Chalk(char letter)
    {
        var c = new Canvas(Size, Size);
        var noise = new Noise(0xC4A1);
        DropShadow(c, LipShape(), Rgba.Hex("000000", 0.45), 14, 10);
        c.Fill(LipShape(), Rgba.Hex("5A3718"));
        c.Fill(FaceShape(), (x, y) =>
        {
            // Dividing x by 40 but y by 12 stretches the noise sideways, which reads as horizontal
            // grain in the frame.
            double g = noise.Fractal(x / 40, y / 12, 3);
            return Rgba.Lerp(Rgba.Hex("7A4B22"), Rgba.Hex("A0693A"), g);
        });
        var board = FaceShape(22);
        c.Fill(board, (x, y) =>
        {
            double smudge = noise.Fractal(x / 90 + 7, y / 90 + 3, 3);
            return Rgba.Lerp(Rgba.Hex("24483A"), Rgba.Hex("31604C"), smudge);
        });
        // A faint wiped-off arc of old chalk.
        var wipe = new PathShape().Arc(CentreX, CentreY + 40, 170, 60, Math.PI * 1.1, Math.PI * 1.9);
        // Multiplying by the board mask keeps the blurred smear from spilling onto the frame.
        c.Paint(c.MaskOf(wipe).Blurred(16).Multiply(c.MaskOf(board)), Rgba.Hex("FFFFFF", 0.06));
        // A fixed tilt per letter from -4 to 4 degrees: 'A' is 65, 65 * 37 % 9 is 2, so it leans
        // by -2 degrees. The same letter gets the same tilt on each run.
        double angle = ((letter * 37) % 9 - 4) * Math.PI / 180;
        var glyph = c.MaskOf(Fonts.Letter(Fonts.SansBold, letter, FaceH * 0.48, CentreX, CentreY + 2, angle));
        var grain = new Noise(0x5EED + (ulong)letter);
        c.Paint(glyph, (x, y) =>
        {
            double n = grain.Sample(x / 2.2, y / 2.2) * 0.6 + grain.Sample(x / 9, y / 30) * 0.4;
            // Where the mixed noise falls below 0.32 the chalk thins to 0.45 opacity, so the board
            // shows through in patches.
            double alpha = n < 0.32 ? 0.45 : 0.97;
            return Rgba.Hex("F4F1E6", alpha);
        });
        // Removing the glyph from its own blur leaves only the halo outside the strokes, a trace
        // of chalk dust.
        c.Paint(glyph.Blurred(3).Subtract(glyph), Rgba.Hex("F4F1E6", 0.25));
        return c;
    }

    /// <summary>Letters carved into a light oak tile.</summary>
    public static Canvas Wood(char letter)
    {
        var c = new Canvas(Size, Size);
        // Seeding with the letter gives each tile its own grain.
        var noise = new Noise(0x00AC + (ulong)letter);
        DropShadow(c, LipShape(), Rgba.Hex("1A0E05", 0.45), 14, 10);
        c.Fill(LipShape(), Rgba.Hex("8A5A2B"));
        c.Fill(FaceShape(), (x, y) =>
        {
            double warp = noise.Fractal(x / 120, y / 120, 3) * 6;
            double rings = Math.Sin((y / 11.0) + warp + Math.Sin(x / 90.0) * 1.2);
            double t = 0.5 + 0.5 * rings;
            // Cubing pushes middle values down, 0.5 to 0.125, so the darker rings become narrow
            // lines between wide light bands.
            t = Math.Pow(t, 3);
            double fibre = noise.Sample(x / 60, y / 1.6) * 0.25;
            return Rgba.Lerp(Rgba.Hex("E2B77E"), Rgba.Hex("C48A4E"), t * 0.8 + fibre);
        });
        // Bevel: lighter top edge, darker bottom edge.
        var face = c.MaskOf(FaceShape());
        var innerFace = c.MaskOf(FaceShape(8));
        // The inner face is inset by 8, so shifting it down 4 leaves a light band 12 pixels deep
        // at the top and 4 at the bottom. The next line shifts it up for the reverse in a dark
        // tone.
        c.Paint(face.Subtract(innerFace.Shifted(0, 4)), Rgba.Hex("FFE3B5", 0.5));
        c.Paint(face.Subtract(innerFace.Shifted(0, -4)), Rgba.Hex("6B3F17", 0.4));
        var glyph = c.MaskOf(Fonts.Letter(Fonts.SerifBold, letter, FaceH * 0.5, CentreX, CentreY));
        // The glyph painted next covers this copy except for 3 pixels below each lower edge.
        c.Paint(glyph.Shifted(0, 3), Rgba.Hex("FFE7C2", 0.85));   // lit lower lip of the cut
        c.Paint(glyph, Vertical(Rgba.Hex("3E2210"), Rgba.Hex("5C3418"), FaceY, FaceY + FaceH));
        c.Paint(glyph.Subtract(glyph.Shifted(0, 5)), Rgba.Hex("1E0F05", 0.6)); // shade under the top edge
        return c;
    }

    /// <summary>Round candy bubble with puffy white letters.</summary>
    public static Canvas Bubble(char letter)
    {
        var c = new Canvas(Size, Size);
        double r = Size / 2.0 - 30;
        double cy = Size / 2.0 - 6;
        var disc = new PathShape().Circle(CentreX, cy, r);
        c.Paint(c.MaskOf(disc).Shifted(0, 12).Blurred(14), Rgba.Hex("3A0530", 0.45));
        c.Fill(new PathShape().Circle(CentreX, cy + 10, r), Rgba.Hex("9E0F6E"));
        c.Fill(disc, (x, y) =>
        {
            // Distance from a highlight centre 70 left of and 90 above the middle, divided by 1.5r
            // = 339. The farthest rim point is about 340 away, so the darker pink is reached just
            // there.
            double d = Math.Sqrt((x - CentreX + 70) * (x - CentreX + 70) + (y - cy + 90) * (y - cy + 90)) / (r * 1.5);
            return Rgba.Lerp(Rgba.Hex("FF8FC8"), Rgba.Hex("D81B83"), d);
        });
        var shine = new PathShape().Ellipse(CentreX - 80, cy - 150, 120, 48, -0.5);
        c.Paint(c.MaskOf(shine).Blurred(6), Rgba.Hex("FFFFFF", 0.45));
        c.Fill(new PathShape().Circle(CentreX + 150, cy - 95, 14), Rgba.Hex("FFFFFF", 0.55));
        var raw = c.MaskOf(Fonts.Letter(Fonts.SansBold, letter, r * 0.95, CentreX, cy));
        // Growing fattens the strokes, blurring melts their corners, and thresholding restores a
        // firm edge, which makes the letter puffy. The outline repeats this from the puffy shape
        // to get a wider border.
        var puffy = Threshold(raw.Dilated(5).Blurred(7), 0.5);
        var outline = Threshold(puffy.Dilated(10).Blurred(3), 0.5);
        c.Paint(outline.Shifted(0, 8).Blurred(4), Rgba.Hex("5A0A45", 0.5));
        c.Paint(outline, Rgba.Hex("6E0F59"));
        c.Paint(puffy, Vertical(Rgba.Hex("FFFFFF"), Rgba.Hex("FFE3F2"), cy - r * 0.5, cy + r * 0.5));
        // A shape minus its copy moved down 7 keeps only its upper edges; the same trick with an
        // upward shift gives the pink shade at the lower edges.
        var gleam = puffy.Subtract(puffy.Shifted(0, 7)).Multiply(puffy);
        c.Paint(gleam, Rgba.Hex("FFFFFF"));
        c.Paint(puffy.Subtract(puffy.Shifted(0, -6)), Rgba.Hex("F2A7D2", 0.8));
        return c;
    }

    /// <summary>
    /// Maps the level to 0.5 with a slope of 6, so values within 1/12 of it become a soft edge
    /// instead of jagged steps. At level 0.5, anything up to about 0.417 gives 0 and from about
    /// 0.583 gives 1.
    /// </summary>
    static Mask Threshold(Mask m, double level)
    {
        var res = new Mask(m.Width, m.Height);
        for (int i = 0; i < res.Data.Length; i++)
            res.Data[i] = (float)Math.Clamp((m.Data[i] - level) * 6 + 0.5, 0, 1);
        return res;
    }

    /// <summary>Blocky arcade letters on a stepped-corner tile.</summary>
    public static Canvas Pixel(char letter)
    {
        const int cell = 16;
        int cells = Size / cell; // 32
        var c = new Canvas(Size, Size);
        var on = new bool[cells, cells];
        var tile = new bool[cells, cells];
        // Tile: rows 1..29, columns 1..30, with a two-step corner cut.
        for (int y = 1; y < cells - 2; y++)
            for (int x = 1; x < cells - 1; x++)
            {
                // Distances in cells to the nearest side of the tile. The test below removes five
                // cells per corner: three along the outer row and one in each of the next two
                // rows.
                int dx = Math.Min(x - 1, cells - 2 - x), dy = Math.Min(y - 1, cells - 3 - y);
                tile[x, y] = !(dx + dy < 2 || (dx == 0 && dy < 3) || (dy == 0 && dx < 3));
            }
        var glyph = Mask.Fill(Fonts.Letter(Fonts.SansBold, letter, cell * 16.5, Size / 2.0, cell * 15.0), Size, Size);
        for (int y = 0; y < cells; y++)
            for (int x = 0; x < cells; x++)
            {
                double sum = 0;
                for (int py = 0; py < cell; py++)
                    for (int px = 0; px < cell; px++) sum += glyph[x * cell + px, y * cell + py];
                // A cell is lit when the glyph covers at least 45 percent of its 256 pixels on
                // average.
                on[x, y] = sum / (cell * cell) >= 0.45;
            }
        // The offsets move where a cell is drawn, not which cell is tested, so the tile can be
        // repeated one row lower as its lip.
        PathShape Blocks(Func<int, int, bool> pick, int ox = 0, int oy = 0)
        {
            var p = new PathShape();
            for (int y = 0; y < cells; y++)
                for (int x = 0; x < cells; x++)
                    if (pick(x, y)) p.Rect((x + ox) * cell, (y + oy) * cell, cell, cell);
            return p;
        }
        // Neighbour tests reach one step outside the grid, so out-of-range cells count as empty
        // instead of failing.
        bool Tile(int x, int y) => x >= 0 && y >= 0 && x < cells && y < cells && tile[x, y];
        bool On(int x, int y) => x >= 0 && y >= 0 && x < cells && y < cells && on[x, y];
        c.Fill(Blocks(Tile, 0, 1), Rgba.Hex("0B0620"));
        c.Fill(Blocks(Tile), Rgba.Hex("2A1B5E"));
        c.Fill(Blocks((x, y) => Tile(x, y) && (!Tile(x, y - 1) || !Tile(x - 1, y))), Rgba.Hex("4F3BA8"));
        // Painted after the light edges, so a cell exposed on both a lit and a shaded side ends up
        // dark.
        c.Fill(Blocks((x, y) => Tile(x, y) && (!Tile(x, y + 1) || !Tile(x + 1, y))), Rgba.Hex("1A1040"));
        // Picks the unlit cells diagonally down and right of lit ones, which gives the letter a
        // one-cell shadow.
        c.Fill(Blocks((x, y) => On(x - 1, y - 1) && !On(x, y)), Rgba.Hex("E0572A"));
        c.Fill(Blocks(On), Rgba.Hex("FFD23F"));
        c.Fill(Blocks((x, y) => On(x, y) && !On(x, y - 1)), Rgba.Hex("FFF3A6"));
        return c;
    }
}
