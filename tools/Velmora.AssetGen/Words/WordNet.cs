namespace Velmora.AssetGen.Words;

/// <summary>One WordNet synset as read from a data.noun / data.verb / data.adj line.</summary>
/// <summary>Hypernyms holds both kinds of "is a" link; IsInstance tells that one of them names a single thing (a city, a river).</summary>
public sealed record Synset(long Offset, int LexFile, string[] Lemmas, long[] Hypernyms, long[] UsageDomains, bool IsInstance);

/// <summary>
/// Reads the WordNet 3.0 database files (Debian package wordnet-base): synsets with their
/// lexicographer file, lemmas, hypernym links and usage-domain links.
/// </summary>
public sealed class WordNet
{
    // Lexicographer file numbers (see lexnames(5WN)).
    public const int AdjAll = 0, AdjPert = 1, NounAct = 4, NounAnimal = 5, NounArtifact = 6, NounFeeling = 12,
        NounFood = 13, NounLocation = 15, NounPerson = 18, NounPlant = 20;

    // Usage domains whose members are insults or obscenities.
    public const long EthnicSlur = 06718862, Obscenity = 07124340, Swearword = 07125096, Disparagement = 06717170;

    public Dictionary<long, Synset> Nouns { get; }
    public Dictionary<long, Synset> Verbs { get; }
    public Dictionary<long, Synset> Adjectives { get; }

    public WordNet(string dictDir)
    {
        Nouns = Read(Path.Combine(dictDir, "data.noun"));
        Verbs = Read(Path.Combine(dictDir, "data.verb"));
        Adjectives = Read(Path.Combine(dictDir, "data.adj"));
    }

    static Dictionary<long, Synset> Read(string path)
    {
        var result = new Dictionary<long, Synset>();
        foreach (var line in File.ReadLines(path))
        {
            if (line.Length == 0 || line[0] == ' ') continue; // licence header lines start with spaces
            int bar = line.IndexOf(" | ", StringComparison.Ordinal);
            var f = (bar >= 0 ? line[..bar] : line).Split(' ', StringSplitOptions.RemoveEmptyEntries);
            long offset = long.Parse(f[0]);
            int lexFile = int.Parse(f[1]);
            int wordCount = Convert.ToInt32(f[3], 16);
            var lemmas = new string[wordCount];
            int p = 4;
            for (int i = 0; i < wordCount; i++, p += 2)
            {
                string w = f[p];
                int paren = w.IndexOf('(');          // adjective markers such as "(a)" or "(p)"
                lemmas[i] = paren > 0 ? w[..paren] : w;
            }
            int pointers = int.Parse(f[p++]);
            var hyper = new List<long>();
            var usage = new List<long>();
            bool instance = false;
            for (int i = 0; i < pointers; i++, p += 4)
            {
                string symbol = f[p];
                long target = long.Parse(f[p + 1]);
                if (symbol is "@" or "@i") hyper.Add(target);
                if (symbol == "@i") instance = true;
                else if (symbol == ";u") usage.Add(target);
            }
            result[offset] = new Synset(offset, lexFile, lemmas, [.. hyper], [.. usage], instance);
        }
        return result;
    }

    /// <summary>The synsets that reach one of the roots through hypernym links (the roots included).</summary>
    public static HashSet<long> Below(Dictionary<long, Synset> synsets, params long[] roots)
    {
        var rootSet = new HashSet<long>(roots);
        var memo = new Dictionary<long, bool>();
        bool Reaches(long o, int depth)
        {
            if (rootSet.Contains(o)) return true;
            if (memo.TryGetValue(o, out var r)) return r;
            if (depth > 40 || !synsets.TryGetValue(o, out var s)) return false;
            memo[o] = false;
            r = s.Hypernyms.Any(h => Reaches(h, depth + 1));
            memo[o] = r;
            return r;
        }
        return synsets.Keys.Where(o => Reaches(o, 0)).ToHashSet();
    }

    /// <summary>The synsets of a lexicographer file whose lemma list starts with the given lemma.</summary>
    public static IEnumerable<long> Find(Dictionary<long, Synset> synsets, string lemma, int lexFile) =>
        synsets.Values.Where(s => s.LexFile == lexFile && s.Lemmas[0] == lemma).Select(s => s.Offset);

    /// <summary>
    /// Genus names ("Felis" from "genus_Felis"): a capitalised lemma that starts with one is a
    /// scientific name such as "Felis_catus", not a common name.
    /// </summary>
    public static HashSet<string> GenusNames(Dictionary<long, Synset> synsets)
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in synsets.Values)
            foreach (var l in s.Lemmas)
                if (l.StartsWith("genus_", StringComparison.Ordinal)) set.Add(l["genus_".Length..]);
        return set;
    }
}
