/*
 * Checks what a start of the game does to stored preferences, music, panels and the multiplayer
 * client, then how a lost connection is announced and what survives a restart. A test puts
 * preferences into TestGameOptions before TestGame.Start, because the defaults are filled in
 * during the start, and reads the outcome from game.Prefs or the live objects.
 * DroppedConnectionTests sets the lobby and connection flags by hand and lets frames run until the
 * notice should appear. RestartTests carries one game's storage over into a second game.
 */
using Velmora.Foundation;
using Velmora.Online;
using Velmora.Shell;
using Velmora.TestKit;

namespace Velmora.Tests.Foundation;

public class StartupTests
{
    [Fact]
    public void A_fresh_install_gets_every_default_and_shows_the_main_menu()
    {
        using var game = TestGame.Start();
        game.Frame();

        var p = game.Prefs;
        // The number after "Player" may be negative, hence the optional minus sign.
        Assert.Matches(@"^Player-?\d{1,8}$", p.GetString("nick"));
        Assert.Equal("y", p.GetString("sound"));
        Assert.Equal("y", p.GetString("music"));
        Assert.Equal("us", p.GetString("region"));
        Assert.Equal("USA East", p.GetString("regionName"));
        Assert.Equal(["Names", "Places", "Animals", "Things"], new[] { "cat1", "cat2", "cat3", "cat4" }.Select(p.GetString));
        Assert.Equal("50", p.GetString("hintCount"));
        Assert.Equal("alphapack0", p.GetString("alpha"));
        // The default avatar is not fixed, so only its range can be checked.
        Assert.InRange(int.Parse(p.GetString("avatar")), 1, 20);
        Assert.Equal("y", p.GetString("showrule"));
        Assert.Equal("y", p.GetString("blinker"));
        Assert.Equal("y", p.GetString("popup"));
        Assert.Equal(0, p.GetInt("pts"));
        Assert.Equal(0, p.GetInt("unlock_timetrial"));

        Assert.Equal([MainMenu.PanelName], game.VisiblePanels());
        Assert.Equal(1f, game.Context.Time.TimeScale);
        // The visible panel and the panel manager's own record must be the same object, not merely
        // both be a main menu.
        Assert.Same(game.Get(MainMenu.PanelName), game.Read(() => PanelManager.Instance.currentPanel));
    }
}

public class StartupDefaultsTests
{
    [Theory]
    [InlineData("sound")]
    [InlineData("music")]
    [InlineData("showrule")]
    [InlineData("blinker")]
    [InlineData("popup")]
    public void An_empty_switch_gets_its_default_and_a_stored_n_is_left_alone(string key)
    {
        // The braces add the entry to the options' existing Prefs instead of replacing the
        // collection. An empty string counts as unset here, while "n" below is a real choice and
        // must survive.
        using (var empty = TestGame.Start(new TestGameOptions { Prefs = { [key] = "" } }))
            Assert.Equal("y", empty.Prefs.GetString(key));
        using (var off = TestGame.Start(new TestGameOptions { Prefs = { [key] = "n" } }))
            Assert.Equal("n", off.Prefs.GetString(key));
    }

    /// <summary>
    /// "Foods" and "Plants" go in as cat1 and cat3 and come out as "Names" and "Animals"; the other
    /// preferences given here come back unchanged. Points are stored as an integer, unlike the hint
    /// count, which is text.
    /// </summary>
    [Fact]
    public void Stored_values_are_kept_but_the_category_names_are_rewritten_at_every_start()
    {
        using var game = TestGame.Start(new TestGameOptions
        {
            Prefs =
            {
                ["nick"] = "Ann", ["region"] = "eu", ["regionName"] = "Europe", ["hintCount"] = "7", ["alpha"] = "alphapack3",
                ["avatar"] = "12", ["cat1"] = "Foods", ["cat3"] = "Plants", ["pts"] = 120,
            },
        });
        var p = game.Prefs;
        Assert.Equal(("Ann", "eu", "Europe", "7", "alphapack3", "12", 120),
            (p.GetString("nick"), p.GetString("region"), p.GetString("regionName"), p.GetString("hintCount"), p.GetString("alpha"), p.GetString("avatar"), p.GetInt("pts")));
        Assert.Equal(["Names", "Places", "Animals", "Things"], new[] { "cat1", "cat2", "cat3", "cat4" }.Select(p.GetString));
    }

