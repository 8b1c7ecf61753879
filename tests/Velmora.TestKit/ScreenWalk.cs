using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Multiplayer;
using Velmora.Online;

namespace Velmora.TestKit;

/// <summary>
/// A walk through every screen the game can reach, driven headless with a virtual clock: the shell, the time trial,
/// and online games of phones in one world (the lobby, rooms, the round, results, details, the room list, the
/// chat, a player leaving). At each stop the walk calls <see cref="Stop"/> with the phone and the stop's name; the
/// screen tour draws a picture there, the panel check looks at every panel on screen.
/// </summary>
public sealed class ScreenWalk
{
    /// <summary>Called at every stop of the walk with the phone that shows it and the stop's name.</summary>
    public required Action<TestGame, string> Stop { get; init; }

    /// <summary>Called when a phone starts, before its first stop.</summary>
    public Action<TestGame>? Started { get; init; }

    /// <summary>Called when the phones started since the last call are done.</summary>
    public Action? Finished { get; init; }

    public void Run()
    {
        Shell();
        OnlineRound();
        OnlineExtras();
        ShellExtras();
    }

    static void Settle(TestGame g) => g.Frames(45);

    void Shell()
    {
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
                g.RunUntil(() => g.PickerShows() == "s", maxFrames: 3000); g.Click("imgBox"); Settle(g); shot("letter-picker-picked");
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
        foreach (var (_, prefs, walk) in tours)
        {
            using var game = TestGame.Start(new TestGameOptions { Reachable = true, Prefs = prefs, Seed = 7 });
            Started?.Invoke(game);
            Settle(game);
            walk(game, shot => Stop(game, shot));
            Finished?.Invoke();
        }
    }

    /// <summary>
    /// Two players through a private room and a round: the lobby, the room, the dealer's picker beside the other's
    /// wait, the round screen, the results and their details.
    /// </summary>
    void OnlineRound()
    {
        using var world = OnlineWorld.InMemory();
        var ann = world.AddPhone("Ann", 3);
        var bob = world.AddPhone("Bob", 8);
        Started?.Invoke(ann);
        Started?.Invoke(bob);
        world.GoOnline(ann);
        world.GoOnline(bob);
        world.Settle(30);
        Stop(ann, "lobby");
        var code = world.CreatePrivateRoom(ann, "Game night");
        world.Settle(30);
        Stop(ann, "room");
        world.JoinPrivateRoom(bob, code);
        world.WaitForPlayers(2, ann, bob);
        world.Settle(30);
        Stop(bob, "room-two-players");
        ann.Click("btnStart");
        world.WaitForRoundStart(1, ann, bob);
        var phones = new[] { ann, bob };
        var dealer = phones.Dealer();
        var other = phones.First(p => p != dealer);
        world.Advance(1.5f);
        Stop(dealer, "online-picker");
        Stop(other, "waiting-on-dealer");
        world.DealLetter('s', phones);
        world.Settle(30);
        Stop(other, "online-round");
        other.Type("mpCat1", "sara", pressEnter: false);
        world.Advance(1.2f);
        Stop(other, "online-round-typing");
        other.PressKey(Key.Enter);
        other.TypeAnswers(null, "spain", "snake", "spoon");
        dealer.TypeAnswers("sam", "sweden");
        world.Settle(30);
        world.StopRound(phones);
        world.Settle(30);
        Stop(other, "results");
        other.Click("btnDetails");
        world.Settle(30);
        Stop(other, "result-details");
        other.Click("btnDetailTab2");
        world.Settle(30);
        Stop(other, "result-details-place");
        other.Click("btnDetailsClose");
        world.Settle(30);
        world.ContinueAll(phones);
        world.Advance(1.5f);
        Stop(phones.Dealer(), "online-picker-round-2");
        Finished?.Invoke();
    }

    /// <summary>Nicknames as long as the lobby takes, and a room name as long as the service takes.</summary>
    public const string LongName = "MaximilianAlexander1", LongerName = "WilhelminaJosephine2",
        LongRoom = "The very long name of a room that somebody typed out in full here";

