using System.Text;
using Velmora.Multiplayer;
using Velmora.Online;
using Velmora.TestKit;
using Velmora.WordGame;

namespace Velmora.Tests.Online;

/// <summary>Round messages forged or malformed by a phone of the room: each is refused, and no phone's game changes.</summary>
public class RogueMessageTests : IDisposable
{
    // The rogue sends far faster than the service lets a sender go on (it would be dropped within a second): here the service
    // lets everything through, so that the games' own checks meet every message.
    readonly OnlineWorld w = OnlineWorld.InMemory(new Multiplayer.Service.MultiplayerServiceOptions
    {
        Seed = 11,
        Limits = new() { Calls = new(1e9, 1e9), SentBytes = new(1e9, 1e9), PaceRefusals = new(1e9, 1e9) },
    });
    static readonly string[] Lists = ["Names", "Places", "Animals", "Things"];

    public void Dispose() => w.Dispose();

    TestGame[] honest = [];
    RoguePlayer? rogue;

    /// <summary>What a phone's game holds, as one text (timers left out).</summary>
    static string State(TestGame p) => p.Read(() =>
    {
        var g = MPGame.instance!;
        var s = MPGamePlayStart.instance!;
        string Map<T>(Dictionary<string, T> m) => string.Join(",", m.Select(kv => kv.Key + "=" + kv.Value));
        return string.Join(" | ", g.round, g.totalRounds, g.DealerID, g.TargetLetter, string.Join(",", g.finishRound),
            string.Join(",", g.waitingList), string.Join(",", g.dealtPlayers), g.ScoresString, g.Cat1DetailsString, g.Cat2DetailsString,
            g.Cat3DetailsString, g.Cat4DetailsString, g.TiebreakerCode, g.isTieBreaker, g.isMultiplayerReady, g.tiebreakerPoints,
            Map(g.tiebreakerTimes), Map(g.tiebreakerWords), Map(g.cat1Answers), Map(g.cat2Answers), Map(g.cat3Answers), Map(g.cat4Answers),
            string.Join(",", p.VisiblePanels()), s.cat1Answer, s.isGameOver, DisplayResults.instance!.Title,
            string.Join(",", s.PartNames.Select(n => n.Text)), string.Join(",", s.PartScores.Select(n => n.Text)));
    });

    static int Refusals(TestGame p) => p.Log.Lines.Count(l => l.Contains(MPGame.HandlingError, StringComparison.Ordinal));

    /// <summary>Ann, Bob and Cid, and (for the stages of the first round) the rogue Zed in their room, brought to a stage.</summary>
    void ToStage(string stage)
    {
        honest = [w.AddPhone("Ann", 1), w.AddPhone("Bob", 2), w.AddPhone("Cid", 3)];
        var (ann, bob, cid) = (honest[0], honest[1], honest[2]);
        if (stage == "tiebreaker")
        {
            w.StartPrivateGame(4, honest);
            for (int r = 1; r <= 4; r++)
            {
                string?[] same = [WordLists.Starting("Names", 's')[r], null, null, null];
                w.PlayRound('s', honest, [same, same, new string?[4]]);
                if (r < 4) w.ContinueAll(honest);
            }
            foreach (var p in honest) p.Do(() => MPGame.instance!.TiebreakerCode = "S_1");
            w.WaitFor(() => honest.All(p => p.Game().isTieBreaker), "the tiebreaker", 60 * 8);
            ann.Type("mpCat2", WordLists.Starting("Places", 's')[0]);
            ann.Click("btnMPGo");
            w.Settle();
            return;
        }
        w.AllOnline();
        var code = w.CreatePrivateRoom(ann, "Rogues");
        w.JoinPrivateRoom(bob, code);
        w.JoinPrivateRoom(cid, code);
        rogue = new RoguePlayer(w.RawClient("Zed"));
        rogue.Client.JoinRoom(code);
        w.WaitForPlayers(4, honest);
        if (stage == "room") return;
        ann.Click("btnStart");
        w.WaitForRoundStart(1, honest);
        if (stage == "letter") return;
        w.DealLetter('s', honest);
        ann.TypeAnswers("sam");
        bob.TypeAnswers(WordLists.Starting("Names", 's')[5]);
        if (stage == "typing") return;
        w.StopRound(honest);
    }

