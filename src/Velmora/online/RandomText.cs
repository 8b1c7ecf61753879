using Velmora.Engine;

namespace Velmora.Online;

/// <summary>The letters of the tiebreaker: A = 0 ... Z = 25.</summary>
public enum Alphabet { A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z }

/// <summary>The game's random values: room codes, tiebreaker letters and the start-up defaults.</summary>
public sealed class RandomText
{
    /// <summary>The 52 characters of room codes: no 0, 1, I, L, O, i, l, m, o or q, which are easy to misread.</summary>
    public const string CodeAlphabet = "23456789ABCDEFGHJKMNPQRSTUVWXYZabcdefghjknprstuvwxyz";

    public static RandomText Instance => GameContext.Current.Instances.GetOrCreate(() => new RandomText());

    public static RandomText? instance => GameContext.Current.Instances.Get<RandomText>();

    /// <summary>A fresh generator for each call. In a seeded game it is drawn from the game's own source, so tests repeat.</summary>
    static Random NewGenerator()
    {
        var ctx = GameContext.CurrentOrNull;
        return ctx is null ? new Random() : new Random(ctx.Random.Next());
    }

    /// <summary>A string of that many characters, each drawn uniformly from the room-code alphabet.</summary>
    public string RandomString(int length)
    {
        if (length <= 0) return "";
        var rng = NewGenerator();
        var chars = new char[length];
        for (int i = 0; i < length; i++) chars[i] = CodeAlphabet[rng.Next(0, CodeAlphabet.Length)];
        return new string(chars);
    }

    /// <summary>A whole number from the lower bound up to the upper bound, the upper bound excluded.</summary>
    public int RandomNumber(int lower, int upper) => upper <= lower ? lower : NewGenerator().Next(lower, upper);

    /// <summary>0, 1 or 2.</summary>
    public int RandomNumber() => NewGenerator().Next(0, 3);

    /// <summary>One of "A" to "Z".</summary>
    public string RandomLetter() => ((Alphabet)NewGenerator().Next(0, 26)).ToString();

    /// <summary>A letter, "_", and a digit from 0 to 2, such as "Q_2".</summary>
    public string RandomTiebreaker() =>
        RandomLetter() + "_" + RandomNumber().ToString(System.Globalization.CultureInfo.CurrentCulture);

    /// <summary>The elements in a random order, cut to the first <paramref name="count"/>.</summary>
    public List<string> RandomList(List<string> items, int count)
    {
        var rng = NewGenerator();
        return items.Select(x => (key: rng.Next(), x)).OrderBy(p => p.key).Select(p => p.x)
            .Take(Math.Max(0, count)).ToList();
    }
}
