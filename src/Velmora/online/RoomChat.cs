using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.Text;
using Velmora.Engine.UI;
using Velmora.Foundation;
using Velmora.Layout;
using Velmora.Multiplayer;
using Velmora.Shell;

namespace Velmora.Online;

/// <summary>The room's chat: a few short lines per player and room, and the notice of a player who left a running game.</summary>
public sealed partial class Room
{
    /// <summary>Longest text of one chat line, after the sender's name.</summary>
    public const int ChatTextLength = 30;

    /// <summary>A chat bubble's height for one line of text, and what each further line adds.</summary>
    const float ChatLineHeight = 96, ChatLineStep = 54;

    /// <summary>The colour of the lines other players sent: a dark grey that reads well on their light bubble (about 7:1).</summary>
    public static readonly Color ReceivedChatColour = new(84, 84, 84, 255);

    /// <summary>The colour of the lines this player sent.</summary>
    public static readonly Color SentChatColour = Color.White;

    /// <summary>The chat sheet, opened from the chat button; the button shows the last line and how many came unseen.</summary>
    public GameObject? chatSheet;
    public Label? txtLastChatLine, txtUnreadChat;
    public GameObject? unreadBadge;

    /// <summary>Lines received from each player in this room (capped like the lines a player may send).</summary>
    readonly Dictionary<string, int> chatReceived = new(StringComparer.Ordinal);
    int unreadChat;

    /// <summary>The send button: the typed text, cut to 30 characters, after this player's nickname; nothing at the limit.</summary>
    public void OnSendClick()
    {
        if (chatCount >= maxChatMessages) return;
        // The line is cleaned as the others' phones will clean it, so the sender sees what they see.
        var text = Utils.Truncate(ChatTextLength, GameUtils.PrintableText(message?.Text ?? "").Trim());
        var line = (Lobby.instance?.NickName ?? "") + ": " + text;
        AddChatLine(line, SentChatColour);
        SendChatMessage(line);
        if (message is not null) message.Text = "";
        chatCount++;
        SetText(txtChatCounter, chatCount.ToString(CultureInfo.CurrentCulture) + "/" + maxChatMessages.ToString(CultureInfo.CurrentCulture));
    }

    public void SendChatMessage(string line) => networkView?.RPC(nameof(ChatMessage), RpcTarget.Others, line);

    /// <summary>
    /// A line from another player, shown in the received colour under the name the room knows that player by (whatever
    /// name the line claims), cleaned as room titles are (no line breaks, no direction changes) and its text cut to 30
    /// characters. A player's lines beyond the room's limit are dropped.
    /// </summary>
    public void ChatMessage(string line, RemoteCall call)
    {
        var sender = call.SenderUserId;
        chatReceived.TryGetValue(sender, out int count);
        if (Refused($"A chat line from {sender} beyond the limit was dropped.", ChatLimitRefusal(count))) return;
        chatReceived[sender] = count + 1;
        var name = GameUtils.PrintableText(GetDisplayNameList().TryGetValue(sender, out var known) ? known : Nickname.DisplayNameOf(call.Sender?.NickName));
        int cut = line.IndexOf(": ", StringComparison.Ordinal);
        var text = Utils.Truncate(ChatTextLength, GameUtils.PrintableText(cut >= 0 ? line[(cut + 2)..] : line));
        AddChatLine(name + ": " + text, ReceivedChatColour);
        if (chatSheet is not { ActiveSelf: true }) unreadChat++;
    }

    /// <summary>Why a line is not taken from a player who sent this many already: beyond the room's limit.</summary>
    string? ChatLimitRefusal(int received) =>
        received >= maxChatMessages ? "the room takes " + maxChatMessages.ToString(CultureInfo.InvariantCulture) + " lines from each player" : null;

