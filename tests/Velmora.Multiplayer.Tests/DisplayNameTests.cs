using Velmora.Multiplayer.Protocol;

namespace Velmora.Multiplayer.Tests;

/// <summary>The players' one rule for names: letters, marks, digits, punctuation, symbols and ordinary spaces stay; what no one
/// sees, or what turns the text around it, goes.</summary>
public sealed class DisplayNameTests
{
    public static TheoryData<string?, string> Names => new()
    {
        { null, "" },
        { "Bob", "Bob" },
        // Kept: letters of any script with their marks, digits and other numbers, punctuation, symbols, ordinary spaces.
        { "Zoë José", "Zoë José" },
        { "Zoe\u0308", "Zoe\u0308" },
        { "李小龍", "李小龍" },
        { "Ann-Marie O'Neil!", "Ann-Marie O'Neil!" },
        { "x²½ ♥ € \U0001F600", "x²½ ♥ € \U0001F600" },
        { "  Bob  ", "Bob" },
        // Dropped: direction marks, zero-width characters, the byte-order mark, the soft hyphen.
        { "B\u200Bob", "Bob" },
        { "\u200EBob\u200F", "Bob" },
        { "Bo\u061Cb", "Bob" },
        { "B\u200Cob\u200D", "Bob" },
        { "\uFEFFBob", "Bob" },
        { "Bo\u00ADb", "Bob" },
        { "\u202EBob\u202C\u2066\u2069", "Bob" },
        // Line and paragraph separators, controls, spaces other than the ordinary one.
        { "Bob\u2028\u2029", "Bob" },
        { "B\to\nb\u0085", "Bob" },
        { "B\u00A0o\u3000b", "Bob" },
        // Tag characters, noncharacters, private-use characters, unassigned code points, an unpaired surrogate.
        { "Bob\U000E0041\U000E007F", "Bob" },
        { "B\uFFFEo\uFDD0b\U0001FFFF", "Bob" },
        { "B\uE000ob\U000F0000", "Bob" },
        { "Bob\u0378", "Bob" },
        { "\u200B\u200E", "" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_name_keeps_what_players_see_and_loses_the_rest(string? given, string kept)
    {
        Assert.Equal(kept, DisplayNames.Clean(given));
    }

    [Fact]
    public void A_surrogate_without_its_pair_goes_and_a_pair_stays()
    {
        // Built here: a test case's data would not carry an unpaired surrogate unchanged.
        Assert.Equal("Bob\U0001F600", DisplayNames.Clean("B" + '\uD800' + "ob" + '\uDC00' + "\U0001F600"));
    }
}
