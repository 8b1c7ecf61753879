using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Velmora.Online;

/// <summary>
/// A round message: a one-letter kind and its fields joined by ":", travelling as the UTF-8 bytes of that text through
/// one of the online game's three remote calls. The twelve kinds are the records below; each writes its own text
/// (<see cref="Encode"/>) and is read back from a received one by its <c>Parse</c>, which says why when a field is not
/// what the kind holds. Beside them, <see cref="Rules"/> is the stage table: how many fields each kind reads, who may
/// send it and when it counts. What a kind does on arrival is the online game's (MPGameMessages.cs).
/// </summary>
public abstract partial record RoundMessage
{
    public const char Separator = ':';

    public const string TooFewFields = "too few fields";

    /// <summary>The message's text as it travels.</summary>
    public abstract string Encode();

    /// <summary>The text as UTF-8, the argument of the remote call.</summary>
    public byte[] ToBytes() => Encoding.UTF8.GetBytes(Encode());

    /// <summary>The kind and the fields of a text: split at every ":", empty parts dropped (part 0 is the kind).</summary>
    public static string[] Split(string text) => text.Split(Separator, StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Reads a message from its text: the message, or why its fields are refused; neither when the text has no kind of
    /// the twelve (such a text is ignored). Fields beyond those a kind reads are ignored.
    /// </summary>
    public static Reading Parse(string text)
    {
        var parts = Split(text);
        if (parts.Length == 0 || !Rules.TryGetValue(parts[0], out var rule)) return default;
        return parts.Length - 1 < rule.Fields ? No(TooFewFields) : rule.Parse(parts);
    }

    /// <summary>A message as read: the message, or the reason it is refused.</summary>
    public readonly record struct Reading(RoundMessage? Message, string? Refusal);

    static Reading Yes(RoundMessage message) => new(message, null);

    static Reading No(string refusal) => new(null, refusal);

    // ---- the stage table ----

    /// <summary>Who may send a kind of message (the marks add up: the dealer speaking for itself, say).</summary>
    [Flags]
    public enum From
    {
        /// <summary>The dealer of the round.</summary>
        Dealer = 1,

        /// <summary>The room's master client.</summary>
        Master = 2,

        /// <summary>The player whom the first field names.</summary>
        NamedPlayer = 8,

        /// <summary>Any phone but the receiving one.</summary>
        AnotherPhone = 16,
    }

    /// <summary>
    /// One kind of message: how many fields it reads, who may send it, the stage at which it counts (in words for the
    /// refusal line, and as a test of the receiving phone's game), and how its fields are read.
    /// </summary>
    internal sealed record Rule(int Fields, From From, string When, Func<MPGame, bool> IsDue, Func<string[], Reading> Parse);

    /// <summary>The kinds of round message, by their letter: when each is valid on the phone that receives it.</summary>
    internal static readonly IReadOnlyDictionary<string, Rule> Rules = new Dictionary<string, Rule>(StringComparer.Ordinal)
    {
        [Letter.Kind] = new(1, From.Dealer, "once a round, when it has begun on this phone", g => g.AwaitingLetter, Letter.Parse),
        [Stop.Kind] = new(1, From.Dealer | From.NamedPlayer, "once a round, after its letter", g => g.RoundOpen, Stop.Parse),
        [Answers.Kind] = new(5, From.NamedPlayer | From.AnotherPhone, "on the dealer's phone, after the stop, before the round is scored",
            g => g.CollectingAnswers, Answers.Parse),
        [Details.Kind] = new(4, From.Dealer, "after the stop, before the round's result", g => g.RoundStopped, Details.Parse),
        [Results.Kind] = new(5, From.Dealer, "once a round, after its stop", g => g.RoundStopped, Results.Parse),
        [Continue.Kind] = new(1, From.NamedPlayer, "on a round's result, before the next round begins", g => g.OnRoundResults, Continue.Parse),
        [TiebreakerCode.Kind] = new(1, From.Master, "after the last round's stop, or when a tiebreaker is to start again",
            g => g.TiebreakerCodeDue, TiebreakerCode.Parse),
        [TiebreakerAnswer.Kind] = new(3, From.NamedPlayer, "once a tiebreaker, while it is under way", g => g.TiebreakerAnswersDue,
            TiebreakerAnswer.Parse),
        [TiebreakerWon.Kind] = new(3, From.Master, "once a tiebreaker, when every answer is in", g => g.AwaitingVerdict, TiebreakerWon.Parse),
        [NoTiebreakerWinner.Kind] = new(1, From.Master, "when every tiebreaker answer is in", g => g.AwaitingVerdict, NoTiebreakerWinner.Parse),
        [TiebreakerAgain.Kind] = new(0, From.Master, "when every tiebreaker answer is in, or a tiebreaker could not start",
            g => g.AwaitingVerdict || g.TiebreakerStalled, TiebreakerAgain.Parse),
        [Reset.Kind] = new(0, From.Master, "on the final result", g => g.FinalShown, Reset.Parse),
    };

    // ---- the kinds (each kind's Parse reads the parts of a text whose fields the stage table has counted) ----

    /// <summary>"L": the round's letter, from the dealer's letter picker.</summary>
    public sealed record Letter(string Value) : RoundMessage
    {
        public const string Kind = "L";

        public override string Encode() => Kind + Separator + Value;

        internal static Reading Parse(string[] parts) => IsRoundLetter(parts[1]) ? Yes(new Letter(parts[1])) : No("not a letter a to z");
    }

    /// <summary>"S": the dealer stops the round.</summary>
    public sealed record Stop(string DealerId) : RoundMessage
    {
        public const string Kind = "S";

        public override string Encode() => Kind + Separator + DealerId;

        internal static Reading Parse(string[] parts) => Yes(new Stop(parts[1]));
    }

    /// <summary>"O": a player's four answers, in category order, to the dealer ("." for none).</summary>
    public sealed record Answers(string Id, string Answer1, string Answer2, string Answer3, string Answer4) : RoundMessage
    {
        public const string Kind = "O";

        public override string Encode() => Join(Kind, Id, Answer1, Answer2, Answer3, Answer4);

        internal static Reading Parse(string[] parts) => Yes(new Answers(parts[1], parts[2], parts[3], parts[4], parts[5]));
    }

    /// <summary>"X": the code of the coming tiebreaker.</summary>
    public sealed record TiebreakerCode(string Code) : RoundMessage
    {
        public const string Kind = "X";

        public override string Encode() => Kind + Separator + Code;

        internal static Reading Parse(string[] parts) => IsTiebreakerCode(parts[1]) ? Yes(new TiebreakerCode(parts[1])) : No("not a tiebreaker code");
    }

    /// <summary>"J": the detail texts of the round just scored, categories 1 to 4.</summary>
    public sealed record Details(string Cat1, string Cat2, string Cat3, string Cat4) : RoundMessage
    {
        public const string Kind = "J";

        public override string Encode() => Join(Kind, Cat1, Cat2, Cat3, Cat4);

        internal static Reading Parse(string[] parts) => Yes(new Details(parts[1], parts[2], parts[3], parts[4]));
    }

    /// <summary>
    /// "R": the result of the round just scored: whether the two highest totals are equal, whether it was the last
    /// round, the totals, the round's number and the players who dealt ("id;id").
    /// </summary>
    public sealed record Results(bool Tied, bool Last, string Scores, int Round, string DealtList) : RoundMessage
    {
        public const string Kind = "R";

        public const string NotThisRound = "not the result of this round", TotalsRefused = "the totals are not within what the rounds played can give";

        /// <summary>The totals, read from <see cref="Scores"/>.</summary>
        public IReadOnlyDictionary<string, int> Totals => ReadTotals(Scores) ?? new Dictionary<string, int>();

        public override string Encode() =>
            Join(Kind, Tied.ToString(), Last.ToString(), Scores, Round.ToString(CultureInfo.InvariantCulture), DealtList);

        internal static Reading Parse(string[] parts)
        {
            if (!bool.TryParse(parts[1], out bool tied) || !bool.TryParse(parts[2], out bool last)) return No("a flag is not True or False");
            if (!TryReadWhole(parts[4], out int round)) return No(NotThisRound);
            if (ReadTotals(parts[3]) is null) return No(TotalsRefused);
            return Yes(new Results(tied, last, parts[3], round, parts[5]));
        }
    }

    /// <summary>"W": a player continues after a result.</summary>
    public sealed record Continue(string Id) : RoundMessage
    {
        public const string Kind = "W";

        public override string Encode() => Kind + Separator + Id;

        internal static Reading Parse(string[] parts) => Yes(new Continue(parts[1]));
    }

    /// <summary>
    /// "T": a player's tiebreaker answer: the seconds since the tiebreaker began (written and read in the invariant
    /// form, so every phone reads the same time), the word or ".", and the category key.
    /// </summary>
    public sealed record TiebreakerAnswer(string Id, float Seconds, string Word, string Category) : RoundMessage
    {
        public const string Kind = "T";

        public const string TimeRefused = "not a time within the tiebreaker";

        public override string Encode() => Join(Kind, Id, Seconds.ToString(CultureInfo.InvariantCulture), Word, Category);

        internal static Reading Parse(string[] parts)
        {
            if (!float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float seconds) || !float.IsFinite(seconds) || seconds < 0)
                return No(TimeRefused);
            return Yes(new TiebreakerAnswer(parts[1], seconds, parts[3], parts.Length > 4 ? parts[4] : ""));
        }
    }

