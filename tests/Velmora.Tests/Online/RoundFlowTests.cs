/*
 * Plays whole online games on headless phones and compares what every phone shows with scores
 * worked out separately from the same typed words. Phones builds the players, Typed gives each
 * one's four answers for a round, and PlayGame repeats the cycle of playing a round, checking all
 * phones and continuing. After the last round nobody continues, so the caller finds the final
 * results still open. The remaining tests cover who deals and who is master, the music, a reset
 * that did not arrive, and adding a score to the saved points.
 */
using System.Globalization;
using Velmora.Engine.Platform;
using Velmora.Online;
using Velmora.Shell;
using Velmora.TestKit;

namespace Velmora.Tests.Online;

/// <summary>Whole online games on headless phones: letters dealt in turn, answers typed, scored by each dealer, results everywhere.</summary>
public class RoundFlowTests : IDisposable
{
    readonly OnlineWorld w = OnlineWorld.InMemory();
    /// <summary>
    /// The order matters: the four answers from Typed belong to these lists position by position.
    /// </summary>
    static readonly string[] Lists = ["Names", "Places", "Animals", "Things"];
    /// <summary>
    /// There are twelve letters, as many as the longest game has rounds, so no letter comes twice
    /// within a game.
    /// </summary>
    static readonly char[] Letters = ['s', 'k', 'b', 'm', 'p', 't', 'c', 'r', 'l', 'd', 'g', 'h'];

    public void Dispose() => w.Dispose();

