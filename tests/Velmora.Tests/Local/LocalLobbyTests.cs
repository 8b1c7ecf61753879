/*
 * Drives the local lobby, its host/join screen and the panels opened from there by clicking,
 * typing and pressing back, then reads back what is visible, stored and set on the radio link.
 * Most tests start from Phone, which seeds the preferences and opens the lobby on a single game;
 * the stored-values test seeds its own, and the waiting test runs a host and a joiner in a
 * LocalWorld. The lobby has to be opened through OpenLocalLobby, because the main menu's local
 * button does not show it. Each test disposes the game or world it started.
 */
using Velmora.Engine.UI;
using Velmora.Foundation;
using Velmora.Local;
using Velmora.Online;
using Velmora.Shell;
using Velmora.TestKit;
using Velmora.Tests.Shell;

namespace Velmora.Tests.Local;

/// <summary>The local lobby and its host/join screen, on one phone (with a second when a link is needed).</summary>
public class LocalLobbyTests : ShellTest
{
    /// <summary>
    /// A preference the caller already put in wins, because TryAdd leaves existing keys alone; the
    /// defaults are written into the caller's own dictionary. Avatar 4 is the picture the nickname
    /// test expects beside the name. The caller owns the returned game and must dispose it.
    /// </summary>
    TestGame Phone(Dictionary<string, object>? prefs = null, GameSetup? setup = null)
    {
        prefs ??= new();
        prefs.TryAdd("nick", "Ann");
        prefs.TryAdd("avatar", "4");
        var game = ShellGame.Start(assets, prefs: prefs, setup: setup);
        game.OpenLocalLobby();
        return game;
    }

    /// <summary>
    /// Typed text is trimmed, cut to 20 characters and then checked. The third row proves that
    /// order: its space is the 21st character, so the cut removes it and the name passes, while the
    /// space inside "ab cd" survives and is refused. Accented letters and dashes are refused too,
    /// and so is text that trims to nothing.
    /// </summary>
    [Theory]
    [InlineData("  abc  ", "abc")]
    [InlineData("abcdefghijklmnopqrstuvwxy", "abcdefghijklmnopqrst")]
    [InlineData("abcdefghijklmnopqrst uvw", "abcdefghijklmnopqrst")]
    [InlineData("ab cd", null)]
    [InlineData("Jösé", null)]
    [InlineData("a-b", null)]
    [InlineData("   ", null)]
    public void The_nickname_field_keeps_a_name_of_letters_and_digits_and_refuses_anything_else(string typed, string? accepted)
    {
        var client = RecordingClient.Create();
        using var game = Phone(setup: new GameSetup { Multiplayer = client });
        Assert.Equal("Ann", game.TextOf("txtLocalNickname"));

        game.Retype("txtLocalNickname", typed);

        // A refused name puts the stored one back, so the field, the screen and the preference
        // must agree on "Ann".
        var kept = accepted ?? "Ann";
        Assert.Equal(kept, game.TextOf("txtLocalNickname"));
        Assert.Equal(kept, game.LocalLobbyScreen().NickName);
        Assert.Equal(kept, game.Pref("nick"));
        // The client's name is still empty after a refusal, which shows that neither opening the
        // lobby nor a refused entry sends one.
        if (accepted is null) Assert.Equal("", client.NickName);
        else
        {
            // The client carries the name and the avatar in one string, "name;picture", with the
            // picture in Base64. Comparing decoded pixels keeps the check independent of the
            // encoded bytes.
            var parts = client.NickName.Split(';');
            Assert.Equal(accepted, parts[0]);
            Assert.Equal(ShellAssets.Picture(4).Pixels, game.Read(() => GameUtils.Instance.TextureFromBase64(parts[1]))!.Pixels);
        }
    }

    [Fact]
    public void The_lobby_shows_the_stored_nickname_avatar_and_points_and_no_menu_opens_it()
    {
        using var game = ShellGame.Start(assets, prefs: new() { ["nick"] = "Player-123", ["avatar"] = "6", ["pts"] = 120 });
        // The menu button brings up a message to dismiss instead of the lobby, so the test then
        // opens the lobby directly.
        game.Click("btnLocal");
        Assert.False(game.IsVisible(LocalLobby.PanelName));
        game.Click("btnOk");

        game.OpenLocalLobby();
        game.Frame();
        Assert.Equal([LocalLobby.PanelName], game.VisiblePanels());
        // The dash would be refused if typed, yet a stored name is shown as it is. Points are
        // padded to eight digits, so 120 reads 00000120.
        Assert.Equal("Player-123", game.TextOf("txtLocalNickname"));
        Assert.Equal("00000120", game.TextOf("txtLocalTotalPts"));
        Assert.Equal(ShellAssets.Picture(6).Pixels, game.Component<Image>("imgLocalAvatar").Sprite!.Pixels);
        Assert.True(game.LocalLobbyScreen().IsInLocalLobby);
        Assert.Same(game.FindAny(LocalLobby.PanelName), game.Read(() => PanelManager.Instance.currentPanel));
        Assert.Same(game.FindAny(LocalLobby.PanelName), game.Read(() => PanelManager.Instance.previousPanel));

        // The stored default is kept until a valid nickname is typed.
        game.Retype("txtLocalNickname", "Player-123");
        Assert.Equal("Player-123", game.Pref("nick"));
    }

