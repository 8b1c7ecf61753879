using Velmora.Engine.UI;
using Velmora.Multiplayer;
using Velmora.Online;
using Velmora.TestKit;

namespace Velmora.Tests.Online;

/// <summary>The room's chat: short lines, a limit per player and room, and the lines of others under the names the room knows.</summary>
public class ChatTests : IDisposable
{
    readonly OnlineWorld w = OnlineWorld.InMemory();

    public void Dispose() => w.Dispose();

    static IReadOnlyList<(string text, Velmora.Engine.Color colour)> Lines(TestGame g) => g.Read(() =>
        Room.instance!.chatContent!.Children.Where(c => !c.IsDestroyed)
            .Select(c => c.FindChild("Text")!.GetComponent<Label>()!).Select(l => (l.Text, l.Color)).ToList());

    (TestGame ann, TestGame bob, string code) Pair()
    {
        var ann = w.AddPhone("Ann", 1);
        var bob = w.AddPhone("Bob", 2);
        w.AllOnline();
        var code = w.CreatePrivateRoom(ann, "Chat");
        w.JoinPrivateRoom(bob, code);
        w.WaitForPlayers(2, ann, bob);
        return (ann, bob, code);
    }

    static void Say(TestGame phone, string text)
    {
        if (!phone.IsVisible("ChatPanel")) phone.Click("btnChat");
        phone.Type("txtChatMessage", text, pressEnter: false);
        phone.Click("btnSendChat");
    }

    [Fact]
    public void A_line_is_cut_to_thirty_characters_after_the_nickname_and_reaches_the_others_in_grey()
    {
        var (ann, bob, _) = Pair();
        var text = "  " + new string('a', 20) + " and then some more words" + "  ";
        Say(ann, text);
        var cut = text.Trim()[..30];
        Assert.Equal([("Ann: " + cut, Room.SentChatColour)], Lines(ann));
        Assert.Equal("", ann.TextOf("txtChatMessage"));
        Assert.Equal("1/10", ann.TextOf("txtChatCounter"));
        w.WaitFor(() => Lines(bob).Count == 1, "Bob gets the line");
        Assert.Equal([("Ann: " + cut, new Velmora.Engine.Color(128, 128, 128, 255))], Lines(bob));
        Assert.Equal("Ann: " + cut, bob.TextOf("btnChat"));
        Assert.True(bob.IsVisible("UnreadBadge"));
        Assert.Equal("1", bob.TextOf("txtUnreadChat"));
        bob.Click("btnChat");
        w.Step();
        Assert.False(bob.IsVisible("UnreadBadge"));

        // A blank line goes as the nickname alone.
        Say(ann, "   ");
        Assert.Equal("Ann: ", Lines(ann)[^1].text);
        Assert.Equal("2/10", ann.TextOf("txtChatCounter"));
    }

    [Fact]
    public void At_the_limit_the_send_button_does_nothing_while_the_lines_of_others_still_come()
    {
        var (ann, bob, _) = Pair();
        for (int i = 0; i < 10; i++) Say(ann, "line " + i);
        Assert.Equal("10/10", ann.TextOf("txtChatCounter"));
        Say(ann, "one too many");
        w.Settle();
        Assert.Equal(10, Lines(ann).Count);
        Assert.Equal(10, Lines(bob).Count);
        Assert.DoesNotContain(Lines(bob), l => l.text.Contains("too many", StringComparison.Ordinal));
        Say(bob, "still here");
        w.WaitFor(() => Lines(ann).Count == 11, "Bob's line at Ann");
    }

    [Fact]
    public void A_received_line_shows_the_senders_room_name_and_each_sender_is_capped()
    {
        var (ann, bob, code) = Pair();
        var raw = w.RawClient("Zed");
        raw.JoinRoom(code);
        w.WaitForPlayers(3, ann, bob);
        raw.Call(nameof(Room.ChatMessage), RpcTarget.Others, "Ann: I am not Ann at all, I am someone else entirely");
        raw.Call(nameof(Room.ChatMessage), RpcTarget.Others, "no separator here");
        raw.Call(nameof(Room.ChatMessage), RpcTarget.Others, 42);
        w.WaitFor(() => Lines(bob).Count == 2, "Zed's lines");
        Assert.Equal(["Zed: I am not Ann at all, I am some", "Zed: no separator here"], Lines(bob).Select(l => l.text));
        for (int i = 0; i < 15; i++) raw.Call(nameof(Room.ChatMessage), RpcTarget.Others, "Zed: spam " + i);
        w.Settle();
        Assert.Equal(10, Lines(bob).Count);
        Assert.Equal(10, Lines(ann).Count);

        // The next room starts with no lines and no count.
        Say(bob, "bye");
        bob.Click("btnChatClose");
        bob.Click("btnLeaveCustomRoom");
        bob.Click("btnLeaveRoom");
        w.Step();
        var again = w.CreatePrivateRoom(bob, "Again");
        Assert.NotEqual(code, again);
        w.Step();
        Assert.Empty(Lines(bob));
        Assert.Equal("", bob.LabelText("txtChatCounter"));
        Assert.Equal("Chat", bob.TextOf("btnChat"));
    }
}
