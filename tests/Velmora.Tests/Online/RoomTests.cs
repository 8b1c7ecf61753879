/*
 * Drives the room panel on headless phones that share an in-memory online world: the player list,
 * the rounds setting, the back key and what happens when somebody leaves. Most tests begin with
 * PrivateRoom, which puts the named players in one room in a fixed order, the first being creator
 * and master. Playing goes further and marks a game as running on every phone, without dealing a
 * round. The tests then click buttons, run or advance the world until the change has reached the
 * other phones, and read their panels. Reads of the static instances go through a phone's Read or
 * Do, so that they meet that phone's own objects.
 */
using Velmora.Multiplayer;
using Velmora.Online;
using Velmora.TestKit;

namespace Velmora.Tests.Online;

public class RoomTests : IDisposable
{
    readonly OnlineWorld w = OnlineWorld.InMemory();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// The returned array has the order of the room's player list, because the phones join one
    /// after another. Tests rely on this when they use an array index as a row number. The picture
    /// number is the position plus one, so the third player has avatar 3.
    /// </summary>
    TestGame[] PrivateRoom(params string[] names)
    {
        var phones = names.Select((n, i) => w.AddPhone(n, i + 1)).ToArray();
        w.AllOnline();
        var code = w.CreatePrivateRoom(phones[0], "Room");
        foreach (var p in phones.Skip(1)) w.JoinPrivateRoom(p, code);
        w.WaitForPlayers(phones.Length, phones);
        return phones;
    }

    /// <summary>
    /// One counter runs over all names that occur more than once, and only its first holder stays
    /// without a number. In Bob, Bob, Ann, Ann the first Ann is the third such player and becomes
    /// Ann_3. In Ann, Bob, Ann the single Bob is not counted, so the last player is Ann_2.
    /// </summary>
    public static TheoryData<string[], string[]> DuplicateNames => new()
    {
        { ["Bob", "Bob", "Ann", "Ann"], ["Bob", "Bob_2", "Ann_3", "Ann_4"] },
        { ["Bob", "Bob", "Bob"], ["Bob", "Bob_2", "Bob_3"] },
        { ["Ann", "Bob", "Cid"], ["Ann", "Bob", "Cid"] },
        { ["Ann", "Bob", "Ann"], ["Ann", "Bob", "Ann_2"] },
    };

    [Theory]
    [MemberData(nameof(DuplicateNames))]
    public void Display_names_number_the_repeated_names_in_list_order(string[] names, string[] shown)
    {
        var phones = PrivateRoom(names);
        var list = phones[^1].Read(() => Room.instance!.GetDisplayNameList());
        // The list is keyed by user id, so it is looked up in phone order to line up with the
        // expected names.
        Assert.Equal(shown, phones.Select(p => list[p.Client().UserId]));
    }

    [Fact]
    public void A_name_or_picture_that_breaks_the_rules_shows_as_Player_with_the_default_picture()
    {
        var phones = PrivateRoom("Ann");
        var raw = w.RawClient("Bad name\u00e9;%%%not-base64");
        raw.JoinRoom(phones[0].TextOf("txtRoomCode"));
        w.WaitForPlayers(2, phones[0]);
        Assert.Equal(["Ann", "Player"], phones[0].RowNames());
        var shown = phones[0].Read(() => Room.instance!.PlayersProfileImages[1].Sprite);
        var fallback = phones[0].Read(() => phones[0].Context.Assets.LoadTexture(Velmora.Foundation.GameUtils.DefaultAvatarPath));
        // Pixels are compared because the shown sprite and the freshly loaded texture need not be
        // the same object.
        Assert.Equal(fallback!.Pixels, shown!.Pixels);
        Assert.Equal("Player", phones[0].Read(() => Room.instance!.GetDisplayNameList())[raw.UserId]);
    }

