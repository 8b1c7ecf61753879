/*
 * Checks the word lists behind the answers: splitting and filtering a category's text by first
 * letter, exact look-up, and the normalising of typed words. Tests go through Filter or call the
 * game's singletons inside Read, so that the code runs within the game. Look-up itself does not
 * normalise, so typed text must pass NormaliseWord first. Filtering and normalising must not
 * depend on the culture of the device.
 */
using Velmora.Foundation;
using Velmora.TestKit;
using Velmora.WordGame;

namespace Velmora.Tests.WordGame;

public class WordListTests
{
    /// <summary>
    /// Returns null for an unknown slot but an empty list when no word fits; callers have to keep
    /// the two apart.
    /// </summary>
    static List<string>? Filter(TestGame game, string key, string slot) =>
        game.Read(() => GameUtils.Instance.LoadWordList(key, slot));

    [Fact]
    public void Filtering_keeps_the_words_of_the_slot_that_begin_with_the_letter_in_file_order()
    {
        using var game = WordGameDriver.StartWordGame();
        Assert.Equal(["kenya", "kyoto", "kabul", "kerry", "kansas", "kiev", "kent"], Filter(game, "k", "cat2"));
        Assert.Equal(["kevin", "kate", "karl", "kim", "kira", "kurt", "kyle", "kerry"], Filter(game, "k", "cat1"));
        // Two-word places are stored with an underscore, the same form that NormaliseWord gives to
        // typed text.
        Assert.Equal(["new_york"], Filter(game, "n", "cat2"));
        Assert.Empty(Filter(game, "q", "cat3")!);
    }

    [Fact]
    public void Several_separators_in_a_row_give_no_empty_entries_but_an_empty_key_keeps_every_piece()
    {
        using var game = WordGameDriver.StartWordGame();
        // An empty piece begins with no letter, so every letter filter drops it. Every string
        // begins with the empty string, so an empty key lets the empty pieces through.
        foreach (var letter in "abcdefghijklmnopqrstuvwxyz")
            Assert.DoesNotContain("", Filter(game, letter.ToString(), "cat1")!);
        // "kate  karl" and the blank lines of the Names list leave empty pieces between separators.
        Assert.Contains("", Filter(game, "", "cat1")!);
    }

    [Theory]
    [InlineData("")]
    [InlineData("cat0")]
    [InlineData("cat5")]
    [InlineData("Cat1")]
    [InlineData("Names")]
    public void A_key_other_than_the_four_slots_gives_no_list_and_keeps_the_last_one(string slot)
    {
        using var game = WordGameDriver.StartWordGame();
        // A valid filtering comes first, so there is a last list to keep. Getting the same object
        // back shows that the refused call did not touch it.
        var before = Filter(game, "k", "cat4");
        Assert.Null(Filter(game, "k", slot));
        Assert.Same(before, game.Read(() => LocalDictionarySearch.Instance.listFiltered));
    }

    [Fact]
    public void Two_filterings_give_distinct_lists_with_equal_contents()
    {
        using var game = WordGameDriver.StartWordGame();
        var a = Filter(game, "k", "cat3");
        var b = Filter(game, "k", "cat3");
        // Each call builds its own list, so a caller that changes one does not change the other.
        Assert.NotSame(a, b);
        Assert.Equal(a, b);
    }

    /// <summary>
    /// Case, spaces and trailing characters all count here: just the stored spelling is found, and
    /// an empty word is not.
    /// </summary>
    [Theory]
    [InlineData("new_york", true)]
    [InlineData("New_York", false)]
    [InlineData("new york", false)]
    [InlineData("new_york_", false)]
    [InlineData("", false)]
    public void Lookup_is_exact(string word, bool found)
    {
        using var game = WordGameDriver.StartWordGame();
        var list = new List<string> { "kenya", "new_york" };
        Assert.Equal(found, game.Read(() => GameUtils.Instance.IsWordInList(list, word)));
    }

    /// <summary>
    /// Letters become lower case, spaces become underscores, and tabs and line breaks are removed;
    /// outer spaces are kept as underscores. The Turkish and Azerbaijani rows matter because
    /// lower-casing by those cultures would turn "I" into a dotless i, and "ISTANBUL" would then
    /// miss its entry.
    /// </summary>
    [Theory]
    [InlineData("New York", "new_york", "")]
    [InlineData("Big\tBen", "bigben", "")]
    [InlineData("Big Ben", "big_ben", "")]
    [InlineData(" Big Ben ", "_big_ben_", "")]
    [InlineData("KEVIN\n", "kevin", "")]
    [InlineData("", "", "")]
    [InlineData("Istanbul", "istanbul", "tr-TR")]
    [InlineData("ISTANBUL", "istanbul", "az-Latn-AZ")]
    [InlineData("Aarhus", "aarhus", "da-DK")]
    [InlineData("New York", "new_york", "de-DE")]
    public void Typed_words_are_normalised_before_lookup_alike_in_every_culture(string typed, string normalised, string culture)
    {
        using var game = TestGame.Start(new TestGameOptions { AssetFolder = WordGameAssets.Shared, Culture = System.Globalization.CultureInfo.GetCultureInfo(culture) });
        Assert.Equal(normalised, game.Read(() => LocalDictionarySearch.NormaliseWord(typed)));
    }

