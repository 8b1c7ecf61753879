using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Foundation;
using Velmora.Layout;

namespace Velmora.WordGame;

/// <summary>
/// What the time trial's round screen and the online round screen share: the four categories' fields, labels and
/// hint buttons with their verdict look, the letter, the points and hint chips, and the pieces of their panels (the
/// header with the letter tile, the answer rows, the action at the foot).
/// </summary>
public abstract class RoundScreen : Component
{
    /// <summary>Longest answer a field takes.</summary>
    public const int AnswerLimit = 64;

    /// <summary>Room a hint or dictionary button takes at the right end of a field.</summary>
    public const float HintSpace = 130;

    public GameObject? hint1, hint2, hint3, hint4;
    public InputField? cat1, cat2, cat3, cat4;
    public InputField? Cat1Col, Cat2Col, Cat3Col, Cat4Col;
    public Label? lblCat1, lblCat2, lblCat3, lblCat4;
    public Label? txtTotalPts, txtCurrPts, txtLetter, txtCredit;
    public Color defaultColor = new(0, 0, 0, 255);
    public Color validColor = new(65, 234, 21, 255);
    public Color invalidColor = new(255, 0, 0, 255);
    public int hintPoints;

    protected static GameUtils Utils => GameUtils.Instance;

    protected InputField? Field(int slot) => slot switch { 0 => cat1, 1 => cat2, 2 => cat3, _ => cat4 };
    protected InputField? ColourText(int slot) => slot switch { 0 => Cat1Col, 1 => Cat2Col, 2 => Cat3Col, _ => Cat4Col };
    protected GameObject? HintButton(int slot) => slot switch { 0 => hint1, 1 => hint2, 2 => hint3, _ => hint4 };
    protected Label? CategoryLabel(int slot) => slot switch { 0 => lblCat1, 1 => lblCat2, 2 => lblCat3, _ => lblCat4 };

    protected static void SetText(Label? label, string text)
    {
        if (label is not null) label.Text = text;
    }

    /// <summary>Each label is its slot's stored category name without the last character ("Names" shows Name).</summary>
    protected void ShowCategoryLabels()
    {
        for (int slot = 0; slot < 4; slot++)
        {
            var name = Utils.GetPrefString(LocalFileConnManager.SlotKeys[slot]);
            SetText(CategoryLabel(slot), name.Length > 0 ? name[..^1] : "");
        }
    }

    /// <summary>The hint points on their chip, four digits.</summary>
    protected void ShowHintCredit() => SetText(txtCredit, Utils.PadNumber(hintPoints, 4, '0'));

    /// <summary>The field's look for a verdict colour: accepted, not accepted, or the plain look while typing.</summary>
    protected void ShowVerdict(int slot, Color colour)
    {
        if (ColourText(slot) is not { } field) return;
        field.TextColor = colour;
        bool valid = colour == validColor, invalid = colour == invalidColor;
        field.FieldColor = valid ? Theme.ValidFill : invalid ? Theme.InvalidFill : Theme.Field;
        field.RingColor = valid || invalid ? colour : null;
        field.StatusIcon = valid ? Icons.Check : invalid ? Icons.Cross : null;
    }

    // ---- the rows' handlers ----

    /// <summary>The player typed in a category's field: the plain look again, and its hint button while there is text and a point.</summary>
    protected void OnChanged(int slot, string text)
    {
        ShowVerdict(slot, defaultColor);
        ShowHint(slot, hintPoints > 0 && HasText(text));
    }

    /// <summary>Shows or hides a category's hint button.</summary>
    protected virtual void ShowHint(int slot, bool visible) => HintButton(slot)?.SetActive(visible);

    /// <summary>Whether a field's text, trimmed and lower-cased, is not empty.</summary>
    protected static bool HasText(string? text) => (text ?? "").Trim().ToLowerInvariant().Length > 0;

    public void OnCat1EndEdit(string text) => OnEndEdit(0, text);
    public void OnCat2EndEdit(string text) => OnEndEdit(1, text);
    public void OnCat3EndEdit(string text) => OnEndEdit(2, text);
    public void OnCat4EndEdit(string text) => OnEndEdit(3, text);

    /// <summary>The player left a category's field: the screen judges the typed word.</summary>
    protected abstract void OnEndEdit(int slot, string text);

    public void Hint1Click() => Hint(0);
    public void Hint2Click() => Hint(1);
    public void Hint3Click() => Hint(2);
    public void Hint4Click() => Hint(3);

    /// <summary>A category's hint button: the screen shows whether the typed word is accepted.</summary>
    protected abstract void Hint(int slot);

    /// <summary>Takes the built header's texts as the screen's own, with the score line's.</summary>
    public void TakeHeader(Header header, Label score)
    {
        txtTotalPts = header.Total;
        txtCredit = header.Credit;
        txtLetter = header.Letter;
        txtCurrPts = score;
    }

    /// <summary>Takes the built rows as the screen's own: labels, answer fields (which show the verdicts too), hint buttons.</summary>
    public void TakeRows(Label[] labels, InputField[] fields, GameObject[] hints)
    {
        (hint1, hint2, hint3, hint4) = (hints[0], hints[1], hints[2], hints[3]);
        (lblCat1, lblCat2, lblCat3, lblCat4) = (labels[0], labels[1], labels[2], labels[3]);
        (cat1, cat2, cat3, cat4) = (fields[0], fields[1], fields[2], fields[3]);
        (Cat1Col, Cat2Col, Cat3Col, Cat4Col) = (fields[0], fields[1], fields[2], fields[3]);
    }

