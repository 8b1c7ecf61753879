using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Velmora.Desktop;

/// <summary>
/// The TrueType fonts the window draws with: DejaVu Sans when found, else the system's sans font, else raylib's
/// own. Each face and size is loaded the first time it is drawn with, and keeps only its atlas texture.
/// </summary>
sealed partial class Fonts : IDisposable
{
    // Two atlas sizes: small type stays crisp, large type (letters, timer) is drawn from the large atlas.
    const int SmallAtlas = 64, LargeAtlas = 150;
    readonly List<Font> loaded = new();
    readonly string? regularFile = Find("DejaVuSans.ttf", "sans");
    readonly string? boldFile;
    Font? regular, bold, regularLarge, boldLarge;

    public Fonts() => boldFile = Find("DejaVuSans-Bold.ttf", "sans:bold") ?? regularFile;

    public Font Regular => regular ??= Load(regularFile, SmallAtlas, full: true);
    public Font Bold => bold ??= Load(boldFile, SmallAtlas, full: true);
    public Font RegularLarge => regularLarge ??= Load(regularFile, LargeAtlas, full: false);
    public Font BoldLarge => boldLarge ??= Load(boldFile, LargeAtlas, full: false);

    public Font Pick(bool bold, float size) => size > 90 ? (bold ? BoldLarge : RegularLarge) : (bold ? Bold : Regular);

    /// <summary>Space around each glyph in the atlas: enough for smooth scaling, and the bold atlas fits in 1024x1024.</summary>
    const int GlyphPadding = 2;

    Font Load(string? path, int size, bool full)
    {
        if (path is null) return Raylib.GetFontDefault();
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (IOException) { return Raylib.GetFontDefault(); }
        var codepoints = Codepoints(full);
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
            f = new Font { BaseSize = size, GlyphCount = codepoints.Length, GlyphPadding = GlyphPadding, Glyphs = glyphs, Recs = recs, Texture = Raylib.LoadTextureFromImage(atlas) };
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

    static int[] Codepoints(bool full)
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        if (full)
        {
            for (int c = 160; c < 384; c++) list.Add(c);
            list.AddRange([0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2013, 0x2014, 0x20AC]);
        }
        return list.ToArray();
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

    static string? Find(string dejaVuFile, string pattern)
    {
        var known = Path.Combine("/usr/share/fonts/truetype/dejavu", dejaVuFile);
        if (File.Exists(known)) return known;
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p is null) return null;
            var file = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(2000);
            return file.Length > 0 && File.Exists(file) && (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)) ? file : null;
        }
        catch (Exception)
        {
            return null;
        }
    }

    public void Dispose()
    {
        foreach (var f in loaded) Raylib.UnloadFont(f);
        loaded.Clear();
        regular = bold = regularLarge = boldLarge = null;
    }
}
