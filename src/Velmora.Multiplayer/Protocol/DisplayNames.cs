using System.Globalization;
using System.Text;

namespace Velmora.Multiplayer.Protocol;

/// <summary>The one rule for names that players show each other (display names, room names), kept by the service and by the
/// game on receipt: a name keeps its letters, marks, digits, punctuation, symbols and ordinary spaces, and loses everything
/// else, so that no two names that look alike differ unseen ("B\u200Bob" is "Bob") and no name turns the text around it.</summary>
public static class DisplayNames
{
    /// <summary>The name without the characters the rule drops (controls, format characters such as direction marks, zero-width
    /// spaces and joiners, the byte-order mark and the soft hyphen, line and paragraph separators, spaces other than the
    /// ordinary one, tag characters, private-use characters, unassigned code points and noncharacters, unpaired surrogates),
    /// with ordinary spaces trimmed at both ends. Empty for null.</summary>
    public static string Clean(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return "";
        }
        StringBuilder? kept = null;
        var text = name.AsSpan();
        for (var i = 0; i < text.Length;)
        {
            var status = Rune.DecodeFromUtf16(text[i..], out var rune, out var length);
            var keep = status == System.Buffers.OperationStatus.Done && IsKept(rune);
            if (!keep && kept is null)
            {
                kept = new StringBuilder(name.Length).Append(text[..i]);
            }
            else if (keep)
            {
                kept?.Append(text.Slice(i, length));
            }
            i += length;
        }
        return (kept?.ToString() ?? name).Trim(' ');
    }

    /// <summary>Whether the rule keeps this character: a letter, mark, number, punctuation or symbol, or the ordinary space.</summary>
    public static bool IsKept(Rune rune) => rune.Value == ' ' || Rune.GetUnicodeCategory(rune) switch
    {
        UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
            or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter => true,
        UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark => true,
        UnicodeCategory.DecimalDigitNumber or UnicodeCategory.LetterNumber or UnicodeCategory.OtherNumber => true,
        UnicodeCategory.ConnectorPunctuation or UnicodeCategory.DashPunctuation or UnicodeCategory.OpenPunctuation
            or UnicodeCategory.ClosePunctuation or UnicodeCategory.InitialQuotePunctuation or UnicodeCategory.FinalQuotePunctuation
            or UnicodeCategory.OtherPunctuation => true,
        UnicodeCategory.MathSymbol or UnicodeCategory.CurrencySymbol or UnicodeCategory.ModifierSymbol or UnicodeCategory.OtherSymbol => true,
        _ => false,
    };
}
