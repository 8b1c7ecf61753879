/*
 * Plays private games to a tie after four rounds and follows the tiebreaker from its announcement
 * to the final results. TiedGame brings the phones to the announcement, IntoTiebreaker fixes the
 * code and waits until the countdown has led every phone to the round screen, and the tests then
 * type or send answers and wait for the title "Final". Several tests watch the messages between
 * phones: "T:" carries an answer, "Z:" the master's verdict, and "X:" and "K" come with a new
 * announcement. The code must be set while the countdown still runs, because the tiebreaker takes
 * its letter and column from it.
 */
using System.Globalization;
using System.Text;
using Velmora.Engine.Platform;
using Velmora.Engine.UI;
using Velmora.Online;
using Velmora.Shell;
using Velmora.TestKit;

namespace Velmora.Tests.Online;

/// <summary>A tied last round settled by the tiebreaker: the fastest valid word wins, nobody valid starts it again.</summary>
public class TiebreakerTests : IDisposable
{
    readonly OnlineWorld w = OnlineWorld.InMemory();
    /// <summary>
    /// In the order of the answer columns, cat1 to cat4, because a round takes its words by column.
    /// </summary>
    static readonly string[] Lists = ["Names", "Places", "Animals", "Things"];
    /// <summary>
    /// One letter for each of the four rounds, taken by round number less one.
    /// </summary>
    static readonly char[] Letters = ['s', 'k', 'b', 'm'];

    public void Dispose() => w.Dispose();

    /// <summary>Phones that play four rounds typing the same words, so the first two end tied (a third, if any, types nothing).</summary>
    TestGame[] TiedGame(int players, CultureInfo[]? cultures = null)
    {
        string[] names = ["Ann", "Bob", "Cid"];
        var phones = Enumerable.Range(0, players).Select(i => w.AddPhone(new PhoneOptions
        {
            Nickname = names[i],
            Avatar = i + 1,
            Culture = cultures?[i],
            Shell = new ShellFakes { Ads = new ScriptedAdvertising { InterstitialFills = true } },
        })).ToArray();
        w.StartPrivateGame(4, phones);
        for (int r = 1; r <= 4; r++)
        {
            var letter = Letters[r - 1];
            // The first two phones give the first listed word for every column, so whatever a
            // shared word scores, their totals stay equal.
            string?[] same = Lists.Select(l => WordLists.Starting(l, letter)[0]).ToArray();
            w.PlayRound(letter, phones, phones.Select((_, i) => i < 2 ? same : new string?[4]).ToArray());
            // Round four is left on its results screen, since that is where the tiebreaker is
            // announced and counted down.
            if (r < 4) w.ContinueAll(phones);
        }
        return phones;
    }

    /// <summary>
    /// Reads the score text held by phone p, so it gives that phone's own view of the total. Tests
    /// compare against this value and do not rest on a fixed sum.
    /// </summary>
    static int Total(TestGame p, string id) =>
        p.Read(() => Velmora.WordGame.AnswerScorer.Instance.ParsePairs(MPGame.instance!.ScoresString))[id];

    /// <summary>Every phone takes this code for the coming tiebreaker, then counts down into it.</summary>
    void IntoTiebreaker(TestGame[] phones, string code)
    {
        // A code is a capital letter, an underscore and a column index counted from 0: "S_1" asks
        // for a word with s in the second column, so the tests type places into mpCat2.
        foreach (var p in phones) p.Do(() => MPGame.instance!.TiebreakerCode = code);
        // The flag alone is not enough: the round screen must be up and the results gone before a
        // test can type into the fields.
        w.RunUntil(() => phones.All(p => p.Game().isTieBreaker && p.IsVisible(MPGamePlayStart.PanelName) && !p.IsVisible(DisplayResults.PanelName)),
            "the tiebreaker everywhere", 60 * 8);
    }

    /// <summary>
    /// Gives the place at this index among those of a single word, which can be typed or sent just
    /// as they stand. Different indexes give players different valid words.
    /// </summary>
    static string Place(int index) => WordLists.Starting("Places", 's').Where(x => !x.Contains('_')).ElementAt(index);

