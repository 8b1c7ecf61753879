using System.Globalization;
using System.Text;

namespace Velmora.AssetGen.Words;

/// <summary>
/// Turns raw entries of the sources into the stored word form: lower case, "_" for spaces,
/// letters only (accents allowed), plus an accent-free spelling where one differs.
/// </summary>
public static class WordForms
{
    /// <summary>Characters the game uses as separators on the wire and in preferences.</summary>
    public const string Separators = ":,=*;.";

    public static IEnumerable<string> Forms(string raw, int maxParts, bool joinHyphens = false)
    {
        string s = raw.Trim();
        int paren = s.IndexOf('(');
        if (paren >= 0) s = s[..paren].Trim();          // "Georgia (country)" -> "Georgia"
        if (s.Length == 0) yield break;
        s = s.Replace("'", "").Replace("’", "").Replace("`", "").Replace("‘", "").Replace(".", " ");
        // Modifier letters (ʻ ʿ ʾ ʼ) mark glottal stops and the like; players leave them out.
        s = string.Concat(s.Where(ch => CharUnicodeInfo.GetUnicodeCategory(ch) != UnicodeCategory.ModifierLetter));
        bool hyphen = s.Contains('-');
        s = s.Replace('-', ' ').Replace('_', ' ');
        s = s.ToLowerInvariant();
        var parts = s.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0 || parts.Length > maxParts) yield break;
        foreach (var p in parts)
            foreach (char ch in p)
                if (!char.IsLetter(ch) || char.IsUpper(ch)) yield break;
        string form = string.Join('_', parts);
        if (form.Length < 2) yield break;
        yield return form;
        string plain = Fold(form);
        if (plain != form && plain.All(c => c == '_' || c is >= 'a' and <= 'z')) yield return plain;
        if (joinHyphens && hyphen && parts.Length > 1)
        {
            string joined = string.Concat(parts);
            if (joined.Length <= 14) yield return joined;
        }
    }

    /// <summary>Removes accents: "são_paulo" becomes "sao_paulo", "straße" becomes "strasse".</summary>
    public static string Fold(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (char c in s.Normalize(NormalizationForm.FormD))
        {
            if (CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.NonSpacingMark) continue;
            sb.Append(c switch
            {
                'ß' => "ss", 'æ' => "ae", 'œ' => "oe", 'ø' => "o", 'ł' => "l", 'đ' => "d", 'ð' => "d",
                'þ' => "th", 'ı' => "i", 'ħ' => "h", 'ə' => "a", 'ǝ' => "e",
                _ => c.ToString(),
            });
        }
        return sb.ToString().Normalize(NormalizationForm.FormC);
    }

    /// <summary>True when a stored word obeys the list format.</summary>
    public static bool IsValid(string w) =>
        w.Length >= 2 && w[0] != '_' && w[^1] != '_' && !w.Contains("__") &&
        w.All(c => c == '_' || (char.IsLetter(c) && !char.IsUpper(c))) &&
        w.IndexOfAny(Separators.ToCharArray()) < 0;
}
