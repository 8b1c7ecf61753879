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