    [Fact]
    public void Host_and_join_open_the_host_join_screen_with_their_texts_and_the_last_choice_starts()
    {
        using var game = Phone();
        game.Click("btnLocalHost");
        Assert.True(game.IsVisible(CreateJoinLocal.PanelName));
        Assert.Equal(("Start server", "Start"), (game.TextOf("txtLocalMainText"), game.TextOf("btnLocalAction")));
        // Mode is 0 until a choice is made, 1 for hosting and 2 for joining. Cancel closes the
        // screen, and the later join click must overwrite the 1.
        Assert.Equal(1, game.LocalLobbyScreen().Mode);
        game.Click("btnLocalCancel");
        Assert.False(game.IsVisible(CreateJoinLocal.PanelName));

        game.Click("btnLocalJoin");
        Assert.Equal(("Join server", "Join"), (game.TextOf("txtLocalMainText"), game.TextOf("btnLocalAction")));
        Assert.Equal(2, game.LocalLobbyScreen().Mode);
        // Picking join sets the role at once, but the listener stays null until the action button
        // is pressed.
        Assert.Equal((false, true), (game.Glue().IsServer, game.Glue().IsClient));
        Assert.Null(game.Glue().networkListener);
        game.Type("txtNetworkName", "  party  ");
        game.Click("btnLocalAction");
        game.Frame();

        Assert.Same(game.Read(() => CreateJoinLocal.instance), game.Glue().networkListener);
        Assert.False(game.IsVisible(CreateJoinLocal.PanelName));
        // The joining phone is the one that advertises, and the host links to it as the central.
        // The advertised name is "network:nickname", here with the typed spaces trimmed away.
        Assert.True(game.Radio().IsAdvertising);
        Assert.False(game.Radio().IsScanning);
        Assert.False(game.Link().ServerStarted);
        Assert.Equal("party:Ann", game.Radio().AdvertisedName);
        Assert.Equal("", game.Component<InputField>("txtNetworkName").Text);
    }

