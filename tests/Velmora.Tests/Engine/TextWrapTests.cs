using Velmora.Engine.Rendering;

namespace Velmora.Tests.Engine;

public class TextWrapTests
{
    // Every UTF-16 unit is 10 wide, so a width of 10 n holds n of them.
    static float Measure(string s) => 10 * s.Length;

    public static TheoryData<string, int, string[]> Cases => new()
    {
        { "one two three", 7, ["one two", "three"] },
        { "first line\nsecond", 20, ["first line", "second"] },
        { "", 5, [""] },
        // A word too wide for a line on its own is broken between characters, after the words before it.
        { "see averyverylongword", 8, ["see", "averyver", "ylongwor", "d"] },
        {
            "This link could not be opened on this computer:\nmailto:support@velmora.example?subject=Velmora%20Support&body=", 24,
            ["This link could not be", "opened on this computer:", "mailto:support@velmora.e", "xample?subject=Velmora%2", "0Support&body="]
        },
        // A break never falls inside a surrogate pair.
        { "a\U0001F600\U0001F600b", 2, ["a", "\U0001F600", "\U0001F600", "b"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Lines_fit_the_width_and_an_over_long_word_is_broken_between_characters(string text, int chars, string[] lines)
    {
        var got = TextWrap.Lines(text, 10 * chars, Measure);
        Assert.Equal(lines, got);
        Assert.All(got, l => Assert.True(Measure(l) <= 10 * chars || l.Length <= 2, l));
    }
}
