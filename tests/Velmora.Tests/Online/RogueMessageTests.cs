using System.Text;
using Velmora.Multiplayer;
using Velmora.Online;
using Velmora.TestKit;
using Velmora.WordGame;

namespace Velmora.Tests.Online;

/// <summary>
/// Round messages that do not belong where they arrive, sent by a rogue phone in the room or by a modified game of the
/// dealer or the master client: each is refused with the refusal log line, and no phone's game changes. The table runs
/// on both transports (the classes below).
/// </summary>
public abstract class RoundStageTable(Func<OnlineWorld> makeWorld) : IDisposable
{
    protected readonly OnlineWorld w = makeWorld();
    protected static readonly string[] Lists = ["Names", "Places", "Animals", "Things"];

    public void Dispose() => w.Dispose();

    protected TestGame[] honest = [];
    protected RoguePlayer? rogue;

    /// <summary>What a phone's game holds, as one text (timers left out).</summary>
    protected static string State(TestGame p) => p.Read(() =>
    {
        var g = MPGame.instance!;
        var s = MPGamePlayStart.instance!;
        var r = DisplayResults.instance!;
        string Map<T>(Dictionary<string, T> m) => string.Join(",", m.Select(kv => kv.Key + "=" + kv.Value));
        return string.Join(" | ", g.round, g.totalRounds, g.DealerID, g.TargetLetter, string.Join(",", g.finishRound),
            string.Join(",", g.waitingList), string.Join(",", g.dealtPlayers), g.ScoresString, g.Cat1DetailsString, g.Cat2DetailsString,
            g.Cat3DetailsString, g.Cat4DetailsString, g.TiebreakerCode, g.isTieBreaker, g.isMultiplayerReady, g.tiebreakerPoints,
            Map(g.tiebreakerTimes), Map(g.tiebreakerWords), Map(g.cat1Answers), Map(g.cat2Answers), Map(g.cat3Answers), Map(g.cat4Answers),
            string.Join(",", p.VisiblePanels()), s.cat1Answer, s.isGameOver, s.btnGo?.Interactable, r.Title, r.isTimerActive,
            r.isLeaveInteractable, r.isContinueInteractable, string.Join(",", s.PartNames.Select(n => n.Text)),
            string.Join(",", s.PartScores.Select(n => n.Text)), p.Prefs.GetInt("pts"));
    });

    protected static int Refusals(TestGame p) => p.Log.Lines.Count(l => l.Contains(MPGame.HandlingError, StringComparison.Ordinal));

    static string LastRefusal(TestGame p) => p.Log.Lines.Last(l => l.Contains(MPGame.HandlingError, StringComparison.Ordinal));

    protected static PhoneOptions PhoneNamed(string name, int avatar, TimeSpan? logWindow) =>
        new() { Nickname = name, Avatar = avatar, LogRepeatWindow = logWindow };

    /// <summary>Four rounds of Ann, Bob and Cid: Ann and Bob type the same names (a tie), or Ann alone scores.</summary>
    void PlayFourRounds(bool tied)
    {
        w.StartPrivateGame(4, honest);
        for (int r = 1; r <= 4; r++)
        {
            string?[] annsWord = [WordLists.Starting("Names", 's')[r], null, null, null];
            w.PlayRound('s', honest, [annsWord, tied ? annsWord : new string?[4], new string?[4]]);
            if (r < 4) w.ContinueAll(honest);
        }
    }

