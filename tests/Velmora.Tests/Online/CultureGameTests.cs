using System.Globalization;
using Velmora.Engine.Platform;
using Velmora.Engine.UI;
using Velmora.Online;
using Velmora.TestKit;

namespace Velmora.Tests.Online;

/// <summary>
/// Phones of five cultures judge the same typed words alike: capital I on Turkish and Azeri phones, the "aa" words on
/// a Danish one, a German phone, and an English one. A room holds four players, so the English phone stays out of the
/// room and judges every answer of the game on its own round screen (the normalising, the letter test and the look-up
/// every phone of the room runs on what its player types); its verdicts must be the dealers' verdicts.
/// </summary>
public class CultureGameTests : IDisposable
{
    readonly OnlineWorld w = OnlineWorld.InMemory();
    static readonly string[] Lists = ["Names", "Places", "Animals", "Things"];

    public void Dispose() => w.Dispose();

    /// <summary>
    /// What each player of the room types for a letter, in room order (Cid, Dee, Bob, Ann): Bob and Ann type the same
    /// words in every category and lead, tied; Cid and Dee one word each.
    /// </summary>
    static string?[][] Typed(char letter) => letter == 'a'
        ? [[null, "AALBORG", null, null], [null, null, " aardwolf ", null], ["Aaron", "Aarhus", "Aardvark", "Abacus"], ["Aaron", "Aarhus", "Aardvark", "Abacus"]]
        : [[null, "Izmir", null, null], [null, null, "IBIS", null], ["Ian", "Istanbul", "Ibex", "Ice cube"], ["Ian", "Istanbul", "Ibex", "Ice cube"]];

    /// <summary>The answers of one category's detail line, by player id ("." for none).</summary>
    static Dictionary<string, string> DetailAnswers(string line) => line.Split(',')
        .Select(item => item.Split('='))
        .ToDictionary(p => p[0], p => p[1][..p[1].IndexOf('*')].Replace("not_correct", ".", StringComparison.Ordinal));

    /// <summary>The fifth phone's round screen ends an edit of each typed word for the letter, as a player's screen does; gives its four answers.</summary>
    static string[] Judge(TestGame phone, char letter, string?[] typed) => phone.Read<string[]>(() =>
    {
        var game = MPGame.instance!;
        var screen = MPGamePlayStart.instance!;
        game.TargetLetter = letter.ToString();
        game.State.LoadCategoryLists(letter.ToString());
        game.updateListener = screen;
        screen.ResetControls();
        Action<string>[] ends = [screen.OnCat1EndEdit, screen.OnCat2EndEdit, screen.OnCat3EndEdit, screen.OnCat4EndEdit];
        for (int i = 0; i < 4; i++)
            if (typed[i] is { } text) ends[i](text);
        return [screen.cat1Answer, screen.cat2Answer, screen.cat3Answer, screen.cat4Answer];
    });

    static IReadOnlyList<(string name, string answer)> DetailRows(TestGame g) => g.Read(() =>
    {
        var d = g.Component<ResultsDetails>(ResultsDetails.PanelName);
        return d.AnswerInputField.Select((row, i) => (row, i)).Where(x => x.row.ActiveSelf).Select(x => (d.Players[x.i].Text, d.Answers[x.i].Text)).ToList();
    });

    static IEnumerable<(string, string)> Board(IEnumerable<(string name, int points)> rows) =>
        rows.OrderByDescending(r => r.points).ThenBy(r => r.name, StringComparer.Ordinal).Select(r => (r.name, r.points.ToString(CultureInfo.InvariantCulture)));

