using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Layout;
using Velmora.Shell;
using Velmora.WordGame;

namespace Velmora.Online;

/// <summary>The round screen's layout.</summary>
public sealed partial class MPGamePlayStart
{
    /// <summary>Longest answer a field takes.</summary>
    public const int AnswerLimit = 64;

    /// <summary>Room a hint button takes at the right end of a field.</summary>
    const float HintSpace = 130;

    /// <summary>The timer pill, shown while a tiebreaker counts down; the score line takes its place otherwise.</summary>
    public GameObject? timerPill, scoreLine;
    public Image? timerPillImage;
    public Icon? timerIcon;

    /// <summary>
    /// The panel "pnl_MPGamePlay", top to bottom: the leave button and the points and hint chips; a card with the letter
    /// tile, the round and either the score or the tiebreaker's clock; four labelled answer fields with their hint
    /// buttons; Go.
    /// </summary>
    public static GameObject Build(GameObject canvas)
    {
        var panel = UiKit.Panel(canvas, PanelName);
        var leaveButton = UiKit.IconButton(panel, "btnMPLeave", new Vec2(120, 128), Icons.Close);
        var total = UiKit.Chip(panel, "MPTotalChip", new RectF(462, 84, 298, 88), Icons.Coin, Theme.Gold, "mpTxtTotalPts", "000000");
        var credit = UiKit.Chip(panel, "MPCreditChip", new RectF(786, 84, 230, 88), Icons.Bulb, Theme.Accent, "mpTxtCredit", "0000");

        var card = UiKit.Card(panel, "MPHeader", new RectF(Theme.Margin, 236, Theme.Column, 330));
        var tile = UiKit.Tile(card, "MPLetterTile", new RectF(40, 40, 250, 250), "");
        var letter = tile.FindChild("Letter")!.GetComponent<Label>()!;
        letter.FontSize = 140;
        letter.Owner.Name = "mpTxtLetter";
        var side = new Stack(332, 40, 578, 24);
        var roundText = UiKit.Label(card, "mpTxtRound", side.Next(110), "", 72, bold: true, align: HAlign.Left);
        roundText.ShrinkToFit = true;
        var status = side.Next(130);

        var line = card.AddChild("MPScoreLine", status);
        line.AddChild("Star", new RectF(8, 37, 56, 56)).AddComponent<Icon>(i => { i.Name = Icons.Star; i.Color = Theme.Gold; });
        var score = UiKit.Label(line, "mpTxtCurrPts", new RectF(84, 0, 480, status.Height), "000000", 72, bold: true, align: HAlign.Left);

        var pill = card.AddChild("MPTimerPill", status);
        var pillImage = pill.AddComponent<Image>(i => { i.Color = Theme.Chip; i.Shape = ImageShape.RoundedRectangle; i.CornerRadius = status.Height / 2; i.RaycastTarget = false; });
        var watch = pill.AddChild("TimerIcon", new RectF(36, 30, 70, 70)).AddComponent<Icon>(i => i.Name = Icons.Stopwatch);
        var timer = UiKit.Label(pill, "mpTxtGameTimer", new RectF(120, 0, 420, status.Height), "", 96, bold: true);
        pill.SetActive(false);
        var tiebreakerNote = UiKit.Label(panel, "mpTxtTiebreaker", new RectF(Theme.Margin, 580, Theme.Column, 50), "", Theme.Small, color: Theme.LabelText);

        var labels = new Label[4];
        var fields = new InputField[4];
        var hints = new GameObject[4];
        var column = Stack.Page(636, gap: 36);
        for (int slot = 0; slot < 4; slot++)
        {
            var n = (slot + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            labels[slot] = UiKit.Label(panel, "mpLblCat" + n, column.Next(60), "", Theme.LabelSize, bold: true, color: Theme.LabelText, align: HAlign.Left);
            column.Space(-24);
            var rect = column.Next(Theme.FieldHeight);
            fields[slot] = UiKit.Field(panel, "mpCat" + n, rect, limit: AnswerLimit);
            hints[slot] = UiKit.IconButton(panel, "mpHint" + n, new Vec2(rect.Right - 70, rect.Y + rect.Height / 2), Icons.Bulb, 112).Owner;
            hints[slot].SetActive(false);
        }
        var go = UiKit.Button(panel, "btnMPGo", new RectF(Theme.Margin, 1670, Theme.Column, Theme.ButtonHeight), "Go", ButtonStyle.Primary);
        go.Interactable = false;

        var screen = panel.AddComponent<MPGamePlayStart>(g =>
        {
            g.btnGo = go;
            g.btnLeave = leaveButton;
            (g.hint1, g.hint2, g.hint3, g.hint4) = (hints[0], hints[1], hints[2], hints[3]);
            (g.lblCat1, g.lblCat2, g.lblCat3, g.lblCat4) = (labels[0], labels[1], labels[2], labels[3]);
            (g.cat1, g.cat2, g.cat3, g.cat4) = (fields[0], fields[1], fields[2], fields[3]);
            (g.Cat1Col, g.Cat2Col, g.Cat3Col, g.Cat4Col) = (fields[0], fields[1], fields[2], fields[3]);
            g.txtCat = fields;
            g.txtRound = roundText;
            g.txtTotalPts = total;
            g.txtCurrPts = score;
            g.txtLetter = letter;
            g.txtTiebreaker = tiebreakerNote;
            g.txtCredit = credit;
            g.txtGameTimer = timer;
            g.timerPill = pill;
            g.timerPillImage = pillImage;
            g.timerIcon = watch;
            g.scoreLine = line;
        });
        Action<string>[] changed = [screen.onCat1Changed, screen.onCat2Changed, screen.onCat3Changed, screen.onCat4Changed];
        Action<string>[] ended = [screen.OnCat1EndEdit, screen.OnCat2EndEdit, screen.OnCat3EndEdit, screen.OnCat4EndEdit];
        Action[] hinted = [screen.Hint1Click, screen.Hint2Click, screen.Hint3Click, screen.Hint4Click];
        for (int slot = 0; slot < 4; slot++)
        {
            var field = fields[slot];
            var hint = hints[slot];
            field.OnValueChanged.AddListener(changed[slot]);
            field.OnEndEdit.AddListener(ended[slot]);
            // The field keeps its text clear of its hint button while the button shows.
            field.Owner.AddComponent<HintInset>(h => { h.hint = hint; h.field = field; h.inset = HintSpace; });
            ShellUi.Bind(hint.GetComponent<Button>()!, hinted[slot]);
        }
        ShellUi.Bind(leaveButton, screen.OnLeaveGameClick);
        ShellUi.Bind(go, screen.OnGotItClick);
        return panel;
    }

    /// <summary>The clock shows while it counts, the score line otherwise.</summary>
    void ShowClockOrScore()
    {
        bool clock = timerRunning || (txtGameTimer?.Text.Length ?? 0) > 0;
        timerPill?.SetActive(clock);
        scoreLine?.SetActive(!clock);
        // The clock warns as the time runs low, as the time trial's does.
        var colour = remainingTime < 11 ? TimeTrialGame.ClockRed : remainingTime < 21 ? TimeTrialGame.ClockOrange : TimeTrialGame.ClockWhite;
        if (clock) GamePlayStart.PaintClock(colour, txtGameTimer, timerIcon, timerPillImage);
    }
}

/// <summary>Keeps a field's text clear of the hint button drawn over its right end while that button shows.</summary>
public sealed class HintInset : Component
{
    public GameObject? hint;
    public InputField? field;
    public float inset;

    protected override void OnUpdate()
    {
        if (field is not null) field.RightInset = hint is { ActiveSelf: true } ? inset : 0;
    }
}
