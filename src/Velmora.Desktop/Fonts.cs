using System.Diagnostics;
using Raylib_cs;

namespace Velmora.Desktop;

/// <summary>The TrueType fonts the window draws with: DejaVu Sans when found, else the system's sans font, else raylib's own.</summary>
sealed class Fonts : IDisposable
{
    // Two atlas sizes: small type stays crisp, large type (letters, timer) is drawn from the large atlas.
    const int SmallAtlas = 64, LargeAtlas = 150;
    readonly List<Font> loaded = new();

    public Font Regular, Bold, RegularLarge, BoldLarge;

    public Fonts()
    {
        var regular = Find("DejaVuSans.ttf", "sans");
        var bold = Find("DejaVuSans-Bold.ttf", "sans:bold") ?? regular;
        int[] small = Codepoints(full: true), large = Codepoints(full: false);
        Regular = Load(regular, SmallAtlas, small);
        Bold = Load(bold, SmallAtlas, small);
        RegularLarge = Load(regular, LargeAtlas, large);
        BoldLarge = Load(bold, LargeAtlas, large);
    }

    public Font Pick(bool bold, float size) => size > 90 ? (bold ? BoldLarge : RegularLarge) : (bold ? Bold : Regular);

    Font Load(string? path, int size, int[] codepoints)
    {
        if (path is null) return Raylib.GetFontDefault();
        var f = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
        if (f.Texture.Id == 0) return Raylib.GetFontDefault();
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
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
    }
}
