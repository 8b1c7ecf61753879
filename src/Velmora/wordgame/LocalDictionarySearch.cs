using System.Globalization;
using Velmora.Engine;
using Velmora.Foundation;

namespace Velmora.WordGame;

/// <summary>Filters a category slot's word list by the round's letter and looks words up in it.</summary>
public sealed class LocalDictionarySearch
{
    public List<string> listFiltered = new();

    public static LocalDictionarySearch Instance => GameContext.Current.Instances.GetOrCreate(() => new LocalDictionarySearch());

    public static LocalDictionarySearch? instance => GameContext.Current.Instances.Get<LocalDictionarySearch>();

    /// <summary>
    /// The words of the slot ("cat1" to "cat4") that begin with the key, in file order (a prefix test in the
    /// current culture, case-sensitive); null for any other slot key. A slot without a list gives an empty list.
    /// </summary>
    public List<string>? LoadFilteredList(string key, string category)
    {
        int slot = Array.IndexOf(LocalFileConnManager.SlotKeys, category);
        if (slot < 0) return null;
        var text = LocalFileConnManager.Instance.SlotText(slot);
        var kept = new List<string>();
        if (text is not null)
        {
            var culture = CultureInfo.CurrentCulture.CompareInfo;
            foreach (var piece in SplitAtWhiteSpace(text))
                if (culture.IsPrefix(piece, key ?? "", CompareOptions.None)) kept.Add(piece);
        }
        listFiltered = kept;
        return kept;
    }

    /// <summary>The text cut at every white-space character; consecutive separators give empty pieces.</summary>
    public static IEnumerable<string> SplitAtWhiteSpace(string text)
    {
        int start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (!char.IsWhiteSpace(text[i])) continue;
            yield return text[start..i];
            start = i + 1;
        }
        yield return text[start..];
    }

    /// <summary>True when the list holds an element equal to the word (exact, ordinal, case-sensitive).</summary>
    public bool SearchCategoryList(List<string>? list, string? searchString)
    {
        if (list is null || searchString is null) return false;
        foreach (var word in list)
            if (string.Equals(word, searchString, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>
    /// A typed word as it is looked up and stored: spaces become "_", the text is lower-cased in the current
    /// culture, and every remaining white-space character is removed ("New York" gives "new_york").
    /// </summary>
    public static string NormaliseWord(string? typed)
    {
        if (string.IsNullOrEmpty(typed)) return "";
        var lowered = typed.Replace(' ', '_').ToLower(CultureInfo.CurrentCulture);
        return GameUtils.Instance.RemoveAllSpace(lowered);
    }
}