    [Fact]
    public void A_tied_last_round_announces_the_tiebreaker_with_its_countdown_and_nothing_saved()
    {
        var phones = TiedGame(2);
        var (ann, bob) = (phones[0], phones[1]);
        foreach (var p in phones)
        {
            Assert.Equal("Tiebreaker", p.TextOf("txtResultsTitle"));
            Assert.Equal("Tiebreaker in", p.TextOf("txtTieBreaker"));
            Assert.Equal("First correct answer wins!!", p.TextOf("txtResultsDesc"));
            // While the countdown runs, both Continue and Leave are off, so no player can drop out
            // by a button before the tiebreaker.
            Assert.False(p.Component<Button>("btnContinue").Interactable);
            Assert.False(p.Component<Button>("btnResultsLeave").Interactable);
            Assert.True(p.IsVisible("btnDetails"));
            Assert.False(p.IsVisible("Trophy1"));
            // The index goes only from 0 to 2, so the fourth column is not drawn.
            Assert.Matches("^[A-Z]_[0-2]$", p.Game().TiebreakerCode);
            Assert.Equal(4, p.Game().round);
            // The points are still unsaved, because the tie leaves the game without its final
            // result.
            Assert.Equal(0, p.Prefs.GetInt("pts"));
            Assert.False(p.IsVisible(AdvertisementOverlay.PanelName));
        }
        Assert.Equal(ann.Game().TiebreakerCode, bob.Game().TiebreakerCode);
        Assert.Equal(Total(ann, ann.Id()), Total(ann, bob.Id()));

        // The countdown shows whole seconds, 0 in its last half second, then nothing; the back key leaves nothing meanwhile.
        var shown = new List<string>();
        // Notes the timer text only when it differs from the last one noted, so many steps within
        // one second leave a single entry. A hidden timer is noted as an empty text, which the
        // check after the loop drops.
        while (!ann.Game().isTieBreaker)
        {
            var t = ann.IsVisible("txtResultsTimer") ? ann.TextOf("txtResultsTimer") : "";
            if (shown.Count == 0 || shown[^1] != t) shown.Add(t);
            // Back is pressed in every step while the second noted text is showing, and the check
            // below must find no leave panel in any step.
            if (shown.Count == 2) ann.PressBack();
            w.Step();
            Assert.False(ann.IsVisible(Leave.PanelName));
        }
        Assert.Equal(["5", "4", "3", "2", "1", "0"], shown.Where(s => s.Length > 0));
        // Bob's countdown need not end in the same step as Ann's, so his is awaited on its own.
        w.RunUntil(() => bob.Game().isTieBreaker, "Bob's tiebreaker");
        w.Step();
        foreach (var p in phones)
        {
            Assert.Equal("Tiebreaker", p.TextOf("mpTxtRound"));
            int active = p.Screen().activeCategory;
            Assert.InRange(active, 0, 2);
            // Just the drawn column can be edited; the other three are locked.
            Assert.Equal(new[] { 0, 1, 2, 3 }.Select(i => i == active), p.Read(() => MPGamePlayStart.instance!.txtCat.Select(f => f.Interactable).ToArray()));
            // In an ordinary round only the dealer can press Go, but here each player ends their
            // own answer with it.
            Assert.True(p.Component<Button>("btnMPGo").Interactable);
            // A step or more has passed since the start, so the timer may already have gone from
            // 30 to 29.
            Assert.Contains(p.LabelText("mpTxtGameTimer"), new[] { "30", "29" });
            // The bonus follows the number of players in the room: 50 with two, and 75 with three
            // in the tests below.
            Assert.Equal(50, p.Game().tiebreakerPoints);
        }
    }

