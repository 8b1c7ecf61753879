using System.Text;
using StbTrueTypeSharp;

namespace Velmora.Engine.Text;

/// <summary>How wide a text is when drawn in the game's type at a size, so layout can know whether it fits.</summary>
public abstract class TextMetrics
{
    /// <summary>The width of the widest line of the text (lines break at '\n'), in canvas pixels.</summary>
    public abstract float Width(string text, float size, bool bold);

    /// <summary>True when the widths come from the font files the window draws with, not from an estimate.</summary>
    public abstract bool FromFontFiles { get; }

    /// <summary>Widths guessed from the number of characters, for a machine without the font files.</summary>
    public static TextMetrics Estimate { get; } = new EstimatedMetrics();

    static readonly Lazy<TextMetrics> system = new(() => FontMetrics.Load(FontFiles.System) ?? Estimate);

    /// <summary>The metrics of this machine's font files, or the estimate when they cannot be read.</summary>
    public static TextMetrics System => system.Value;

    /// <summary>Widths summed per character, line by line, the widest line kept.</summary>
    protected float WidestLine(string text, Func<Rune, float> advance, Func<float, float> scale)
    {
        float widest = 0, line = 0;
        foreach (var r in text.EnumerateRunes())
        {
            if (r.Value == '\n')
            {
                widest = Math.Max(widest, line);
                line = 0;
                continue;
            }
            line += advance(r);
        }
        return scale(Math.Max(widest, line));
    }
}

/// <summary>
/// Widths read from TrueType files with the rasteriser the window's graphics library uses, in the same steps: each
/// glyph's advance is taken at the atlas's base size and cut to whole pixels, the advances are added up and scaled
/// to the size asked for. A character the atlas lacks counts as "?".
/// </summary>
public sealed class FontMetrics : TextMetrics
{
    readonly Face regular, bold;

    FontMetrics(Face regular, Face bold)
    {
        this.regular = regular;
        this.bold = bold;
    }

    public override bool FromFontFiles => true;

    /// <summary>The metrics of these files; null when the regular face is missing or unreadable.</summary>
    public static FontMetrics? Load(FontFiles files)
    {
        var r = Face.Load(files.Regular);
        if (r is null) return null;
        var b = files.Bold == files.Regular ? r : Face.Load(files.Bold) ?? r;
        return new FontMetrics(r, b);
    }

    public override float Width(string text, float size, bool bold)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        var atlas = (bold ? this.bold : regular).Atlas(FontAtlas.BaseSizeFor(size));
        float scale = size / atlas.BaseSize;
        return WidestLine(text, atlas.Advance, w => w * scale);
    }

    /// <summary>One face: its parsed file and the advances of its two atlases.</summary>
    sealed class Face
    {
        readonly Atlas small, large;

        Face(StbTrueType.stbtt_fontinfo info)
        {
            small = new Atlas(info, FontAtlas.Small);
            large = new Atlas(info, FontAtlas.Large);
        }

        public Atlas Atlas(int baseSize) => baseSize == FontAtlas.Large ? large : small;

        public static Face? Load(string? path)
        {
            if (path is null) return null;
            try
            {
                var data = File.ReadAllBytes(path);
                // The rasteriser trusts its input: only a file that says it is a font is handed to it.
                if (!LooksLikeFont(data)) return null;
                var info = StbTrueType.CreateFont(data, 0);
                return info is null || StbTrueType.stbtt_FindGlyphIndex(info, '?') <= 0 ? null : new Face(info);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or IndexOutOfRangeException or ArgumentException)
            {
                return null;
            }
        }
    }

    /// <summary>A TrueType or OpenType file (or collection) by its first four bytes, with room for its table directory.</summary>
    static bool LooksLikeFont(byte[] data)
    {
        if (data.Length < 64) return false;
        uint tag = (uint)(data[0] << 24 | data[1] << 16 | data[2] << 8 | data[3]);
        return tag is 0x00010000 or 0x74727565 /* true */ or 0x4F54544F /* OTTO */ or 0x74746366 /* ttcf */;
    }

    /// <summary>The whole-pixel advance of each character of one atlas.</summary>
    sealed class Atlas
    {
        readonly Dictionary<int, int> advances = new();
        readonly int fallback;

        public int BaseSize { get; }

        public unsafe Atlas(StbTrueType.stbtt_fontinfo info, int baseSize)
        {
            BaseSize = baseSize;
            float scale = StbTrueType.stbtt_ScaleForPixelHeight(info, baseSize);
            foreach (var c in FontAtlas.Codepoints(baseSize))
            {
                int advance = 0;
                // A character the face has no glyph for takes no room, as in the window's atlas.
                if (StbTrueType.stbtt_FindGlyphIndex(info, c) > 0)
                {
                    int raw, bearing;
                    StbTrueType.stbtt_GetCodepointHMetrics(info, c, &raw, &bearing);
                    advance = (int)(raw * scale);
                }
                advances[c] = advance;
            }
            fallback = advances['?'];
        }

        public float Advance(Rune r) => advances.TryGetValue(r.Value, out var a) ? a : fallback;
    }
}

/// <summary>
/// A guess for a machine with no readable font file: every character as wide as an average one of the game's sans
/// (a little wider in bold). The window then draws with its graphics library's own font and measures with that.
/// </summary>
sealed class EstimatedMetrics : TextMetrics
{
    public override bool FromFontFiles => false;

    public override float Width(string text, float size, bool bold) =>
        string.IsNullOrEmpty(text) ? 0 : WidestLine(text, _ => 1, n => n * size * (bold ? 0.66f : 0.6f));
}
