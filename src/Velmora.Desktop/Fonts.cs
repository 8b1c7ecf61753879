using System.Runtime.InteropServices;
using Raylib_cs;
using Velmora.Engine.Text;

namespace Velmora.Desktop;

/// <summary>
/// The TrueType fonts the window draws with, from the engine's <see cref="FontFiles"/> (DejaVu Sans when found, else
/// the system's sans font), else raylib's own. Each face and atlas size (<see cref="FontAtlas"/>) is loaded the first
/// time it is drawn with, and keeps only its atlas texture, one byte a pixel (<see cref="CoverageTexture"/>). Text is
/// measured with <see cref="Metrics"/>: the engine's measure of the same files, or raylib's own measure of its font when
/// there are no files. With <paramref name="coverageAtlases"/> false the atlases stay as raylib makes them, two bytes a
/// pixel (the screen tour's atlas check draws with both and compares).
/// </summary>
sealed partial class Fonts(bool coverageAtlases = true) : IDisposable
{
    readonly List<Font> loaded = new();
    readonly string? regularFile = FontFiles.System.Regular;
    readonly string? boldFile = FontFiles.System.Bold;
    Font? regular, bold, regularLarge, boldLarge;

    public Font Regular => regular ??= Load(regularFile, FontAtlas.Small);
    public Font Bold => bold ??= Load(boldFile, FontAtlas.Small);
    public Font RegularLarge => regularLarge ??= Load(regularFile, FontAtlas.Large);
    public Font BoldLarge => boldLarge ??= Load(boldFile, FontAtlas.Large);

    public Font Pick(bool bold, float size) => FontAtlas.BaseSizeFor(size) == FontAtlas.Large ? (bold ? BoldLarge : RegularLarge) : (bold ? Bold : Regular);

    /// <summary>How wide texts are as this window draws them; the game lays its panels out with the same.</summary>
    public static TextMetrics Metrics { get; } = TextMetrics.System.FromFontFiles ? TextMetrics.System : new DefaultFontMetrics();

    /// <summary>Space around each glyph in the atlas: enough for smooth scaling, and the bold atlas fits in 1024x1024.</summary>
    const int GlyphPadding = 2;

    Font Load(string? path, int size)
    {
        if (path is null) return Raylib.GetFontDefault();
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (IOException) { return Raylib.GetFontDefault(); }
        var codepoints = FontAtlas.Codepoints(size);
        Font f;
        unsafe
        {
            GlyphInfo* glyphs;
            fixed (byte* d = data)
            fixed (int* c = codepoints)
                glyphs = Raylib.LoadFontData(d, data.Length, size, c, codepoints.Length, FontType.Default);
            if (glyphs == null) return Raylib.GetFontDefault();
            Rectangle* recs;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
            f = new Font { BaseSize = size, GlyphCount = codepoints.Length, GlyphPadding = GlyphPadding, Glyphs = glyphs, Recs = recs, Texture = coverageAtlases ? CoverageTexture.Load(atlas) : Raylib.LoadTextureFromImage(atlas) };
            Raylib.UnloadImage(atlas);
            // Text is drawn from the atlas; the glyphs' own pictures are not needed.
            for (int i = 0; i < f.GlyphCount; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = default;
            }
        }
        if (f.Texture.Id == 0)
        {
            Raylib.UnloadFont(f);
            return Raylib.GetFontDefault();
        }
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        GiveBackFreedMemory();
        loaded.Add(f);
        return f;
    }

    /// <summary>Hands memory freed by the graphics library back to the system (the C library keeps it otherwise).</summary>
    internal static void GiveBackFreedMemory()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { malloc_trim(0); }
        catch (EntryPointNotFoundException) { }
        catch (DllNotFoundException) { }
    }

    [LibraryImport("libc")]
    private static partial int malloc_trim(nuint pad);

    public void Dispose()
    {
        foreach (var f in loaded) Raylib.UnloadFont(f);
        loaded.Clear();
        regular = bold = regularLarge = boldLarge = null;
    }
}

/// <summary>
/// A font atlas on the graphics card as its glyphs' coverage alone, one byte a pixel, read as white with that coverage
/// as its alpha: what raylib's atlas holds in two bytes a pixel (a grey that is always white, and the coverage), so the
/// atlases take half the memory and text is drawn the same. It needs OpenGL 3.3's channel swizzle; on older graphics,
/// or without the system's GL library to set it, the atlas is loaded as raylib makes it.
/// </summary>
static unsafe class CoverageTexture
{
    const int Texture2D = 0x0DE1, SwizzleRgba = 0x8E46, One = 1, Red = 0x1903;

    static delegate* unmanaged<int, uint, void> bindTexture;
    static delegate* unmanaged<int, int, int*, void> texParameteriv;

    /// <summary>The atlas as a texture (its id 0 when it could not be made); the atlas's pixels are changed on the way.</summary>
    public static Texture2D Load(Image atlas)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha || !CanSwizzle()) return Raylib.LoadTextureFromImage(atlas);
        // The coverage is gathered into the front half of the atlas's own pixels (each byte moves to or before where
        // it was), so no second copy of the atlas is made.
        int pixels = atlas.Width * atlas.Height;
        var data = (byte*)atlas.Data;
        for (int i = 0; i < pixels; i++) data[i] = data[2 * i + 1];
        uint id = Rlgl.LoadTexture(data, atlas.Width, atlas.Height, PixelFormat.UncompressedGrayscale, 1);
        if (id != 0)
        {
            // Its one channel is read as alpha, its colour as white (raylib reads it as a grey).
            int* swizzle = stackalloc int[] { One, One, One, Red };
            bindTexture(Texture2D, id);
            texParameteriv(Texture2D, SwizzleRgba, swizzle);
            bindTexture(Texture2D, 0);
        }
        return new Texture2D { Id = id, Width = atlas.Width, Height = atlas.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
    }

    static bool CanSwizzle()
    {
        if (texParameteriv != null) return true;
        if (Rlgl.GetVersion() is not (GlVersion.OpenGl33 or GlVersion.OpenGl43)
            || !NativeLibrary.TryLoad("libGL.so.1", out var gl)
            || !NativeLibrary.TryGetExport(gl, "glBindTexture", out var bind)
            || !NativeLibrary.TryGetExport(gl, "glTexParameteriv", out var parameter))
            return false;
        bindTexture = (delegate* unmanaged<int, uint, void>)bind;
        texParameteriv = (delegate* unmanaged<int, int, int*, void>)parameter;
        return true;
    }
}

/// <summary>Widths of raylib's own font, which the window draws with when the system has no font file it can read.</summary>
sealed class DefaultFontMetrics : TextMetrics
{
    public override bool FromFontFiles => false;

    public override float Width(string text, float size, bool bold) =>
        string.IsNullOrEmpty(text) ? 0 : Raylib.MeasureTextEx(Raylib.GetFontDefault(), text, size, 0).X;
}
