using System.Text;
using StbTrueTypeSharp;

namespace Velmora.Engine.Text;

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
        return WidestLine(text, atlas.AdvanceOf) * scale;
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

        /// <summary><see cref="Advance"/> as a delegate made once, for the measuring loop.</summary>
        public Func<Rune, float> AdvanceOf { get; }

        public unsafe Atlas(StbTrueType.stbtt_fontinfo info, int baseSize)
        {
            BaseSize = baseSize;
            AdvanceOf = Advance;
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