    /// <summary>A new line, the last under the chat's holder.</summary>
    void AddChatLine(string line, Color colour)
    {
        if (chatContent is null) return;
        bool own = colour == SentChatColour;
        // A bubble of one line, or taller by a line's height for each line the text wraps onto.
        var text = new RectF(32, 0, Theme.Column - 64, 0);
        int lines = TextLayout.LayOut(Context.Text, line, text, Theme.LabelSize, bold: !own, wrap: true, shrink: false).Lines.Count;
        float height = ChatLineHeight + (lines - 1) * ChatLineStep;
        var row = chatContent.AddChild("ChatLine", new RectF(0, 0, Theme.Column, height));
        row.AddComponent<Image>(i =>
        {
            i.Color = own ? Theme.Secondary : Theme.Field;
            i.Shape = ImageShape.RoundedRectangle;
            i.CornerRadius = 28;
            i.RaycastTarget = false;
        });
        UiKit.Label(row, "Text", text with { Height = height }, line, Theme.LabelSize, bold: !own, color: colour,
            align: own ? HAlign.Right : HAlign.Left, wrap: true);
        SetText(txtLastChatLine, line);
    }

    /// <summary>Forgets the chat of the last room: lines, counts, the sheet.</summary>
    void ResetChat()
    {
        chatReceived.Clear();
        unreadChat = 0;
        chatSheet?.SetActive(false);
        SetText(txtLastChatLine, "Chat");
        if (message is not null) message.SetTextWithoutNotify("");
    }

    public void OnChatClick()
    {
        Panels.Show(chatSheet);
        unreadChat = 0;
    }

    public void OnChatCloseClick() => Panels.Hide(chatSheet);

    /// <summary>The unread count on the chat button.</summary>
    void ShowUnread()
    {
        unreadBadge?.SetActive(unreadChat > 0);
        SetText(txtUnreadChat, Math.Min(unreadChat, 99).ToString(CultureInfo.CurrentCulture));
    }

    // ---- layout ----

    /// <summary>
    /// The chat button in the room (the last line, and a badge with the lines not seen yet) and the chat sheet it opens:
    /// the lines, the counter of lines sent, the input and the send button.
    /// </summary>
    static void BuildChat(Room room, GameObject panel, RectF place)
    {
        var rect = Stack.Centre(place, Theme.Column, Theme.ButtonHeight);
        var open = UiKit.Bind(UiKit.Button(panel, "btnChat", rect, "", ButtonStyle.Secondary), room.OnChatClick);
        var parts = Stack.Columns(new RectF(40, 0, rect.Width - 80, rect.Height), 28, 60, 0, 76);
        open.Owner.AddChild("Icon", Stack.Centre(parts[0], 60, 60)).AddComponent<Icon>(i => { i.Name = Icons.Chat; i.Color = Theme.Text; });
        var last = open.Owner.FindChild("Text")!.GetComponent<Label>()!;
        last.Owner.Rect = parts[1];
        last.Align = HAlign.Left;
        last.FontSize = Theme.Row;
        last.Text = "Chat";
        room.txtLastChatLine = last;
        var badge = open.Owner.AddChild("UnreadBadge", Stack.Centre(parts[2], 76, 76));
        badge.AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = Theme.Accent; i.RaycastTarget = false; });
        room.txtUnreadChat = UiKit.Label(badge, "txtUnreadChat", new RectF(0, 0, 76, 76), "", Theme.Small, bold: true, color: Theme.OnAccent);
        badge.SetActive(false);
        room.unreadBadge = badge;

        var sheetPanel = panel.AddChild("ChatPanel", new RectF(0, 0, Theme.CanvasWidth, Theme.CanvasHeight));
        sheetPanel.AddComponent<Image>(i => i.Color = Theme.Scrim);
        const float top = 640, inputTop = 1660;
        var sheet = sheetPanel.AddChild("ChatSheet", new RectF(0, top, Theme.CanvasWidth, Theme.CanvasHeight - top + 64));
        sheet.AddComponent<Image>(i => { i.Color = Theme.Sheet; i.Shape = ImageShape.RoundedRectangle; i.CornerRadius = 64; i.Shadow = true; });
        sheet.AddChild("Handle", new RectF(Theme.CanvasWidth / 2 - 48, 20, 96, 10))
            .AddComponent<Image>(i => { i.Color = Theme.Muted.WithAlpha(160); i.Shape = ImageShape.RoundedRectangle; i.CornerRadius = 5; i.RaycastTarget = false; });
        var header = Stack.Columns(new RectF(Theme.Margin + 8, 44, Theme.Column - 8, 100), 24, 0, 200, Theme.IconButton);
        UiKit.Label(sheet, "txtChatTitle", header[0], "Chat", Theme.Body, bold: true, align: HAlign.Left);
        room.txtChatCounter = UiKit.Label(sheet, "txtChatCounter", header[1], "", Theme.LabelSize, bold: true, color: Theme.LabelText, align: HAlign.Right);
        UiKit.Bind(UiKit.IconButton(sheet, "btnChatClose", header[2].Center, Icons.Close), room.OnChatCloseClick);

        var view = sheet.AddChild("ChatLines", new RectF(Theme.Margin, 176, Theme.Column, inputTop - top - 176 - 32));
        var content = view.AddChild("Content");
        view.AddComponent<ScrollList>(l => { l.Content = content; l.Spacing = 16; l.StickToBottom = true; });

        var input = Stack.Columns(new RectF(Theme.Margin, inputTop - top, Theme.Column, Theme.FieldHeight), 24, 0, Theme.FieldHeight);
        var field = room.message = UiKit.Field(sheet, "txtChatMessage", input[0], "Say something", limit: 60);
        // Enter in the field sends, as the send button does, and keeps the field, so the next line can be typed at once.
        field.OnSubmit.AddListener(_ =>
        {
            room.OnSendClick();
            field.Focus();
        });
        UiKit.Bind(UiKit.IconButton(sheet, "btnSendChat", input[1].Center, Icons.Send, Theme.FieldHeight, primary: true), room.OnSendClick);

        // The back key over the open chat closes it first.
        sheetPanel.AddComponent<Sheet>();
        sheetPanel.SetActive(false);
        room.chatPanel = sheetPanel;
        room.chatSheet = sheetPanel;
        room.chatContent = content;
    }

    /// <summary>
    /// The notice "... left the game": a card that lets clicks through, placed where it hides nothing the player
    /// reads (see <see cref="NoticePlacement"/>).
    /// </summary>
    public static GameObject BuildNotice(GameObject canvas, Room room)
    {
        var rect = NoticePlacement.OverRound;
        var notice = UiKit.Card(canvas, "Notify", rect, Theme.Chip);
        notice.GetComponent<Image>()!.BorderColor = Theme.OwnRow;
        notice.GetComponent<Image>()!.BorderWidth = 3;
        room.txtNotify = UiKit.Label(notice, "txtNotify", NoticePlacement.TextRect(rect), "", Theme.LabelSize, bold: true, color: Theme.OwnRow);
        room.txtNotify.ShrinkToFit = true;
        notice.GetComponent<Image>()!.RaycastTarget = false;
        notice.AddComponent<NoticePlacement>(n => n.text = room.txtNotify);
        notice.SetActive(false);
        room.notify = notice;
        return notice;
    }
}