    /// <summary>
    /// Trimming, the 20-character cut and the letters-and-digits check apply here as well: 26
    /// letters become the first 20.
    /// </summary>
    [Theory]
    [InlineData("    ", null)]
    [InlineData("my party", null)]
    [InlineData("ab-c", null)]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "abcdefghijklmnopqrst")]
    public void The_network_name_follows_the_nickname_rule(string typed, string? used)
    {
        using var game = Phone();
        game.Click("btnLocalHost");
        game.Type("txtNetworkName", typed);
        game.Click("btnLocalAction");

        // A refused name leaves the screen open for another try, with no server started and no
        // network name set on the link.
        Assert.Equal(used is null, game.IsVisible(CreateJoinLocal.PanelName));
        Assert.Equal(used is not null, game.Link().ServerStarted);
        Assert.Equal(used ?? "", game.Link().NetworkName);
    }

    [Fact]
    public void The_back_key_leaves_for_the_main_menu_and_the_link_goes_on()
    {
        using var game = Phone();
        game.JoinGame("party");
        game.Frame();
        game.PressBack();

        Assert.Equal([MainMenu.PanelName], game.VisiblePanels());
        Assert.False(game.LocalLobbyScreen().IsInLocalLobby);
        Assert.True(game.Radio().IsAdvertising);

        // The host/join screen closes with the lobby and is not open when the lobby shows again.
        game.OpenLocalLobby();
        // One back press leaves the lobby even with the host/join screen on top; it does not close
        // the screens one at a time.
        game.Click("btnLocalHost");
        game.PressBack();
        Assert.Equal([MainMenu.PanelName], game.VisiblePanels());
        game.OpenLocalLobby();
        Assert.True(game.IsVisible(LocalLobby.PanelName));
        Assert.False(game.IsVisible(CreateJoinLocal.PanelName));
    }

    [Fact]
    public void Choosing_an_avatar_from_the_local_lobby_shows_it_there()
    {
        using var game = Phone();
        game.Click("btnLocalAvatar");
        Assert.True(game.IsVisible(AvatarListing.PanelName));
        // Phone starts with avatar 4, so picture 9 proves that the choice was both stored and
        // redrawn.
        game.Click("avatar_9");

        Assert.False(game.IsVisible(AvatarListing.PanelName));
        Assert.Equal("9", game.Pref("avatar"));
        Assert.Equal(ShellAssets.Picture(9).Pixels, game.Component<Image>("imgLocalAvatar").Sprite!.Pixels);
    }

    [Fact]
    public void With_the_lobby_menu_open_host_and_join_only_close_it_and_the_avatar_button_swaps_it_for_the_avatars()
    {
        using var game = Phone();
        var lobby = game.LocalLobbyScreen();

        game.Click("btnLocalMenu");
        Assert.True(game.IsVisible(LobbyMenu.PanelName));
        // The handlers are called directly, so the result does not depend on whether the buttons
        // can be clicked beneath the open menu.
        game.Do(lobby.OnServerClick);
        Assert.False(game.IsVisible(LobbyMenu.PanelName));
        Assert.False(game.IsVisible(CreateJoinLocal.PanelName));
        // Mode still being 0 shows that the handler closed the menu and stopped before choosing a
        // role.
        Assert.Equal(0, lobby.Mode);

        game.Click("btnLocalMenu");
        game.Do(lobby.OnClientClick);
        Assert.False(game.IsVisible(LobbyMenu.PanelName));
        Assert.False(game.IsVisible(CreateJoinLocal.PanelName));

        game.Click("btnLocalMenu");
        game.Do(lobby.OnAvatarClick);
        Assert.False(game.IsVisible(LobbyMenu.PanelName));
        Assert.True(game.IsVisible(AvatarListing.PanelName));
        // The swap works the other way too: opening the menu closes the avatar list, so the two
        // are not shown together.
        game.Do(lobby.OnMenuClick);
        Assert.False(game.IsVisible(AvatarListing.PanelName));
        Assert.True(game.IsVisible(LobbyMenu.PanelName));
        game.Click("btnLobbyMenuClose");
        Assert.Equal([LocalLobby.PanelName], game.VisiblePanels());
    }

    [Fact]
    public void The_lobby_menu_s_main_menu_button_leaves_the_local_lobby_when_the_online_lobby_was_never_opened()
    {
        using var game = Phone();
        // This is the precondition that matters: the menu's button must leave the local lobby even
        // though the online lobby does not count as entered.
        Assert.False(game.Read(() => Lobby.instance!.isInLobby));
        game.Click("btnLocalMenu");
        game.Click("btnMainMenu");

        Assert.Equal([MainMenu.PanelName], game.VisiblePanels());
        Assert.False(game.Read(() => Lobby.instance!.isInLobby));
        game.Click("btnLocal");
        Assert.False(game.IsVisible(LocalLobby.PanelName));
    }

    [Fact]
    public void Settings_opened_from_the_local_lobby_return_to_it_without_reconnecting()
    {
        using var game = Phone();
        game.Click("btnLocalMenu");
        game.Click("btnLobbySettings");

        Assert.Equal([Settings.PanelName], game.VisiblePanels());
        // While Settings is open the lobby is held as the previous panel; going back makes it the
        // current one again, without connecting to the online server.
        Assert.Same(game.FindAny(LocalLobby.PanelName), game.Read(() => PanelManager.Instance.previousPanel));
        game.Click("btnSettingsBack");

        Assert.Equal([LocalLobby.PanelName], game.VisiblePanels());
        Assert.Same(game.FindAny(LocalLobby.PanelName), game.Read(() => PanelManager.Instance.currentPanel));
        Assert.False(game.Read(() => NetworkController.instance!.isConnectedToServer));
        // The back key must still belong to the lobby after the detour through Settings.
        game.PressBack();
        Assert.Equal([MainMenu.PanelName], game.VisiblePanels());
    }

    [Fact]
    public void A_joining_phone_waits_on_the_server_until_the_back_key_which_stops_the_time_out_and_leaves_it_advertising()
    {
        using var world = new LocalWorld(assets, "Hana", "Ann");
        var ann = world.Joiners[0];
        // Ann joins before there is a host, so she has to wait on top of her lobby.
        ann.JoinGame("ab");
        world.Frames(2);
        Assert.Equal([LocalLobby.PanelName, Waiting.PanelName], ann.VisiblePanels());
        Assert.Equal(CreateJoinLocal.WaitingTitle, ann.TextOf("txtWaitingTitle"));

        // Linked by the host, it goes on waiting.
        world.Host.HostGame("ab");
        world.RunUntil(() => world.HostHasReady(1), seconds: 20);
        Assert.True(ann.IsVisible(Waiting.PanelName));

        // The time-out is started by hand so that the back key has one to stop. Leaving must stop
        // it but keep both the advertising and the link to the host.
        ann.Do(() => ConnectionTimeOutChecker.instance!.StartTimeoutChecking());
        ann.PressBack();
        Assert.Equal([MainMenu.PanelName], ann.VisiblePanels());
        Assert.False(ann.Read(() => ConnectionTimeout.instance!.isStarted));
        Assert.True(ann.Radio().IsAdvertising);
        Assert.Equal([world.Host.Radio().Address], ann.Radio().LinkedCentrals);
    }
}