    /// <summary>Each row's field calls its change handler as the player types and its end-edit when left; its hint button its hint.</summary>
    public void WireRows(Action<string>[] changed)
    {
        Action<string>[] ended = [OnCat1EndEdit, OnCat2EndEdit, OnCat3EndEdit, OnCat4EndEdit];
        Action[] hinted = [Hint1Click, Hint2Click, Hint3Click, Hint4Click];
        for (int slot = 0; slot < 4; slot++)
        {
            if (Field(slot) is not { } field || HintButton(slot)?.GetComponent<Button>() is not { } hint) continue;
            field.OnValueChanged.AddListener(changed[slot]);
            field.OnEndEdit.AddListener(ended[slot]);
            UiKit.Bind(hint, hinted[slot]);
        }
    }

    // ---- the panels' shared pieces ----

    /// <summary>The round button in the top-left corner, the chips, the header card and its letter tile.</summary>
    public readonly record struct Header(Button Corner, Label Total, Label Credit, GameObject Card, Label Letter);

    /// <summary>The top of a round screen, named with a prefix ("" or "MP"): the corner button, the points and hint chips,
    /// and a card with the letter tile on its left; the card's right side is the screen's own.</summary>
    public static Header BuildHeader(GameObject panel, string prefix, string cornerName, string cornerIcon)
    {
        string text = prefix.Length == 0 ? "txt" : prefix.ToLowerInvariant() + "Txt";
        var corner = UiKit.IconButton(panel, cornerName, new Vec2(120, 128), cornerIcon);
        var chips = Flow.Columns(Anchor.In(Theme.Screen, 554, 88, AnchorPoint.TopRight, Theme.Margin, 84), 26, 298, 230);
        var total = UiKit.Chip(panel, prefix + "TotalChip", chips[0], Icons.Coin, Theme.Gold, text + "TotalPts", "000000");
        var credit = UiKit.Chip(panel, prefix + "CreditChip", chips[1], Icons.Bulb, Theme.Accent, text + "Credit", "0000");
        var card = UiKit.Card(panel, prefix + "Header", Stack.Page(236).Next(330));
        var tile = UiKit.Tile(card, prefix + "LetterTile", Anchor.In(Stack.Local(card.Rect), 250, 250, AnchorPoint.TopLeft, 40, 40), "");
        var letter = tile.FindChild("Letter")!.GetComponent<Label>()!;
        letter.FontSize = 140;
        letter.Owner.Name = text + "Letter";
        return new Header(corner, total, credit, card, letter);
    }

    /// <summary>The clock's pill: a rounded chip with the stopwatch on its left and the time beside it.</summary>
    public static (GameObject pill, Image face, Icon watch, Label time) BuildClock(GameObject card, string name, RectF rect, float iconIn,
        string timeName, string time, float size)
    {
        var pill = card.AddChild(name, rect);
        var face = pill.AddComponent<Image>(i =>
        {
            i.Color = Theme.Chip;
            i.Shape = ImageShape.RoundedRectangle;
            i.CornerRadius = rect.Height / 2;
            i.RaycastTarget = false;
        });
        var local = Flow.Local(rect);
        var watch = pill.AddChild("TimerIcon", Anchor.In(local, 70, 70, AnchorPoint.Left, iconIn)).AddComponent<Icon>(i => i.Name = Icons.Stopwatch);
        var label = UiKit.Label(pill, timeName, local with { X = 120, Width = 420 }, time, size, bold: true);
        return (pill, face, watch, label);
    }

    /// <summary>One category's row: its label, its answer field, and the hint button over the field's right end (hidden).</summary>
    public static (Label label, InputField field, GameObject hint) BuildAnswerRow(GameObject panel, string prefix, int slot, RectF label, RectF field)
    {
        var n = (slot + 1).ToString(CultureInfo.InvariantCulture);
        string lower = prefix.ToLowerInvariant();
        var l = UiKit.Label(panel, lower + (lower.Length == 0 ? "lblCat" : "LblCat") + n, label, "", Theme.LabelSize, bold: true, color: Theme.LabelText, align: HAlign.Left);
        var f = UiKit.Field(panel, lower + (lower.Length == 0 ? "cat" : "Cat") + n, field, limit: AnswerLimit);
        var hint = UiKit.IconButton(panel, lower + (lower.Length == 0 ? "hint" : "Hint") + n, HintCentre(field), Icons.Bulb, 112).Owner;
        hint.SetActive(false);
        return (l, f, hint);
    }

    /// <summary>Where a button over a field's right end is centred.</summary>
    public static Vec2 HintCentre(RectF field) => new(field.Right - 70, field.Y + field.Height / 2);

    /// <summary>The screen's one action across the foot (Next level, Go), waiting for input.</summary>
    public static Button BuildAction(GameObject panel, string name, string text)
    {
        var b = UiKit.Button(panel, name, new RectF(Theme.Margin, 1670, Theme.Column, Theme.ButtonHeight), text, ButtonStyle.Primary);
        b.Interactable = false;
        return b;
    }
}