    [Fact]
    public void Turkish_Azeri_Danish_German_and_English_phones_judge_the_same_words_alike_and_a_Turkish_master_settles_a_tiebreaker_on_I()
    {
        var phones = new[] { ("Cid", "da-DK"), ("Dee", "de-DE"), ("Bob", "az-Latn-AZ"), ("Ann", "tr-TR") }.Select((p, i) => w.AddPhone(new PhoneOptions
        {
            Nickname = p.Item1,
            Avatar = i + 1,
            Culture = new CultureInfo(p.Item2),
            Shell = new ShellFakes { Ads = new ScriptedAdvertising { InterstitialFills = true } },
        })).ToArray();
        var eve = w.AddPhone(new PhoneOptions { Nickname = "Eve", Avatar = 5, Culture = new CultureInfo("en-US") });
        var (cid, dee, bob, ann) = (phones[0], phones[1], phones[2], phones[3]);
        var names = new Dictionary<TestGame, string> { [cid] = "Cid", [dee] = "Dee", [bob] = "Bob", [ann] = "Ann" };
        w.StartPrivateGame(4, phones);

        // The Danish phone deals the a of round 1, the German one an i, the Azeri one an a, the Turkish one the last i.
        var totals = new Dictionary<string, int>();
        string letters = "aiai";
        for (int r = 1; r <= 4; r++)
        {
            char letter = letters[r - 1];
            Assert.Same(phones[r - 1], phones.Dealer());
            w.DealLetter(letter, phones);
            Assert.All(phones, p => Assert.Equal(letter == 'i' ? "Ii" : "Aa", p.LabelText("mpTxtLetter")));
            var typed = Typed(letter);
            for (int i = 0; i < phones.Length; i++) phones[i].TypeAnswers(typed[i]);
            w.StopRound(phones);

            totals = WordLists.Score(totals, letter, Lists, phones.Select((p, i) => (p.Id(), typed[i])).ToList());
            var details = ann.Read(() => new[] { MPGame.instance!.Cat1DetailsString, MPGame.instance!.Cat2DetailsString, MPGame.instance!.Cat3DetailsString, MPGame.instance!.Cat4DetailsString })
                .Select(DetailAnswers).ToArray();
            for (int i = 0; i < phones.Length; i++)
                Assert.Equal(details.Select(d => d[phones[i].Id()]), Judge(eve, letter, typed[i]));
            foreach (var p in phones)
            {
                Assert.Equal(totals.OrderBy(t => t.Key), p.Read(() => Velmora.WordGame.AnswerScorer.Instance.ParsePairs(MPGame.instance!.ScoresString)).OrderBy(t => t.Key));
                Assert.Equal(Board(phones.Select(x => (names[x], totals[x.Id()]))), p.Scoreboard().OrderByDescending(s => int.Parse(s.points, CultureInfo.InvariantCulture)).ThenBy(s => s.name, StringComparer.Ordinal));
            }
            if (r == 2)
                foreach (var p in phones)
                {
                    p.Click("btnDetails");
                    p.Click("btnDetailTab2");
                    Assert.Contains(("Ann", "ISTANBUL"), DetailRows(p));
                    Assert.Contains(("Bob", "ISTANBUL"), DetailRows(p));
                    p.Click("btnDetailsClose");
                }
            if (r < 4) w.ContinueAll(phones);
        }
        Assert.True(totals[ann.Id()] == totals[bob.Id()] && totals.Values.Max() == totals[ann.Id()], "Ann and Bob lead, tied");
        Assert.All(phones, p => Assert.Equal("Tiebreaker", p.ResultsTitle()));

        // The tiebreaker is on the letter I in the places; the Turkish phone dealt the last round and is master.
        foreach (var p in phones) p.Do(() => MPGame.instance!.TiebreakerCode = "I_1");
        w.RunUntil(() => phones.All(p => p.Game().isTieBreaker && p.IsVisible(MPGamePlayStart.PanelName) && !p.IsVisible(DisplayResults.PanelName)),
            "the tiebreaker everywhere", 60 * 8);
        Assert.True(ann.Client().LocalPlayer!.IsMasterClient);
        Assert.All(phones, p => Assert.Equal("Ii", p.LabelText("mpTxtLetter")));
        ann.Type("mpCat2", "Istanbul");
        ann.Click("btnMPGo");
        w.Advance(1);
        bob.Type("mpCat2", "Izmir");
        bob.Click("btnMPGo");
        cid.Click("btnMPGo");
        dee.Click("btnMPGo");
        w.RunUntil(() => phones.All(p => p.ResultsTitle() == "Final"), "the final results");

        totals[ann.Id()] += 4 * 25;
        foreach (var p in phones)
        {
            Assert.Equal("Winning word is istanbul", p.TextOf("txtWinningWord"));
            Assert.Equal(Board(phones.Select(x => (names[x], totals[x.Id()]))), p.Scoreboard().OrderByDescending(s => int.Parse(s.points, CultureInfo.InvariantCulture)).ThenBy(s => s.name, StringComparer.Ordinal));
            Assert.Equal(totals[p.Id()], p.Prefs.GetInt("pts"));
        }
    }
}