    /// <summary>
    /// Long names everywhere: the lobby's menu, the room list with long room names, the private-room popup, three
    /// players of long names in a quick-match room with its chat, a round's results and details, and one of them
    /// leaving over the results; then the final results of a one-round game.
    /// </summary>
    void OnlineExtras()
    {
        using var world = OnlineWorld.InMemory();
        var ann = world.AddPhone(LongName, 5);
        var bob = world.AddPhone(LongerName, 9);
        var cid = world.AddPhone("Cid", 12);
        foreach (var p in world.Phones) Started?.Invoke(p);
        foreach (var p in world.Phones) world.GoOnline(p);
        world.Settle(30);
        // Rooms others opened, one of them named as long as the service allows.
        var host = world.RawClient("Zed");
        host.CreateRoom(LongRoom[..Math.Min(64, LongRoom.Length)], new RoomOptions { MaxPlayers = 4, IsVisible = true, IsOpen = true });
        var other = world.RawClient("Yan");
        other.CreateRoom(LongerName + "_x9Q2", new RoomOptions { MaxPlayers = 4, IsVisible = true, IsOpen = true });
        world.Settle(30);
        ann.Click("btnLobbyMenu");
        world.Settle(30);
        Stop(ann, "lobby-menu");
        ann.Click("btnRoomList");
        world.RunUntil(() => ann.Read(() => ann.Client().RoomList.Count) >= 2, "the room list");
        world.Settle(30);
        Stop(ann, "room-list");
        ann.Click("btnRoomListClose");
        world.Settle(30);
        ann.Click("btnMakeRoom");
        world.Settle(30);
        Stop(ann, "private-room-create");
        ann.Click("btnCancel");
        world.Settle(30);

        var phones = new[] { ann, bob, cid };
        var code = world.CreatePrivateRoom(ann, LongRoom);
        world.JoinPrivateRoom(bob, code);
        world.JoinPrivateRoom(cid, code);
        world.WaitForPlayers(3, phones);
        world.Settle(30);
        Stop(bob, "room-long-names");
        bob.Click("btnChat");
        bob.Type("txtChatMessage", "Good luck to everybody in here");
        ann.Click("btnChat");
        ann.Type("txtChatMessage", "Thanks, you too");
        world.Settle(30);
        Stop(bob, "room-chat");
        foreach (var p in new[] { ann, bob }) p.Click("btnChatClose");
        world.Settle(10);
        ann.Click("btnStart");
        world.WaitForRoundStart(1, phones);
        world.PlayRound('s', phones, [["samantha", "spain"], ["sebastian", "sweden", "snake"], [null, "spain"]]);
        world.Settle(30);
        Stop(bob, "results-long-names");
        bob.Click("btnDetails");
        world.Settle(30);
        Stop(bob, "result-details-long-names");
        bob.Click("btnDetailsClose");
        world.Settle(10);
        cid.Do(() => cid.Client().Disconnect());
        world.RunUntil(() => ann.IsVisible("Notify"), "the notice of Cid leaving");
        world.Settle(10);
        Stop(ann, "results-player-left");
        world.Advance(ann.Room().notifyCountDownTimer + 0.5f);
        world.ContinueAll(ann, bob);
        world.DealLetter('t', ann, bob);
        world.Settle(30);
        var waiter = ann.IsDealer() ? bob : ann;
        waiter.Click("btnMPLeave");
        world.Settle(30);
        Stop(waiter, "leave");
        waiter.Click("btnLeaveRoom");
        var left = waiter == ann ? bob : ann;
        world.RunUntil(() => left.IsVisible(AppMessges.PanelName), "the message to the one left");
        world.Settle(30);
        Stop(left, "message-only-one-left");
        left.Click("btnOk");
        world.Settle(30);
        left.Click("btnAvatar");
        world.Settle(30);
        Stop(left, "avatar");
        Finished?.Invoke();
    }

    /// <summary>The shell's other panels: no internet, credits, the rate prompt, the leaderboard, and the local lobby.</summary>
    void ShellExtras()
    {
        using (var offline = TestGame.Start(new TestGameOptions { Reachable = false, Prefs = new() { ["unlock_timetrial"] = 1, ["popup"] = "n" }, Seed = 7 }))
        {
            Started?.Invoke(offline);
            Settle(offline);
            offline.Click("btnOnline");
            Settle(offline);
            Stop(offline, "no-internet");
            Finished?.Invoke();
        }
        var fakes = new ShellFakes { RatePromptAllowed = true };
        foreach (var (name, points) in new[] { ("Priya", 15), ("WilhelminaJosephine2", 45), ("Sam", 40) }) fakes.Backend.AddScore(name, points);
        using var game = TestGame.Start(new TestGameOptions { Reachable = true, Prefs = new() { ["unlock_timetrial"] = 1, ["popup"] = "n" }, Seed = 7, Shell = fakes });
        Started?.Invoke(game);
        Settle(game);
        Stop(game, "rate-prompt");
        game.Click("btnRateLater");
        Settle(game);
        game.Click("btnSettings"); Settle(game);
        game.Click("btnAbout"); Settle(game);
        game.Click("lnkCredits"); Settle(game);
        Stop(game, "credits");
        game.Click("btnCreditsBack"); Settle(game);
        game.Click("btnAboutBack"); Settle(game);
        game.Click("btnSettingsBack"); Settle(game);
        game.Do(() => Velmora.Shell.PlayServicesManager.Instance.ShowLeaderboard());
        Settle(game);
        Stop(game, "leaderboard");
        game.Click("btnLeaderboardClose"); Settle(game);
        game.Do(() => Velmora.Foundation.PanelManager.Instance.Show(game.FindAny(Velmora.Local.LocalLobby.PanelName)));
        Settle(game);
        Stop(game, "local-lobby");
        game.Click("btnLocalHost"); Settle(game);
        Stop(game, "local-host");
        Finished?.Invoke();
    }
}
