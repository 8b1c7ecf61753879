/*
 * Checks the online lobby and the menu that opens over it, as one player sees them. LobbyTests
 * brings Ann online with a stored avatar and points, while LobbyMenuTests brings her online and
 * also opens the menu, so its tests start with two visible panels. xUnit creates the class anew
 * for each test case, so each case has its own world, which Dispose ends. The tests click and type
 * as a player would, then compare the panels, the stored preferences and the state of the client.
 * Work that goes through the service is given time with RunUntil or Settle before it is checked.
 */
using Velmora.Engine;
using Velmora.Foundation;
using Velmora.Local;
using Velmora.Online;
using Velmora.Shell;
using Velmora.TestKit;

namespace Velmora.Tests.Online;

public class LobbyTests : IDisposable
{
    readonly OnlineWorld w = OnlineWorld.InMemory();
    readonly TestGame ann;

    public LobbyTests()
    {
        // The avatar and the points are set before Ann goes online. Tests below rely on these
        // exact values, as the picture avatars/4 and the text 00000125.
        ann = w.AddPhone(new PhoneOptions { Nickname = "Ann", Avatar = 4, Prefs = { ["pts"] = 125 } });
        w.GoOnline(ann);
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Pairs of typed text and the name that must result. Outer spaces are trimmed; an inner space,
    /// a hyphen, an accented letter or an empty text is refused and the old name Ann stays. Names
    /// are cut to 20 characters, so the 25 letters up to y end at t. The last row shows that the
    /// cut comes before the check: its space is character 21 and falls away, so the name is
    /// accepted.
    /// </summary>
    public static TheoryData<string, string> Nicknames => new()
    {
        { "  Lena  ", "Lena" },
        { "Lena Ray", "Ann" },
        { "Le-na", "Ann" },
        { "Léna", "Ann" },
        { "", "Ann" },
        { "   ", "Ann" },
        { "Abcdefghijklmnopqrstuvwxy", "Abcdefghijklmnopqrst" },
        { "Abcdefghijklmnopqrst more", "Abcdefghijklmnopqrst" },
    };

    [Theory]
    [MemberData(nameof(Nicknames))]
    public void A_typed_nickname_is_kept_by_the_rules_and_published_at_once_with_the_stored_avatar(string typed, string kept)
    {
        // Empties the field, which already holds Ann, so that only the typed text is judged.
        ann.Do(() => ann.Component<Velmora.Engine.UI.InputField>("txtNickname").Text = "");
        ann.Type("txtNickname", typed);

        Assert.Equal(kept, ann.TextOf("txtNickname"));
        Assert.Equal(kept, ann.Lobby().NickName);
        Assert.Equal(kept, ann.Prefs.GetString("nick"));
        // The published nickname carries two parts split by a semicolon, the name and then the
        // avatar picture as Base64 text. The picture is decoded and compared by its pixels with
        // the stored avatar.
        var published = ann.Client().NickName.Split(';');
        Assert.Equal(kept, published[0]);
        var picture = ann.Read(() => GameUtils.Instance.TextureFromBase64(published[1]))!;
        Assert.Equal(ann.Read(() => ann.Context.Assets.LoadTexture("avatars/4"))!.Pixels, picture.Pixels);
    }

    [Fact]
    public void The_start_up_default_nickname_is_shown_and_kept_until_a_valid_one_is_typed()
    {
        using var w2 = OnlineWorld.InMemory();
        // This name has a hyphen, which the rules refuse in typed text, as the row Le-na shows. As
        // a start-up name it is shown and kept all the same, and typing an empty text does not
        // remove it.
        var p = w2.AddPhone(new PhoneOptions { Nickname = "Player-1234567" });
        w2.GoOnline(p);
        Assert.Equal("Player-1234567", p.TextOf("txtNickname"));
        p.Type("txtNickname", "");
        Assert.Equal("Player-1234567", p.Prefs.GetString("nick"));
        Assert.Equal("Player-1234567", p.TextOf("txtNickname"));
    }

    [Fact]
    public void The_lobby_shows_the_points_in_eight_digits_and_the_avatar_of_the_published_nickname()
    {
        Assert.Equal("00000125", ann.TextOf("txtTotalPts"));
        // The preference is changed behind the lobby's back and a single frame is enough for the
        // label to follow, so the screen reads the points again instead of keeping its own copy.
        ann.Prefs.SetInt("pts", 0);
        ann.Frame();
        Assert.Equal("00000000", ann.TextOf("txtTotalPts"));
        Assert.Equal(ann.Read(() => ann.Context.Assets.LoadTexture("avatars/4"))!.Pixels, ann.Component<Velmora.Engine.UI.Image>("imgAvatar").Sprite!.Pixels);
        Assert.True(ann.Lobby().isInLobby);
    }

    [Fact]
    public void The_back_key_on_the_lobby_disconnects_and_returns_to_the_main_menu_even_while_joining()
    {
        ann.Click("btnPlayNow");
        Assert.True(ann.IsVisible(Waiting.PanelName));
        // The back key is pressed while the waiting panel is up, so the join has to be dropped as
        // well: its timeout must stop and no panel of it may stay.
        ann.PressBack();
        Assert.Equal([MainMenu.PanelName], ann.VisiblePanels());
        Assert.False(ann.Lobby().isInLobby);
        Assert.False(ann.Read(() => ConnectionTimeout.instance!.isStarted));
        Assert.False(ann.Network().isConnectedToServer);
        // The flag above is already down at once, but the client needs time to disconnect. After
        // that there must be no popup, because the player asked for this disconnection.
        w.Settle();
        Assert.False(ann.Client().IsConnectedAndReady);
        Assert.Equal([MainMenu.PanelName], ann.VisiblePanels());
        Assert.False(ann.IsVisible(AppMessges.PanelName));
    }

    [Fact]
    public void The_private_room_texts_are_the_create_texts_for_mode_1_and_the_join_texts_for_any_other()
    {
        ann.Click("btnMakeRoom");
        Assert.Equal(("Start a Private Match", "", "Create"), (ann.TextOf("txtMainText"), ann.TextOf("txtSubText"), ann.TextOf("btnCreateJoin")));
        Assert.Equal("Room name", ann.Component<Velmora.Engine.UI.InputField>("txtCodeField").Placeholder);
        Assert.Equal(1, ann.Lobby().Mode);
        ann.Click("btnCancel");

        ann.Click("btnFindRoom");
        Assert.Equal(("Join a Private match", "Enter the code sent from your friends to join!", "Join"),
            (ann.TextOf("txtMainText"), ann.TextOf("txtSubText"), ann.TextOf("btnCreateJoin")));
        Assert.Equal(2, ann.Lobby().Mode);
        // Values on both sides of the two used modes show that only 1 is special and that anything
        // else falls to the join texts.
        foreach (var mode in new[] { 0, 3, -1 })
        {
            ann.Do(() => ann.Lobby().SetPrivateMatchTexts(mode));
            Assert.Equal("Join", ann.Lobby().ButtonLabel);
        }
    }

    [Fact]
    public void Offline_the_matchmaking_buttons_and_the_store_show_only_the_no_internet_panel()
    {
        // Only the answer of the reachability check changes. Ann stays connected from the
        // constructor, so the panel comes from the check made at the click and not from a lost
        // connection.
        ann.Reachability.Answer = false;
        foreach (var button in new[] { "btnPlayNow", "btnMakeRoom", "btnFindRoom", "btnShop" })
        {
            ann.Click(button);
            Assert.Equal([Lobby.PanelName, NoInternet.PanelName], ann.VisiblePanels());
            ann.Click("btnNoInternetClose");
        }
        // The mode is still 0, so the two private room buttons stopped at the check before they
        // chose create (1) or join (2).
        Assert.Equal(0, ann.Lobby().Mode);
        Assert.False(ann.Client().IsEnteringRoom);
    }

    [Fact]
    public void The_lobby_buttons_reach_the_avatar_choice_the_store_the_leaderboard_sharing_and_the_rewarded_advertisement()
    {
        ann.Click("btnAvatar");
        Assert.True(ann.IsVisible(AvatarListing.PanelName));
        ann.Click("avatar_9");
        Assert.False(ann.IsVisible(AvatarListing.PanelName));
        Assert.Equal(ann.Read(() => ann.Context.Assets.LoadTexture("avatars/9"))!.Pixels, ann.Component<Velmora.Engine.UI.Image>("imgAvatar").Sprite!.Pixels);
        Assert.Equal("9", ann.Prefs.GetString("avatar"));

        ann.Click("btnShop");
        Assert.True(ann.IsVisible(Store.PanelName));
        // The store notes the lobby as the previous panel, and the back key then returns there.
        Assert.Same(ann.Get(Lobby.PanelName), ann.Read(() => PanelManager.Instance.previousPanel));
        ann.PressBack();
        Assert.Equal([Lobby.PanelName], ann.VisiblePanels());

        ann.Click("btnLeaderboard");
        Assert.NotNull(ann.GameServices().Leaderboard);
        // The leaderboard, and the share sheet further down, are closed by a direct call and given
        // a frame, so that the next click finds the lobby uncovered.
        ann.Do(() => ann.GameServices().CloseLeaderboard());
        ann.Frame();

        ann.Click("btnLobbyShare");
        var shared = ann.ShareSheet().Current!;
        Assert.Equal("Share Velmora with your friends!", shared.Title);
        Assert.Equal("I want to play Velmora with you! I am connected to the USA East Server.", shared.Subject);
        Assert.Equal("Download Velmora on Android at: " + Velmora.Layout.ShellScene.DownloadLink, shared.Text);
        // The sheet heads itself with the title as given, not with a second "Share" before it.
        ann.Frame();
        Assert.Equal(("Share Velmora with your friends!", shared.Subject), (ann.TextOf("txtShareTitle"), ann.TextOf("txtShareSubject")));
        ann.ShareSheet().Close();
        ann.Frame();

        ann.Click("btnReward");
        // The button goes off with the press, and the count of 1 shows that this press put up one
        // advertisement.
        Assert.False(ann.Component<Velmora.Engine.UI.Button>("btnReward").Interactable);
        Assert.Equal(1, ann.Ads().RewardedAd!.ShowCount);
    }
}

public class LobbyMenuTests : IDisposable
{
    readonly OnlineWorld w = OnlineWorld.InMemory();
    readonly TestGame ann;

