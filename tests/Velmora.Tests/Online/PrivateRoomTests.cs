/*
 * Checks private rooms from their creation to the start of the game: codes, titles, joining and
 * its failures, readiness marks and the messages between the phones. The constructor brings Ann
 * and Bob online, and Pair puts them into one room for tests about what comes after joining. What
 * one phone does reaches the others through the service, so the tests wait with RunUntil,
 * WaitForPlayers or Settle before they read another screen. RawClient adds players without a
 * phone, who make rooms in a chosen state or send messages that no screen would send.
 */
using System.Text;
using Velmora.Multiplayer;
using Velmora.Online;
using Velmora.TestKit;

namespace Velmora.Tests.Online;

public class PrivateRoomTests : IDisposable
{
    readonly OnlineWorld w = OnlineWorld.InMemory();
    readonly TestGame ann, bob;

    public PrivateRoomTests()
    {
        ann = w.AddPhone("Ann", 2);
        bob = w.AddPhone("Bob", 6);
        w.AllOnline();
    }

    public void Dispose() => w.Dispose();

    (string code, TestGame host, TestGame guest) Pair(string title = "Friday night", string? typed = null)
    {
        var code = w.CreatePrivateRoom(ann, title);
        w.JoinPrivateRoom(bob, typed ?? code);
        w.WaitForPlayers(2, ann, bob);
        return (code, ann, bob);
    }

    [Fact]
    public void The_creator_gets_a_hidden_room_under_a_fresh_code_with_its_title_code_and_start_button()
    {
        // The outer spaces are there on purpose: the title checked below comes out without them.
        var code = w.CreatePrivateRoom(ann, "  Friday night  ");
        var room = ann.Client().CurrentRoom!;
        Assert.Matches("^[" + RandomText.CodeAlphabet + "]{6}$", code);
        // The room's name is the code itself and the title is kept apart from it. The room is
        // hidden but open, so it can be entered by whoever knows the code.
        Assert.Equal((code, false, true, 4, true), (room.Name, room.IsVisible, room.IsOpen, room.MaxPlayers, room.PublishUserIds));
        Assert.Equal("Friday night", ann.TextOf("txtRoomTitle"));
        Assert.Equal("Game code", ann.TextOf("txtGameCodeTitle"));
        Assert.Equal("Start", ann.TextOf("btnStart"));
        // The creator is alone, and a game cannot be started before a second player has come.
        Assert.False(ann.Component<Velmora.Engine.UI.Button>("btnStart").Interactable);
        Assert.False(ann.IsVisible("PlayersInRoom"));
        Assert.Equal(["Host"], ann.RowMarks());
        Assert.Equal(4, ann.Room().GetMaxRounds());
    }

    [Fact]
    public void A_title_longer_than_thirty_characters_is_cut_and_a_twelve_character_title_is_used_as_typed()
    {
        w.CreatePrivateRoom(ann, "Twelve chars");
        Assert.Equal("Twelve chars", ann.TextOf("txtRoomTitle"));
        // The title must not become the room's name, whatever its length; the name stays the
        // generated code.
        Assert.NotEqual("Twelve chars", ann.Client().CurrentRoom!.Name);
        ann.PressBack();
        ann.Click("btnLeaveRoom");
        // Leaving takes effect on the next frame, so a step has to pass before a new room can be
        // created.
        w.Step();
        w.CreatePrivateRoom(ann, new string('T', 45));
        Assert.Equal(new string('T', 30), ann.TextOf("txtRoomTitle"));
    }

    [Fact]
    public void A_friend_joins_by_the_code_sees_both_rows_and_the_creators_title()
    {
        var (code, _, _) = Pair();
        Assert.Equal("Friday night", bob.TextOf("txtRoomTitle"));
        Assert.Equal(code, bob.TextOf("txtRoomCode"));
        Assert.Equal(["Ann", "Bob"], bob.RowNames());
        // The host's row says Host in place of a readiness mark, and a guest starts as not ready.
        Assert.Equal(["Host", "Not ready"], ann.RowMarks());
        // The same button has two uses: it starts the game for the host, and for a guest it shows
        // and switches the guest's own readiness.
        Assert.Equal("Not ready", bob.TextOf("btnStart"));
        Assert.True(ann.Component<Velmora.Engine.UI.Button>("btnStart").Interactable);
        Assert.Equal(2, bob.Lobby().Mode);
    }

