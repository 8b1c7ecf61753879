/*
 * Paints the avatar badges and saves them as numbered PNG files. People and Animals yield a
 * background colour and a drawing delegate for each avatar; Write collects them, then for each one
 * fills a round badge, runs the delegate, clips the result to the circle and saves it. The small
 * helpers draw shared features such as eyes, smiles and snouts around the vertical centre line C.
 * Layers are painted back to front, so the order of calls inside a delegate decides what hides
 * what.
 */
using Velmora.AssetGen.Raster;

namespace Velmora.AssetGen.Pictures;

/// <summary>
/// Twenty friendly avatar badges (avatars/1.png … avatars/20.png): ten people and ten animals,
/// small flat pictures because they travel to other players as Base64 text.
/// </summary>
public static class Avatars
{
    /// <summary>
    /// Many heights and radii below are absolute pixels for a 192-pixel canvas, such as a head
    /// centred at 92, so changing Size alone does not rescale the art.
    /// </summary>
    public const int Size = 192;
    const double C = Size / 2.0;

    public static void Write(string assetsRoot)
    {
        string dir = Path.Combine(assetsRoot, "avatars");
        Directory.CreateDirectory(dir);
        // Position in this array becomes the file number, people first, so inserting or moving an
        // entry renumbers the files after it. The lazy sequences are turned into an array because
        // the parallel loop needs an index.
        var makers = People().Concat(Animals()).ToArray();
        // Iterations may run at the same time and in any order: each has its own canvas and file,
        // and the delegates only read the colours they share.
        Parallel.For(0, makers.Length, i =>
        {
            var c = Badge(makers[i].Background);
            makers[i].Draw(c);
            // Shoulders, ears and hair can reach beyond the badge, so the clip comes after
            // drawing. Its radius matches the circle filled in Badge.
            c.Clip(c.MaskOf(new PathShape().Circle(C, C, C - 2)));
            File.WriteAllBytes(Path.Combine(dir, $"{i + 1}.png"), c.ToPng());
        });
    }

    /// <summary>
    /// Draw expects a canvas already filled by Badge, and nothing is painted until Write invokes
    /// it.
    /// </summary>
    sealed record Avatar(Rgba Background, Action<Canvas> Draw);

    static Canvas Badge(Rgba bg)
    {
        var c = new Canvas(Size, Size);
        // The gradient runs from 1.12 times the background colour at the top to 0.9 times at the
        // bottom.
        c.Fill(new PathShape().Circle(C, C, C - 2), (_, y) => Rgba.Lerp(bg.Scaled(1.12), bg.Scaled(0.9), y / Size));
        return c;
    }

    static readonly Rgba Ink = Rgba.Hex("2A2340");
    /// <summary>
    /// Partly transparent, so the skin or fur painted beneath shows through.
    /// </summary>
    static readonly Rgba Blush = Rgba.Hex("FF7A8A", 0.45);

    /// <summary>
    /// The spread is the distance from the centre line to each eye, so the pupils sit twice that
    /// far apart.
    /// </summary>
    static void Eyes(Canvas c, double cy, double spread, double r, Rgba? colour = null)
    {
        foreach (double sx in new[] { -1.0, 1.0 })
        {
            c.Fill(new PathShape().Ellipse(C + sx * spread, cy, r, r * 1.2), colour ?? Ink);
            // The glint's sideways offset is not multiplied by sx, so both eyes catch light on the
            // same side. For r = 5.5 it lies about 1.9 pixels right and 2.5 up.
            c.Fill(new PathShape().Circle(C + sx * spread + r * 0.35, cy - r * 0.45, r * 0.38), Rgba.Hex("FFFFFF"));
        }
    }

    /// <summary>
    /// Angles grow clockwise from the right because y points down, so 0.22π to 0.78π is the
    /// underside of the circle. The centre is raised by 0.6r, which puts the lowest point at cy +
    /// 0.4r: for cy = 116 and r = 16 that is 122.4.
    /// </summary>
    static void Smile(Canvas c, double cy, double r, double width = 5, Rgba? colour = null) =>
        c.Fill(new PathShape().Arc(C, cy - r * 0.6, r, width, Math.PI * 0.22, Math.PI * 0.78), colour ?? Ink);