    TestGame SenderPhone(string sender) => sender switch
    {
        "dealer" => honest.Dealer(),
        "cid" => honest[2],
        _ => throw new ArgumentException(sender),
    };

    /// <summary>The forgeries, by the stage of the game they are sent in: who sends them, and the message.</summary>
    static readonly (string stage, string sender, string message)[] Forgeries =
    [
        ("room", "rogue", "W:{zed}"),
        ("room", "rogue", "L:s"),
        ("letter", "rogue", "L:q"),
        ("letter", "dealer", "L:Q"),
        ("letter", "dealer", "L:qq"),
        ("letter", "dealer", "L:7"),
        ("letter", "dealer", "L"),
        ("typing", "rogue", "S:{zed}"),
        ("typing", "rogue", "S:{ann}"),
        ("typing", "rogue", "O:{bob}:sam:.:.:."),
        ("typing", "cid", "O:{cid}:sam"),
        ("typing", "rogue", "J:{zed}=sam*5:b:c:d"),
        ("typing", "rogue", "R:False:False:{zed}=50:1:{ann}"),
        ("typing", "dealer", "R:False:False:{ann}=5:2:{ann}"),
        ("typing", "dealer", "R:False:False:{ann}=5:0:{ann}"),
        ("typing", "dealer", "R:maybe:False:{ann}=5:1:{ann}"),
        ("typing", "dealer", "R:False:False:{ann}=five:1:{ann}"),
        ("typing", "dealer", "R:False:False:{ann}=5,{ann}=6:1:{ann}"),
        ("typing", "rogue", "X:A_1"),
        ("typing", "dealer", "X:AA_9"),
        ("typing", "dealer", "X:a_1"),
        ("typing", "rogue", "W:{bob}"),
        ("typing", "rogue", "T:{zed}:1.5:sam:cat1"),
        ("typing", "rogue", "Z:{zed}:{zed}=100:word"),
        ("typing", "rogue", "K"),
        ("typing", "rogue", "B:"),
        ("typing", "rogue", "A:True"),
        ("typing", "rogue", "Q:{zed}:nothing"),
        ("typing", "rogue", "l:s"),
        ("results", "rogue", "R:False:False:{zed}=50:1:{ann}"),
        ("results", "dealer", "R:False:False:{ann}=5:1:{ann}"),
        ("results", "dealer", "J:only:three:texts"),
        ("results", "rogue", "W:{ann}"),
        ("results", "rogue", "B:"),
        ("results", "cid", "O:{cid}:sam:.:.:."),
        ("tiebreaker", "cid", "T:{cid}:NaN:word:cat2"),
        ("tiebreaker", "cid", "T:{cid}:-1:word:cat2"),
        ("tiebreaker", "cid", "T:{cid}:31:word:cat2"),
        ("tiebreaker", "cid", "T:{cid}:4,5:word:cat2"),
        ("tiebreaker", "cid", "T:{cid}:Infinity:word:cat2"),
        ("tiebreaker", "cid", "T:{ann}:2:word:cat2"),
        ("tiebreaker", "cid", "T:{cid}:2"),
        ("tiebreaker", "cid", "W:{cid}"),
        ("tiebreaker", "cid", "Z:{cid}:{cid}=999:word"),
        ("tiebreaker", "cid", "K"),
        ("tiebreaker", "cid", "A:True"),
        ("tiebreaker", "cid", "X:B_1"),
        ("tiebreaker", "cid", "B:"),
        ("tiebreaker", "cid", "L:s"),
    ];