    /// <summary>
    /// Codes are made while a test runs, so these rows hold a pattern and the test puts the code in
    /// place of {0}.
    /// </summary>
    public static TheoryData<string> PastedForms => new()
    {
        "{0}",
        "  {0}  ",
        RoomCode.WebPrefix + "{0}" + RoomCode.WebEnding,
    };

    [Theory]
    [MemberData(nameof(PastedForms))]
    public void The_code_can_be_typed_with_spaces_or_pasted_in_its_web_address_form(string form)
    {
        var code = w.CreatePrivateRoom(ann, "Party");
        bob.Click("btnFindRoom");
        // Enter is not pressed, so the field and the panel can be checked before the join is sent.
        bob.Type("txtCodeField", string.Format(form, code), pressEnter: false);
        var panel = bob.Component<CreateJoinRoom>(CreateJoinRoom.PanelName);
        // Each form must give the bare code here, since this is the name used for joining. The
        // field itself is treated differently: address pieces are taken out of the visible text,
        // while typed spaces stay in it.
        Assert.Equal(code, panel.roomName);
        if (form.Contains(RoomCode.WebPrefix)) Assert.Equal(code, bob.TextOf("txtCodeField"));
        if (form.StartsWith(' ')) Assert.Equal(string.Format(form, code), bob.TextOf("txtCodeField"));
        bob.Click("btnCreateJoin");
        w.WaitForPlayers(2, ann, bob);
    }

    [Fact]
    public void The_whole_shared_invitation_pasted_loses_only_the_web_address_pieces()
    {
        var code = w.CreatePrivateRoom(ann, "Party");
        ann.Click("btnShareRoom");
        var invitation = ann.ShareSheet().Current!;
        Assert.Equal(("Velmora", "I want to play Velmora with you!"), (invitation.Title, invitation.Subject));
        Assert.Equal("Ann invited you to play Velmora. Here is the game room code if you are interested:" + code
            + ". You can copy " + RoomCode.WebPrefix + code + RoomCode.WebEnding
            + " directly into the Find a room text area. I am connected to the USA East Server.", invitation.Text);

        bob.Click("btnFindRoom");
        bob.Type("txtCodeField", invitation.Text, pressEnter: false);
        // The code stands in the invitation twice, once plain and once inside the address. Only
        // the address pieces are removed, so the whole remaining text is taken as the room name,
        // and the join fails.
        Assert.Equal(invitation.Text.Replace(RoomCode.WebPrefix, "").Replace(RoomCode.WebEnding, ""), bob.TextOf("txtCodeField"));
        bob.Click("btnCreateJoin");
        // No room has such a name (it is longer than any room's may be), and the player is told so.
        w.RunUntil(() => bob.IsVisible(AppMessges.PanelName), "the failure");
        Assert.Equal("Game does not exist. Check the room code and try again.", bob.Message());
        Assert.False(bob.Client().InRoom);
    }

    [Fact]
    public void An_empty_field_does_nothing_and_cancel_closes_the_panel()
    {
        ann.Click("btnMakeRoom");
        // Spaces alone count as empty. The panel stays open, the controller stays off and the
        // client does not begin to enter a room.
        ann.Type("txtCodeField", "   ");
        ann.Click("btnCreateJoin");
        Assert.True(ann.IsVisible(CreateJoinRoom.PanelName));
        Assert.False(ann.FindAny("CustomStartRoomController")!.ActiveSelf);
        Assert.False(ann.Client().IsEnteringRoom);
        ann.Click("btnCancel");
        Assert.Equal([Lobby.PanelName], ann.VisiblePanels());
    }