    static void OpenSmile(Canvas c, double cy, double r)
    {
        var mouth = new PathShape().MoveTo(C - r, cy);
        for (int i = 0; i <= 20; i++)
        {
            // Sweeping a from 0 to π traces the lower lip from the left corner through (C, cy +
            // 0.85r) to the right corner. The closing edge of the polygon is the straight upper
            // lip.
            double a = Math.PI * i / 20;
            mouth.LineTo(C - r * Math.Cos(a), cy + r * 0.85 * Math.Sin(a));
        }
        c.Fill(new PathShape().Polygon(mouth.Contours[0]), Rgba.Hex("7A2335"));
        // The tongue ends at 0.77r below cy, inside the mouth's depth of 0.85r, so it needs no
        // clipping.
        c.Fill(new PathShape().Ellipse(C, cy + r * 0.55, r * 0.5, r * 0.22), Rgba.Hex("FF8FA0"));
    }

    static void Cheeks(Canvas c, double cy, double spread, double r = 9)
    {
        c.Fill(new PathShape().Circle(C - spread, cy, r), Blush);
        c.Fill(new PathShape().Circle(C + spread, cy, r), Blush);
    }

    /// <summary>
    /// The ellipse is centred at 210, below the canvas edge, so only its upper part from y = 148
    /// down is visible.
    /// </summary>
    static void Shoulders(Canvas c, Rgba shirt) =>
        c.Fill(new PathShape().Ellipse(C, Size + 18, 70, 62), shirt);

    /// <summary>
    /// Ears go first so that the head covers their inner halves. Only the head and ears follow cy;
    /// the heights in PersonFace stay fixed and suit the default of 92.
    /// </summary>
    static void Head(Canvas c, Rgba skin, double cy = 92, double rx = 48, double ry = 54)
    {
        c.Fill(new PathShape().Circle(C - rx, cy + 6, 10).Circle(C + rx, cy + 6, 10), skin.Scaled(0.93));
        c.Fill(new PathShape().Ellipse(C, cy, rx, ry), skin);
    }

    /// <summary>
    /// Called after the head and the hair, so that eyes and cheeks stay on top of a fringe that
    /// reaches low on the forehead.
    /// </summary>
    static void PersonFace(Canvas c, Rgba skin, bool open = false)
    {
        Eyes(c, 92, 19, 5.5);
        Cheeks(c, 110, 30);
        if (open) OpenSmile(c, 114, 15); else Smile(c, 116, 16);
        c.Fill(new PathShape().Ellipse(C, 102, 4, 3), skin.Scaled(0.82));
    }