    /// <summary>
    /// German writes a decimal comma and American English a point. Each phone takes each culture
    /// once, so both the sending and the reading of the seconds are tried under both.
    /// </summary>
    [Theory]
    [InlineData("en-US", "de-DE")]
    [InlineData("de-DE", "en-US")]
    public void The_fastest_valid_word_wins_the_bonus_on_every_phone_whatever_their_cultures(string annCulture, string bobCulture)
    {
        var phones = TiedGame(2, [new CultureInfo(annCulture), new CultureInfo(bobCulture)]);
        var (ann, bob) = (phones[0], phones[1]);
        int tied = Total(ann, ann.Id());
        var seen = ann.RoundMessages();
        IntoTiebreaker(phones, "S_1");

        // Bob answers after about 2 s, Ann after about 3 s, both with valid places (Bob's of two words).
        var bobWord = WordLists.Starting("Places", 's').First(x => x.Contains('_'));
        w.Advance(2);
        bob.Type("mpCat2", bobWord.Replace('_', ' ').ToUpperInvariant());
        bob.Click("btnMPGo");
        Assert.Equal("Awaiting results", bob.TextOf("txtWaitingTitle"));
        w.Advance(1);
        // Ann's word is valid too, so only her slower time can decide against her.
        ann.Type("mpCat2", Place(3));
        ann.Click("btnMPGo");
        w.RunUntil(() => phones.All(p => p.ResultsTitle() == "Final"), "the final results");

        var t = seen.Where(m => m.StartsWith("T:", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, t.Count);
        // Each message holds an id, the seconds with a decimal point, the word and the column. A
        // comma in the seconds, as German would write it, fails this pattern.
        Assert.All(t, m => Assert.Matches(@"^T:[^:]+:\d+(\.\d+)?:[a-z_]+:cat2$", m));
        foreach (var p in phones)
        {
            Assert.Equal("Winning word is " + bobWord.Replace('_', ' '), p.TextOf("txtWinningWord"));
            // The bonus is added to the winner's tied total, and the other total stays as it was.
            Assert.Equal([("Bob", (tied + 50).ToString(CultureInfo.InvariantCulture)), ("Ann", tied.ToString(CultureInfo.InvariantCulture))], p.Scoreboard());
            Assert.True(p.IsVisible("Trophy1"));
            Assert.False(p.IsVisible("btnDetails"));
            Assert.True(p.Component<Button>("btnContinue").Interactable);
            Assert.False(p.Component<Button>("btnResultsLeave").Interactable);
            Assert.True(p.IsVisible(AdvertisementOverlay.PanelName));
        }
        // Now that the result is final, each phone saves its own total, with the bonus only on the
        // winner's.
        Assert.Equal(tied, ann.Prefs.GetInt("pts"));
        Assert.Equal(tied + 50, bob.Prefs.GetInt("pts"));
        // The master's reset ends the game on every phone; Continue leaves the room.
        w.RunUntil(() => phones.All(p => p.Game().round == 0 && !p.Game().isMultiplayerReady), "the reset");
        // The advertisement still lies over the results, so it is ended before Continue is
        // clicked.
        foreach (var p in phones) p.Do(() => p.Ads().Showing?.Finish(true));
        w.Step();
        foreach (var p in phones) p.Click("btnContinue");
        w.RunUntil(() => phones.All(p => p.VisiblePanels().SequenceEqual([Lobby.PanelName]) && !p.Client().InRoom), "both back in the lobby");
    }

    [Fact]
    public void With_no_valid_word_the_master_alone_starts_it_again_and_the_second_attempt_counts_afresh()
    {
        var phones = TiedGame(2);
        var (ann, bob) = (phones[0], phones[1]);
        int tied = Total(ann, ann.Id());
        var seen = bob.RoundMessages();
        IntoTiebreaker(phones, "S_1");
        // This word does not start with the drawn letter s, so it cannot count whatever the list
        // holds.
        ann.Type("mpCat2", "zzzz");
        ann.Click("btnMPGo");
        // Bob lets the time run out: "." goes with about the whole answer time.
        w.RunUntil(() => seen.Count(m => m.StartsWith("T:", StringComparison.Ordinal)) == 2, "both answers", 60 * 32);
        // Split at the colons, the parts are the type, the id, the seconds, the word and the
        // column, so index 2 is the time and 3 the word.
        var bobsAnswer = seen.Last(m => m.StartsWith("T:" + bob.Id(), StringComparison.Ordinal)).Split(':');
        Assert.Equal(".", bobsAnswer[3]);
        // The range allows for the steps by which the measured time can fall short of the full 30
        // seconds.
        Assert.InRange(float.Parse(bobsAnswer[2], CultureInfo.InvariantCulture), 29.4f, 30f);
        Assert.Equal("", bob.LabelText("mpTxtGameTimer"));

        w.RunUntil(() => phones.All(p => p.ResultsTitle() == "Tiebreaker" && p.Results().isTimerActive), "the new announcement");
        // Drops everything up to the first answer and then the two answers themselves, which
        // leaves only what was sent because neither was valid.
        var after = seen.SkipWhile(m => !m.StartsWith("T:", StringComparison.Ordinal)).Skip(2).ToList();
        Assert.Equal(1, after.Count(m => m == "A:True"));
        Assert.Single(after, m => m.StartsWith("X:", StringComparison.Ordinal));
        Assert.Single(after, m => m == "K");
        // What follows "X:" differs from run to run, so it is cut to its type. The comparison then
        // proves the order as well as the counts: the restart comes first and "K" last.
        Assert.Equal(["A:True", "X", "K"], after.Select(m => m.StartsWith("X:", StringComparison.Ordinal) ? "X" : m));
        // Unlike the first announcement after round four, a repeated one offers no details.
        foreach (var p in phones) Assert.False(p.IsVisible("btnDetails"));
        // The master's "A" reaches every phone; only the master acts on it, and no phone calls it a fault.
        foreach (var p in phones) Assert.False(p.Log.Contains(MPGame.HandlingError), p.Log.Lines.LastOrDefault(l => l.Contains(MPGame.HandlingError)));

        // The code is fixed again, so that the second attempt also asks for a place with s.
        IntoTiebreaker(phones, "S_1");
        foreach (var p in phones)
        {
            // Times left from the first attempt would stand as answers in the second one, so the
            // new start must find none.
            Assert.Empty(p.Game().tiebreakerTimes);
            // The bonus is counted anew and not added to that of the first attempt.
            Assert.Equal(50, p.Game().tiebreakerPoints);
        }
        ann.Type("mpCat2", Place(0));
        ann.Click("btnMPGo");
        // Bob answers with an empty field, so the result comes without waiting for his time to run
        // out.
        bob.Click("btnMPGo");
        w.RunUntil(() => phones.All(p => p.ResultsTitle() == "Final"), "the final results");
        Assert.Equal([("Ann", (tied + 50).ToString(CultureInfo.InvariantCulture)), ("Bob", tied.ToString(CultureInfo.InvariantCulture))], bob.Scoreboard());
    }

    [Fact]
    public void Equal_times_go_to_the_answer_handled_first_and_a_player_who_was_not_tied_can_win_the_whole_bonus()
    {
        var phones = TiedGame(3);
        var (ann, bob, cid) = (phones[0], phones[1], phones[2]);
        int tied = Total(ann, ann.Id());
        Assert.Equal(0, Total(ann, cid.Id()));
        IntoTiebreaker(phones, "S_1");
        // Cid and Ann answer in the same time, Cid's handled first; Bob's word is valid but slower.
        void Answer(TestGame p, string seconds, string word) =>
            p.Do(() => MPGame.instance!.SendMessageToAll(Encoding.UTF8.GetBytes("T:" + p.Id() + ":" + seconds + ":" + word + ":cat2")));
        // The order of these calls is the point of the test: with both times at 4.5, Cid wins only
        // because his answer is handled before Ann's.
        Answer(cid, "4.5", Place(1));
        Answer(ann, "4.5", Place(2));
        Answer(bob, "6", Place(3));
        w.RunUntil(() => phones.All(p => p.ResultsTitle() == "Final"), "the final results");
        // Cid had 0 and three players make the bonus 75, so he ends on 75, which must also beat
        // the tied totals.
        foreach (var p in phones) Assert.Equal(("Cid", "75"), p.Scoreboard()[0]);
        Assert.Equal(75, cid.Prefs.GetInt("pts"));
        Assert.Equal(tied, bob.Prefs.GetInt("pts"));
    }

    [Fact]
    public void An_answer_that_arrives_before_this_phones_own_countdown_ends_is_kept()
    {
        var phones = TiedGame(2);
        var (ann, bob) = (phones[0], phones[1]);
        // Bob's countdown runs three seconds longer: Ann answers while Bob still counts down.
        bob.Do(() => DisplayResults.instance!.remainingTime += 3);
        foreach (var p in phones) p.Do(() => MPGame.instance!.TiebreakerCode = "S_1");
        w.RunUntil(() => ann.Game().isTieBreaker, "Ann's tiebreaker", 60 * 8);
        Assert.False(bob.Game().isTieBreaker);
        ann.Type("mpCat2", Place(0));
        ann.Click("btnMPGo");
        w.Settle();
        // Makes sure that Ann's answer had its time to arrive while Bob was still counting down;
        // otherwise the test would show nothing.
        Assert.False(bob.Game().isTieBreaker);
        w.RunUntil(() => bob.Game().isTieBreaker, "Bob's tiebreaker", 60 * 8);
        // Starting his own tiebreaker must not clear the time that reached Bob early, or his phone
        // would lose Ann's answer.
        Assert.True(bob.Game().tiebreakerTimes.ContainsKey(ann.Id()));
        bob.Click("btnMPGo");
        w.RunUntil(() => phones.All(p => p.ResultsTitle() == "Final"), "the final results");
        Assert.Equal("Ann", bob.Scoreboard()[0].name);
    }

    /// <summary>
    /// "Sao:Paulo 1" shows every step: it becomes lower case, its space turns into an underscore,
    /// and the colon and the digit are dropped, which leaves "saopaulo_". The colon has to go
    /// because it parts the fields of the message that carries the word. Blank input gives an empty
    /// text.
    /// </summary>
    [Theory]
    [InlineData("  New York ", "new_york")]
    [InlineData("Sao:Paulo 1", "saopaulo_")]
    [InlineData("KIWI", "kiwi")]
    [InlineData("  ", "")]
    public void A_tiebreaker_word_travels_trimmed_in_lower_case_with_nothing_but_letters_and_underscores(string typed, string sent) =>
        Assert.Equal(sent, MPGamePlayStart.TiebreakerWord(typed));

    [Fact]
    public void A_second_Go_after_the_answer_sends_nothing_and_a_tiebreaker_without_a_code_is_announced_again_by_the_master()
    {
        var phones = TiedGame(2);
        var (ann, bob) = (phones[0], phones[1]);
        var seen = bob.RoundMessages();
        // The code is lost on every phone before the countdown ends: the master draws one and announces again.
        foreach (var p in phones) p.Do(() => MPGame.instance!.TiebreakerCode = "");
        w.RunUntil(() => seen.Contains("K"), "a new announcement", 60 * 8);
        // A single "X:" shows that one phone, not both, made the new announcement.
        Assert.Single(seen, m => m.StartsWith("X:", StringComparison.Ordinal));
        // The countdown ended without a code, so no phone may have entered the tiebreaker.
        Assert.All(phones, p => Assert.False(p.Game().isTieBreaker));
        w.RunUntil(() => phones.All(p => p.Game().isTieBreaker), "the tiebreaker", 60 * 8);

        ann.Click("btnMPGo");
        // The second press calls the handler itself, so it reaches the code even if the button no
        // longer takes clicks.
        ann.Do(() => MPGamePlayStart.instance!.OnGotItClick());
        w.Settle();
        Assert.Single(seen, m => m.StartsWith("T:" + ann.Id(), StringComparison.Ordinal));
    }

    [Fact]
    public void The_bonus_comes_with_the_masters_verdict_so_a_departure_between_the_countdowns_gives_every_phone_the_same_totals()
    {
        var phones = TiedGame(3);
        var (ann, bob, cid) = (phones[0], phones[1], phones[2]);
        int tied = Total(ann, ann.Id());
        var seen = bob.RoundMessages();
        // Bob's countdown ends three seconds after the others': Cid leaves in between.
        bob.Do(() => DisplayResults.instance!.remainingTime += 3);
        foreach (var p in phones) p.Do(() => MPGame.instance!.TiebreakerCode = "S_1");
        w.RunUntil(() => ann.Game().isTieBreaker, "Ann's tiebreaker", 60 * 8);
        Assert.Equal(75, ann.Game().tiebreakerPoints);
        cid.Do(() => cid.Client().Disconnect());
        w.RunUntil(() => bob.Game().isTieBreaker, "Bob's tiebreaker", 60 * 8);
        Assert.Equal(50, bob.Game().tiebreakerPoints);
        // Starts with the right letter but is not expected in the list, so Bob's valid word wins
        // whatever the times are.
        ann.Type("mpCat2", "sxq");
        ann.Click("btnMPGo");
        bob.Type("mpCat2", Place(0));
        bob.Click("btnMPGo");
        w.RunUntil(() => ann.ResultsTitle() == "Final" && bob.ResultsTitle() == "Final", "the final results");

        // The verdict names the bonus the master counted; every phone adds that one.
        Assert.EndsWith(":75", seen.Single(m => m.StartsWith("Z:", StringComparison.Ordinal)), StringComparison.Ordinal);
        // Bob's own count would have given him 50; the 75 shows that the number in the verdict is
        // the one used.
        var expected = new[] { ("Bob", (tied + 75).ToString(CultureInfo.InvariantCulture)), ("Ann", tied.ToString(CultureInfo.InvariantCulture)) };
        foreach (var p in new[] { ann, bob }) Assert.Equal(expected, p.Scoreboard());
        Assert.Equal(tied + 75, bob.Prefs.GetInt("pts"));
        Assert.Equal(tied, ann.Prefs.GetInt("pts"));

        // A verdict sent again after the game counts no more.
        var z = seen.Single(m => m.StartsWith("Z:", StringComparison.Ordinal));
        // The very same bytes go to every phone once more. Neither the saved points nor the
        // scoreboards may move, so the bonus is not added twice.
        ann.Do(() => ann.Client().Call(nameof(MPGame.MessageToAll), Velmora.Multiplayer.RpcTarget.All, Encoding.UTF8.GetBytes(z)));
        w.Settle();
        Assert.Equal(tied + 75, bob.Prefs.GetInt("pts"));
        Assert.Equal(tied, ann.Prefs.GetInt("pts"));
        foreach (var p in new[] { ann, bob }) Assert.Equal(expected, p.Scoreboard());
    }

    /// <summary>The room's master client, who deals the last round and gives the tiebreaker's verdict.</summary>
    static TestGame Master(TestGame[] phones) => phones.Single(p => p.Client().CurrentRoom!.LocalPlayer.IsMasterClient);

    [Fact]
    public void A_verdict_without_the_bonus_as_an_earlier_build_sends_it_still_ends_the_game_with_each_phones_own_count()
    {
        var phones = TiedGame(2);
        var master = Master(phones);
        var other = phones.Single(p => p != master);
        int tied = Total(master, master.Id());
        IntoTiebreaker(phones, "S_1");
        // The master's game sends its verdict as the earlier build did: winner, totals and word, no bonus.
        master.Do(() => MPGame.instance!.networkView = null);
        void Send(string text) => master.Do(() => master.Client().Call(nameof(MPGame.MessageToAll), Velmora.Multiplayer.RpcTarget.All, Encoding.UTF8.GetBytes(text)));
        Send("T:" + master.Id() + ":2.5:" + Place(1) + ":cat2");
        other.Click("btnMPGo");
        // Both phones must hold both answers before the verdict goes out, as they would when a
        // master decides.
        w.RunUntil(() => phones.All(p => p.Game().tiebreakerTimes.Count == 2), "both answers everywhere");
        // The text ends with the winning word and has no number after it, so each phone has to add
        // the 50 it counted itself.
        Send("Z:" + master.Id() + ":" + master.Read(() => MPGame.instance!.ScoresString) + ":" + Place(1));
        w.RunUntil(() => phones.All(p => p.ResultsTitle() == "Final"), "the final results");
        // The master was found by its role and may be either player, so the names for the
        // scoreboard are looked up by id.
        var winner = master.Read(() => Room.instance!.GetDisplayNameList()[master.Id()]);
        var loser = master.Read(() => Room.instance!.GetDisplayNameList()[other.Id()]);
        foreach (var p in phones)
            Assert.Equal([(winner, (tied + 50).ToString(CultureInfo.InvariantCulture)), (loser, tied.ToString(CultureInfo.InvariantCulture))], p.Scoreboard());
        Assert.Equal(tied + 50, master.Prefs.GetInt("pts"));
        Assert.Equal(tied, other.Prefs.GetInt("pts"));
    }

    [Fact]
    public void A_tiebreaker_that_cannot_start_leaves_the_player_a_way_out_by_leave_and_the_back_key()
    {
        var phones = TiedGame(2);
        var (ann, bob) = (phones[0], phones[1]);
        // No phone has a code, and the master's game never announces the tiebreaker again.
        var master = Master(phones);
        // With its network view gone, the master cannot send the new announcement that would
        // otherwise follow a missing code.
        master.Do(() => MPGame.instance!.networkView = null);
        foreach (var p in phones) p.Do(() => MPGame.instance!.TiebreakerCode = "");
        Assert.False(bob.Component<Button>("btnResultsLeave").Interactable);
        // Leave is still off while the countdown runs, as just checked; it may open only once the
        // timer has stopped.
        w.RunUntil(() => phones.All(p => !p.Results().isTimerActive), "the countdowns over", 60 * 8);
        w.Step();
        foreach (var p in phones)
        {
            Assert.Equal("Tiebreaker", p.ResultsTitle());
            Assert.False(p.Game().isTieBreaker);
            Assert.True(p.Component<Button>("btnResultsLeave").Interactable);
        }
        // Bob goes out by the back key and Ann by the Leave button, so both ways are followed to
        // the lobby.
        bob.PressBack();
        Assert.True(bob.IsVisible(Leave.PanelName));
        bob.Click("btnLeaveRoom");
        w.RunUntil(() => bob.VisiblePanels().SequenceEqual([Lobby.PanelName]) && !bob.Client().InRoom, "Bob back in the lobby");
        ann.Click("btnResultsLeave");
        ann.Click("btnLeaveRoom");
        w.RunUntil(() => ann.VisiblePanels().SequenceEqual([Lobby.PanelName]) && !ann.Client().InRoom, "Ann back in the lobby");
    }
}