    [Fact]
    public void Each_row_shows_its_players_picture_and_the_rows_close_up_when_a_player_leaves()
    {
        var phones = PrivateRoom("Ann", "Bob", "Cid");
        // Rows count from zero: row 2 is Cid, whose avatar is 3. After Bob leaves, the same
        // picture must be found in row 1, which shows that the picture moved along with the name.
        Picture(phones[0], 2).Should(phones[0], 3);
        phones[1].Click("btnLeaveCustomRoom");
        phones[1].Click("btnLeaveRoom");
        w.WaitForPlayers(2, phones[0], phones[2]);
        Assert.Equal(["Ann", "Cid"], phones[0].RowNames());
        Assert.Equal(["Host", "Ready"], phones[0].RowMarks());
        Picture(phones[0], 1).Should(phones[0], 3);
        // With two players left, the third panel must be hidden and not left showing Cid a second
        // time.
        Assert.False(phones[0].Read(() => Room.instance!.PlayerPanels[2].ActiveSelf));
    }

    [Fact]
    public void Host_marks_the_master_wherever_it_stands_in_the_list()
    {
        var phones = PrivateRoom("Ann", "Bob");
        // Mastership goes to Bob, the second in the list, while Ann stays first. A list that
        // marked its first row as host would fail here.
        phones[0].Do(() => phones[0].Client().SetMasterClient(phones[0].Client().CurrentRoom!.Players[1]));
        // The change has to be finished before Cid joins, so that his phone builds its list from a
        // room whose master is already Bob. Ann's phone checks the other path, a list that existed
        // before the change.
        w.Settle();
        var cid = w.AddPhone("Cid");
        w.GoOnline(cid);
        w.JoinPrivateRoom(cid, phones[0].TextOf("txtRoomCode"));
        w.WaitForPlayers(3, phones[0], phones[1], cid);
        Assert.Equal(["Not ready", "Host", "Not ready"], cid.RowMarks());
        Assert.Equal(["Not ready", "Host", "Not ready"], phones[0].RowMarks());
    }

    [Fact]
    public void The_master_alone_has_four_rounds_changes_alone_send_nothing_and_the_next_player_receives_the_masters_value()
    {
        var ann = PrivateRoom("Ann")[0];
        Assert.Equal(4, ann.Room().GetMaxRounds());
        Assert.True(ann.Component<Velmora.Engine.UI.Dropdown>("ddMaxRounds").Interactable);
        // Options count from zero over 4, 6, 8 and 12, so option 3 gives 12 rounds and option 1,
        // used further down, gives 6.
        ann.SelectOption("ddMaxRounds", 3);
        Assert.Equal(12, ann.Room().GetMaxRounds());

        var bob = w.AddPhone("Bob");
        w.GoOnline(bob);
        // Bob has no rounds value before he joins, so the 12 he shows later can only have come
        // from the master.
        Assert.Equal(0, bob.Room().GetMaxRounds());
        w.JoinPrivateRoom(bob, ann.TextOf("txtRoomCode"));
        w.RunUntil(() => bob.Room().GetMaxRounds() == 12, "the master's rounds");
        Assert.Equal("12 rounds", bob.Component<Velmora.Engine.UI.Dropdown>("ddMaxRounds").SelectedText);
        Assert.False(bob.Component<Velmora.Engine.UI.Dropdown>("ddMaxRounds").Interactable);

        ann.SelectOption("ddMaxRounds", 1);
        w.RunUntil(() => bob.Room().GetMaxRounds() == 6, "six rounds");

        // The master leaves: the heir's list works, and alone it has four rounds again.
        ann.Click("btnLeaveCustomRoom");
        ann.Click("btnLeaveRoom");
        w.WaitForPlayers(1, bob);
        Assert.True(bob.Component<Velmora.Engine.UI.Dropdown>("ddMaxRounds").Interactable);
        // Bob last held the 6 he received from Ann. Left alone as the new master, he must be back
        // at 4 and able to change it.
        Assert.Equal(4, bob.Room().GetMaxRounds());
        Assert.Equal(["Host"], bob.RowMarks());
        Assert.Equal("Start", bob.TextOf("btnStart"));
    }

