using Velmora.Engine;
using Velmora.Engine.Text;
using Velmora.Engine.UI;

namespace Velmora.Tests.Engine;

public class TextMetricsTests
{
    /// <summary>The metrics of the font files the window draws with; the tests need them installed (fonts-dejavu-core).</summary>
    static TextMetrics Fonts
    {
        get
        {
            Assert.True(TextMetrics.System.FromFontFiles,
                "No readable font file was found (DejaVu Sans or fontconfig's sans); install fonts-dejavu-core.");
            return TextMetrics.System;
        }
    }

    [Theory]
    [InlineData("Velmora", false)]
    [InlineData("Velmora", true)]
    [InlineData("Waiting for a player", true)]
    public void Advances_are_whole_pixels_at_the_atlas_size_added_up_and_scaled(string text, bool bold)
    {
        var m = Fonts;
        float at64 = m.Width(text, FontAtlas.Small, bold);
        Assert.Equal(MathF.Round(at64), at64);
        Assert.Equal(at64, text.Sum(c => m.Width(c.ToString(), FontAtlas.Small, bold)));
        Assert.Equal(at64 / 2, m.Width(text, 32, bold), 3);
        Assert.Equal(at64 * 90 / 64, m.Width(text, 90, bold), 3);
        // Above 90 the large atlas measures, with its own whole-pixel advances.
        float at150 = m.Width(text, FontAtlas.Large, bold);
        Assert.Equal(MathF.Round(at150), at150);
        Assert.Equal(at150 * 120 / 150, m.Width(text, 120, bold), 3);
    }

    [Fact]
    public void Bold_is_wider_and_the_widest_line_counts()
    {
        var m = Fonts;
        Assert.True(m.Width("Game night", 50, true) > m.Width("Game night", 50, false));
        Assert.Equal(m.Width("a longer line", 44, false), m.Width("short\na longer line\nmid", 44, false));
        Assert.Equal(0, m.Width("", 44, false));
    }

    [Theory]
    // Neither atlas has the snowman; the large atlas has no accented letters.
    [InlineData("\u2603", 50)]
    [InlineData("\u2603", 120)]
    [InlineData("\u00e9", 120)]
    public void A_character_the_atlas_lacks_measures_as_a_question_mark(string text, float size)
    {
        var m = Fonts;
        Assert.Equal(m.Width("?", size, false), m.Width(text, size, false));
    }

    [Fact]
    public void The_small_atlas_has_latin_letters_beyond_ascii()
    {
        var m = Fonts;
        Assert.NotEqual(m.Width("?", 50, false), m.Width("\u00e9", 50, false));
    }

    [Fact]
    public void Without_a_readable_font_file_there_are_no_font_metrics_and_the_estimate_counts_characters()
    {
        Assert.Null(FontMetrics.Load(new FontFiles(null, null)));
        var notAFont = Path.GetTempFileName();
        try
        {
            File.WriteAllText(notAFont, "not a font, though long enough to hold a table directory if it were one");
            Assert.Null(FontMetrics.Load(new FontFiles(notAFont, null)));
        }
        finally
        {
            File.Delete(notAFont);
        }
        var e = TextMetrics.Estimate;
        Assert.False(e.FromFontFiles);
        Assert.Equal(2 * e.Width("abc", 40, false), e.Width("abcdef", 40, false), 3);
        Assert.True(e.Width("abc", 40, true) > e.Width("abc", 40, false));
    }

    /// <summary>Every character 10 wide at size 10, in proportion at other sizes.</summary>
    sealed class TenPerCharacter : TextMetrics
    {
        public override bool FromFontFiles => false;
        public override float Width(string text, float size, bool bold) =>
            text.Split('\n').Max(l => l.Length) * size;
    }

    public static TheoryData<string, float, bool, bool, float, string[]> Layouts => new()
    {
        // Fits as it is.
        { "abcd", 10, false, false, 10, ["abcd"] },
        // Shrinks until it fits the 100-wide box ...
        { "abcde", 40, false, true, 20, ["abcde"] },
        // ... but never below the smallest size, so a very long text still runs out.
        { new string('x', 40), 20, false, true, TextLayout.SmallestShrink, [new string('x', 40)] },
        // Wraps between words at the width.
        { "one two three four", 10, true, false, 10, ["one two", "three four"] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void A_label_shrinks_or_wraps_as_it_says(string text, float size, bool wrap, bool shrink, float endSize, string[] lines)
    {
        var laid = TextLayout.LayOut(new TenPerCharacter(), text, new RectF(0, 0, 100, 200), size, false, wrap, shrink);
        Assert.Equal(endSize, laid.Size, 3);
        Assert.Equal(lines, laid.Lines.Select(l => l.Text));
    }

    [Fact]
    public void A_wrapping_label_that_shrinks_takes_smaller_sizes_until_its_lines_fit_the_height()
    {
        var m = new TenPerCharacter();
        // Three lines of 40 are 134.4 tall; two steps smaller they are 113.8, within the 120 of the box.
        var laid = TextLayout.LayOut(m, "one two three four five six", new RectF(0, 0, 400, 120), 40, false, wrap: true, shrink: true);
        Assert.Equal(40 * 0.92f * 0.92f, laid.Size, 3);
        Assert.Equal(["one two", "three four", "five six"], laid.Lines.Select(l => l.Text));
        Assert.True(TextLayout.Height(laid.Lines.Count, laid.Size) <= 120);
        // No smaller than the smallest size, however little room there is.
        var tiny = TextLayout.LayOut(m, "one two three four five six", new RectF(0, 0, 400, 5), 40, false, wrap: true, shrink: true);
        Assert.Equal(TextLayout.SmallestShrink, tiny.Size);
        // A word too wide for the box makes the text smaller before it is broken.
        var word = TextLayout.LayOut(m, "abcdefghijk", new RectF(0, 0, 400, 120), 40, false, wrap: true, shrink: true);
        Assert.Equal(["abcdefghijk"], word.Lines.Select(l => l.Text));
        Assert.True(word.Lines[0].Width <= 400);
    }

    [Theory]
    [InlineData(HAlign.Left, 20)]
    [InlineData(HAlign.Center, 50)]
    [InlineData(HAlign.Right, 80)]
    public void Lines_are_aligned_in_the_box_on_whole_pixels(HAlign align, float x)
    {
        var laid = TextLayout.LayOut(new TenPerCharacter(), "abc", new RectF(20, 10, 90, 41), 10, false, false, false, align);
        var line = Assert.Single(laid.Lines);
        Assert.Equal(x, line.At.X);
        // Centred in the box's height: (41 - 11.8) / 2 + 0.9 = 15.5 below its top, set on a whole pixel.
        Assert.Equal(MathF.Round(10 + (41 - 11.8f) / 2 + 0.9f), line.At.Y);
        Assert.Equal(30, line.Width);
    }
}