/// <summary>
/// Places the notice of a player who left clear of what the player reads: over the round screen beside the letter
/// (where the score line is); over the results below their buttons and the tiebreaker card, clear of the scoreboard
/// rows (the leaver's score among them); over the result details above their sheet.
/// </summary>
public sealed class NoticePlacement : Component
{
    public const float Height = 116;

    /// <summary>Beside the letter tile in the round screen's header.</summary>
    public static readonly RectF OverRound = new(396, 430, 620, Height);

    /// <summary>Above the details sheet, over the results' buttons, which the details keep out of reach while open.</summary>
    public static readonly RectF OverDetails = new(Theme.Margin, ResultsDetails.SheetTop - Theme.Gutter - Height, Theme.Column, Height);

    public Label? text;

    public static RectF TextRect(RectF notice) => Stack.Inset(Stack.Local(notice), 24, 0);

    /// <summary>Below the results' buttons and the room their tiebreaker card takes at its tallest.</summary>
    static RectF? OverResults() => DisplayResults.instance?.infoCard is { } card
        ? new RectF(Theme.Margin, card.WorldRect.Y + ResultsInfoCard.InfoHeight + Theme.Gutter, Theme.Column, Height)
        : null;

    protected override void OnEnable() => Place();

    protected override void OnUpdate() => Place();

    void Place()
    {
        var rect = Find(ResultsDetails.PanelName) is not null ? OverDetails
            : Find(DisplayResults.PanelName) is not null ? OverResults() ?? OverRound
            : OverRound;
        if (Owner.Rect == rect) return;
        Owner.Rect = rect;
        if (text is not null) text.Owner.Rect = TextRect(rect);
    }
}