    /// <summary>
    /// Yield order sets file numbers 1 to 10. The skins array is built once per enumeration and
    /// captured by the delegates, which must leave it unchanged because they run in parallel.
    /// </summary>
    static IEnumerable<Avatar> People()
    {
        var skins = new[] { "F6D2B5", "E8B48A", "C98B5E", "8D5A3B", "F2C9A0", "B97A4F", "FFE0C7", "A8693F", "DDA577", "6E4328" }
            .Select(h => Rgba.Hex(h)).ToArray();

        // 1: short dark hair, teal shirt.
        yield return new(Rgba.Hex("2BD4C4"), c =>
        {
            Shoulders(c, Rgba.Hex("1E2260"));
            Head(c, skins[0]);
            // The hair cap spans y = 26 to 86 and so stops about where the eyes begin; the smaller
            // ellipse adds a lock on the left side.
            c.Fill(new PathShape().Ellipse(C, 56, 52, 30).Ellipse(C - 40, 74, 14, 22), Rgba.Hex("3B2A20"));
            PersonFace(c, skins[0]);
        });
        // 2: long auburn hair.
        yield return new(Rgba.Hex("FFC53D"), c =>
        {
            // Long hair is painted in two parts: this block lies behind shoulders and head, and
            // the fringe below goes over the forehead.
            c.Fill(new PathShape().RoundRect(C - 62, 48, 124, 120, 56), Rgba.Hex("A0441F"));
            Shoulders(c, Rgba.Hex("E0457B"));
            Head(c, skins[1]);
            c.Fill(new PathShape().Ellipse(C + 8, 54, 50, 24).Ellipse(C - 30, 60, 28, 20), Rgba.Hex("A0441F"));
            PersonFace(c, skins[1], open: true);
        });
        // 3: curly black hair.
        yield return new(Rgba.Hex("7C83E8"), c =>
        {
            Shoulders(c, Rgba.Hex("FFB238"));
            var curls = new PathShape();
            for (int i = 0; i < 11; i++)
            {
                // Eleven circles run from 0.95π to 2.05π, an arc over the crown that dips slightly
                // below horizontal at both ends. The middle one, i = 5, sits at 1.5π, straight
                // above the centre.
                double a = Math.PI * (0.95 + 1.1 * i / 10);
                curls.Circle(C + 50 * Math.Cos(a), 84 + 46 * Math.Sin(a), 20);
            }
            c.Fill(curls, Rgba.Hex("1F1A1C"));
            Head(c, skins[3]);
            c.Fill(new PathShape().Ellipse(C, 50, 40, 16), Rgba.Hex("1F1A1C"));
            PersonFace(c, skins[3]);
        });
        // 4: bun and round glasses.
        yield return new(Rgba.Hex("FF8A65"), c =>
        {
            Shoulders(c, Rgba.Hex("3C4291"));
            // The bun reaches down to y = 58 while the head starts at 38, so the head hides its
            // lower part and it seems to sit behind.
            c.Fill(new PathShape().Circle(C, 34, 24), Rgba.Hex("5B3A29"));
            Head(c, skins[4]);
            c.Fill(new PathShape().Ellipse(C, 52, 50, 22), Rgba.Hex("5B3A29"));
            PersonFace(c, skins[4]);
            // The rings share the eye centres at ±19 and y = 92. With radius 13 their inner sides
            // reach C ± 6, exactly where the bridge starts and ends.
            var glasses = new PathShape().Arc(C - 19, 92, 13, 4, 0, 2 * Math.PI, false).Arc(C + 19, 92, 13, 4, 0, 2 * Math.PI, false).Line(C - 6, 90, C + 6, 90, 4);
            c.Fill(glasses, Rgba.Hex("2A2340"));
        });
        // 5: spiky blond hair.
        yield return new(Rgba.Hex("4FC3F7"), c =>
        {
            Shoulders(c, Rgba.Hex("43A047"));
            Head(c, skins[6]);
            var spikes = new PathShape().Ellipse(C, 56, 48, 20);
            for (int i = 0; i < 6; i++)
            {
                // Spikes stand 18 pixels apart with bases 26 wide, so neighbours overlap without
                // gaps. Tips alternate between y = 22 and 30, and the bases end inside the ellipse
                // that joins them.
                double x = C - 45 + i * 18;
                spikes.Polygon([new(x - 12, 60), new(x + 4, 22 + (i % 2) * 8), new(x + 14, 60)]);
            }
            c.Fill(spikes, Rgba.Hex("F2C94C"));
            PersonFace(c, skins[6], open: true);
        });
        // 6: cap with a brim.
        yield return new(Rgba.Hex("A5D6A7"), c =>
        {
            Shoulders(c, Rgba.Hex("D84343"));
            Head(c, skins[2]);
            // A stroke 52 wide on a radius of 26 covers radii 0 to 52, so this arc is a solid half
            // disc: the crown of the cap, flat at y = 70.
            c.Fill(new PathShape().Arc(C, 70, 26, 52, Math.PI, 2 * Math.PI, false), Rgba.Hex("D84343"));
            // The brim runs from C - 66 to C + 30, further out on the left, which makes the cap
            // look turned.
            c.Fill(new PathShape().RoundRect(C - 66, 62, 96, 13, 6.5), Rgba.Hex("A82E2E"));
            c.Fill(new PathShape().Circle(C, 20, 6), Rgba.Hex("FFFFFF"));
            PersonFace(c, skins[2]);
        });
        // 7: pigtails with bows.
        yield return new(Rgba.Hex("F48FB1"), c =>
        {
            Shoulders(c, Rgba.Hex("FFFFFF"));
            // Pigtails start 38 pixels from the centre line and the head is 48 wide on each side,
            // so painting the head afterwards tucks them in.
            c.Fill(new PathShape().Circle(C - 58, 82, 20).Circle(C + 58, 82, 20), Rgba.Hex("2E1F18"));
            Head(c, skins[7]);
            c.Fill(new PathShape().Ellipse(C, 52, 50, 22), Rgba.Hex("2E1F18"));
            // Each bow is two triangles sharing a tip at the knot, 58 pixels from the centre line.
            var bow = new PathShape()
                .Polygon([new(C - 58, 60), new(C - 76, 50), new(C - 76, 70)]).Polygon([new(C - 58, 60), new(C - 40, 50), new(C - 40, 70)])
                .Polygon([new(C + 58, 60), new(C + 40, 50), new(C + 40, 70)]).Polygon([new(C + 58, 60), new(C + 76, 50), new(C + 76, 70)]);
            c.Fill(bow, Rgba.Hex("FFEB04"));
            PersonFace(c, skins[7], open: true);
        });
        // 8: beard and short grey hair.
        yield return new(Rgba.Hex("90A4AE"), c =>
        {
            Shoulders(c, Rgba.Hex("5D4037"));
            Head(c, skins[5]);
            c.Fill(new PathShape().Ellipse(C, 50, 44, 18), Rgba.Hex("ECEFF1"));
            // The angles stop just short of the horizontal, leaving the lower half of a ring
            // between radii 32 and 52 as the beard's edge; the next ellipse fills the chin.
            c.Fill(new PathShape().Arc(C, 92, 42, 20, Math.PI * 0.02, Math.PI * 0.98, false), Rgba.Hex("ECEFF1"));
            c.Fill(new PathShape().Ellipse(C, 128, 30, 22), Rgba.Hex("ECEFF1"));
            // The features are placed by hand rather than through PersonFace: the eyes sit 4
            // pixels higher, there are no cheeks, and the mouth and then the moustache must go
            // over the beard.
            Eyes(c, 88, 19, 5.5);
            c.Fill(new PathShape().Ellipse(C, 100, 4, 3), skins[5].Scaled(0.82));
            OpenSmile(c, 116, 11);
            c.Fill(new PathShape().Ellipse(C - 11, 110, 13, 6, 0.15).Ellipse(C + 11, 110, 13, 6, -0.15), Rgba.Hex("FFFFFF"));
        });
        // 9: headband and freckles.
        yield return new(Rgba.Hex("CE93D8"), c =>
        {
            Shoulders(c, Rgba.Hex("00897B"));
            c.Fill(new PathShape().RoundRect(C - 58, 46, 116, 96, 50), Rgba.Hex("E4572E"));
            Head(c, skins[8]);
            c.Fill(new PathShape().Ellipse(C, 52, 48, 18), Rgba.Hex("E4572E"));
            c.Fill(new PathShape().Arc(C, 96, 52, 9, Math.PI * 1.15, Math.PI * 1.85, false), Rgba.Hex("2BD4C4"));
            PersonFace(c, skins[8]);
            var freckles = new PathShape();
            // Each cheek gets freckles 24, 29 and 34 pixels from the centre at heights 104, 108
            // and 104. They come after the face so that the blush does not tint them.
            foreach (double sx in new[] { -1.0, 1.0 })
                for (int i = 0; i < 3; i++) freckles.Circle(C + sx * (24 + i * 5), 104 + (i % 2) * 4, 1.8);
            c.Fill(freckles, Rgba.Hex("8A4B2A", 0.7));
        });
        // 10: big afro with a pick.
        yield return new(Rgba.Hex("FFD54F"), c =>
        {
            Shoulders(c, Rgba.Hex("7B1FA2"));
            c.Fill(new PathShape().Circle(C, 74, 66), Rgba.Hex("2B1B14"));
            // The head is lowered by 6 to leave room for the hair, so eyes, cheeks and mouth are
            // drawn here 4 pixels below their PersonFace heights.
            Head(c, skins[9], cy: 98);
            c.Fill(new PathShape().Ellipse(C, 56, 44, 14), Rgba.Hex("2B1B14"));
            Eyes(c, 96, 19, 5.5);
            Cheeks(c, 114, 30);
            OpenSmile(c, 118, 15);
        });
    }

