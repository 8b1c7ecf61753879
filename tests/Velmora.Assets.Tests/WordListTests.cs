/*
 * Checks the committed word lists, one text file per category in the Dictionary folder. The
 * theories fed by Lists run once for each category that the asset generator declares, so a new
 * category is covered without editing them. Bytes gives the raw file for checks on encoding and
 * line ends, and Words gives the decoded entries for checks on content. Further tests match the
 * folder against the declared categories and probe a few fixed words.
 */
using System.Text;

namespace Velmora.Assets.Tests;

public class WordListTests
{
    public static TheoryData<string, int> Lists()
    {
        var data = new TheoryData<string, int>();
        foreach (var (name, minimum) in Velmora.AssetGen.Words.WordLists.Categories) data.Add(name, minimum);
        return data;
    }

    static byte[] Bytes(string category) => File.ReadAllBytes(AssetPaths.Of("Dictionary", category + ".txt"));

    /// <summary>
    /// The decoder is strict and throws on invalid UTF-8. Dropping empty entries removes the piece
    /// after the final line feed, but also hides blank lines, so those have to be looked for in the
    /// raw text.
    /// </summary>
    static string[] Words(string category) =>
        new UTF8Encoding(false, true).GetString(Bytes(category)).Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Theory]
    [MemberData(nameof(Lists))]
    public void List_is_utf8_without_byte_order_mark_and_ends_lines_with_lf(string category, int _)
    {
        var bytes = Bytes(category);
        Assert.False(bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF, "byte-order mark");
        var text = new UTF8Encoding(false, true).GetString(bytes); // throws on invalid UTF-8
        Assert.DoesNotContain('\r', text);
        Assert.EndsWith("\n", text);
        Assert.DoesNotContain("\n\n", text);
    }

    [Theory]
    [MemberData(nameof(Lists))]
    public void List_meets_its_minimum_size(string category, int minimum)
    {
        Assert.True(Words(category).Length >= minimum, $"{category}: {Words(category).Length} < {minimum}");
    }

    [Theory]
    [MemberData(nameof(Lists))]
    public void Every_word_is_lower_case_letters_with_underscores_for_spaces(string category, int _)
    {
        foreach (var w in Words(category))
        {
            Assert.True(w.Length >= 2, $"{category}: too short '{w}'");
            Assert.False(w.StartsWith('_') || w.EndsWith('_') || w.Contains("__"), $"{category}: stray '_' in '{w}'");
            foreach (char c in w)
            {
                // Accented letters are allowed. The comparison with ToLowerInvariant also rejects
                // title-case letters such as 'ǅ', which IsUpper does not report.
                bool ok = c == '_' || (char.IsLetter(c) && !char.IsUpper(c) && c == char.ToLowerInvariant(c));
                Assert.True(ok, $"{category}: '{w}' has '{c}'");
            }
            Assert.True(w.IndexOfAny([':', ',', '=', '*', ';', '.']) < 0, $"{category}: separator in '{w}'");
            // Composed form makes 'ã' one character, so equal words compare equal.
            Assert.Equal(w, w.Normalize(NormalizationForm.FormC));
        }
    }

    [Theory]
    [MemberData(nameof(Lists))]
    public void List_is_sorted_without_duplicates(string category, int _)
    {
        var words = Words(category);
        // Requiring strictly less covers order and duplicates at once. The order is by character
        // code, so "new_york" precedes "newark" because '_' (95) is below 'a' (97).
        for (int i = 1; i < words.Length; i++)
            Assert.True(string.CompareOrdinal(words[i - 1], words[i]) < 0, $"{category}: '{words[i - 1]}' before '{words[i]}'");
    }

    [Theory]
    [MemberData(nameof(Lists))]
    public void List_has_words_for_most_letters(string category, int _)
    {
        // Accented first letters are not counted; 22 of the 26 plain ones have to occur.
        var letters = Words(category).Select(w => w[0]).Where(c => c is >= 'a' and <= 'z').Distinct().Count();
        Assert.True(letters >= 22, $"{category}: only {letters} first letters");
    }

    [Fact]
    public void Category_names_include_the_defaults_and_have_a_droppable_last_letter()
    {
        var names = Velmora.AssetGen.Words.WordLists.Categories.Select(c => c.Name).ToList();
        Assert.True(names.Count >= 8);
        foreach (var d in new[] { "Names", "Places", "Animals", "Things" }) Assert.Contains(d, names);
        foreach (var n in names)
        {
            // The final "s" is the droppable letter: "Animals" without it gives "Animal".
            Assert.EndsWith("s", n);
            Assert.True(File.Exists(AssetPaths.Of("Dictionary", n + ".txt")), n);
        }
    }

    [Fact]
    public void Dictionary_folder_holds_only_the_listed_categories()
    {
        // Complements the test above: that one finds a category without a file, this one also a
        // file without a category.
        var files = Directory.GetFiles(AssetPaths.Of("Dictionary")).Select(Path.GetFileName).Order().ToArray();
        var expected = Velmora.AssetGen.Words.WordLists.Categories.Select(c => c.Name + ".txt").Order().ToArray();
        Assert.Equal(expected, files);
    }

    [Theory]
    [InlineData("Places", "new_york")]
    [InlineData("Places", "london")]
    [InlineData("Places", "sao_paulo")]
    [InlineData("Animals", "kiwi")]
    [InlineData("Animals", "elephant")]
    [InlineData("Things", "umbrella")]
    [InlineData("Names", "kevin")]
    [InlineData("Foods", "apple")]
    [InlineData("Jobs", "teacher")]
    public void Common_answers_are_found(string category, string word)
    {
        Assert.Contains(word, Words(category));
    }

    [Theory]
    [InlineData("Animals", "bitch")]
    [InlineData("Things", "dildo")]
    public void Offensive_words_are_left_out(string category, string word)
    {
        Assert.DoesNotContain(word, Words(category));
    }
}
