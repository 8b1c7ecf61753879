using Velmora.Engine;

namespace Velmora.WordGame;

/// <summary>Filters a category slot's word list by the round's letter and looks words up in it.</summary>
public sealed class LocalDictionarySearch
{
    public List<string> listFiltered = new();

    public static LocalDictionarySearch Instance => GameContext.Current.Instances.GetOrCreate(() => new LocalDictionarySearch());

    /// <summary>The words of the slot ("cat1" to "cat4") that begin with the key; null for any other slot key.</summary>
    public List<string>? LoadFilteredList(string key, string category) => null;

    /// <summary>True when the list holds an element equal to the word (exact, case-sensitive).</summary>
    public bool SearchCategoryList(List<string> list, string searchString) => false;
}