    /// <summary>
    /// The nose sits 0.45 of the muzzle's half height above its centre, which leaves the lower part
    /// free for a Smile drawn afterwards.
    /// </summary>
    static void Snout(Canvas c, double cy, Rgba muzzle, Rgba nose, double rx = 24, double ry = 18)
    {
        c.Fill(new PathShape().Ellipse(C, cy, rx, ry), muzzle);
        c.Fill(new PathShape().Ellipse(C, cy - ry * 0.45, 8, 6), nose);
    }

    static void Whiskers(Canvas c, double cy, Rgba colour)
    {
        var w = new PathShape();
        foreach (double sx in new[] { -1.0, 1.0 })
        {
            // Multiplying by sx mirrors the pair: the upper whisker rises 6 pixels towards its tip
            // and the lower one drops 4.
            w.Line(C + sx * 22, cy, C + sx * 56, cy - 6, 2.5);
            w.Line(C + sx * 22, cy + 6, C + sx * 56, cy + 10, 2.5);
        }
        c.Fill(w, colour);
    }

    /// <summary>
    /// Yield order continues the numbering at 11. These figures are heads without shoulders, with
    /// the face centred lower than on the people.
    /// </summary>
    static IEnumerable<Avatar> Animals()
    {
        // 11: cat.
        yield return new(Rgba.Hex("80DEEA"), c =>
        {
            var fur = Rgba.Hex("F5A04A");
            // Outer ears go before the head, whose ellipse then covers their bases.
            c.Fill(new PathShape().Polygon([new(C - 56, 76), new(C - 50, 20), new(C - 14, 52)]).Polygon([new(C + 56, 76), new(C + 50, 20), new(C + 14, 52)]), fur);
            c.Fill(new PathShape().Polygon([new(C - 46, 64), new(C - 44, 34), new(C - 24, 54)]).Polygon([new(C + 46, 64), new(C + 44, 34), new(C + 24, 54)]), Rgba.Hex("FFC7C7"));
            c.Fill(new PathShape().Ellipse(C, 104, 62, 54), fur);
            // The stripes start just inside the top edge of the fur, so they follow the head
            // without sticking out.
            c.Fill(new PathShape().Rect(C - 6, 52, 12, 22).Rect(C - 26, 58, 10, 16).Rect(C + 16, 58, 10, 16), Rgba.Hex("D9782A"));
            Eyes(c, 98, 22, 7, Rgba.Hex("2E7D32"));
            Snout(c, 124, Rgba.Hex("FFF3E0"), Rgba.Hex("E57373"));
            Smile(c, 134, 8, 3.5);
            Whiskers(c, 124, Ink);
        });
        // 12: bear.
        yield return new(Rgba.Hex("C5E1A5"), c =>
        {
            var fur = Rgba.Hex("8D5A3B");
            c.Fill(new PathShape().Circle(C - 46, 54, 22).Circle(C + 46, 54, 22), fur);
            c.Fill(new PathShape().Circle(C - 46, 54, 11).Circle(C + 46, 54, 11), Rgba.Hex("D7A77E"));
            c.Fill(new PathShape().Ellipse(C, 104, 62, 58), fur);
            Eyes(c, 94, 24, 6.5);
            Snout(c, 124, Rgba.Hex("D7A77E"), Ink, 28, 22);
            Smile(c, 136, 9, 3.5);
            Cheeks(c, 118, 40, 8);
        });
        // 13: fox.
        yield return new(Rgba.Hex("FFF59D"), c =>
        {
            var fur = Rgba.Hex("EF6C00");
            c.Fill(new PathShape().Polygon([new(C - 60, 80), new(C - 56, 18), new(C - 16, 56)]).Polygon([new(C + 60, 80), new(C + 56, 18), new(C + 16, 56)]), fur);
            c.Fill(new PathShape().Polygon([new(C - 50, 66), new(C - 50, 34), new(C - 28, 56)]).Polygon([new(C + 50, 66), new(C + 50, 34), new(C + 28, 56)]), Rgba.Hex("3E2723"));
            // This polygon narrows the face to a pointed chin, and the ellipse after it rounds off
            // the cheeks in the same colour.
            c.Fill(new PathShape().Polygon([new(C - 66, 88), new(C, 52), new(C + 66, 88), new(C + 30, 146), new(C, 156), new(C - 30, 146)]), fur);
            c.Fill(new PathShape().Ellipse(C, 100, 62, 44), fur);
            // The pale lower face ends at y = 158, two pixels below the fur's chin, so the tip of
            // the muzzle is entirely light.
            c.Fill(new PathShape().Polygon([new(C - 58, 104), new(C, 112), new(C + 58, 104), new(C + 20, 150), new(C, 158), new(C - 20, 150)]), Rgba.Hex("FFF8E1"));
            Eyes(c, 96, 24, 6.5);
            c.Fill(new PathShape().Ellipse(C, 136, 9, 7), Ink);
            Smile(c, 148, 7, 3);
        });
        // 14: panda.
        yield return new(Rgba.Hex("A5D6A7"), c =>
        {
            var black = Rgba.Hex("26232E");
            c.Fill(new PathShape().Circle(C - 48, 52, 22).Circle(C + 48, 52, 22), black);
            c.Fill(new PathShape().Ellipse(C, 104, 64, 58), Rgba.Hex("FAFAFA"));
            // Opposite tilts of ±0.5 make the patches mirror images. Eyes is not used here because
            // its dark pupils would vanish on them, hence the white discs and small pupils that
            // follow.
            c.Fill(new PathShape().Ellipse(C - 24, 98, 16, 20, 0.5).Ellipse(C + 24, 98, 16, 20, -0.5), black);
            c.Fill(new PathShape().Circle(C - 22, 96, 6).Circle(C + 22, 96, 6), Rgba.Hex("FFFFFF"));
            c.Fill(new PathShape().Circle(C - 21, 96, 3.5).Circle(C + 21, 96, 3.5), black);
            c.Fill(new PathShape().Ellipse(C, 120, 9, 6), black);
            Smile(c, 134, 9, 3.5, black);
            Cheeks(c, 122, 40, 8);
        });
        // 15: frog.
        yield return new(Rgba.Hex("B3E5FC"), c =>
        {
            var skin = Rgba.Hex("66BB6A");
            // The eye bumps rise to y = 40, above the head's top at 62, and share its colour so
            // that the two shapes merge.
            c.Fill(new PathShape().Circle(C - 32, 64, 24).Circle(C + 32, 64, 24), skin);
            c.Fill(new PathShape().Ellipse(C, 112, 68, 50), skin);
            c.Fill(new PathShape().Circle(C - 32, 62, 15).Circle(C + 32, 62, 15), Rgba.Hex("FFFFFF"));
            c.Fill(new PathShape().Circle(C - 30, 64, 8).Circle(C + 30, 64, 8), Ink);
            c.Fill(new PathShape().Circle(C - 27, 60, 3).Circle(C + 27, 60, 3), Rgba.Hex("FFFFFF"));
            c.Fill(new PathShape().Arc(C, 96, 40, 5, Math.PI * 0.2, Math.PI * 0.8), Rgba.Hex("1B5E20"));
            Cheeks(c, 118, 46, 10);
            c.Fill(new PathShape().Circle(C - 8, 96, 2.5).Circle(C + 8, 96, 2.5), Rgba.Hex("1B5E20"));
        });
        // 16: owl.
        yield return new(Rgba.Hex("B39DDB"), c =>
        {
            var feathers = Rgba.Hex("8D6E63");
            c.Fill(new PathShape().Polygon([new(C - 60, 60), new(C - 54, 26), new(C - 30, 50)]).Polygon([new(C + 60, 60), new(C + 54, 26), new(C + 30, 50)]), feathers);
            c.Fill(new PathShape().Ellipse(C, 110, 64, 66), feathers);
            c.Fill(new PathShape().Ellipse(C, 150, 38, 34), Rgba.Hex("D7CCC8"));
            c.Fill(new PathShape().Circle(C - 26, 92, 24).Circle(C + 26, 92, 24), Rgba.Hex("FFF8E1"));
            c.Fill(new PathShape().Circle(C - 26, 94, 11).Circle(C + 26, 94, 11), Ink);
            // Both glints lie 4 pixels to the right of their pupils at C ± 26, hence the uneven
            // offsets -22 and +30.
            c.Fill(new PathShape().Circle(C - 22, 90, 4).Circle(C + 30, 90, 4), Rgba.Hex("FFFFFF"));
            c.Fill(new PathShape().Polygon([new(C - 9, 112), new(C + 9, 112), new(C, 128)]), Rgba.Hex("FFB300"));
        });
        // 17: rabbit.
        yield return new(Rgba.Hex("FFCCBC"), c =>
        {
            var fur = Rgba.Hex("F5F5F5");
            // The ears reach the top edge of the canvas, beyond the badge, so the final clip in
            // Write trims their tips.
            c.Fill(new PathShape().Ellipse(C - 24, 40, 14, 40, -0.12).Ellipse(C + 24, 40, 14, 40, 0.12), fur);
            c.Fill(new PathShape().Ellipse(C - 24, 42, 7, 30, -0.12).Ellipse(C + 24, 42, 7, 30, 0.12), Rgba.Hex("F8BBD0"));
            c.Fill(new PathShape().Ellipse(C, 116, 58, 52), fur);
            Eyes(c, 108, 22, 6.5);
            c.Fill(new PathShape().Ellipse(C, 126, 7, 5), Rgba.Hex("F06292"));
            // Two teeth with a 2-pixel gap; the smile is painted afterwards so that the mouth line
            // crosses them.
            c.Fill(new PathShape().Rect(C - 7, 138, 6, 9).Rect(C + 1, 138, 6, 9), Rgba.Hex("FFFFFF"));
            Smile(c, 140, 8, 3);
            Cheeks(c, 128, 36, 9);
        });
        // 18: penguin.
        yield return new(Rgba.Hex("81D4FA"), c =>
        {
            c.Fill(new PathShape().Ellipse(C, 108, 64, 66), Rgba.Hex("263238"));
            // Two overlapping ellipses leave a dip between them at the top, which gives the white
            // face its heart-like outline.
            c.Fill(new PathShape().Ellipse(C - 20, 108, 28, 38).Ellipse(C + 20, 108, 28, 38), Rgba.Hex("FFFFFF"));
            Eyes(c, 100, 20, 6);
            c.Fill(new PathShape().Ellipse(C, 120, 14, 8), Rgba.Hex("FFA726"));
            Cheeks(c, 122, 34, 8);
        });
        // 19: dog.
        yield return new(Rgba.Hex("FFE082"), c =>
        {
            var fur = Rgba.Hex("D7B48C");
            c.Fill(new PathShape().Ellipse(C, 104, 56, 58), fur);
            // Unlike the other animals' ears, these follow the head so that they hang over its
            // sides.
            c.Fill(new PathShape().Ellipse(C - 58, 94, 18, 40, 0.3).Ellipse(C + 58, 94, 18, 40, -0.3), Rgba.Hex("6D4C41"));
            c.Fill(new PathShape().Ellipse(C + 22, 94, 16, 18), Rgba.Hex("FFFFFF", 0.55));
            Eyes(c, 94, 22, 6.5);
            Snout(c, 124, Rgba.Hex("F3E0C8"), Ink, 26, 20);
            // The tongue lies over the muzzle but under the smile, so the mouth line crosses its
            // upper end.
            c.Fill(new PathShape().Ellipse(C, 146, 9, 11), Rgba.Hex("F06292"));
            Smile(c, 136, 9, 3.5);
        });
        // 20: lion.
        yield return new(Rgba.Hex("FFAB91"), c =>
        {
            var mane = new PathShape();
            for (int i = 0; i < 14; i++)
            {
                double a = 2 * Math.PI * i / 14;
                // Neighbouring centres are about 26 pixels apart and each circle is 44 across, so
                // the ring has no gaps. Its open middle has a radius of 36, which the face ellipse
                // of radius 52 covers.
                mane.Circle(C + 58 * Math.Cos(a), 100 + 58 * Math.Sin(a), 22);
            }
            c.Fill(mane, Rgba.Hex("B5651D"));
            c.Fill(new PathShape().Circle(C - 36, 60, 12).Circle(C + 36, 60, 12), Rgba.Hex("F2B24C"));
            c.Fill(new PathShape().Ellipse(C, 102, 52, 52), Rgba.Hex("F2B24C"));
            Eyes(c, 94, 20, 6);
            Snout(c, 122, Rgba.Hex("FFE0A8"), Rgba.Hex("6D3A1A"), 22, 17);
            Smile(c, 132, 8, 3.5);
            Whiskers(c, 122, Rgba.Hex("6D3A1A"));
        });
    }
}