    public LobbyMenuTests()
    {
        ann = w.AddPhone("Ann");
        w.GoOnline(ann);
        ann.Click("btnLobbyMenu");
    }

    public void Dispose() => w.Dispose();

    [Fact]
    public void The_menu_opens_over_the_lobby_and_its_close_button_and_main_menu_button_work()
    {
        Assert.Equal([Lobby.PanelName, LobbyMenu.PanelName], ann.VisiblePanels());
        ann.Click("btnLobbyMenuClose");
        Assert.Equal([Lobby.PanelName], ann.VisiblePanels());

        ann.Click("btnLobbyMenu");
        ann.Click("btnMainMenu");
        Assert.Equal([MainMenu.PanelName], ann.VisiblePanels());
        Assert.False(ann.Lobby().isInLobby);
        w.Settle();
        Assert.False(ann.Client().IsConnectedAndReady);
        Assert.False(ann.IsVisible(AppMessges.PanelName));
    }

    [Fact]
    public void The_sign_in_label_follows_the_game_services_and_the_button_signs_in_and_out()
    {
        Assert.Equal(Velmora.Shell.Settings.SignInText, ann.TextOf("btnLobbySignIn"));
        ann.Click("btnLobbySignIn");
        // Signing in takes a while and is waited for, whereas signing out is done within one step.
        // The label is read a step after the state has changed.
        w.RunUntil(() => ann.GameServices().IsAuthenticated, "signed in");
        w.Step();
        Assert.Equal(Velmora.Shell.Settings.SignOutText, ann.TextOf("btnLobbySignIn"));
        ann.Click("btnLobbySignIn");
        w.Step();
        Assert.False(ann.GameServices().IsAuthenticated);
        Assert.Equal(Velmora.Shell.Settings.SignInText, ann.TextOf("btnLobbySignIn"));
    }