    /// <summary>
    /// There are four names, so count may be at most 4. Cultures are handed out in rotation, and
    /// without any the phones get none. Each phone starts with 100 points, which the final check
    /// adds to, and has an advertisement ready to show after the game.
    /// </summary>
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
        // The index wraps round the list, so any index from zero up is fine, but the list must
        // hold at least one word for the letter.
        string Word(int list, int index)
        {
            var words = WordLists.Starting(Lists[list], letter).Where(x => !x.Contains('_')).ToArray();
            return words[index % words.Length];
        }
        // The player number shifts the index: in round 1 players 0, 1 and 2 take the words at 2, 3
        // and 4, before wrapping.
        var own = Word(0, 1 + p + round);
        var shared = "  " + Word(1, 0).ToUpperInvariant() + " ";
        // Replace changes every occurrence of the letter, the first one included: for s, a word
        // like seal would turn into aeal and no longer fit the round.
        var third = p == 0 ? Word(2, round) : Word(2, 0).Replace(letter, letter == 'a' ? 'e' : 'a');
        // In round 1 player 2 types nothing here, in round 2 player 1, and in round 3 players 0
        // and 3.
        string? fourth = (round + p) % 3 == 0 ? null : Word(3, p + 2 * round);
        return [own, shared, third, fourth];
    }

    /// <summary>Plays the whole game, checking every phone's results against the words typed; gives the final totals.</summary>
    Dictionary<string, int> PlayGame(TestGame[] phones, int rounds, List<string> dealers)
    {
        var totals = new Dictionary<string, int>();
        for (int r = 1; r <= rounds; r++)
        {
            // The dealer is noted before the round is played, because the deal passes on
            // afterwards.
            dealers.Add(phones.Dealer().Id());
            char letter = Letters[(r - 1) % Letters.Length];
            var typed = phones.Select((_, p) => Typed(letter, r, p)).ToArray();
            w.PlayRound(letter, phones, typed);
            // The totals go back in as the starting point, so they add up over the rounds
            // independently of what the phones computed.
            totals = WordLists.Score(totals, letter, Lists, phones.Select((ph, p) => (ph.Id(), typed[p])).ToList());
            foreach (var phone in phones)
            {
                // Both sides are sorted by id, as the order of the pairs in the score string is
                // not what is tested.
                Assert.Equal(totals.OrderBy(t => t.Key), phone.Read(() => Velmora.WordGame.AnswerScorer.Instance.ParsePairs(MPGame.instance!.ScoresString)).OrderBy(t => t.Key));
                var names = phone.Read(() => Room.instance!.GetDisplayNameList());
                // The sort is stable, so players with equal totals keep the order of the totals,
                // and the scoreboard must show them in that order too.
                Assert.Equal(totals.OrderByDescending(t => t.Value).Select(t => (names[t.Key], t.Value.ToString(CultureInfo.InvariantCulture))), phone.Scoreboard());
                Assert.Equal(r < rounds ? "Round " + r : "Final", phone.TextOf("txtResultsTitle"));
            }
            if (r < rounds) w.ContinueAll(phones);
        }
        return totals;
    }

    /// <summary>
    /// Players, rounds, the phone index of each round's dealer, and the cultures separated by
    /// spaces. The deal goes round the table: two players over four rounds deal 0, 1, 0, 1. The
    /// last row mixes cultures, so scores written by one phone are read by another with different
    /// number formats.
    /// </summary>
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
        // Totals of zero everywhere would make the comparisons above pass without proving much, so
        // everybody must have scored.
        Assert.All(totals.Values, v => Assert.True(v > 0));

        Assert.Equal(dealerOrder.Select(i => phones[i].Id()), dealers);
        foreach (var p in phones)
        {
            Assert.Equal(100 + totals[p.Id()], p.Prefs.GetInt("pts"));
            Assert.True(p.IsVisible(AdvertisementOverlay.PanelName), "the advertisement after the game");
        }
    }

    [Fact]
    public void The_first_player_deals_the_first_round_and_is_made_master_whoever_was_master_before()
    {
        var phones = Phones(3);
        var (ann, bob, cid) = (phones[0], phones[1], phones[2]);
        w.AllOnline();
        var code = w.CreatePrivateRoom(ann, "Masters");
        w.JoinPrivateRoom(bob, code);
        w.JoinPrivateRoom(cid, code);
        w.WaitForPlayers(3, phones);
        // Ann is master as the room's creator. Giving that to Bob separates the master who starts
        // the game from the first player who deals.
        ann.Do(() => ann.Client().SetMasterClient(ann.Client().CurrentRoom!.FindPlayer(bob.Id())!));
        w.RunUntil(() => bob.Client().LocalPlayer!.IsMasterClient, "Bob is master");
        bob.Click("btnStart");
        w.WaitForRoundStart(1, phones);
        Assert.True(ann.IsDealer());
        w.RunUntil(() => ann.Client().LocalPlayer!.IsMasterClient, "the dealer is master");
        w.PlayRound('s', phones, [Typed('s', 1, 0), Typed('s', 1, 1), Typed('s', 1, 2)]);
        Assert.All(phones, p => Assert.Equal("Round 1", p.ResultsTitle()));
        w.RunUntil(() => bob.Client().LocalPlayer!.IsMasterClient, "the next dealer is master");
    }

    [Fact]
    public void The_game_plays_its_own_music_and_the_menu_music_comes_back_when_it_ends()
    {
        var phones = new[] { "Ann", "Bob" }.Select((n, i) => w.AddPhone(new PhoneOptions { Nickname = n, Avatar = i + 1, Prefs = { ["music"] = "y" } })).ToArray();
        w.StartPrivateGame(4, phones);
        Assert.All(phones, p => Assert.True(p.IsPlaying("gameplay") && !p.IsPlaying("menu")));
        for (int r = 1; r <= 4; r++)
        {
            // The second player leaves all four answers empty, which keeps the rounds short of
            // input but still complete.
            w.PlayRound('s', phones, [Typed('s', r, 0), new string?[4]]);
            if (r < 4) w.ContinueAll(phones);
        }
        // Round 0 marks the reset after the game, and the menu music is only due once every phone
        // has reached it.
        w.RunUntil(() => phones.All(p => p.Game().round == 0), "the reset");
        Assert.All(phones, p => Assert.True(p.IsPlaying("menu") && !p.IsPlaying("gameplay")));
    }

    [Fact]
    public void A_player_who_leaves_the_final_results_before_the_masters_reset_came_starts_the_next_game_afresh()
    {
        var phones = Phones(2);
        var (ann, bob) = (phones[0], phones[1]);
        w.StartPrivateGame(4, phones);
        for (int r = 1; r <= 4; r++)
        {
            w.PlayRound('s', phones, [Typed('s', r, 0), new string?[4]]);
            if (r < 4) w.ContinueAll(phones);
        }
        // The advertisement that follows the final round is finished on each phone where one is
        // showing, before anybody presses Continue.
        foreach (var p in phones) p.Do(() => p.Ads().Showing?.Finish(true));
        w.Settle();
        // As if the master's reset had never come when Bob continues.
        bob.Do(() =>
        {
            MPGame.instance!.round = 4;
            MPGame.instance!.isMultiplayerReady = true;
        });
        bob.Click("btnContinue");
        // Bob's own Continue has to clear the round and the running mark, without any message from
        // the master.
        Assert.Equal((0, false), (bob.Game().round, bob.Game().isMultiplayerReady));
        ann.Click("btnContinue");
        w.StartPrivateGame(4, phones);
        Assert.All(phones, p => Assert.Equal(1, p.Game().round));
    }

    /// <summary>
    /// A negative score adds nothing: 100 with -500 stays 100. Negative saved points count as zero,
    /// so -99960 with 40 gives 40. Sums above the int range stop at int.MaxValue, even with
    /// long.MaxValue as the score, where a plain long addition would itself overflow.
    /// </summary>
    [Theory]
    [InlineData(100, 40L, 140)]
    [InlineData(0, 0L, 0)]
    [InlineData(int.MaxValue - 10, 40L, int.MaxValue)]
    [InlineData(int.MaxValue, long.MaxValue, int.MaxValue)]
    [InlineData(100, -500L, 100)]
    [InlineData(-99960, 40L, 40)]
    public void A_final_score_added_to_the_saved_points_never_takes_them_below_zero_nor_wraps_them_round(int saved, long score, int expected)
    {
        var phone = w.AddPhone(new PhoneOptions { Nickname = "Ann", Prefs = { ["pts"] = saved } });
        phone.Do(() => MPGame.instance!.State.SaveScoreToDisk(score));
        Assert.Equal(expected, phone.Prefs.GetInt("pts"));
    }
}
