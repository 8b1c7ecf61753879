/*
 * Renders one fixed text layout twice per face into a shared off-screen target, once with each
 * kind of font atlas, and counts the pixels where the two read-backs disagree. Run owns the target
 * and both font sets and does the counting; Draw clears the target, lays out the text and returns
 * the pixels. A raylib window must be open before Run is called, since textures need its graphics
 * context.
 */
using System.Numerics;
using Raylib_cs;
using Velmora.Desktop;
using Velmora.Engine.Imaging;

namespace Velmora.ScreenTour;

/// <summary>
/// Draws the same texts from the window's one-byte font atlases and from raylib's own two-byte ones, in both faces, at
/// sizes from both atlas sizes, in opaque and translucent colours, and compares the two pictures pixel by pixel. The
/// first pair that differs is saved.
/// </summary>
static class AtlasCheck
{
    const string Sample = "Velmora 12:30 – Äpfel, “quiz” café ?!";
    static readonly float[] Sizes = [22, 40, 64, 96, 150, 260];
    static readonly Color[] Colours = [Color.White, new(255, 196, 61, 255), new(120, 220, 255, 140)];

    public static (long Pixels, long Inked, long Differing) Run(string outDir)
    {
        const int w = 540, h = 960;
        using var mine = new Fonts();
        using var raylibs = new Fonts(coverageAtlases: false);
        var target = Raylib.LoadRenderTexture(w, h);
        long pixels = 0, inked = 0, differing = 0;
        foreach (bool bold in (ReadOnlySpan<bool>)[false, true])
        {
            var a = Draw(target, mine, bold);
            var b = Draw(target, raylibs, bold);
            // Text starts at x = 4 or further right, so the first pixel serves as the background
            // colour.
            var background = a.AsSpan(0, 4).ToArray();
            int differ = 0;
            for (int i = 0; i < a.Length; i += 4)
            {
                pixels++;
                // Counted from the first picture only; a total of zero would mean the comparison
                // matched blank pictures.
                if (a[i] != background[0] || a[i + 1] != background[1] || a[i + 2] != background[2]) inked++;
                if (a[i] != b[i] || a[i + 1] != b[i + 1] || a[i + 2] != b[i + 2] || a[i + 3] != b[i + 3]) differ++;
            }
            if (differ == 0) continue;
            differing += differ;
            Console.WriteLine($"DIFFERS: {(bold ? "bold" : "regular")} text, {differ} pixels");
            // Reached once per differing face, so both faces can leave a pair here.
            File.WriteAllBytes(Path.Combine(outDir, $"atlas-{(bold ? "bold" : "regular")}-one-byte.png"), Png.Encode(w, h, a));
            File.WriteAllBytes(Path.Combine(outDir, $"atlas-{(bold ? "bold" : "regular")}-raylib.png"), Png.Encode(w, h, b));
        }
        Raylib.UnloadRenderTexture(target);
        return (pixels, inked, differing);
    }

    static unsafe byte[] Draw(RenderTexture2D target, Fonts fonts, bool bold)
    {
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Color(18, 20, 58, 255));
        float y = 4;
        foreach (var size in Sizes)
        {
            float x = 4;
            foreach (var colour in Colours)
            {
                Raylib.DrawTextEx(fonts.Pick(bold, size), Sample, new Vector2(x, y), size, 0, colour);
                x += 7;
                // Less than a line height, so the translucent third colour blends over earlier
                // text: at size 22 the step is 9.9.
                y += size * 0.45f;
            }
            y += size * 0.3f;
        }
        Raylib.EndTextureMode();
        var image = Raylib.LoadImageFromTexture(target.Texture);
        // Copied to managed memory because UnloadImage frees the pixels; four bytes each, RGBA.
        var rgba = new Span<byte>(image.Data, image.Width * image.Height * 4).ToArray();
        Raylib.UnloadImage(image);
        return rgba;
    }
}
