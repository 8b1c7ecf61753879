/*
 * Drives the room's chat on whole games in one in-memory world, where Ann and Bob share a private
 * room and each test compares what their two phones show. Lines go out through the chat panel, by
 * button or by Enter, or from a raw client named Zed that calls the room's remote methods directly
 * and so sends text no chat field has handled. A line reaches another phone only as the world is
 * stepped, so checks on the receiving side come after RunUntil or Settle. The test framework
 * builds the class anew for each test, so no room or count carries over.
 */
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

    /// <summary>
    /// Reads the singleton inside Read, which makes it the room of this phone and not of another in
    /// the same world. Destroyed rows are skipped, as they may still be among the children, and
    /// ToList runs the query before Read returns.
    /// </summary>
    static IReadOnlyList<(string text, Velmora.Engine.Color colour)> Lines(TestGame g) => g.Read(() =>
        Room.instance!.chatContent!.Children.Where(c => !c.IsDestroyed)
            .Select(c => c.FindChild("Text")!.GetComponent<Label>()!).Select(l => (l.Text, l.Color)).ToList());

    (TestGame ann, TestGame bob, string code) Pair()
    {
        var ann = w.AddPhone("Ann", 1);
        var bob = w.AddPhone("Bob", 2);
        w.AllOnline();
        // Both phones must be online first, and Bob can join only with the code that creating the
        // room returns. Waiting until both count two players makes sure a line sent next has
        // someone to reach.
        var code = w.CreatePrivateRoom(ann, "Chat");
        w.JoinPrivateRoom(bob, code);
        w.WaitForPlayers(2, ann, bob);
        return (ann, bob, code);
    }

    static void Say(TestGame phone, string text)
    {
        // The button is clicked only while the panel is hidden, so Say can be called many times in
        // a row. Enter is held back below because it would send the line before the send button is
        // tried.
        if (!phone.IsVisible("ChatPanel")) phone.Click("btnChat");
        phone.Type("txtChatMessage", text, pressEnter: false);
        phone.Click("btnSendChat");
    }

    [Fact]
    public void A_line_is_cut_to_thirty_characters_after_the_nickname_and_reaches_the_others_in_grey()
    {
        var (ann, bob, _) = Pair();
        // The trimmed text has 45 characters, 20 letters and 25 more, and its first 30 end in "
        // and then ". Trimming has to come before cutting: the other way round, the two leading
        // spaces would use up part of the 30.
        var text = "  " + new string('a', 20) + " and then some more words" + "  ";
        Say(ann, text);
        var cut = text.Trim()[..30];
        Assert.Equal([("Ann: " + cut, Room.SentChatColour)], Lines(ann));
        Assert.Equal("", ann.TextOf("txtChatMessage"));
        Assert.Equal("1/10", ann.TextOf("txtChatCounter"));
        w.RunUntil(() => Lines(bob).Count == 1, "Bob gets the line");
        Assert.Equal([("Ann: " + cut, Room.ReceivedChatColour)], Lines(bob));
        // Bob has not opened his chat, so the newest line stands on the chat button and the badge
        // counts it as unread until he opens the panel.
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

    /// <summary>The contrast ratio of two colours, from their relative luminance.</summary>
    static double Contrast(Velmora.Engine.Color a, Velmora.Engine.Color b)
    {
        // Undoes the gamma curve of one channel, with a straight line for the darkest values. A
        // byte of 0 gives 0 and 255 gives 1, so black on white comes out as 1.05 / 0.05, which is
        // 21.
        static double Channel(byte c) => c / 255.0 <= 0.03928 ? c / 255.0 / 12.92 : Math.Pow((c / 255.0 + 0.055) / 1.055, 2.4);
        static double Luminance(Velmora.Engine.Color c) => 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
        var (l1, l2) = (Luminance(a), Luminance(b));
        // The lighter colour goes on top, so the order of the arguments does not matter and the
        // result is at least 1.
        return (Math.Max(l1, l2) + 0.05) / (Math.Min(l1, l2) + 0.05);
    }

    [Fact]
    public void Enter_in_the_chat_field_sends_as_the_button_does_and_received_lines_read_clearly_on_their_bubble()
    {
        var (ann, bob, _) = Pair();
        ann.Click("btnChat");
        ann.Type("txtChatMessage", "  hello there ");
        Assert.Equal([("Ann: hello there", Room.SentChatColour)], Lines(ann));
        Assert.Equal("", ann.TextOf("txtChatMessage"));
        Assert.Equal("1/10", ann.TextOf("txtChatCounter"));
        w.RunUntil(() => Lines(bob).Count == 1, "Bob gets the line");
        // Settling after the first arrival gives a second copy time to show up, so the check for a
        // single line also catches an Enter that sends twice.
        w.Settle();
        Assert.Single(Lines(bob));

        var (label, bubble) = bob.Read(() =>
        {
            var row = Room.instance!.chatContent!.Children.Single(c => !c.IsDestroyed);
            return (row.FindChild("Text")!.GetComponent<Label>()!.Color, row.GetComponent<Velmora.Engine.UI.Image>()!.Color);
        });
        // A ratio of 4.5 to 1 is the usual minimum for body text; the message prints the measured
        // value when a colour change falls below it.
        Assert.True(Contrast(label, bubble) >= 4.5, $"contrast {Contrast(label, bubble):0.00}:1");

        // At the limit Enter sends nothing, as the button does.
        for (int i = 2; i <= 10; i++) ann.Type("txtChatMessage", "line " + i);
        Assert.Equal("10/10", ann.TextOf("txtChatCounter"));
        ann.Type("txtChatMessage", "one too many");
        w.Settle();
        Assert.Equal(10, Lines(ann).Count);
        Assert.Equal(10, Lines(bob).Count);
    }

    [Fact]
    public void Enter_keeps_the_chat_field_so_the_next_line_goes_out_without_a_click_and_a_sent_line_is_cleaned_as_received_ones()
    {
        var (ann, bob, _) = Pair();
        ann.Click("btnChat");
        ann.Type("txtChatMessage", "first");
        Assert.True(ann.Component<InputField>("txtChatMessage").IsFocused);
        // Typed straight on, with no click on the field.
        var next = new Velmora.Engine.InputFrame { Text = "second" };
        // Text and Enter arrive in the same frame, so the field has to take in the text before it
        // acts on the key, or "second" would not go out.
        next.Keys.Add(Velmora.Engine.Key.Enter);
        ann.Frame(next);
        Assert.Equal(["Ann: first", "Ann: second"], Lines(ann).Select(l => l.text));

        // The sender sees its line as the others do: no turn of direction, no line break.
        ann.Type("txtChatMessage", "\u202Eevil rtl");
        Assert.Equal("Ann: evil rtl", Lines(ann)[^1].text);
        w.RunUntil(() => Lines(bob).Count == 3, "Bob gets the lines");
        Assert.Equal(Lines(ann).Select(l => l.text), Lines(bob).Select(l => l.text));
    }

    /// <summary>What another phone sends, and the chat line it shows as: no line breaks, no turns of direction.</summary>
    public static TheoryData<string, string> Crafted => new()
    {
        { "Zed: two\nlines\r\nhere", "Zed: twolineshere" },
        { "Zed: \u202Edesrever", "Zed: desrever" },
        { "Zed: a\u2028b\u2029c\u2066d\u2069e\u202Af\u202C", "Zed: abcdef" },
        { "Zed: " + new string('\u202E', 8) + new string('x', 40), "Zed: " + new string('x', 30) },
        { "Zed: tab\there", "Zed: tabhere" },
    };

    [Theory]
    [MemberData(nameof(Crafted))]
    public void Received_chat_lines_and_room_titles_are_cleaned_alike(string sent, string shown)
    {
        var (ann, bob, code) = Pair();
        var raw = w.RawClient("Zed");
        raw.JoinRoom(code);
        w.WaitForPlayers(3, ann, bob);
        // The same text goes out as a chat line and as a room title. Unwanted characters must go
        // before the cut: with eight direction marks and 40 letters, cutting first would leave
        // only 22 letters, not 30.
        raw.Call(nameof(Room.ChatMessage), RpcTarget.Others, sent);
        raw.Call(nameof(Room.RPC_SendRoomTitle), RpcTarget.Others, sent);
        w.RunUntil(() => Lines(bob).Count == 1, "Zed's line");
        w.Settle();
        // The chat line keeps 30 characters after the name, the title 30 in all, so the 40 letters
        // show as 30 in the chat and as 25 after "Zed: " in the title.
        Assert.Equal(shown, Lines(bob).Single().text);
        // A title is cut to its 30 characters as a whole.
        Assert.Equal(shown[..Math.Min(30, shown.Length)], bob.TextOf("txtRoomTitle"));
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
        // The limit counts a player's own lines, not the rows on screen: Ann has used up her ten,
        // yet Bob's line still becomes her eleventh row.
        Say(bob, "still here");
        w.RunUntil(() => Lines(ann).Count == 11, "Bob's line at Ann");
    }

    [Fact]
    public void A_received_line_shows_the_senders_room_name_and_each_sender_is_capped()
    {
        var (ann, bob, code) = Pair();
        var raw = w.RawClient("Zed");
        raw.JoinRoom(code);
        w.WaitForPlayers(3, ann, bob);
        // The name before the separator is replaced by the sender's name in the room, and the 30
        // characters are counted after it. Text without a separator is shown whole, and a number
        // in place of text gives no line.
        raw.Call(nameof(Room.ChatMessage), RpcTarget.Others, "Ann: I am not Ann at all, I am someone else entirely");
        raw.Call(nameof(Room.ChatMessage), RpcTarget.Others, "no separator here");
        raw.Call(nameof(Room.ChatMessage), RpcTarget.Others, 42);
        w.RunUntil(() => Lines(bob).Count == 2, "Zed's lines");
        Assert.Equal(["Zed: I am not Ann at all, I am some", "Zed: no separator here"], Lines(bob).Select(l => l.text));
        // Two of Zed's lines are already shown, so only eight of these fifteen fit under the cap
        // of ten for one sender.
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