    [Fact]
    public void Each_join_failure_closes_the_waiting_panel_and_says_why()
    {
        // A code no room has.
        bob.AskToJoin("Zz9Zz9");
        w.RunUntil(() => bob.IsVisible(AppMessges.PanelName), "no such room");
        Assert.False(bob.IsVisible(Waiting.PanelName));
        Assert.Equal("Game does not exist. Check the room code and try again.", bob.Message());
        // The join's timeout must end with the failure, or it would go on counting for a join that
        // is already over.
        Assert.False(bob.Read(() => ConnectionTimeout.instance!.isStarted));
        // Each OK brings Bob back to the lobby, from where the next failure is tried.
        bob.Click("btnOk");
        Assert.Equal([Lobby.PanelName], bob.VisiblePanels());

        // A full room.
        var raw = w.RawClient("Zed");
        // The room takes 1 player, so its creator alone fills it. Being hidden does not matter, as
        // the join goes by name.
        raw.CreateRoom("Full22", new RoomOptions { MaxPlayers = 1, IsVisible = false, IsOpen = true, PublishUserIds = true });
        w.RunUntil(() => raw.InRoom, "a full room");
        bob.AskToJoin("Full22");
        w.RunUntil(() => bob.IsVisible(AppMessges.PanelName), "full");
        Assert.Equal("Game is full. Join another game", bob.Message());
        bob.Click("btnOk");

        // A room whose game has started.
        var (code, _, _) = (w.CreatePrivateRoom(ann, "Party"), 0, 0);
        // Ann's start button needs a second player, and Bob has to stay outside to be turned away,
        // so Cid takes the place.
        var cid = w.AddPhone("Cid");
        w.GoOnline(cid);
        w.JoinPrivateRoom(cid, code);
        w.WaitForPlayers(2, ann, cid);
        ann.Click("btnStart");
        w.RunUntil(() => ann.Game().Starts.Count == 1, "the start");
        bob.AskToJoin(code);
        w.RunUntil(() => bob.IsVisible(AppMessges.PanelName), "closed");
        Assert.Equal("Game is closed and can't be joined. Join another game.", bob.Message());
    }

    [Theory]
    [InlineData(ReturnCode.GameDoesNotExist, "Game does not exist. Check the room code and try again.")]
    [InlineData(ReturnCode.GameClosed, "Game is closed and can't be joined. Join another game.")]
    [InlineData(ReturnCode.GameFull, "Game is full. Join another game")]
    [InlineData(ReturnCode.GameIdAlreadyExists, "Gameid(name) already in use. Change name.")]
    [InlineData(ReturnCode.InternalServerError, "Something went wrong in the server.Try again.")]
    [InlineData(ReturnCode.InvalidRequest, "Unexpected error. Please try again.")]
    [InlineData((short)12345, "Unexpected error. Please try again.")]
    public void Every_return_code_has_its_text(short code, string text)
    {
        // The text is checked twice, first from the function alone and then through the failure
        // callback as the popup shows it. The number 12345 has no text of its own and gets the
        // general one, which InvalidRequest shares.
        Assert.Equal(text, CustomStartRoomLobbyController.JoinFailureText(code));
        bob.Do(() =>
        {
            // The waiting panel is put up first so that the callback has something to close, as it
            // would after a real join.
            Panels.Show(bob, Waiting.PanelName);
            CustomStartRoomLobbyController.instance!.OnJoinRoomFailed(code, "");
        });
        Assert.Equal(text, bob.Message());
        Assert.False(bob.IsVisible(Waiting.PanelName));
    }

    [Fact]
    public void A_code_does_not_enter_a_quick_match_room_named_like_it_and_the_room_keeps_to_its_players()
    {
        // A quick-match room is named after its creator, which the room list shows: that name is no room code.
        w.QuickMatch(ann);
        bob.AskToJoin("Ann");
        w.RunUntil(() => bob.IsVisible(AppMessges.PanelName), "the answer");
        Assert.Equal("Game does not exist. Check the room code and try again.", bob.Message());
        Assert.False(bob.IsVisible(Waiting.PanelName));
        Assert.False(bob.Client().InRoom);
        // Gives a late entry time to arrive, so that the count of 1 below means Bob was really
        // kept out.
        w.Settle();
        Assert.Equal(1, ann.Client().CurrentRoom!.PlayerCount);
        Assert.Equal(["Ann"], ann.RowNames());

        // The popup's OK leaves Bob in the lobby, from where a private room is still found by its code.
        bob.Click("btnOk");
        Assert.Equal([Lobby.PanelName], bob.VisiblePanels());
        var cid = w.AddPhone("Cid");
        w.GoOnline(cid);
        var code = w.CreatePrivateRoom(cid, "Later");
        w.JoinPrivateRoom(bob, code);
        w.WaitForPlayers(2, cid, bob);
    }

    [Fact]
    public void A_private_room_is_never_listed_nor_found_by_quick_match()
    {
        w.CreatePrivateRoom(ann, "Secret");
        bob.Click("btnLobbyMenu");
        bob.Click("btnRoomList");
        w.RunUntil(() => bob.Client().InLobby, "in the lobby");
        // Being in the lobby does not yet prove that a list has come, so the world settles before
        // an empty list is taken as the result.
        w.Settle();
        Assert.Empty(bob.Client().RoomList);
        Assert.True(bob.IsVisible("txtNoRooms"));
        bob.Click("btnRoomListClose");
        w.QuickMatch(bob);
        // Quick match found nothing to join and made a new room named after Bob, which leaves Ann
        // alone in hers.
        Assert.Equal("Bob", bob.Client().CurrentRoom!.Name);
        Assert.Equal(1, ann.Client().CurrentRoom!.PlayerCount);
    }

