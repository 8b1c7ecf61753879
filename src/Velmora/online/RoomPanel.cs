using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Layout;
using Velmora.Shell;

namespace Velmora.Online;

/// <summary>The room panel's layout.</summary>
public sealed partial class Room
{
    public const float RowHeight = 150;

    /// <summary>A player's ring, which a finger presses: the smallest touch size.</summary>
    const float PlayerButton = 110;

    /// <summary>Where the leave and start buttons begin: above the banner advertisement at the foot of the screen.</summary>
    public const float ActionsTop = 1640;

    /// <summary>
    /// The panel "pnl_Room", top to bottom: the title and the region line; the private room's code with its share
    /// button, or the quick match's player count and countdown; a card of player rows; the rounds choice; room for the
    /// chat; and the leave and start buttons.
    /// </summary>
    public static GameObject Build(GameObject canvas, int rows = 4)
    {
        var panel = UiKit.Panel(canvas, PanelName);
        panel.AddComponent<NetworkView>();
        var room = panel.AddComponent<Room>(r => r.MAX_PLAYERS = rows);
        var page = Stack.Page(60, gap: 24);

        room.txtRoomTitle = UiKit.Label(panel, "txtRoomTitle", page.Next(110), "", Theme.TitleSize * 0.7f, bold: true);
        room.txtRoomTitle.ShrinkToFit = true;
        room.txtRegion = UiKit.Label(panel, "txtRegion", page.Next(56), "", Theme.Small, color: Theme.Muted);

        // The private room's code, or the quick match's count and countdown, share one band.
        var band = page.Next(230);
        var code = UiKit.Card(panel, "GameCode", band);
        room.gameCode = code;
        room.gameCodeTitle = UiKit.Label(code, "txtGameCodeTitle", new RectF(48, 28, 500, 60), "Game code", Theme.LabelSize, bold: true, color: Theme.LabelText, align: HAlign.Left).Owner;
        room.txtRoomCode = UiKit.Label(code, "txtRoomCode", new RectF(48, 96, 600, 110), "", 84, bold: true, color: Theme.Accent, align: HAlign.Left);
        room.shareButton = UiKit.Bind(UiKit.IconButton(panel, "btnShareRoom", new Vec2(band.Right - 110, band.Y + band.Height / 2), Icons.Share, 128), room.OnShareClick).Owner;

        var tiles = Stack.Split(band, 2);
        room.playersInRoom = StatTile(panel, "PlayersInRoom", tiles[0], out room.txtPlayersInRoomDesc, out room.playerCountDisplay);
        room.timer = StatTile(panel, "Timer", tiles[1], out room.txtTimerDesc, out room.timerToStartDisplay);

        // The players' card is as tall as its rows and their padding.
        var list = new Flow(Stack.Local(page.Area), FlowDirection.Down, spacing: 14, padding: 28);
        var seats = Enumerable.Range(0, rows).Select(_ => list.Next(RowHeight)).ToList();
        var players = UiKit.Card(panel, "Players", page.Next(list.Extent));
        for (int i = 0; i < rows; i++) AddRow(room, players, seats[i], i);

        var roundsRow = Stack.Columns(page.Next(Theme.ButtonHeight), Theme.Gutter, 0, 460);
        UiKit.Label(panel, "lblRounds", roundsRow[0], "Rounds", Theme.Body, bold: true, align: HAlign.Left);
        var dropdown = panel.AddChild("ddMaxRounds", roundsRow[1]).AddComponent<Dropdown>();
        dropdown.Options.AddRange(RoundChoices.Select(n => n.ToString(CultureInfo.InvariantCulture) + " rounds"));
        dropdown.OnValueChanged.AddListener(_ => room.DropDownListOnValueChanged(dropdown));
        room.maxRoundDropDownList = dropdown;

        var chatPlace = page.Next(ActionsTop - Theme.Gutter - page.Y);

        var bottom = new RectF(Theme.Margin, ActionsTop, Theme.Column, 150);
        room.cancelButton = UiKit.Bind(UiKit.Button(panel, "btnCancelRoom", bottom, "Leave", ButtonStyle.Secondary, Icons.Back), room.CustomCancel).Owner;
        var pair = Stack.Split(bottom, 2);
        room.leaveButton = UiKit.Bind(UiKit.Button(panel, "btnLeaveCustomRoom", pair[0], "Leave", ButtonStyle.Secondary, Icons.Back), room.CustomCancel).Owner;
        room.btnStart = UiKit.Bind(UiKit.Button(panel, "btnStart", pair[1], StartText, ButtonStyle.Primary), room.CustomStart);
        room.btnStart.Interactable = false;
        room.startButton = room.btnStart.Owner;
        room.startButtonText = room.btnStart.Owner.FindChild("Text")!.GetComponent<Label>();

        // The chat lies over everything else of the room while it is open.
        BuildChat(room, panel, chatPlace);

        // The player's networked object is made the first time the room is set up.
        panel.AddChild("GameSetupController").AddComponent<GameSetupController>();
        return panel;
    }