    /// <summary>
    /// "Z": the master client's verdict: the winner, the totals before the bonus, the winning word, and the bonus (which
    /// a verdict from an earlier build does not carry).
    /// </summary>
    public sealed record TiebreakerWon(string Winner, string Scores, string Word, int? Bonus) : RoundMessage
    {
        public const string Kind = "Z";

        public const string TotalsRefused = "the totals are not within what the game can give", BonusRefused = "not a bonus the room can give";

        /// <summary>The totals before the bonus, read from <see cref="Scores"/>.</summary>
        public IReadOnlyDictionary<string, int> Totals => ReadTotals(Scores) ?? new Dictionary<string, int>();

        public override string Encode() => Bonus is { } bonus
            ? Join(Kind, Winner, Scores, Word, bonus.ToString(CultureInfo.InvariantCulture))
            : Join(Kind, Winner, Scores, Word);

        internal static Reading Parse(string[] parts)
        {
            if (ReadTotals(parts[2]) is null) return No(TotalsRefused);
            int? bonus = null;
            if (parts.Length > 4)
            {
                if (!TryReadWhole(parts[4], out int points)) return No(BonusRefused);
                bonus = points;
            }
            return Yes(new TiebreakerWon(parts[1], parts[2], parts[3], bonus));
        }
    }