    [Fact]
    public void A_guest_toggles_its_readiness_and_every_phone_shows_the_same_mark_and_colour()
    {
        Pair();
        var room = ann.Room();
        bob.Click("btnStart");
        Assert.Equal("Ready", bob.TextOf("btnStart"));
        Assert.Equal(["Host", "Ready"], bob.RowMarks());
        // Row 0 is the host and row 1 is Bob. His own phone shows the change at once, while Ann's
        // has to wait for his message.
        Assert.Equal(room.readyColour, bob.RowColour(1));
        w.RunUntil(() => ann.RowMarks()[1] == "Ready", "Ann sees Bob ready");
        Assert.Equal(room.readyColour, ann.RowColour(1));

        bob.Click("btnStart");
        w.RunUntil(() => ann.RowMarks()[1] == "Not ready", "Ann sees Bob not ready");
        Assert.Equal("Not ready", bob.TextOf("btnStart"));
        Assert.Equal(room.notReadyColour, ann.RowColour(1));
        // Readiness is only shown; switching it does not start a game.
        Assert.Empty(ann.Game().Starts);

        // Every entry shows everyone but the host as not ready again.
        bob.Click("btnStart");
        w.RunUntil(() => ann.RowMarks()[1] == "Ready", "ready again");
        var cid = w.AddPhone("Cid");
        w.GoOnline(cid);
        // The code is read from Ann's screen, just as she would pass it on to a friend.
        w.JoinPrivateRoom(cid, ann.TextOf("txtRoomCode"));
        w.WaitForPlayers(3, ann, bob, cid);
        Assert.Equal(["Host", "Not ready", "Not ready"], ann.RowMarks());
        Assert.Equal(["Host", "Not ready", "Not ready"], bob.RowMarks());
    }

    [Fact]
    public void The_masters_start_starts_the_game_on_every_phone_whatever_the_marks_and_closes_the_room()
    {
        Pair();
        var cid = w.AddPhone("Cid");
        w.GoOnline(cid);
        w.JoinPrivateRoom(cid, ann.TextOf("txtRoomCode"));
        w.WaitForPlayers(3, ann, bob, cid);
        // Option 2 means 8 rounds, in place of the 4 a new room has. The choice has to reach the
        // guests, who see the list but cannot change it.
        ann.SelectOption("ddMaxRounds", 2);
        w.RunUntil(() => cid.Room().GetMaxRounds() == 8 && bob.Room().GetMaxRounds() == 8, "8 rounds everywhere");
        Assert.Equal("8 rounds", cid.Component<Velmora.Engine.UI.Dropdown>("ddMaxRounds").SelectedText);
        Assert.False(cid.Component<Velmora.Engine.UI.Dropdown>("ddMaxRounds").Interactable);

        ann.Click("btnStart");
        // The ids are read in the order of the room, and each phone must start with that same
        // order. Nobody has pressed ready, so the marks do not hold the start back.
        var ids = ann.Client().CurrentRoom!.Players.Select(p => p.UserId).ToList();
        w.RunUntil(() => w.Phones.All(p => p.Game().Starts.Count == 1), "every phone starts");
        foreach (var p in w.Phones) Assert.Equal(ids, p.Game().Starts.Single());
        Assert.False(ann.Client().CurrentRoom!.IsOpen);
        Assert.Empty(bob.RowNames());
    }

    [Fact]
    public void Leaving_a_private_room_takes_effect_on_the_next_frame_and_switches_the_private_controllers_off()
    {
        Pair();
        bob.Click("btnLeaveCustomRoom");
        bob.Click("btnLeaveRoom");
        // Either state is right here, as the leave may have been carried out by the time the click
        // returns. After one more step the flag must be down again, or it would act on the next
        // room.
        Assert.True(bob.Room().hasLeftRoom || !bob.IsVisible(Room.PanelName));
        w.Step();
        Assert.Equal([Lobby.PanelName], bob.VisiblePanels());
        Assert.False(bob.Room().hasLeftRoom);
        Assert.Equal("", bob.Component<Velmora.Engine.UI.Label>("txtRoomTitle").Text);
        Assert.False(bob.FindAny("CustomStartRoomController")!.ActiveSelf);
        w.WaitForPlayers(1, ann);
        Assert.Equal(["Host"], ann.RowMarks());
        Assert.Equal("Friday night", ann.TextOf("txtRoomTitle"));
        // With the guest gone Ann is alone, so her start button goes off again, while her room and
        // its title stay.
        Assert.False(ann.Component<Velmora.Engine.UI.Button>("btnStart").Interactable);
    }

