using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Layout;
using Velmora.Shell;
using Velmora.WordGame;

namespace Velmora.Online;

/// <summary>The round screen's layout.</summary>
public sealed partial class MPGamePlayStart
{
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
        var header = BuildHeader(panel, "MP", "btnMPLeave", Icons.Close);
        var card = header.Card;
        // Right of the tile: the round, and below it the score line or, in a tiebreaker, the clock.
        var side = new Stack(332, 40, 578, 24);
        var roundText = UiKit.Label(card, "mpTxtRound", side.Next(110), "", 72, bold: true, align: HAlign.Left);
        roundText.ShrinkToFit = true;
        var status = side.Next(130);

        var line = card.AddChild("MPScoreLine", status);
        var scoreParts = Stack.Columns(new RectF(8, 0, 556, status.Height), 20, 56, 0);
        line.AddChild("Star", Stack.Centre(scoreParts[0], 56, 56)).AddComponent<Icon>(i => { i.Name = Icons.Star; i.Color = Theme.Gold; });
        var score = UiKit.Label(line, "mpTxtCurrPts", scoreParts[1], "000000", 72, bold: true, align: HAlign.Left);

        var (pill, pillImage, watch, timer) = BuildClock(card, "MPTimerPill", status, 36, "mpTxtGameTimer", "", 96);
        pill.SetActive(false);
        var tiebreakerNote = UiKit.Label(panel, "mpTxtTiebreaker", Stack.Page(580).Next(50), "", Theme.Small, color: Theme.LabelText);

        var labels = new Label[4];
        var fields = new InputField[4];
        var hints = new GameObject[4];
        var column = Stack.Page(636, gap: 36);
        for (int slot = 0; slot < 4; slot++)
        {
            var label = column.Next(60);
            column.Space(-24);
            (labels[slot], fields[slot], hints[slot]) = BuildAnswerRow(panel, "MP", slot, label, column.Next(Theme.FieldHeight));
        }
        var go = BuildAction(panel, "btnMPGo", "Go");

        var screen = panel.AddComponent<MPGamePlayStart>(g =>
        {
            g.TakeHeader(header, score);
            g.TakeRows(labels, fields, hints);
            (g.btnGo, g.btnLeave, g.txtCat) = (go, header.Corner, fields);
            (g.txtRound, g.txtTiebreaker, g.txtGameTimer) = (roundText, tiebreakerNote, timer);
            // The clock stands where the score line does, one or the other.
            (g.timerPill, g.timerPillImage, g.timerIcon, g.scoreLine) = (pill, pillImage, watch, line);
        });
        screen.WireRows([screen.onCat1Changed, screen.onCat2Changed, screen.onCat3Changed, screen.onCat4Changed]);
        UiKit.Bind(header.Corner, screen.OnLeaveGameClick);
        UiKit.Bind(go, screen.OnGotItClick);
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