    static GameObject StatTile(GameObject panel, string name, RectF rect, out Label? caption, out Label? value)
    {
        var tile = UiKit.Card(panel, name, rect);
        caption = UiKit.Label(tile, "txt" + name + "Desc", new RectF(0, 28, rect.Width, 60), "", Theme.LabelSize, bold: true, color: Theme.LabelText);
        value = UiKit.Label(tile, "txt" + name + "Value", new RectF(0, 92, rect.Width, 110), "", 88, bold: true);
        return tile;
    }

    /// <summary>One player row: the ring (ready colour) with the picture, the name, and the mark.</summary>
    static void AddRow(Room room, GameObject card, RectF rect, int index)
    {
        var n = (index + 1).ToString(CultureInfo.InvariantCulture);
        // An open seat shows while its row is hidden.
        var seat = card.AddChild("OpenSeat" + n, rect);
        seat.AddComponent<Image>(i => { i.Color = Theme.Chip.WithAlpha(150); i.Shape = ImageShape.RoundedRectangle; i.CornerRadius = 32; i.RaycastTarget = false; });
        UiKit.Label(seat, "txtOpenSeat", Stack.Local(rect), "Waiting for a player", Theme.LabelSize, color: Theme.Muted);
        var row = card.AddChild("PlayerRow" + n, rect);
        row.AddComponent<Image>(i => { i.Color = Theme.Sheet; i.Shape = ImageShape.RoundedRectangle; i.CornerRadius = 32; i.RaycastTarget = false; });
        var parts = Stack.Columns(new RectF(16, 0, rect.Width - 48, rect.Height), 28, PlayerButton, 0, 240);
        var ringBox = Stack.Centre(parts[0], PlayerButton, PlayerButton);
        var ring = row.AddChild("btnPlayer" + n, ringBox);
        ring.AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = room.notReadyColour; });
        var button = ring.AddComponent<Button>(b => b.Style = ButtonStyle.None);
        var picture = UiKit.Picture(ring, "imgPlayer" + n, Stack.Centre(Stack.Local(ringBox), 92, 92), null);
        picture.Shape = ImageShape.Circle;
        var name = UiKit.Label(row, "txtPlayerName" + n, parts[1], "", Theme.Row, bold: true, align: HAlign.Left);
        name.ShrinkToFit = true;
        var mark = UiKit.Label(row, "txtPlayerMark" + n, parts[2], "", Theme.LabelSize, bold: true, color: Theme.LabelText, align: HAlign.Right);
        row.AddComponent<RowMarkColour>(c => c.mark = mark);
        row.SetActive(false);
        room.PlayerPanels.Add(row);
        room.PlayerNames.Add(name);
        room.PlayerButtonText.Add(mark);
        room.PlayersProfileImages.Add(picture);
        room.PlayersProfileButtons.Add(button);
    }
}

/// <summary>Colours a player row's mark by what it says: the host in the accent, ready in green, not ready muted.</summary>
public sealed class RowMarkColour : Component
{
    public Label? mark;

    protected override void OnUpdate()
    {
        if (mark is null) return;
        mark.Color = mark.Text switch
        {
            Room.HostMark => Theme.Accent,
            Room.ReadyMark => Theme.Valid,
            _ => Theme.Muted,
        };
    }
}