    [Fact]
    public void A_slot_whose_category_changes_is_judged_against_the_new_list()
    {
        using var game = WordGameDriver.StartWordGame();
        Assert.Contains("kudu", Filter(game, "k", "cat3")!);
        // The slot's category is a preference, and the next filtering has to notice the change.
        // The slot's text becomes the whole Foods list, including "apple", which the letter k then
        // filters out.
        game.Do(() => GameUtils.Instance.SetPrefString("cat3", "Foods"));
        Assert.Equal(["kale", "kebab", "kiwi"], Filter(game, "k", "cat3"));
        Assert.Equal("kale\nkebab\nkiwi\napple\n", game.Read(() => LocalFileConnManager.Instance.Category3));
        // The other slots keep their lists.
        Assert.Contains("kettle", Filter(game, "k", "cat4")!);
    }

    [Fact]
    public void A_missing_word_list_gives_an_empty_list_and_a_logged_error()
    {
        // No Things list is supplied. Slot 4 then has null as its text but still filters to an
        // empty list, and the failure stays confined to that slot.
        var assets = WordGameAssets.Create(new Dictionary<string, string> { ["Names"] = "kevin\n", ["Places"] = "kenya\n", ["Animals"] = "koala\n" });
        using var game = WordGameDriver.StartWordGame(assets: assets);
        Assert.Empty(Filter(game, "k", "cat4")!);
        Assert.Null(game.Read(() => LocalFileConnManager.Instance.Category4));
        Assert.True(game.Log.Contains("Word list \"Dictionary/Things\" of slot cat4 is missing"));
        Assert.Equal(["kevin"], Filter(game, "k", "cat1"));
    }

    /// <summary>Words on which cultures' prefix tests disagree with each other: contractions, accents, ignorable characters, dotted and dotless i.</summary>
    const string Tricky = "aarhus \u00e1pple a\u0301bc \u00adapple Apple csak cukor chata ch dzsungel k\u00f8benhavn  \tlj\u00fabljana ij\u00e9 \u0130stanbul istanbul";

    [Theory]
    [InlineData("")]
    [InlineData("en-US")]
    [InlineData("da-DK")]
    [InlineData("hu-HU")]
    [InlineData("cs-CZ")]
    [InlineData("tr-TR")]
    [InlineData("nl-NL")]
    public void Filtering_keeps_the_same_words_in_every_culture_as_the_invariant_prefix_test_does(string cultureName)
    {
        var culture = System.Globalization.CultureInfo.GetCultureInfo(cultureName);
        var text = System.Text.RegularExpressions.Regex.Unescape(Tricky);
        var assets = WordGameAssets.Create(new Dictionary<string, string> { ["Names"] = text, ["Places"] = "", ["Animals"] = "", ["Things"] = "" });
        // The game runs in the tested culture while the expected words come from the invariant
        // one, so any culture-dependent prefix test would show up as a difference.
        using var game = TestGame.Start(new TestGameOptions { AssetFolder = assets, Culture = culture });
        game.Frame();
        foreach (var key in new[] { "a", "c", "d", "i", "k", "l", "\u00e1", "", "aa", "cs", "\u0130" })
        {
            var k = System.Text.RegularExpressions.Regex.Unescape(key);
            var invariant = System.Globalization.CultureInfo.InvariantCulture.CompareInfo;
            // Split keeps empty pieces, as the game does, so the double space and the tab in the
            // text matter for the empty key. Case counts: "Apple" is not kept for "a".
            var expected = text.Split([' ', '\t']).Where(piece => invariant.IsPrefix(piece, k, System.Globalization.CompareOptions.None)).ToList();
            Assert.Equal(expected, Filter(game, k, "cat1"));
        }
        // A Danish phone keeps the "aa" words for a, a Turkish one the dotted i for i.
        Assert.Contains("aarhus", Filter(game, "a", "cat1")!);
        Assert.Contains("istanbul", Filter(game, "i", "cat1")!);
    }

    /// <summary>Changes a caller may make to a list it holds, between look-ups.</summary>
    public static TheoryData<string> ListChanges => new(["added", "cleared", "replaced", "removed", "sorted", "none"]);

    [Theory]
    [MemberData(nameof(ListChanges))]
    public void Lookup_answers_from_the_list_as_it_is_now_after_any_change(string change)
    {
        using var game = WordGameDriver.StartWordGame();
        var list = Filter(game, "k", "cat2")!;
        // Both look-ups run before the change on purpose: an answer remembered from them would be
        // wrong afterwards.
        Assert.True(game.Read(() => GameUtils.Instance.IsWordInList(list, "kenya")));
        Assert.False(game.Read(() => GameUtils.Instance.IsWordInList(list, "kampala")));
        switch (change)
        {
            case "added": list.Add("kampala"); break;
            case "cleared": list.Clear(); break;
            // "kenya" is the first word, so this swaps it for "kampala" while the count stays the
            // same; comparing counts would not reveal the change.
            case "replaced": list[0] = "kampala"; break;
            case "removed": list.Remove("kenya"); break;
            case "sorted": list.Sort(StringComparer.Ordinal); break;
        }
        // "none" matches no case above and checks the untouched list. The list's own Contains
        // gives the expected answer, with "Kenya" and the empty word as the near misses.
        foreach (var word in new[] { "kenya", "kampala", "kyoto", "Kenya", "" })
            Assert.Equal(list.Contains(word), game.Read(() => GameUtils.Instance.IsWordInList(list, word)));
    }
}
