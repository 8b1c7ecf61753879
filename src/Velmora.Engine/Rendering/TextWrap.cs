namespace Velmora.Engine.Rendering;

/// <summary>Breaks a wrapping label's text into lines that fit a width, for a renderer that can measure text.</summary>
public static class TextWrap
{
    /// <summary>
    /// The lines of the text at this width: at its line breaks, then between words. A word wider than a line on its
    /// own (a web or mail address, say) is broken between characters, so no line runs past the width.
    /// </summary>
    public static List<string> Lines(string text, float width, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var para in text.Split('\n'))
        {
            var cur = "";
            foreach (var w in para.Split(' '))
            {
                var next = cur.Length == 0 ? w : cur + " " + w;
                if (cur.Length > 0 && measure(next) > width)
                {
                    lines.Add(cur);
                    cur = w;
                }
                else cur = next;
                while (cur.Length > 1 && measure(cur) > width)
                {
                    int n = FittingLength(cur, width, measure);
                    if (n >= cur.Length) break;
                    lines.Add(cur[..n]);
                    cur = cur[n..];
                }
            }
            lines.Add(cur);
        }
        return lines;
    }

    /// <summary>The longest start of the text that fits (at least one character, never half of a surrogate pair).</summary>
    static int FittingLength(string text, float width, Func<string, float> measure)
    {
        int lo = 1, hi = text.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (measure(text[..mid]) <= width) lo = mid;
            else hi = mid - 1;
        }
        if (char.IsHighSurrogate(text[lo - 1]) && lo < text.Length && char.IsLowSurrogate(text[lo]))
            lo = lo > 1 ? lo - 1 : lo + 1;
        return lo;
    }
}