    /// <summary>
    /// Ann, Bob and Cid brought to a stage of a game; in the stages of the first round the rogue Zed is in their room too.
    /// Each refusal is written to the log (no repeat counted), so that the table can read every one.
    /// </summary>
    protected void ToStage(string stage, TimeSpan? logWindow = null)
    {
        logWindow ??= TimeSpan.Zero;
        honest = [w.AddPhone(PhoneNamed("Ann", 1, logWindow)), w.AddPhone(PhoneNamed("Bob", 2, logWindow)), w.AddPhone(PhoneNamed("Cid", 3, logWindow))];
        var (ann, bob, cid) = (honest[0], honest[1], honest[2]);
        switch (stage)
        {
            case "over":
                PlayFourRounds(tied: false);
                // The master's reset has ended the game on every phone; the final results stay on screen.
                w.RunUntil(() => honest.All(p => p.ResultsTitle() == "Final" && p.Game().round == 0), "the game over everywhere");
                return;
            case "announced":
                PlayFourRounds(tied: true);
                w.RunUntil(() => honest.All(p => p.ResultsTitle() == "Tiebreaker"), "the tiebreaker announced");
                // The countdowns wait while the table is sent.
                foreach (var p in honest) p.Do(() => DisplayResults.instance!.remainingTime += 60);
                return;
            case "tiebreaker" or "verdict":
                PlayFourRounds(tied: true);
                // The tiebreaker takes a known code, and its countdown is cut short.
                w.RunUntil(() => honest.All(p => p.ResultsTitle() == "Tiebreaker"), "the tiebreaker announced");
                foreach (var p in honest)
                    p.Do(() =>
                    {
                        MPGame.instance!.TiebreakerCode = "S_1";
                        DisplayResults.instance!.remainingTime = 0.2f;
                    });
                w.RunUntil(() => honest.All(p => p.Game().isTieBreaker), "the tiebreaker", 60 * 8);
                ann.Type("mpCat2", WordLists.Starting("Places", 's')[0]);
                ann.Click("btnMPGo");
                w.RunUntil(() => honest.All(p => p.Game().tiebreakerTimes.ContainsKey(ann.Id())), "Ann's answer everywhere");
                if (stage == "tiebreaker") return;
                // The master's game is modified: it sends no verdict of its own, and the test sends its verdicts for it.
                ann.Do(() => MPGame.instance!.networkView = null);
                bob.Click("btnMPGo");
                cid.Click("btnMPGo");
                w.RunUntil(() => honest.All(p => p.Game().tiebreakerTimes.Count == 3), "every answer everywhere");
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
        if (stage == "stopped")
        {
            // Zed keeps its answers back: the dealer has the others' and waits for Zed's.
            rogue.PlaysAlong = false;
            ann.Click("btnMPGo");
            w.RunUntil(() => ann.Game().finishRound.Count == 3 && honest.All(p => !p.Screen().btnGo!.Interactable), "the others' answers at the dealer");
            return;
        }
        w.StopRound(honest);
        // Zed continues at once, as it plays along.
        w.RunUntil(() => honest.All(p => p.Game().waitingList.Contains(rogue.Id)), "Zed's continue everywhere");
    }

    TestGame Phone(string sender) => sender switch
    {
        "dealer" => honest.Dealer(),
        "master" => honest.First(p => p.Client().CurrentRoom!.LocalPlayer.IsMasterClient),
        "cid" => honest[2],
        _ => throw new ArgumentException(sender),
    };

    /// <summary>
    /// The refusals, by the stage of the game they are sent in: who sends them (the rogue Zed, the dealer's or the
    /// master's phone, or Cid), the message, and what the refusal line says (null where phones say different things,
    /// empty where the kind is no round message and nothing is logged).
    /// </summary>
    static readonly (string stage, string sender, string message, string? why)[] Refused =
    [
        // No game yet.
        ("room", "rogue", "W:{zed}", "not at this stage"),
        ("room", "rogue", "L:s", "not from the dealer"),
        ("room", "master", "Z:{ann}:{ann}=5:word", "not at this stage"),
        ("room", "master", "K", "not at this stage"),
        ("room", "master", "B:", "not at this stage"),
        // Round 1 has begun: the dealer picks the letter.
        ("letter", "rogue", "L:q", "not from the dealer"),
        ("letter", "dealer", "L:Q", "not a letter"),
        ("letter", "dealer", "L:qq", "not a letter"),
        ("letter", "dealer", "L:7", "not a letter"),
        ("letter", "dealer", "L", "too few fields"),
        ("letter", "dealer", "S:{ann}", "not at this stage"),
        ("letter", "dealer", "R:False:False:{ann}=5:1:{ann}", "not at this stage"),
        ("letter", "master", "B:", "not at this stage"),
        ("letter", "cid", "W:{cid}", "not at this stage"),
        // The letter has come; the players type.
        ("typing", "dealer", "L:q", "not at this stage"),
        ("typing", "dealer", "R:False:False:{ann}=5:1:{ann}", "not at this stage"),
        ("typing", "dealer", "J:{ann}=sam*5:b:c:d", "not at this stage"),
        ("typing", "master", "B:", "not at this stage"),
        ("typing", "master", "Z:{ann}:{ann}=5:word", "not at this stage"),
        ("typing", "master", "K", "not at this stage"),
        ("typing", "dealer", "X:A_1", "not at this stage"),
        ("typing", "dealer", "X:AA_9", "not at this stage"),
        ("typing", "cid", "W:{cid}", "not at this stage"),
        ("typing", "cid", "T:{cid}:2:word:cat1", "not at this stage"),
        ("typing", "rogue", "S:{zed}", "not from the dealer"),
        ("typing", "rogue", "S:{ann}", "sent on behalf of another player"),
        ("typing", "rogue", "O:{bob}:sam:.:.:.", "sent on behalf of another player"),
        ("typing", "cid", "O:{cid}:sam", "too few fields"),
        ("typing", "rogue", "J:{zed}=sam*5:b:c:d", "not from the dealer"),
        ("typing", "rogue", "R:False:False:{zed}=50:1:{ann}", "not from the dealer"),
        ("typing", "rogue", "X:A_1", "not from the master client"),
        ("typing", "rogue", "W:{bob}", "sent on behalf of another player"),
        ("typing", "rogue", "T:{zed}:1.5:sam:cat1", "not at this stage"),
        ("typing", "rogue", "Z:{zed}:{zed}=100:word", "not from the master client"),
        ("typing", "rogue", "K", "not from the master client"),
        ("typing", "rogue", "B:", "not from the master client"),
        ("typing", "rogue", "A:True", "not from the master client"),
        ("typing", "rogue", "Q:{zed}:nothing", ""),
        ("typing", "rogue", "l:s", ""),
        // The dealer has stopped the round and waits for the last answers: results with totals the round cannot give,
        // or with flags that say something else than the totals and the round.
        ("stopped", "dealer", "L:q", "not at this stage"),
        ("stopped", "dealer", "S:{ann}", "not at this stage"),
        ("stopped", "dealer", "X:A_1", "not at this stage"),
        ("stopped", "master", "B:", "not at this stage"),
        ("stopped", "master", "K", "not at this stage"),
        ("stopped", "master", "Z:{ann}:{ann}=5:word", "not at this stage"),
        ("stopped", "cid", "W:{cid}", "not at this stage"),
        ("stopped", "cid", "O:{cid}:sam:.:.:.", null),
        ("stopped", "dealer", "R:False:False:{ann}=+5:1:{ann}", "the totals are not within"),
        ("stopped", "dealer", "R:False:False:{ann}=05:1:{ann}", "the totals are not within"),
        ("stopped", "dealer", "R:False:False:{ann}=-5:1:{ann}", "the totals are not within"),
        ("stopped", "dealer", "R:False:False:{ann}=2147483647:1:{ann}", "the totals are not within"),
        ("stopped", "dealer", "R:False:False:{ann}=21:1:{ann}", "the totals are not within"),
        ("stopped", "dealer", "R:False:False:{ann}=five:1:{ann}", "the totals are not within"),
        ("stopped", "dealer", "R:False:False:{ann}=5,{ann}=6:1:{ann}", "the totals are not within"),
        ("stopped", "dealer", "R:False:False:{ann}:1:{ann}", "the totals are not within"),
        ("stopped", "dealer", "R:False:True:{ann}=5:1:{ann}", "the last-round flag"),
        ("stopped", "dealer", "R:True:False:{ann}=5,{bob}=4:1:{ann}", "the tie flag"),
        ("stopped", "dealer", "R:False:False:{ann}=5,{bob}=5:1:{ann}", "the tie flag"),
        ("stopped", "dealer", "R:False:False:{ann}=5:2:{ann}", "not the result of this round"),
        ("stopped", "dealer", "R:False:False:{ann}=5:0:{ann}", "not the result of this round"),
        ("stopped", "dealer", "R:False:False:{ann}=5:01:{ann}", "not the result of this round"),
        ("stopped", "dealer", "R:maybe:False:{ann}=5:1:{ann}", "a flag is not"),
        ("stopped", "dealer", "R:False:False:{ann}=5:1", "too few fields"),
        // Round 1's result is up (Bob deals round 2 and is master now); the players continue.
        ("results", "dealer", "L:q", "not at this stage"),
        ("results", "dealer", "S:{bob}", "not at this stage"),
        ("results", "dealer", "R:False:False:{bob}=5:2:{ann};{bob}", "not at this stage"),
        ("results", "dealer", "J:a=x*5:b:c:d", "not at this stage"),
        ("results", "master", "B:", "not at this stage"),
        ("results", "master", "Z:{bob}:{bob}=5:word", "not at this stage"),
        ("results", "master", "K", "not at this stage"),
        ("results", "master", "X:A_1", "not at this stage"),
        ("results", "cid", "T:{cid}:2:word:cat1", "not at this stage"),
        ("results", "rogue", "R:False:False:{zed}=50:1:{ann}", "not from the dealer"),
        ("results", "dealer", "J:only:three:texts", "too few fields"),
        ("results", "rogue", "W:{ann}", "sent on behalf of another player"),
        ("results", "rogue", "B:", "not from the master client"),
        ("results", "cid", "O:{cid}:sam:.:.:.", null),
        // The tied last round's result announces a tiebreaker; its countdown runs.
        ("announced", "master", "Z:{ann}:{ann}=16,{bob}=16,{cid}=0:sam:75", "not at this stage"),
        ("announced", "master", "K", "not at this stage"),
        ("announced", "master", "B:", "not at this stage"),
        ("announced", "master", "X:B_1", "not at this stage"),
        ("announced", "dealer", "R:True:True:{ann}=16,{bob}=16,{cid}=0:4:{ann};{bob};{cid}", "not at this stage"),
        ("announced", "dealer", "L:s", "not at this stage"),
        ("announced", "cid", "W:{cid}", "not at this stage"),
        ("announced", "cid", "T:{cid}:-1:word:cat2", "not a time"),
        // The tiebreaker runs; Ann has answered.
        ("tiebreaker", "cid", "T:{cid}:NaN:word:cat2", "not a time"),
        ("tiebreaker", "cid", "T:{cid}:-1:word:cat2", "not a time"),
        ("tiebreaker", "cid", "T:{cid}:31:word:cat2", "not a time"),
        ("tiebreaker", "cid", "T:{cid}:4,5:word:cat2", "not a time"),
        ("tiebreaker", "cid", "T:{cid}:Infinity:word:cat2", "not a time"),
        ("tiebreaker", "cid", "T:{ann}:2:word:cat2", "sent on behalf of another player"),
        ("tiebreaker", "cid", "T:{cid}:2", "too few fields"),
        ("tiebreaker", "master", "T:{ann}:1:sydney:cat2", "answered already"),
        ("tiebreaker", "cid", "W:{cid}", "not at this stage"),
        ("tiebreaker", "cid", "Z:{cid}:{cid}=999:word", "not from the master client"),
        ("tiebreaker", "master", "Z:{ann}:{ann}=16,{bob}=16,{cid}=0:sam:75", "not at this stage"),
        ("tiebreaker", "master", "K", "not at this stage"),
        ("tiebreaker", "master", "B:", "not at this stage"),
        ("tiebreaker", "cid", "K", "not from the master client"),
        ("tiebreaker", "cid", "A:True", null),
        ("tiebreaker", "cid", "X:B_1", "not from the master client"),
        ("tiebreaker", "cid", "B:", "not from the master client"),
        ("tiebreaker", "cid", "L:s", "not from the dealer"),
        // Every answer is in and the master's verdict is due: verdicts with totals or a bonus the game cannot give.
        ("verdict", "master", "Z:{ann}:{ann}=+16,{bob}=16,{cid}=0:sam:75", "the totals are not within"),
        ("verdict", "master", "Z:{ann}:{ann}=-16,{bob}=16,{cid}=0:sam:75", "the totals are not within"),
        ("verdict", "master", "Z:{ann}:{ann}=81,{bob}=16,{cid}=0:sam:75", "the totals are not within"),
        ("verdict", "master", "Z:{ann}:{ann}=2147483647,{bob}=16,{cid}=0:sam:75", "the totals are not within"),
        ("verdict", "master", "Z:{ann}:{ann}=016,{bob}=16,{cid}=0:sam:75", "the totals are not within"),
        ("verdict", "master", "Z:uNobody:{ann}=16,{bob}=16,{cid}=0:sam:75", "the winner has no total"),
        ("verdict", "master", "Z:{ann}:{ann}=16,{bob}=16,{cid}=0:sam:74", "not a bonus"),
        ("verdict", "master", "Z:{ann}:{ann}=16,{bob}=16,{cid}=0:sam:50", "not a bonus"),
        ("verdict", "master", "Z:{ann}:{ann}=16,{bob}=16,{cid}=0:sam:125", "not a bonus"),
        ("verdict", "master", "Z:{ann}:{ann}=16,{bob}=16,{cid}=0:sam:075", "not a bonus"),
        ("verdict", "master", "Z:{ann}:{ann}=16,{bob}=16,{cid}=0:sam:-75", "not a bonus"),
        ("verdict", "master", "Z:{ann}:{ann}", "too few fields"),
        ("verdict", "cid", "Z:{cid}:{ann}=16,{bob}=16,{cid}=0:sam:75", "not from the master client"),
        ("verdict", "master", "X:AA_1", "not a tiebreaker code"),
        ("verdict", "master", "B:", "not at this stage"),
        ("verdict", "cid", "T:{cid}:3:word:cat2", "answered already"),
        // The game is over and the master's reset has come: nothing of it counts any more.
        ("over", "master", "Z:{ann}:{ann}=40,{bob}=0,{cid}=0:sam:75", "not at this stage"),
        ("over", "master", "K", "not at this stage"),
        ("over", "master", "B:", "not at this stage"),
        ("over", "master", "X:A_1", "not at this stage"),
        ("over", "master", "R:False:True:{ann}=40:4:{ann}", "not from the dealer"),
        ("over", "cid", "W:{cid}", "not at this stage"),
        ("over", "cid", "T:{cid}:2:word:cat1", "not at this stage"),
    ];

    /// <summary>The table's stages: all, or those of a whole game played first (to its tiebreaker or its end), or those of the first round.</summary>
    protected static TheoryData<string> StagesOf(bool? wholeGame) =>
        new(Refused.Select(f => f.stage).Distinct().Where(s => wholeGame is not { } whole || (s is "announced" or "tiebreaker" or "verdict" or "over") == whole));

    /// <summary>Brings the phones to the stage and sends each message of the table for it, one after the other.</summary>
    protected void RefusesEachMessageOf(string stage)
    {
        ToStage(stage);
        // From here the rogue only sends what the test crafts.
        if (rogue is not null) rogue.PlaysAlong = false;
        foreach (var (_, sender, template, why) in Refused.Where(f => f.stage == stage))
        {
            var text = template.Replace("{zed}", rogue?.Id ?? "uZed").Replace("{ann}", honest[0].Id())
                .Replace("{bob}", honest[1].Id()).Replace("{cid}", honest[2].Id());
            var before = honest.Select(State).ToArray();
            var refused = honest.Select(Refusals).ToArray();
            var bytes = Encoding.UTF8.GetBytes(text);
            if (sender == "rogue") rogue!.Send(text);
            else
            {
                var from = Phone(sender);
                from.Do(() => from.Client().Call(nameof(MPGame.MessageToAll), RpcTarget.All, bytes));
            }
            string said = "\"" + template + "\" from the " + sender + " at " + stage;
            if (why == "") w.Settle();
            else
            {
                w.RunUntil(() => honest.Select(Refusals).SequenceEqual(refused.Select(n => n + 1)), said + " refused on every phone");
                w.Step();
            }

            Assert.True(before.SequenceEqual(honest.Select(State)), said + " changed a phone's game");
            for (int i = 0; i < honest.Length; i++)
            {
                Assert.True(refused[i] + (why == "" ? 0 : 1) == Refusals(honest[i]), said + ": refusals on " + honest[i].Options.Name);
                if (!string.IsNullOrEmpty(why)) Assert.Contains(why, LastRefusal(honest[i]), StringComparison.Ordinal);
            }
        }
    }
}

/// <summary>The table over the in-memory service, and the rogue's other ways in.</summary>
public class RogueMessageTests() : RoundStageTable(() => OnlineWorld.InMemory(new Multiplayer.Service.MultiplayerServiceOptions
{
    Seed = 11,
    // The rogue sends far faster than the service lets a sender go on (it would be dropped within a second): here the
    // service lets everything through, so that the games' own checks meet every message.
    Limits = new() { Calls = new(1e9, 1e9), SentBytes = new(1e9, 1e9), PaceRefusals = new(1e9, 1e9) },
}))
{
    public static TheoryData<string> Stages => StagesOf(wholeGame: null);

    [Theory]
    [MemberData(nameof(Stages))]
    public void Each_message_out_of_its_stage_sender_or_values_is_refused_and_changes_nothing(string stage) => RefusesEachMessageOf(stage);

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
    public void A_dealers_own_answers_come_only_from_its_round_screen_and_its_Go_still_ends_the_round()
    {
        ToStage("typing");
        var ann = honest[0];
        // A message in the dealer's own name reaches the dealer's phone, as the others' answers do.
        ann.Do(() => ann.Client().Call(nameof(MPGame.MessageToDealer), RpcTarget.MasterClient, Encoding.UTF8.GetBytes("O:" + ann.Id() + ":sid:.:.:.")));
        w.Settle();
        Assert.Contains("sent by this phone", ann.Log.Lines.Last(l => l.Contains(MPGame.HandlingError, StringComparison.Ordinal)), StringComparison.Ordinal);
        Assert.Empty(ann.Game().cat1Answers);
        w.StopRound(honest);
        foreach (var p in honest) Assert.Equal("Round 1", p.ResultsTitle());
        Assert.Equal("sam", ann.Read(() => MPGame.instance!.Cat1DetailsString).Split(',').First(d => d.StartsWith(ann.Id(), StringComparison.Ordinal)).Split('=', '*')[1]);
    }

    [Fact]
    public void A_rogue_phones_ten_thousand_random_messages_leave_the_honest_game_correct_and_the_logs_short()
    {
        ToStage("letter", logWindow: GameLogWindow);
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
                w.RunUntil(() => honest.All(p => p.Client().CurrentRoom!.PlayerCount == 3), "the rogue gone");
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
        Assert.All(honest, p => Assert.True(p.Log.RepeatedLinesTaken > 1000));
        // Each kind of refusal is written once and then counted: the logs hold a line for each, not one a message.
        Assert.All(honest, p => Assert.InRange(Refusals(p), 1, p.Log.RepeatedLinesTaken / 20));
    }

    [Fact]
    public void A_flood_of_calls_to_methods_no_one_receives_is_written_once_with_its_count_and_the_round_goes_on()
    {
        ToStage("typing", logWindow: GameLogWindow);
        bool NoReceiver(string line) => line.Contains("with no receiver here", StringComparison.Ordinal);
        for (int i = 0; i < 500; i++)
        {
            rogue!.Client.Call("RPC_Flood" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), RpcTarget.Others, new byte[] { 1 });
            if (i % 10 == 9) w.Step();
        }
        w.Settle();
        foreach (var p in honest)
        {
            Assert.True(p.Log.RepeatedLinesTaken >= 5, p.Options.Name + " took " + p.Log.RepeatedLinesTaken);
            Assert.Equal(["Warning: Remote calls with no receiver here came from " + rogue!.Id + " (the first to \"RPC_Flood0\")"],
                p.Log.Lines.Where(NoReceiver));
        }
        w.StopRound(honest);
        Assert.All(honest, p => Assert.Equal("Round 1", p.ResultsTitle()));
    }

    /// <summary>The log's own window for repeats (longer than this test runs).</summary>
    static TimeSpan GameLogWindow => Velmora.Engine.GameLog.DefaultRepeatWindow;
}

/// <summary>The table's stages of the first round over SignalR, against a service on a free loopback port.</summary>
public class RogueMessageOverSignalRTests() : RoundStageTable(OnlineWorld.OverSignalR)
{
    public static TheoryData<string> Stages => StagesOf(wholeGame: false);

    [Theory]
    [MemberData(nameof(Stages))]
    public void Each_message_out_of_its_stage_sender_or_values_is_refused_and_changes_nothing(string stage) => RefusesEachMessageOf(stage);
}

/// <summary>The table's stages of the tiebreaker and after the game over SignalR (apart, so that both halves run side by side).</summary>
public class RogueTiebreakerMessageOverSignalRTests() : RoundStageTable(OnlineWorld.OverSignalR)
{
    public static TheoryData<string> Stages => StagesOf(wholeGame: true);

    [Theory]
    [MemberData(nameof(Stages))]
    public void Each_message_out_of_its_stage_sender_or_values_is_refused_and_changes_nothing(string stage) => RefusesEachMessageOf(stage);
}