    [Theory]
    [InlineData("room")]
    [InlineData("letter")]
    [InlineData("typing")]
    [InlineData("results")]
    [InlineData("tiebreaker")]
    public void Each_forged_or_malformed_message_is_refused_and_changes_nothing(string stage)
    {
        ToStage(stage);
        // From here the rogue only sends what the test crafts.
        if (rogue is not null) rogue.PlaysAlong = false;
        foreach (var (_, sender, template) in Forgeries.Where(f => f.stage == stage))
        {
            var text = template.Replace("{zed}", rogue?.Id ?? "uZed").Replace("{ann}", honest[0].Id())
                .Replace("{bob}", honest[1].Id()).Replace("{cid}", honest[2].Id());
            var before = honest.Select(State).ToArray();
            var refused = honest.Select(Refusals).ToArray();
            TestGame? from = sender == "rogue" ? null : SenderPhone(sender);
            if (from is null) rogue!.Send(text);
            else from.Do(() => MPGame.instance!.SendMessageToAll(Encoding.UTF8.GetBytes(text)));
            w.Settle();

            Assert.True(before.SequenceEqual(honest.Select(State)), "\"" + template + "\" from the " + sender + " changed a phone's game");
            bool known = "ABJKLORSTWXZ".Contains(text[0]) && (text.Length == 1 || text[1] == ':');
            for (int i = 0; i < honest.Length; i++)
            {
                // "A" is acted on only by the phone that sent it, and there it is no refusal.
                if (text[0] == 'A' && honest[i] == from) continue;
                Assert.True(refused[i] + (known ? 1 : 0) == Refusals(honest[i]),
                    "\"" + template + "\" from the " + sender + ": " + (known ? "no refusal logged" : "a refusal logged") + " on " + honest[i].Options.Name);
            }
        }
    }

    [Theory]
    [InlineData(nameof(MPGame.MessageToAll), "text")]
    [InlineData(nameof(MPGame.MessageToDealer), "number")]
    [InlineData(nameof(MPGame.MessageToAllOthers), "flag")]
    public void A_round_call_that_carries_no_bytes_is_refused_and_changes_nothing(string method, string kind)
    {
        ToStage("typing");
        rogue!.PlaysAlong = false;
        var target = method == nameof(MPGame.MessageToDealer) ? RpcTarget.MasterClient : method == nameof(MPGame.MessageToAll) ? RpcTarget.All : RpcTarget.Others;
        RpcValue argument = kind switch { "text" => "S:" + honest[0].Id(), "number" => 5, _ => true };
        var before = honest.Select(State).ToArray();
        var refused = honest.Select(Refusals).ToArray();
        rogue.Client.Call(method, target, argument);
        w.Settle();
        Assert.Equal(before, honest.Select(State));
        // Every phone it reached says so; the dealer's call reaches the master client alone.
        var reached = target == RpcTarget.MasterClient ? [honest.Dealer()] : honest;
        Assert.All(honest, p => Assert.Equal(refused[Array.IndexOf(honest, p)] + (reached.Contains(p) ? 1 : 0), Refusals(p)));
    }

    [Fact]
    public void An_empty_or_broken_tiebreaker_code_does_not_throw()
    {
        ToStage("room");
        var (ann, bob) = (honest[0], honest[1]);
        rogue!.Client.LeaveRoom();
        honest[2].Do(() => honest[2].Client().LeaveRoom());
        w.WaitForPlayers(2, ann, bob);
        w.Settle();
        ann.Do(() => MPGame.instance!.BeginTiebreaker(""));
        ann.Do(() => MPGame.instance!.BeginTiebreaker("S"));
        Assert.Contains(ann.Log.Lines, l => l.Contains("cannot be read", StringComparison.Ordinal));
    }