    [Fact]
    public void Room_messages_from_the_wrong_sender_or_with_wrong_values_change_nothing()
    {
        var (code, _, _) = Pair();
        // Zed is a real player in the room but not its master, so his messages are delivered and
        // it is left to the receiver to turn them down.
        var raw = w.RawClient("Zed");
        raw.JoinRoom(code);
        w.WaitForPlayers(3, ann, bob);
        var annId = ann.Client().UserId;

        // Only the master may start, set the rounds or be believed about its readiness.
        raw.Call(nameof(Room.RPC_SyncParticipants), RpcTarget.All, true);
        raw.Call(nameof(Room.RPC_SetMaxRounds), RpcTarget.Others, 12);
        // Readiness travels as UTF-8 text made of a user id, a colon and the mark. These three
        // messages fail for different reasons: Zed speaks for Bob, then gives a mark that does not
        // exist, then names an id that is not in the room.
        raw.Call(nameof(Room.RPC_SyncReadyState), RpcTarget.Others, Encoding.UTF8.GetBytes(bob.Client().UserId + ":Ready"));
        raw.Call(nameof(Room.RPC_SyncReadyState), RpcTarget.Others, Encoding.UTF8.GetBytes(raw.UserId + ":Winner"));
        raw.Call(nameof(Room.RPC_SyncReadyState), RpcTarget.Others, Encoding.UTF8.GetBytes("uNobody:Ready"));
        // A departure for a player still in the room or never in it, and arguments of the wrong kind.
        raw.Call(nameof(Room.RPC_UpdateGameState), RpcTarget.All, annId);
        raw.Call(nameof(Room.RPC_UpdateGameState), RpcTarget.All, "uNobody");
        raw.Call(nameof(Room.RPC_SendRoomTitle), RpcTarget.Others, 42);
        raw.Call(nameof(Room.RPC_SetMaxRounds), RpcTarget.Others, "twelve");
        // The master itself: an odd number of rounds is not taken either.
        ann.Do(() => ann.Client().Call(nameof(Room.RPC_SetMaxRounds), RpcTarget.Others, 5));
        // All messages have to be delivered before the checks, otherwise unchanged values would
        // prove nothing.
        w.Settle();

        Assert.Empty(bob.Game().Starts);
        // The rounds are still the 4 of a new room, so neither 12, nor the text, nor the master's
        // own 5 was taken.
        Assert.Equal(4, bob.Room().GetMaxRounds());
        Assert.Equal(["Host", "Not ready", "Not ready"], bob.RowMarks());
        Assert.Empty(bob.Game().Departures);
        Assert.Equal("Friday night", bob.TextOf("txtRoomTitle"));

        // The master's start is taken once.
        ann.Do(() => ann.Client().Call(nameof(Room.RPC_SyncParticipants), RpcTarget.All, true));
        // The same valid message is sent a second time, and Bob must still count a single start.
        ann.Do(() => ann.Client().Call(nameof(Room.RPC_SyncParticipants), RpcTarget.All, true));
        w.Settle();
        Assert.Single(bob.Game().Starts);
    }

    [Fact]
    public void A_received_title_loses_its_control_characters_and_is_cut_to_thirty_characters()
    {
        Pair();
        // Sent straight through the client, so the cut made when a room is created does not apply
        // and the receiver has to clean the text itself.
        ann.Do(() => ann.Client().Call(nameof(Room.RPC_SendRoomTitle), RpcTarget.Others, "Line\none\tand " + new string('x', 40)));
        w.RunUntil(() => bob.TextOf("txtRoomTitle").StartsWith("Lineone", StringComparison.Ordinal), "the title");
        // The control characters are removed and not replaced by spaces, and the cut comes
        // afterwards: 11 characters of "Lineoneand " and 19 of the 40 x make 30. Cutting first
        // would leave 28.
        Assert.Equal(("Lineoneand " + new string('x', 40))[..30], bob.TextOf("txtRoomTitle"));
    }
}

static class Panels
{
    /// <summary>
    /// Uses whichever PanelManager instance is current, so it has to be called inside Do of the
    /// same phone that is passed in.
    /// </summary>
    public static void Show(TestGame g, string name) => Velmora.Foundation.PanelManager.Instance.Show(g.FindAny(name));
}
