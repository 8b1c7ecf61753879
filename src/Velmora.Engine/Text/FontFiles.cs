using System.Diagnostics;

namespace Velmora.Engine.Text;

/// <summary>
/// The TrueType files the game's text is set in: DejaVu Sans when it is installed where Debian puts it, else the
/// system's sans font as fontconfig names it; null for a face that neither gives. The window draws from these
/// files and the engine measures from them, so both see the same glyphs.
/// </summary>
public sealed class FontFiles
{
    public const string DejaVuFolder = "/usr/share/fonts/truetype/dejavu";

    public FontFiles(string? regular, string? bold)
    {
        Regular = regular;
        Bold = bold ?? regular;
    }

    public string? Regular { get; }

    /// <summary>The bold face's file; the regular one when the system has no bold face.</summary>
    public string? Bold { get; }

    static readonly Lazy<FontFiles> system = new(() => new FontFiles(Find("DejaVuSans.ttf", "sans"), Find("DejaVuSans-Bold.ttf", "sans:bold")));

    /// <summary>The files found on this machine (looked up once).</summary>
    public static FontFiles System => system.Value;

    static string? Find(string dejaVuFile, string pattern)
    {
        var known = Path.Combine(DejaVuFolder, dejaVuFile);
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
}

/// <summary>
/// The glyph atlases text is drawn from: each face at two base sizes (small type stays crisp, large type such as
/// the letter and the timer comes from the large one), each holding its own set of characters. A character an
/// atlas lacks is drawn and measured as "?".
/// </summary>
public static class FontAtlas
{
    public const int Small = 64, Large = 150;

    /// <summary>Type above this size is drawn from the large atlas.</summary>
    public const float LargeFrom = 90;

    public static int BaseSizeFor(float size) => size > LargeFrom ? Large : Small;

    /// <summary>The characters of an atlas: printable ASCII in both, Latin-1, Latin Extended-A and typographic marks in the small one.</summary>
    public static int[] Codepoints(int baseSize)
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        if (baseSize == Small)
        {
            for (int c = 160; c < 384; c++) list.Add(c);
            list.AddRange([0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2013, 0x2014, 0x20AC]);
        }
        return list.ToArray();
    }
}
