// Word-game benchmarks: loading every word list, one word check (normalise and look up), and the
// per-frame CPU time of the time-trial screen. Plain Stopwatch timing; figures only, never a verdict.
//   dotnet run -c Release --project bench/Velmora.Bench [-- --assets DIR] [-- --culture NAME (default en-US)]
using System.Diagnostics;
using Velmora.Engine;
using Velmora.Foundation;
using Velmora.TestKit;
using Velmora.WordGame;

string? assets = null;
var culture = System.Globalization.CultureInfo.GetCultureInfo("en-US");
for (int i = 0; i < args.Length - 1; i++)
{
    if (args[i] == "--assets") assets = args[i + 1];
    if (args[i] == "--culture") culture = System.Globalization.CultureInfo.GetCultureInfo(args[i + 1]);
}
assets ??= Path.Combine(AppContext.BaseDirectory, "Assets");
if (!Directory.Exists(Path.Combine(assets, "Dictionary")))
{
    assets = SyntheticAssets.Create();
    Console.WriteLine($"No word lists at the asset folder; using synthetic lists in {assets}");
}
var lists = Directory.GetFiles(Path.Combine(assets, "Dictionary"), "*.txt").Select(Path.GetFileNameWithoutExtension).Order().ToArray();
Console.WriteLine($"assets: {assets}");
Console.WriteLine($"lists: {string.Join(", ", lists.Select(n => $"{n} ({File.ReadAllLines(Path.Combine(assets, "Dictionary", n + ".txt")).Length})"))}");

Console.WriteLine($"culture: {(culture.Name.Length == 0 ? "invariant" : culture.Name)} (the letter test of the lists follows it)");
using var game = TestGame.Start(new TestGameOptions { AssetFolder = assets, Culture = culture, Prefs = { ["showrule"] = "n" } });
game.Frame();

// 1. Loading all word lists: each list read from disk and filtered for all 26 letters, through a slot.
Report("load all lists (read + filter a-z)", 20, () => game.Do(() =>
{
    foreach (var name in lists)
    {
        GameUtils.Instance.SetPrefString("cat1", name!);
        for (char c = 'a'; c <= 'z'; c++) GameUtils.Instance.LoadWordList(c.ToString(), "cat1");
    }
}));
Report("filter one slot for one letter (cached text)", 2000, () => game.Do(() => GameUtils.Instance.LoadWordList("s", "cat2")));

// 2. A word check: normalise a typed word and look it up in the round's list (worst case: not there).
var places = game.Read(() =>
{
    GameUtils.Instance.SetPrefString("cat2", "Places");
    return GameUtils.Instance.LoadWordList("s", "cat2")!;
});
Console.WriteLine($"  (Places for s: {places.Count} words)");
// Many checks inside one entry into the game, so the figure is the check's own cost.
string foundWord = places.Count > 0 ? places[^1].Replace('_', ' ') : "x";
Report("word check, found (last word)", 200, () => game.Do(() =>
{
    for (int i = 0; i < 1000; i++) GameUtils.Instance.IsWordInList(places, LocalDictionarySearch.NormaliseWord(foundWord));
}), perRun: 1000);
Report("word check, not found", 200, () => game.Do(() =>
{
    for (int i = 0; i < 1000; i++) GameUtils.Instance.IsWordInList(places, LocalDictionarySearch.NormaliseWord("Some Unknown Place"));
}), perRun: 1000);

// 3. Per-frame CPU of the time-trial screen while a trial runs.
game.Do(() => GameUtils.Instance.SetPrefString("cat1", "Names"));
game.StartTrial('s', "btnFiveMins");
int frame = 0;
Report("time-trial frame (scene, input, screen step)", 3000, () =>
{
    if (frame++ % 120 == 0) game.Answer(1 + frame % 4, "s");
    else game.Frame();
});

static void Report(string what, int runs, Action act, int perRun = 1)
{
    for (int i = 0; i < Math.Min(runs, 50); i++) act();
    var sw = Stopwatch.StartNew();
    for (int i = 0; i < runs; i++) act();
    sw.Stop();
    double us = sw.Elapsed.TotalMilliseconds * 1000 / runs / perRun;
    Console.WriteLine($"{what,-48} {us,12:F2} µs per {(perRun == 1 ? "run" : "check")} ({runs * perRun} runs)");
}

/// <summary>Lists of the sizes the game ships, made of random lower-case words, when no real lists are present.</summary>
static class SyntheticAssets
{
    public static string Create()
    {
        var sizes = new Dictionary<string, int> { ["Names"] = 2000, ["Places"] = 5000, ["Animals"] = 1000, ["Things"] = 3000, ["Foods"] = 500, ["Jobs"] = 500, ["Plants"] = 500, ["Verbs"] = 500 };
        var root = Path.Combine(Path.GetTempPath(), "velmora-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Dictionary"));
        var rng = new Random(7);
        foreach (var (name, n) in sizes)
        {
            var words = Enumerable.Range(0, n).Select(_ => new string(Enumerable.Range(0, rng.Next(3, 12)).Select(_ => (char)('a' + rng.Next(26))).ToArray()));
            File.WriteAllLines(Path.Combine(root, "Dictionary", name + ".txt"), words);
        }
        var fixture = WordGameAssets.Create(new Dictionary<string, string>());
        foreach (var dir in new[] { "alphapack0", "images", "sounds" })
            CopyDir(Path.Combine(fixture, dir), Path.Combine(root, dir));
        return root;
    }

    static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
    }
}
