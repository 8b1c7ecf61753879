using Velmora.Engine;
using Velmora.Foundation;

namespace Velmora.WordGame;

/// <summary>
/// Holds the word-list texts of the four category slots ("cat1" to "cat4"), loaded from "Dictionary/" + the
/// slot's stored category name. When a slot's stored name changes, that slot's list is loaded again, so answers
/// are always judged against the list of the category on screen. A missing list is logged and reads as empty.
/// </summary>
public sealed class LocalFileConnManager
{
    public const string DictionaryFolder = "Dictionary/";
    public static readonly string[] SlotKeys = ["cat1", "cat2", "cat3", "cat4"];

    public string? catA;
    public string? catB;
    public string? catC;
    public string? catD;

    /// <summary>The category name each slot's text was loaded for.</summary>
    readonly string?[] loadedNames = new string?[4];

    public static LocalFileConnManager Instance => GameContext.Current.Instances.GetOrCreate(() =>
    {
        var holder = new LocalFileConnManager();
        holder.LoadAssets();
        return holder;
    });

    public static LocalFileConnManager? instance => GameContext.Current.Instances.Get<LocalFileConnManager>();

    public string? Category1 => catA;
    public string? Category2 => catB;
    public string? Category3 => catC;
    public string? Category4 => catD;

    /// <summary>Loads the four slots' lists from their stored category names.</summary>
    void LoadAssets()
    {
        for (int slot = 0; slot < SlotKeys.Length; slot++) LoadSlot(slot, StoredName(slot));
    }

    static string StoredName(int slot) => GameUtils.Instance.GetPrefString(SlotKeys[slot]);

    /// <summary>The word-list text of a slot (0 to 3), reloaded first when the slot's stored name has changed; null when there is none.</summary>
    public string? SlotText(int slot)
    {
        var name = StoredName(slot);
        if (!string.Equals(name, loadedNames[slot], StringComparison.Ordinal)) LoadSlot(slot, name);
        return slot switch { 0 => catA, 1 => catB, 2 => catC, _ => catD };
    }

    void LoadSlot(int slot, string name)
    {
        loadedNames[slot] = name;
        string? text = null;
        if (name.Length > 0) text = GameContext.Current.Assets.LoadText(DictionaryFolder + name);
        if (text is null)
            GameContext.Current.Log.LogError($"Word list \"{DictionaryFolder}{name}\" of slot {SlotKeys[slot]} is missing; the slot has no words.");
        switch (slot)
        {
            case 0: catA = text; break;
            case 1: catB = text; break;
            case 2: catC = text; break;
            default: catD = text; break;
        }
    }
}
