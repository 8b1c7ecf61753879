using System.Text;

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

    /// <summary>Advances summed per character, line by line, the widest line kept.</summary>
    protected static float WidestLine(string text, Func<Rune, float> advance)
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
        return Math.Max(widest, line);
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
        string.IsNullOrEmpty(text) ? 0 : WidestLine(text, static _ => 1) * size * (bold ? 0.66f : 0.6f);
}
