// Online-game benchmarks on four headless phones over the in-memory service: the frame cost of the round screen
// and of the results screen, and the dealer's scoring of one round of four players. Plain Stopwatch timing; figures
// only, never a verdict.
//   dotnet run -c Release --project bench/Velmora.OnlineBench
//   dotnet run -c Release --project bench/Velmora.OnlineBench -- --room-list [ROOMS]   (the window's room list, 2,000 rooms)
//   dotnet run -c Release --project bench/Velmora.OnlineBench -- --pace [PLAYERS] [ROUNDS]  (what a whole game sends per member)
//   dotnet run -c Release --project bench/Velmora.OnlineBench -- --service-cost [--rooms N] [--rounds N] [--passes N] [--think S]
//       (the service's CPU for 4N phones going online and into N rooms, beside that of the N whole games)
using System.Diagnostics;
using Velmora.Online;
using Velmora.TestKit;
using Velmora.WordGame;

if (args.Length > 0 && args[0] == "--pace")
{
    PaceBench.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 4, args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 4);
    return;
}
if (args.Length > 0 && args[0] == "--service-cost")
{
    ServiceCostBench.Run(args[1..]);
    return;
}
if (args.Length > 0 && args[0] == "--room-list")
{
    RoomListBench.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 2000);
    return;
}

string[] lists = ["Names", "Places", "Animals", "Things"];
using var world = OnlineWorld.InMemory();
var phones = new[] { "Ann", "Bob", "Cid", "Dee" }.Select((n, i) => world.AddPhone(n, i + 1)).ToArray();
world.StartPrivateGame(4, phones);
world.DealLetter('s', phones);
// Two players share words, one has words of its own from the end of the lists, one has words found in no list.
var typedWords = Enumerable.Range(0, 4).Select(p => lists.Select(l => (string?)(p switch
{
    3 => "sxqz",
    2 => WordLists.Starting(l, 's')[^1],
    _ => WordLists.Starting(l, 's')[0],
})).ToArray()).ToArray();
string?[] Typed(int p) => typedWords[p];
for (int p = 0; p < phones.Length; p++) phones[p].TypeAnswers(Typed(p));
var watcher = phones[1];

// 1. A frame of one phone on the round screen, while the round runs (fields filled, nothing arriving).
Report("round screen frame (one phone, 4 players)", 5000, () => watcher.Frame());

// 2. A frame of one phone on the results screen of 4 players.
world.StopRound(phones);
Report("results screen frame (one phone, 4 players)", 5000, () => watcher.Frame());
watcher.Click("btnDetails");
Report("results with details frame (one phone)", 5000, () => watcher.Frame());

// 3. The dealer's scoring of one round of 4 players: each received answer checked against the round's lists, the
// four categories scored, the totals and detail texts written.
var dealer = phones[1];
dealer.Do(() => MPGame.instance!.State.LoadCategoryLists("s"));
var ids = phones.Select(p => p.Id()).ToArray();
Report("dealer scoring of one round (4 players)", 20000, () => dealer.Do(() =>
{
    var game = MPGame.instance!;
    var scorer = AnswerScorer.Instance;
    scorer.ClearScores();
    var tables = Enumerable.Range(0, 4).Select(_ => new Dictionary<string, string>()).ToList();
    for (int p = 0; p < ids.Length; p++)
    {
        var typed = Typed(p);
        for (int c = 0; c < 4; c++)
        {
            var word = typed[c] ?? "";
            bool accepted = game.State.ValidateEntry(word).Length > 0 && game.State.WordSearch(word, "cat" + (c + 1));
            tables[c][ids[p]] = accepted ? word : "";
        }
    }
    scorer.ScoreRound(tables);
    _ = scorer.PairsToString();
    _ = Velmora.Foundation.GameUtils.Instance.GameTied(scorer.scores);
    _ = scorer.Cat1DetailsString + scorer.Cat2DetailsString + scorer.Cat3DetailsString + scorer.Cat4DetailsString;
    scorer.ClearMarkers();
    scorer.ClearDetails();
}));

Report("  of which: checking the 16 answers", 20000, () => dealer.Do(() =>
{
    var game = MPGame.instance!;
    for (int p = 0; p < ids.Length; p++)
    {
        var typed = Typed(p);
        for (int c = 0; c < 4; c++) _ = game.State.ValidateEntry(typed[c] ?? "").Length > 0 && game.State.WordSearch(typed[c] ?? "", "cat" + (c + 1));
    }
}));
Console.WriteLine($"  (lists for s: {string.Join(", ", dealer.Read(() => new[] { MPGame.instance!.cat1List.Count, MPGame.instance!.cat2List.Count, MPGame.instance!.cat3List.Count, MPGame.instance!.cat4List.Count }))} words)");

static void Report(string what, int runs, Action act)
{
    for (int i = 0; i < Math.Min(runs, 200); i++) act();
    var sw = Stopwatch.StartNew();
    for (int i = 0; i < runs; i++) act();
    sw.Stop();
    double us = sw.Elapsed.TotalMilliseconds * 1000 / runs;
    Console.WriteLine($"{what,-48} {us,12:F2} µs per run ({runs} runs)");
}