    [Fact]
    public void A_departure_while_the_players_wait_shows_no_notice_and_changes_nothing_after_the_notice_time()
    {
        var phones = PrivateRoom("Ann", "Bob", "Cid");
        phones[2].Click("btnLeaveCustomRoom");
        phones[2].Click("btnLeaveRoom");
        w.WaitForPlayers(2, phones[0], phones[1]);
        Assert.False(phones[0].IsVisible("Notify"));
        // Time is moved past the length of a notice so that a delayed message or a return to the
        // lobby would have shown itself by now.
        w.Advance(phones[0].Room().notifyCountDownTimer + 1);
        Assert.False(phones[0].IsVisible(AppMessges.PanelName));
        Assert.True(phones[0].InRoomPanel());
        Assert.Empty(phones[0].Game().Departures);
    }

    /// <summary>Three phones with a game running (as the online game marks it), Bob dealing.</summary>
    TestGame[] Playing(params string[] names)
    {
        var phones = PrivateRoom(names);
        // Bob's id is read once up front, as every phone has to hold the same dealer for the
        // departure rules to agree.
        var dealer = phones[1].Client().UserId;
        foreach (var p in phones)
            p.Do(() =>
            {
                MPGame.instance!.isMultiplayerReady = true;
                MPGame.instance!.DealerID = dealer;
            });
        return phones;
    }

    [Fact]
    public void The_dealer_leaving_a_running_game_sends_everyone_back_to_the_lobby_after_the_notice()
    {
        var phones = Playing("Ann", "Bob", "Cid");
        // Bob's id is kept before he leaves, since it is compared with the recorded departures
        // afterwards.
        var bobId = phones[1].Client().UserId;
        phones[1].Click("btnLeaveCustomRoom");
        phones[1].Click("btnLeaveRoom");
        // The leaver's own phone goes to the lobby and clears its running game straight away,
        // without waiting for a notice.
        Assert.Equal([Lobby.PanelName], phones[1].VisiblePanels());
        Assert.False(phones[1].Game().isMultiplayerReady);
        w.RunUntil(() => phones[0].IsVisible("Notify") && phones[2].IsVisible("Notify"), "the notice");
        Assert.Equal("Bob left the game", phones[0].TextOf("txtNotify"));
        // Ann's phone records Bob's departure twice, so both entries are awaited before their ids
        // are compared.
        w.RunUntil(() => phones[0].Game().Departures.Count == 2, "both departures");
        Assert.Equal([bobId, bobId], phones[0].Game().Departures);

        // The message and the lobby come only once the notice has counted down, hence the small
        // step beyond its full time.
        w.Advance(phones[0].Room().notifyCountDownTimer + 0.2f);
        Assert.Equal("Hey Ann! The dealer left the game. Join a new room or create your own.", phones[0].Message());
        // Ann's departure may reach Cid while its notice still counts: the dealer's departure stands all the same.
        Assert.Equal("Hey Cid! The dealer left the game. Join a new room or create your own.", phones[2].Message());
        foreach (var p in new[] { phones[0], phones[2] }) Assert.Equal([Lobby.PanelName, AppMessges.PanelName], p.VisiblePanels());
        w.Settle();
        Assert.False(phones[0].Client().InRoom);
    }

    [Fact]
    public void The_last_player_left_in_a_running_game_is_told_and_sent_back_to_the_lobby()
    {
        var phones = Playing("Ann", "Bob");
        // Playing made Bob the dealer. Ann takes the deal here, so that Bob's leaving counts as
        // leaving one player alone and not as the dealer's departure, which has a different
        // message.
        phones[0].Do(() => MPGame.instance!.DealerID = phones[0].Client().UserId);
        phones[1].Click("btnLeaveCustomRoom");
        phones[1].Click("btnLeaveRoom");
        w.RunUntil(() => phones[0].IsVisible("Notify"), "the notice");
        w.Advance(phones[0].Room().notifyCountDownTimer + 0.2f);
        Assert.Equal("Hey Ann! You are the only one left in the game. Join a new room or create your own.", phones[0].Message());
        Assert.False(phones[0].IsVisible(Room.PanelName));
        Assert.Same(phones[0].Get(Lobby.PanelName), phones[0].Read(() => Velmora.Foundation.PanelManager.Instance.currentPanel));
    }

