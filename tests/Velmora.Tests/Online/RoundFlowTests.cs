using System.Globalization;
using Velmora.Engine.Platform;
using Velmora.Online;
using Velmora.TestKit;

namespace Velmora.Tests.Online;

/// <summary>Whole online games on headless phones: letters dealt in turn, answers typed, scored by each dealer, results everywhere.</summary>
public class RoundFlowTests : IDisposable
{
    readonly OnlineWorld w = OnlineWorld.InMemory();
    static readonly string[] Lists = ["Names", "Places", "Animals", "Things"];
    static readonly char[] Letters = ['s', 'k', 'b', 'm', 'p', 't', 'c', 'r', 'l', 'd', 'g', 'h'];

    public void Dispose() => w.Dispose();

    TestGame[] Phones(int count, CultureInfo[]? cultures = null)
    {
        string[] names = ["Ann", "Bob", "Cid", "Dee"];
        return Enumerable.Range(0, count).Select(i => w.AddPhone(new PhoneOptions
        {
            Nickname = names[i],
            Avatar = i + 1,
            Culture = cultures?[i % cultures.Length],
            Shell = new ShellFakes { Ads = new ScriptedAdvertising { InterstitialFills = true } },
            Prefs = { ["pts"] = 100 },
        })).ToArray();
    }

    /// <summary>
    /// What player p types in a round: a word of its own, a word everyone shares, a word only the first player finds
    /// (the others a word of another letter), and now and then nothing; some typed with capitals and spaces around.
    /// </summary>
    static string?[] Typed(char letter, int round, int p)
    {
        string Word(int list, int index)
        {
            var words = WordLists.Starting(Lists[list], letter).Where(x => !x.Contains('_')).ToArray();
            return words[index % words.Length];
        }
        var own = Word(0, 1 + p + round);
        var shared = "  " + Word(1, 0).ToUpperInvariant() + " ";
        var third = p == 0 ? Word(2, round) : Word(2, 0).Replace(letter, letter == 'a' ? 'e' : 'a');
        string? fourth = (round + p) % 3 == 0 ? null : Word(3, p + 2 * round);
        return [own, shared, third, fourth];
    }

    /// <summary>Plays the whole game, checking every phone's results against the words typed; gives the final totals.</summary>
    Dictionary<string, int> PlayGame(TestGame[] phones, int rounds, List<string> dealers)
    {
        var totals = new Dictionary<string, int>();
        for (int r = 1; r <= rounds; r++)
        {
            dealers.Add(phones.Dealer().Id());
            char letter = Letters[(r - 1) % Letters.Length];
            var typed = phones.Select((_, p) => Typed(letter, r, p)).ToArray();
            w.PlayRound(letter, phones, typed);
            totals = WordLists.Score(totals, letter, Lists, phones.Select((ph, p) => (ph.Id(), typed[p])).ToList());
            foreach (var phone in phones)
            {
                Assert.Equal(totals.OrderBy(t => t.Key), phone.Read(() => Velmora.WordGame.AnswerScorer.Instance.ParsePairs(MPGame.instance!.ScoresString)).OrderBy(t => t.Key));
                var names = phone.Read(() => Room.instance!.GetDisplayNameList());
                Assert.Equal(totals.OrderByDescending(t => t.Value).Select(t => (names[t.Key], t.Value.ToString(CultureInfo.InvariantCulture))), phone.Scoreboard());
                Assert.Equal(r < rounds ? "Round " + r : "Final", phone.TextOf("txtResultsTitle"));
            }
            if (r < rounds) w.ContinueAll(phones);
        }
        return totals;
    }

    public static TheoryData<int, int, int[], string> Games => new()
    {
        { 2, 4, [0, 1, 0, 1], "" },
        { 3, 12, [0, 1, 2, 0, 1, 2, 0, 1, 2, 0, 1, 2], "" },
        { 4, 4, [0, 1, 2, 3], "" },
        { 3, 6, [0, 1, 2, 0, 1, 2], "de-DE en-US de-DE" },
    };

    [Theory]
    [MemberData(nameof(Games))]
    public void A_whole_game_deals_in_turn_and_every_phone_shows_the_totals_of_the_words_typed(int players, int rounds, int[] dealerOrder, string cultures)
    {
        var phones = Phones(players, cultures.Length == 0 ? null : cultures.Split(' ').Select(c => new CultureInfo(c)).ToArray());
        w.StartPrivateGame(rounds, phones);
        Assert.All(phones, p => Assert.Equal(rounds, p.Game().totalRounds));
        var dealers = new List<string>();
        var totals = PlayGame(phones, rounds, dealers);
        Assert.All(totals.Values, v => Assert.True(v > 0));

        Assert.Equal(dealerOrder.Select(i => phones[i].Id()), dealers);
        foreach (var p in phones)
        {
            Assert.Equal(100 + totals[p.Id()], p.Prefs.GetInt("pts"));
            Assert.True(p.IsVisible("pnl_Advertisement"), "the advertisement after the game");
        }
    }
}
