// Pictures of every screen the game can reach, drawn by the window's own renderer from games driven headless
// with a virtual clock, so two runs (before and after a change) give pictures that can be compared pixel by pixel:
//   xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project tools/Velmora.ScreenTour -- OUT_DIR
// With --damage-check it saves no pictures but draws every frame of the tour both as the window does (only the
// parts that changed) and whole, and exits with 1 when any two pictures differ (the first ones are saved to OUT_DIR).
using Raylib_cs;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Foundation;
using Velmora.Online;
using Velmora.ScreenTour;
using Velmora.Shell;
using Velmora.TestKit;
using Velmora.WordGame;

var outDir = Path.GetFullPath(args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal)) ?? "screens");
Directory.CreateDirectory(outDir);
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(540, 960, "Velmora screens");
using var check = args.Contains("--damage-check") ? new DamageCheck(outDir) : null;
var camera = new TourCamera();

void Shot(TestGame game, string name)
{
    if (check is not null)
    {
        check.At(name);
        return;
    }
    var file = Path.Combine(outDir, name + ".png");
    camera.Save(game.Context, file);
    Console.WriteLine(file);
}

var tours = new (string name, Dictionary<string, object> prefs, Action<TestGame, Action<string>> walk)[]
{
    ("menu", new() { ["unlock_timetrial"] = 1, ["popup"] = "n" }, (g, shot) =>
    {
        shot("main-menu");
        var online = g.Get("btnOnline").WorldRect.Center;
        g.Frame(new InputFrame { PointerPosition = online }); g.Frames(2); shot("main-menu-hover");
        g.Frame(new InputFrame { PointerPosition = online, PointerDown = true }); g.Frames(2); shot("main-menu-pressed");
        g.Frame(new InputFrame { PointerPosition = new Vec2(540, 1900), PointerUp = true }); Settle(g);
        g.Click("btnSettings"); Settle(g); shot("settings");
        g.Click("btnRegion"); Settle(g); shot("region");
        g.PressBack(); Settle(g);
        g.Click("btnCategories"); Settle(g); shot("categories");
        g.Click("btnCategoryBack"); Settle(g);
        g.Click("btnSettingsBack"); Settle(g);
        g.Click("btnStore"); Settle(g); shot("store");
        g.Click("btnTabPacks"); Settle(g); shot("store-packs");
        g.PressBack(); Settle(g);
        g.Click("btnShare"); Settle(g); shot("share-sheet");
        g.Click("btnShareClose"); Settle(g);
        g.Click("btnPower"); Settle(g); shot("exit");
        g.Click("btnExitNo"); Settle(g);
        g.Click("btnSettings"); Settle(g);
        g.Click("btnAbout"); Settle(g); shot("about");
    }),
    ("online", new() { ["unlock_timetrial"] = 1, ["popup"] = "n" }, (g, shot) =>
    {
        g.Click("btnOnline"); g.Frames(20); shot("online-connecting");
        g.Advance(3f); shot("online-after-3s");
    }),
    ("locked", new() { ["unlock_timetrial"] = 0 }, (g, shot) =>
    {
        shot("unlock-time-trial");
        g.Click("btnWatch"); Settle(g); shot("advertisement");
    }),
    ("trial", new() { ["unlock_timetrial"] = 1, ["showrule"] = "y", ["popup"] = "n" }, (g, shot) =>
    {
        g.Click("btnTimeTrial"); Settle(g); shot("rules");
        g.Click("btnRulesOK"); Settle(g); shot("time-trial-length");
        g.Click("btnOneMinute"); Settle(g); shot("letter-picker");
        g.Click("btnSlow"); g.Advance(2.2f); shot("letter-picker-cycling");
        g.RunUntil(() => g.PickerShows() == "s", 3000); g.Click("imgBox"); Settle(g); shot("letter-picker-picked");
        g.Click("btnGo"); Settle(g); shot("round");
        g.TypeOnly(1, "saba"); g.Frames(3); shot("round-typing");
        g.Advance(0.5f); shot("round-typing-caret");
        g.PressKey(Key.Enter); Settle(g);
        g.Answer(2, "saarland"); g.Answer(3, "xyz"); Settle(g); shot("round-answers");
        g.Click("dictHint1"); g.Frames(10); shot("round-hint");
        g.Answer(3, "sable"); g.Answer(4, "saber"); Settle(g); shot("next-level");
        g.Click("btnPause"); Settle(g); shot("pause");
        g.Click("btnResume"); Settle(g);
        g.PlayOutClock(); Settle(g); shot("time-up");
    }),
};

foreach (var (name, prefs, walk) in tours)
{
    using var game = TestGame.Start(new TestGameOptions { Reachable = true, Prefs = prefs, Seed = 7 });
    check?.Watch(game);
    Settle(game);
    walk(game, shot => Shot(game, shot));
    check?.Forget();
}

// Two players through a private room and a round: the lobby, the room, the dealer's picker beside the other's
// wait, the round screen, the results and their details.
using (var world = OnlineWorld.InMemory())
{
    var ann = world.AddPhone("Ann", 3);
    var bob = world.AddPhone("Bob", 8);
    check?.Watch(ann);
    check?.Watch(bob);
    world.GoOnline(ann);
    world.GoOnline(bob);
    world.Settle(30);
    Shot(ann, "lobby");
    var code = world.CreatePrivateRoom(ann, "Game night");
    world.Settle(30);
    Shot(ann, "room");
    world.JoinPrivateRoom(bob, code);
    world.WaitForPlayers(2, ann, bob);
    world.Settle(30);
    Shot(bob, "room-two-players");
    ann.Click("btnStart");
    world.WaitForRoundStart(1, ann, bob);
    var phones = new[] { ann, bob };
    var dealer = phones.Dealer();
    var other = phones.First(p => p != dealer);
    world.Advance(1.5f);
    Shot(dealer, "online-picker");
    Shot(other, "waiting-on-dealer");
    world.DealLetter('s', phones);
    world.Settle(30);
    Shot(other, "online-round");
    other.Type("mpCat1", "sara", pressEnter: false);
    world.Advance(1.2f);
    Shot(other, "online-round-typing");
    other.PressKey(Key.Enter);
    other.TypeAnswers(null, "spain", "snake", "spoon");
    dealer.TypeAnswers("sam", "sweden");
    world.Settle(30);
    world.StopRound(phones);
    world.Settle(30);
    Shot(other, "results");
    other.Click("btnDetails");
    world.Settle(30);
    Shot(other, "result-details");
    other.Click("btnDetailTab2");
    world.Settle(30);
    Shot(other, "result-details-place");
    other.Click("btnDetailsClose");
    world.Settle(30);
    world.ContinueAll(phones);
    world.Advance(1.5f);
    Shot(phones.Dealer(), "online-picker-round-2");
    check?.Forget();
}

camera.Dispose();
Raylib.CloseWindow();
if (check is null) return 0;
Console.WriteLine($"damage check: {check.Compared} frames drawn, {check.InParts} of them in parts; {check.Differing} differ from the whole frame");
return check.Differing == 0 ? 0 : 1;

static void Settle(TestGame g) => g.Frames(45);
