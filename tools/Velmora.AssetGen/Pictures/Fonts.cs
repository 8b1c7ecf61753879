using Velmora.AssetGen.Raster;

namespace Velmora.AssetGen.Pictures;

/// <summary>The DejaVu faces used for the letter pictures (Debian package fonts-dejavu-core).</summary>
public static class Fonts
{
    public const string Folder = "/usr/share/fonts/truetype/dejavu";

    static readonly Dictionary<string, TrueTypeFont> cache = [];
    static readonly Lock gate = new();

    public static TrueTypeFont Get(string file)
    {
        lock (gate)
        {
            if (cache.TryGetValue(file, out var f)) return f;
            string path = Path.Combine(Folder, file);
            if (!File.Exists(path))
                throw new FileNotFoundException($"{path} is missing; install it with: apt-get install fonts-dejavu-core", path);
            f = new TrueTypeFont(path);
            cache[file] = f;
            return f;
        }
    }

    public static TrueTypeFont SansBold => Get("DejaVuSans-Bold.ttf");
    public static TrueTypeFont SerifBold => Get("DejaVuSerif-Bold.ttf");

    /// <summary>
    /// A letter's outline scaled so that capital letters are capHeight pixels tall, centred
    /// horizontally on its own ink and vertically on the cap height, optionally turned by an angle.
    /// </summary>
    public static PathShape Letter(TrueTypeFont font, char c, double capHeight, double cx, double cy, double angle = 0)
    {
        var capBox = font.Outline('H').Bounds();
        double capUnits = -capBox.MinY; // baseline at 0, top of H at MinY (< 0)
        double scale = capHeight / capUnits;
        var outline = font.Outline(c);
        var box = outline.Bounds();
        double midX = (box.MinX + box.MaxX) / 2;
        double midY = -capUnits / 2;
        double cos = Math.Cos(angle), sin = Math.Sin(angle);
        return new PathShape().Append(outline, p =>
        {
            double x = (p.X - midX) * scale, y = (p.Y - midY) * scale;
            return new Vec2(cx + x * cos - y * sin, cy + x * sin + y * cos);
        });
    }
}