    /// <summary>
    /// The avatars "0" and "21" lie just outside the range 1 to 20, and 99999999999999 is a number
    /// but too large for an int. The values with path parts show that stored text is checked before
    /// it is accepted as a name.
    /// </summary>
    [Theory]
    [InlineData("avatar", "0")]
    [InlineData("avatar", "21")]
    [InlineData("avatar", "../../etc/passwd")]
    [InlineData("avatar", "07")]
    [InlineData("alpha", "alphapack6")]
    [InlineData("alpha", "../alphapack0")]
    [InlineData("alpha", "alphapack-1")]
    [InlineData("hintCount", "lots")]
    [InlineData("hintCount", "99999999999999")]
    public void A_stored_value_the_game_never_writes_counts_as_unset_and_gets_the_default(string key, string bad)
    {
        using var game = TestGame.Start(new TestGameOptions { Prefs = { [key] = bad } });
        var value = game.Prefs.GetString(key);
        // Avatar has no single default, so it is checked by range; the other two keys have one
        // exact default each.
        switch (key)
        {
            case "avatar": Assert.InRange(int.Parse(value), 1, 20); break;
            case "alpha": Assert.Equal("alphapack0", value); break;
            case "hintCount": Assert.Equal("50", value); break;
        }
    }

    /// <summary>
    /// The switches are independent: music alone decides the menu music, while sound decides both
    /// the click and soundIsActive. With music "n" and sound "y" the menu stays silent but the
    /// click is heard.
    /// </summary>
    [Theory]
    [InlineData("y", "y", true, true, true)]
    [InlineData("n", "y", false, true, true)]
    [InlineData("y", "n", true, false, false)]
    [InlineData("n", "n", false, false, false)]
    public void Menu_music_and_the_click_follow_the_two_switches(string music, string sound, bool menuPlays, bool clicked, bool soundActive)
    {
        using var game = TestGame.Start(new TestGameOptions { Prefs = { ["music"] = music, ["sound"] = sound } });
        var sm = game.Read(() => SoundManager.instance!);
        Assert.Equal(menuPlays, VoiceOf(sm, "menu").PlayCount == 1);
        Assert.Equal(clicked, VoiceOf(sm, "click").PlayCount == 1);
        Assert.Equal(0, VoiceOf(sm, "gameplay").PlayCount);
        Assert.Equal(soundActive, game.Read(() => Master.instance!.soundIsActive));
    }

    /// <summary>
    /// Takes the first sound of that name and throws if there is none, or if it has no source or
    /// voice yet. GameUtilsTests uses it too, so a change to its name or access reaches that class.
    /// </summary>
    internal static Velmora.Engine.Audio.SilentAudioBackend.SilentVoice VoiceOf(SoundManager sm, string name) =>
        (Velmora.Engine.Audio.SilentAudioBackend.SilentVoice)sm.sounds.First(s => s.name == name).source!.CurrentVoice!;

    [Fact]
    public void The_default_nickname_is_Player_and_at_most_a_minus_sign_and_eight_digits()
    {
        // The default name varies with the seed, so thirty seeds try the pattern on many numbers,
        // with a new game for each.
        for (int seed = 0; seed < 30; seed++)
        {
            using var game = TestGame.Start(new TestGameOptions { Seed = seed });
            Assert.Matches(@"^Player-?[0-9]{1,8}$", game.Prefs.GetString("nick"));
        }
    }

    [Fact]
    public void Start_up_asks_reachability_once_and_tries_the_silent_sign_in()
    {
        using var game = TestGame.Start(new TestGameOptions { Reachable = true, Prefs = { ["region"] = "eu" } });
        game.Frame();
        // Once for the silent sign-in, once for the main menu's offer of the unlock popup.
        Assert.Equal(2, game.Reachability.Asked);
        // The stored region "eu" does not change the address that is asked.
        Assert.Equal(GameSetup.DefaultServiceAddress, game.Reachability.LastAddress);
    }

