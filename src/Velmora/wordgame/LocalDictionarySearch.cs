using System.Globalization;
using System.Runtime.CompilerServices;
using Velmora.Engine;
using Velmora.Foundation;

namespace Velmora.WordGame;

/// <summary>Filters a category slot's word list by the round's letter and looks words up in it.</summary>
public sealed class LocalDictionarySearch
{
    public List<string> listFiltered = new();

    /// <summary>Where each list text's pieces lie, found once per text (the texts are kept for the run).</summary>
    readonly ConditionalWeakTable<string, Pieces> pieces = new();

    /// <summary>A set of each list that was looked up in, made on its first look-up and again whenever the list changed.</summary>
    readonly ConditionalWeakTable<List<string>, WordSet> sets = new();

    public static LocalDictionarySearch Instance => GameContext.Current.Instances.GetOrCreate(() => new LocalDictionarySearch());

    public static LocalDictionarySearch? instance => GameContext.Current.Instances.Get<LocalDictionarySearch>();

    /// <summary>
    /// The words of the slot ("cat1" to "cat4") that begin with the key, in file order (a prefix test in the
    /// invariant culture, case-sensitive, so every phone keeps the same words: the lists are English, and a Danish
    /// phone's "aa" or a Turkish phone's "i" must not change them); null for any other slot key. A slot without a
    /// list gives an empty list.
    /// </summary>
    public List<string>? LoadFilteredList(string key, string category)
    {
        int slot = Array.IndexOf(LocalFileConnManager.SlotKeys, category);
        if (slot < 0) return null;
        var text = LocalFileConnManager.Instance.SlotText(slot);
        var kept = new List<string>();
        if (text is not null)
        {
            var invariant = CultureInfo.InvariantCulture.CompareInfo;
            var prefix = (key ?? "").AsSpan();
            var at = pieces.GetValue(text, Pieces.Of);
            // The test reads each piece where it lies in the text; only the kept ones become strings.
            for (int i = 0; i < at.Count; i++)
            {
                var piece = text.AsSpan(at.Start[i], at.Length[i]);
                if (invariant.IsPrefix(piece, prefix, CompareOptions.None)) kept.Add(piece.ToString());
            }
        }
        listFiltered = kept;
        return kept;
    }

    /// <summary>The text cut at every white-space character; consecutive separators give empty pieces.</summary>
    public static IEnumerable<string> SplitAtWhiteSpace(string text)
    {
        var at = Pieces.Of(text);
        for (int i = 0; i < at.Count; i++) yield return text.Substring(at.Start[i], at.Length[i]);
    }

    /// <summary>True when the list holds an element equal to the word (exact, ordinal, case-sensitive).</summary>
    public bool SearchCategoryList(List<string>? list, string? searchString)
    {
        if (list is null || searchString is null) return false;
        if (!WordSet.CanTrack) return list.Contains(searchString, StringComparer.Ordinal);
        if (!sets.TryGetValue(list, out var set) || !set.Matches(list))
        {
            set = new WordSet(list);
            sets.AddOrUpdate(list, set);
        }
        return set.Contains(searchString);
    }

    /// <summary>
    /// A typed word as it is looked up and stored: spaces become "_", the text is lower-cased in the invariant
    /// culture (a Turkish phone's "I" gives "i", as on every phone), and every remaining white-space character is
    /// removed ("New York" gives "new_york").
    /// </summary>
    public static string NormaliseWord(string? typed)
    {
        if (string.IsNullOrEmpty(typed)) return "";
        var lowered = typed.Replace(' ', '_').ToLowerInvariant();
        return GameUtils.Instance.RemoveAllSpace(lowered);
    }

    /// <summary>The pieces of a text cut at every white-space character, as start and length.</summary>
    sealed class Pieces
    {
        public int Count;
        public int[] Start = new int[256], Length = new int[256];

        public static Pieces Of(string text)
        {
            var p = new Pieces();
            int start = 0;
            for (int i = 0; i < text.Length; i++)
            {
                if (!char.IsWhiteSpace(text[i])) continue;
                p.Add(start, i - start);
                start = i + 1;
            }
            p.Add(start, text.Length - start);
            return p;
        }

        void Add(int start, int length)
        {
            if (Count == Start.Length)
            {
                Array.Resize(ref Start, Count * 2);
                Array.Resize(ref Length, Count * 2);
            }
            Start[Count] = start;
            Length[Count] = length;
            Count++;
        }
    }

    /// <summary>
    /// The words of one list as a set, with the list's change count when it was made: a list changed since
    /// (added to, cleared, an element replaced) no longer matches, so a look-up never answers from an old copy.
    /// </summary>
    sealed class WordSet(List<string> list)
    {
        readonly HashSet<string> words = new(list, StringComparer.Ordinal);
        readonly int version = VersionOf(list);

        public bool Matches(List<string> l) => VersionOf(l) == version;

        public bool Contains(string word) => words.Contains(word);

        /// <summary>Whether a list's change count can be read on this runtime; if not, look-ups scan the list.</summary>
        public static readonly bool CanTrack = Probe();

        static bool Probe()
        {
            try
            {
                var probe = new List<string>();
                int before = ListVersion(probe);
                probe.Add("");
                return ListVersion(probe) != before;
            }
            catch (Exception e) when (e is MissingFieldException or MissingMemberException)
            {
                return false;
            }
        }

        static int VersionOf(List<string> l) => ListVersion(l);

        // The list's own count of changes, raised by every operation that changes it.
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_version")]
        static extern ref int ListVersion(List<string> list);
    }
}