    [Fact]
    public void Help_and_privacy_open_the_web_page()
    {
        ann.Click("btnHelp");
        ann.Click("btnPrivacy");
        // Both buttons lead to the same page, so the list holds it twice.
        Assert.Equal([Velmora.Layout.OnlineScene.HelpPage, Velmora.Layout.OnlineScene.HelpPage], ann.Links().Opened);
    }

    [Fact]
    public void Settings_open_from_the_menu_return_to_the_lobby_and_reconnect_a_lobby_whose_connection_dropped()
    {
        ann.Click("btnLobbySettings");
        Assert.Equal([Settings.PanelName], ann.VisiblePanels());
        // The connection is lost while the settings hide the lobby. No popup may appear there; the
        // return to the lobby is what starts the reconnection.
        w.LoseConnection(ann);
        w.Settle();
        Assert.False(ann.IsVisible(AppMessges.PanelName));
        ann.Click("btnSettingsBack");
        Assert.Equal([Lobby.PanelName], ann.VisiblePanels());
        // This flag is already true right after the return, whereas the client's readiness and the
        // clearing of the disconnected flag take time and are waited for.
        Assert.True(ann.Network().isConnectedToServer);
        w.RunUntil(() => ann.Client().IsConnectedAndReady && !ann.Network().isDisconnectedFromServer, "reconnected");
        w.Settle();
        Assert.Equal([Lobby.PanelName], ann.VisiblePanels());
    }