    [Fact]
    public void A_player_other_than_the_dealer_leaving_with_others_left_lets_the_game_go_on()
    {
        // Bob deals and Cid leaves, so the dealer and one other player remain and neither reason
        // for ending the game applies.
        var phones = Playing("Ann", "Bob", "Cid");
        phones[2].Click("btnLeaveCustomRoom");
        phones[2].Click("btnLeaveRoom");
        w.RunUntil(() => phones[0].IsVisible("Notify"), "the notice");
        w.Advance(phones[0].Room().notifyCountDownTimer + 0.5f);
        Assert.False(phones[0].IsVisible("Notify"));
        Assert.False(phones[0].IsVisible(AppMessges.PanelName));
        Assert.True(phones[0].InRoomPanel());
    }

    [Fact]
    public void The_back_key_on_the_room_opens_the_leave_dialog_and_on_another_panel_the_room_ignores_it()
    {
        var ann = PrivateRoom("Ann")[0];
        ann.PressBack();
        Assert.True(ann.IsVisible(Leave.PanelName));
        ann.Click("btnStay");
        // The current panel is switched by hand while Ann is still in the room, so the room's key
        // handling is reached with another panel in front.
        ann.Do(() => Velmora.Foundation.PanelManager.Instance.currentPanel = ann.Get(Lobby.PanelName));
        ann.PressBack();
        Assert.False(ann.IsVisible(Leave.PanelName));
    }

    /// <summary>The back key over the open rounds list or the open chat closes that first; the next press asks to leave.</summary>
    [Theory]
    [InlineData("ddMaxRounds")]
    [InlineData("btnChat")]
    public void The_back_key_closes_the_open_rounds_list_or_chat_before_it_asks_to_leave(string opener)
    {
        // The tuple is evaluated from left to right: PrivateRoom has added both phones by the time
        // the second one is taken from the world.
        var (ann, bob) = (PrivateRoom("Ann", "Bob")[0], w.Phones[1]);
        ann.Click(opener);
        ann.Frame();
        bool Open() => opener == "btnChat" ? ann.IsVisible("ChatPanel") : ann.Component<Velmora.Engine.UI.Dropdown>(opener).IsExpanded;
        Assert.True(Open());
        ann.PressBack();
        Assert.False(Open());
        Assert.False(ann.IsVisible(Leave.PanelName));
        // Closing the list must not pick an option, so the first one is still selected.
        Assert.Equal(0, ann.Component<Velmora.Engine.UI.Dropdown>("ddMaxRounds").Value);
        // Nothing else moved: the room is still there and the lobby beneath it did not go back either.
        Assert.True(ann.InRoomPanel());
        ann.PressBack();
        Assert.True(ann.IsVisible(Leave.PanelName));
        Assert.True(bob.InRoomPanel());
    }

    static PictureCheck Picture(TestGame phone, int row) => new(phone, row);

    readonly record struct PictureCheck(TestGame Phone, int Row)
    {
        /// <summary>The row shows the avatar the given phone published.</summary>
        public void Should(TestGame owner, int avatar)
        {
            // A lambda inside a struct cannot capture the struct's own members, so the row is
            // copied to a local first.
            var row = Row;
            var shown = Phone.Read(() => Room.instance!.PlayersProfileImages[row].Sprite)!;
            var expected = owner.Read(() => owner.Context.Assets.LoadTexture("avatars/" + avatar))!;
            Assert.Equal(expected.Pixels, shown.Pixels);
        }
    }
}