    [Fact]
    public void Start_up_sets_the_multiplayer_keep_alive_from_the_server_timeout()
    {
        var service = new Velmora.Multiplayer.Transports.InMemoryMultiplayerService();
        using var client = service.CreateClient();
        // A value set beforehand, so that the start has something to overwrite.
        client.KeepAliveInBackground = 1;
        // The client is handed over through GameSetup. Using declarations are disposed in reverse
        // order, so the game ends before the client it uses.
        using var game = TestGame.Start(new TestGameOptions { Setup = new GameSetup { Multiplayer = client } });
        Assert.Equal(Velmora.Layout.VelmoraGame.ServerTimeout, client.KeepAliveInBackground);
    }
}

public class DroppedConnectionTests
{
    /// <summary>
    /// Puts the game into a chosen mix of the four conditions the notice depends on. The caller
    /// must run a frame afterwards for the game to react.
    /// </summary>
    static void Drop(TestGame game, bool lobbyShown, bool inLobby, bool disconnected, bool connected)
    {
        // The lobby takes the published nickname when it first starts, so the test's name is set after that.
        game.Do(() => game.FindAny(Lobby.PanelName)!.SetActive(lobbyShown));
        game.Frame();
        // The flags change within one call, so no frame runs between the assignments and sees half
        // of them.
        game.Do(() =>
        {
            var lobby = Velmora.Online.Lobby.instance!;
            lobby.isInLobby = inLobby;
            lobby.NickName = "Ann";
            var net = Velmora.Online.NetworkController.instance!;
            net.isDisconnectedFromServer = disconnected;
            net.isConnectedToServer = connected;
        });
    }

    [Fact]
    public void The_notice_is_shown_once_per_lost_connection()
    {
        using var game = TestGame.Start();
        Drop(game, lobbyShown: true, inLobby: true, disconnected: true, connected: false);
        game.Frame();
        Assert.True(game.IsVisible(AppMessges.PanelName));
        game.Frame();
        // Flags set with no disconnection event: the cause is not known.
        Assert.Equal("Hey Ann! You were dropped from the server.\n(Disconnected)", game.TextOf("txtMessage"));
        // Showing the notice takes the player out of the lobby. That breaks one of the four
        // conditions, so the frames after OK do not bring the notice back.
        Assert.False(game.Read(() => Velmora.Online.Lobby.instance!.isInLobby));
        game.Click("btnOk");
        Assert.False(game.IsVisible(AppMessges.PanelName));
        game.Frames(5);
        Assert.False(game.IsVisible(AppMessges.PanelName));
    }

    /// <summary>
    /// Each row breaks exactly one condition of the combination that shows the notice: lobby shown,
    /// in the lobby, disconnected, and not connected. The last row has both connection flags set,
    /// and being connected wins.
    /// </summary>
    [Theory]
    [InlineData(false, true, true, false)]
    [InlineData(true, false, true, false)]
    [InlineData(true, true, false, false)]
    [InlineData(true, true, true, true)]
    public void No_notice_unless_all_four_conditions_hold(bool lobbyShown, bool inLobby, bool disconnected, bool connected)
    {
        using var game = TestGame.Start();
        Drop(game, lobbyShown, inLobby, disconnected, connected);
        game.Frames(3);
        Assert.False(game.IsVisible(AppMessges.PanelName));
    }
}

public class RestartTests
{
    [Fact]
    public void What_the_player_changed_is_there_after_a_restart_except_the_category_choice()
    {
        using var first = TestGame.Start();
        first.Frame();
        first.Do(() =>
        {
            var u = GameUtils.Instance;
            u.SetPrefString("nick", "Ann");
            u.SetPrefString("music", "n");
            // This change is expected to be lost, because a start writes the category names again.
            u.SetPrefString("cat2", "Foods");
            u.SetTotalPoints(340);
        });
        first.Frame();
        // The avatar was picked by the first start, so it must be remembered to show that the
        // second start keeps it instead of picking again.
        var avatarBefore = first.Prefs.GetString("avatar");

        // The restart is asked for without a flush first, so the values must already have been
        // stored by then.
        using var second = first.Restart(flushFirst: false);
        second.Frame();
        var p = second.Prefs;
        Assert.Equal(("Ann", "n", 340, avatarBefore), (p.GetString("nick"), p.GetString("music"), p.GetInt("pts"), p.GetString("avatar")));
        Assert.Equal("Places", p.GetString("cat2"));
        // Music off: the menu music does not start.
        Assert.False(second.Read(() => SoundManager.instance!.CheckIfAudioPlaying("menu")));
    }
}