    /// <summary>"A": no player gave a valid tiebreaker word; the master client starts it again.</summary>
    public sealed record NoTiebreakerWinner(bool Restart) : RoundMessage
    {
        public const string Kind = "A";

        public override string Encode() => Kind + Separator + Restart.ToString();

        internal static Reading Parse(string[] parts) => bool.TryParse(parts[1], out bool restart) ? Yes(new NoTiebreakerWinner(restart)) : No("not True or False");
    }

    /// <summary>"K": a new tiebreaker attempt is announced; sent alone, without ":".</summary>
    public sealed record TiebreakerAgain : RoundMessage
    {
        public const string Kind = "K";

        public override string Encode() => Kind;

        internal static Reading Parse(string[] parts) => Yes(new TiebreakerAgain());
    }

    /// <summary>"B": the master client ends the game on every phone; sent as "B:", a ":" with no field after it.</summary>
    public sealed record Reset : RoundMessage
    {
        public const string Kind = "B";

        public override string Encode() => Kind + Separator;

        internal static Reading Parse(string[] parts) => Yes(new Reset());
    }

    // ---- reading fields ----

    static string Join(params string[] parts) => string.Join(Separator, parts);

    /// <summary>Whether a text is a round letter as the picker chooses it: one lower-case letter a to z.</summary>
    public static bool IsRoundLetter(string text) => text.Length == 1 && text[0] is >= 'a' and <= 'z';

    [GeneratedRegex("^[A-Z]_[0-2]$")]
    private static partial Regex CodePattern();

    /// <summary>Whether a text is a tiebreaker code: an upper-case letter, "_", and a category index 0 to 2.</summary>
    public static bool IsTiebreakerCode(string? code) => code is not null && CodePattern().IsMatch(code);

    /// <summary>A whole number as the game writes one: decimal digits 0 to 9, no sign, no leading zero, no more than nine.</summary>
    public static bool TryReadWhole(string text, out int value)
    {
        value = 0;
        if (text.Length is 0 or > 9 || (text.Length > 1 && text[0] == '0')) return false;
        foreach (var c in text)
        {
            if (c is < '0' or > '9') return false;
            value = value * 10 + (c - '0');
        }
        return true;
    }

    /// <summary>The totals of a score table text when every item is "id=points" with whole points and no id comes twice; null otherwise.</summary>
    public static Dictionary<string, int>? ReadTotals(string text)
    {
        var totals = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var item in text.Split(','))
        {
            var pair = item.Split('=');
            if (pair.Length != 2 || pair[0].Length == 0 || !TryReadWhole(pair[1], out int points) || !totals.TryAdd(pair[0], points))
                return null;
        }
        return totals;
    }
}