    [Fact]
    public void A_rogue_phones_ten_thousand_random_messages_leave_the_honest_game_correct()
    {
        ToStage("letter");
        var (ann, bob, cid) = (honest[0], honest[1], honest[2]);
        var r = rogue!;
        var rng = new Random(20240611);
        var ids = new[] { ann.Id(), bob.Id(), cid.Id(), r.Id, "uNobody", "" };
        string Field() => rng.Next(12) switch
        {
            0 => ids[rng.Next(ids.Length)],
            1 => ((char)('a' + rng.Next(26))).ToString(),
            2 => rng.Next(-3, 14).ToString(System.Globalization.CultureInfo.InvariantCulture),
            3 => new[] { "True", "false", "maybe", "TRUE" }[rng.Next(4)],
            4 => new[] { "NaN", "-1", "0", "2.5", "4,5", "1e9", "Infinity", "29.9" }[rng.Next(8)],
            5 => new[] { "A_1", "Z_2", "a_1", "Q_9", "_", "" }[rng.Next(6)],
            6 => ids[rng.Next(ids.Length)] + "=" + rng.Next(-5, 500) + "," + ids[rng.Next(ids.Length)] + "=" + rng.Next(100),
            7 => ids[rng.Next(ids.Length)] + "=word" + rng.Next(9) + "*5",
            8 => ".",
            9 => "cat" + rng.Next(6),
            10 => string.Join(";", ids.Take(rng.Next(4))),
            _ => "w" + rng.Next(10) + new string(Enumerable.Range(0, rng.Next(8)).Select(_ => (char)('a' + rng.Next(26))).ToArray()),
        };
        string Kind() => rng.Next(14) switch
        {
            12 => ((char)rng.Next(32, 127)).ToString(),
            13 => "",
            var k => "ABJKLORSTWXZ"[k].ToString(),
        };
        void Burst(int count)
        {
            for (int i = 0; i < count; i++)
            {
                var target = (RpcTarget)rng.Next(3);
                if (rng.Next(50) == 0)
                {
                    var junk = new byte[rng.Next(1, 40)];
                    rng.NextBytes(junk);
                    r.Send(junk, target);
                    continue;
                }
                var text = Kind() + string.Concat(Enumerable.Range(0, rng.Next(7)).Select(_ => (rng.Next(9) == 0 ? "::" : ":") + Field()));
                r.Send(text, target);
                if (i % 100 == 99) w.Step();
            }
            w.Settle();
        }

        var totals = new Dictionary<string, int>();
        char[] letters = ['s', 'k', 'b', 'm'];
        int sent = 0;
        for (int round = 1; round <= 4; round++)
        {
            var phones = honest;
            if (round <= 2) { Burst(1500); sent += 1500; }
            w.DealLetter(letters[round - 1], phones);
            var typed = phones.Select((_, p) => (string?[])[WordLists.Starting("Names", letters[round - 1])[p + round], WordLists.Starting("Places", letters[round - 1])[0], null, p == 0 ? WordLists.Starting("Things", letters[round - 1])[1] : null]).ToArray();
            for (int p = 0; p < phones.Length; p++) phones[p].TypeAnswers(typed[p]);
            if (round <= 2) { Burst(1500); sent += 1500; }
            w.StopRound(phones);
            var players = phones.Select((ph, p) => (ph.Id(), typed[p])).ToList();
            if (round <= 2) players.Add((r.Id, new string?[4]));
            totals = WordLists.Score(totals, letters[round - 1], Lists, players);
            if (round <= 2) { Burst(2000); sent += 2000; }
            if (round == 2)
            {
                // The rogue goes before its turn to deal comes.
                r.Client.LeaveRoom();
                totals.Remove(r.Id);
                w.WaitFor(() => honest.All(p => p.Client().CurrentRoom!.PlayerCount == 3), "the rogue gone");
                w.Settle();
            }
            foreach (var p in honest)
            {
                var names = p.Read(() => Room.instance!.GetDisplayNameList());
                var expected = totals.Where(t => t.Key != r.Id && names.ContainsKey(t.Key)).OrderByDescending(t => t.Value)
                    .Select(t => (names[t.Key], t.Value.ToString(System.Globalization.CultureInfo.InvariantCulture)));
                Assert.Equal(expected, p.Scoreboard().Where(row => row.name != "Zed"));
            }
            if (round < 4) w.ContinueAll(honest);
        }
        Assert.Equal(10_000, sent);
        Assert.All(honest, p => Assert.Equal("Final", p.ResultsTitle()));
        // Everything the rogue sent was refused or ignored by a check; nothing failed inside.
        Assert.All(honest, p => Assert.DoesNotContain(p.Log.Lines, l => l.StartsWith("Error:", StringComparison.Ordinal)));
        Assert.All(honest, p => Assert.True(Refusals(p) > 1000));
    }
}