    [Fact]
    public void Opened_over_a_local_lobby_the_main_menu_and_settings_buttons_leave_the_local_lobby()
    {
        // A lobby of local play, as its screen puts it in the scene; the online lobby is not shown.
        var local = ann.Read(() =>
        {
            var o = ann.Context.Scene.FindIncludingInactive("Canvas")!.AddChild(LocalLobby.PanelName);
            var menu = ann.Component<LobbyMenu>(LobbyMenu.PanelName);
            // The menu learns of the local lobby through this field. With it set, its buttons have
            // to hide and bring back this object in place of the online lobby.
            menu.localLobby = o;
            PanelManager.Instance.Hide(ann.Get(Lobby.PanelName));
            return o;
        });
        ann.Frame();
        Assert.Equal([LobbyMenu.PanelName, LocalLobby.PanelName], ann.VisiblePanels());

        ann.Click("btnLobbySettings");
        Assert.Equal([Settings.PanelName], ann.VisiblePanels());
        // The back button of the settings goes to the previous panel, so this must be the local
        // lobby for the return below to work.
        Assert.Same(local, ann.Read(() => PanelManager.Instance.previousPanel));
        ann.Click("btnSettingsBack");
        Assert.Equal([LocalLobby.PanelName], ann.VisiblePanels());

        // The menu is shown by a direct call here because its usual button belongs to the online
        // lobby, which is hidden.
        ann.Do(() => PanelManager.Instance.Show(ann.FindAny(LobbyMenu.PanelName)));
        ann.Click("btnMainMenu");
        Assert.Equal([MainMenu.PanelName], ann.VisiblePanels());
    }

    [Fact]
    public void The_room_list_shows_visible_rooms_with_players_and_a_full_or_closed_room_cannot_be_pressed()
    {
        // Four rooms, each one a different case: Bob's can be joined, Cid's is full with its
        // creator alone because it takes 1 player, Dee's is closed, and Eve's is invisible and
        // must not be listed.
        var open = w.RawClient("Bob");
        open.CreateRoom("Bob", new Multiplayer.RoomOptions { MaxPlayers = 4, IsVisible = true, IsOpen = true, PublishUserIds = true });
        var full = w.RawClient("Cid");
        full.CreateRoom("Cid", new Multiplayer.RoomOptions { MaxPlayers = 1, IsVisible = true, IsOpen = true, PublishUserIds = true });
        var closed = w.RawClient("Dee");
        closed.CreateRoom("Dee", new Multiplayer.RoomOptions { MaxPlayers = 4, IsVisible = true, IsOpen = false, PublishUserIds = true });
        var hidden = w.RawClient("Eve");
        hidden.CreateRoom("Abc234", new Multiplayer.RoomOptions { MaxPlayers = 4, IsVisible = false, IsOpen = true, PublishUserIds = true });
        w.RunUntil(() => hidden.InRoom && closed.InRoom && full.InRoom && open.InRoom, "rooms made");

        ann.Click("btnRoomList");
        w.RunUntil(() => ann.Client().InLobby && RoomRows().Count == 3, "three rows");
        // The service lists the joinable rooms first, then the others, newest first within each.
        Assert.Equal([("Bob", "1/4", true), ("Dee", "1/4", false), ("Cid", "1/1", false)], RoomRows());

        var joiner = w.RawClient("Fay");
        joiner.JoinRoom("Bob");
        // A list that is empty for a moment gives a default tuple whose count is null, so the
        // condition is just false and the wait goes on.
        w.RunUntil(() => RoomRows().FirstOrDefault().count == "2/4", "the count follows");
        Assert.Equal(3, RoomRows().Count);

        // Each row has a button of this name. The first row is Bob's, and the room name checked
        // below confirms that it was the one pressed.
        ann.Click("btnJoinRoom");
        Assert.False(ann.IsVisible(RoomListing.PanelName));
        w.RunUntil(() => ann.InRoomPanel(), "in a room");
        Assert.Equal("Bob", ann.Client().CurrentRoom!.Name);
        Assert.Equal(0, ann.Lobby().Mode);
    }

    /// <summary>
    /// Reads the room list back as the player sees it: name, count and whether the row can be
    /// pressed. Rows that are switched off or destroyed are skipped, as they would spoil the counts
    /// and the order the test compares.
    /// </summary>
    List<(string name, string count, bool pressable)> RoomRows() => ann.Read(() =>
        ann.FindAny(RoomListing.PanelName)!.FindChild("Content")!.Children.Where(r => r.ActiveSelf && !r.IsDestroyed)
            .Select(r => (r.FindChild("txtRoomName")!.GetComponent<Velmora.Engine.UI.Label>()!.Text,
                r.FindChild("txtRoomCount")!.GetComponent<Velmora.Engine.UI.Label>()!.Text,
                r.FindChild("btnJoinRoom")!.GetComponent<Velmora.Engine.UI.Button>()!.Interactable)).ToList());
}
