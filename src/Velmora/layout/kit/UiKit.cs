using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Foundation;

namespace Velmora.Layout;

/// <summary>
/// Small builders for the common pieces of a panel (panels, cards, labels, buttons bound to their handlers, fields,
/// toggles, chips, tiles, the screen header, popup cards and links), so a panel's layout reads top to bottom.
/// </summary>
public static class UiKit
{
    /// <summary>What every panel's name begins with ("pnl_Lobby"); each screen keeps its own panel's name as its <c>PanelName</c>.</summary>
    public const string PanelPrefix = "pnl_";

    /// <summary>Whether an object's name is a panel's.</summary>
    public static bool IsPanelName(string name) => name.StartsWith(PanelPrefix, StringComparison.Ordinal);

    /// <summary>A full-canvas panel, hidden unless <paramref name="active"/>; its background catches clicks so nothing beneath gets them.</summary>
    public static GameObject Panel(GameObject canvas, string name, bool active = false, bool opaque = true)
    {
        var p = canvas.AddChild(name, new RectF(0, 0, Theme.CanvasWidth, Theme.CanvasHeight));
        p.AddComponent<Image>(i =>
        {
            i.Color = opaque ? Theme.BackgroundTop : Theme.Scrim;
            i.GradientEnd = opaque ? Theme.BackgroundBottom : null;
        });
        p.SetActive(active);
        return p;
    }

    /// <summary>A rounded card with a border and a soft shadow.</summary>
    public static GameObject Card(GameObject parent, string name, RectF rect, Color? color = null)
    {
        var c = parent.AddChild(name, rect);
        c.AddComponent<Image>(i =>
        {
            i.Color = color ?? Theme.Card;
            i.Shape = ImageShape.RoundedRectangle;
            i.CornerRadius = Theme.CardRadius;
            i.BorderColor = Theme.CardBorder;
            i.BorderWidth = 2;
            i.Shadow = true;
        });
        return c;
    }

    public static Label Label(GameObject parent, string name, RectF rect, string text, float size = Theme.Body,
        bool bold = false, Color? color = null, HAlign align = HAlign.Center, bool wrap = false)
    {
        var o = parent.AddChild(name, rect);
        return o.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = size;
            l.Bold = bold;
            l.Color = color ?? Theme.Text;
            l.Align = align;
            l.Wrap = wrap;
        });
    }

    /// <summary>A button with a text and an optional symbol before it.</summary>
    public static Button Button(GameObject parent, string name, RectF rect, string text, ButtonStyle style = ButtonStyle.Secondary,
        string? icon = null, float textSize = Theme.ButtonText)
    {
        var o = parent.AddChild(name, rect);
        var b = o.AddComponent<Button>(x => x.Style = style);
        var ink = style == ButtonStyle.Primary ? Theme.OnAccent : Theme.Text;
        float iconSize = rect.Height * 0.42f;
        var lbl = Label(o, "Text", new RectF(0, 0, rect.Width, rect.Height), text, textSize, bold: true, color: ink);
        lbl.ShrinkToFit = true;
        if (icon is not null)
        {
            // Symbol and text are centred together, by the text's width as drawn in the bold face;
            // the text may use all the room to the right of the symbol before it shrinks.
            float width = Math.Min(rect.Width - iconSize - 80, o.Context.Text.Width(text, textSize, bold: true));
            float x0 = Math.Max(32, (rect.Width - (iconSize + 24 + width)) / 2);
            var io = o.AddChild("Icon", new RectF(x0, (rect.Height - iconSize) / 2, iconSize, iconSize));
            io.AddComponent<Icon>(i => { i.Name = icon; i.Color = ink; });
            float left = x0 + iconSize + 24;
            lbl.Owner.Rect = new RectF(left, 0, rect.Width - left - 32, rect.Height);
            lbl.Align = HAlign.Left;
        }
        return b;
    }

    /// <summary>A round button holding one symbol.</summary>
    public static Button IconButton(GameObject parent, string name, Vec2 centre, string icon, float size = Theme.IconButton, bool primary = false)
    {
        var o = parent.AddChild(name, new RectF(centre.X - size / 2, centre.Y - size / 2, size, size));
        var b = o.AddComponent<Button>(x => x.Style = primary ? ButtonStyle.IconPrimary : ButtonStyle.Icon);
        float s = size * 0.5f;
        o.AddChild("Icon", new RectF((size - s) / 2, (size - s) / 2, s, s))
            .AddComponent<Icon>(i => { i.Name = icon; i.Color = primary ? Theme.OnAccent : Theme.Text; });
        return b;
    }

    /// <summary>A text field with a placeholder.</summary>
    public static InputField Field(GameObject parent, string name, RectF rect, string placeholder = "", int limit = 0)
    {
        var o = parent.AddChild(name, rect);
        return o.AddComponent<InputField>(f =>
        {
            f.Placeholder = placeholder;
            f.CharacterLimit = limit;
        });
    }

    public static Toggle Toggle(GameObject parent, string name, RectF rect, string text, ToggleStyle style = ToggleStyle.Checkbox,
        ToggleGroup? group = null, bool isOn = false)
    {
        var o = parent.AddChild(name, rect);
        var t = o.AddComponent<Toggle>(x => { x.Style = style; x.Group = group; });
        t.SetIsOnWithoutNotify(isOn);
        if (text.Length > 0)
        {
            // Switches put their label on the left and the track on the right; boxes and radios the other way.
            float left = style is ToggleStyle.Chip or ToggleStyle.Tile or ToggleStyle.Switch ? 0 : rect.Height + 24;
            float width = rect.Width - left - (style == ToggleStyle.Switch ? 180 : 0);
            Label(o, "Label", new RectF(left, 0, width, rect.Height), text, Theme.Row,
                align: style is ToggleStyle.Chip or ToggleStyle.Tile ? HAlign.Center : HAlign.Left);
        }
        return t;
    }

    public static Image Picture(GameObject parent, string name, RectF rect, Engine.Imaging.Texture? sprite)
    {
        var o = parent.AddChild(name, rect);
        return o.AddComponent<Image>(i => { i.Sprite = sprite; i.RaycastTarget = false; });
    }

    /// <summary>A pill holding a symbol and a number (points, hints); returns the number's label.</summary>
    public static Label Chip(GameObject parent, string name, RectF rect, string icon, Color iconColor, string textName, string text,
        HAlign align = HAlign.Left)
    {
        var chip = parent.AddChild(name, rect);
        chip.AddComponent<Image>(i =>
        {
            i.Color = Theme.Chip;
            i.Shape = ImageShape.RoundedRectangle;
            i.CornerRadius = rect.Height / 2;
            i.RaycastTarget = false;
        });
        float s = rect.Height - 36;
        chip.AddChild("Icon", new RectF(20, 18, s, s)).AddComponent<Icon>(i => { i.Name = icon; i.Color = iconColor; });
        return Label(chip, textName, new RectF(s + 32, 0, rect.Width - s - 52, rect.Height), text, Theme.Row, bold: true, align: align);
    }

    /// <summary>A letter tile as on the title: cream face, navy letter.</summary>
    public static GameObject Tile(GameObject parent, string name, RectF rect, string letter, bool accent = false)
    {
        var o = parent.AddChild(name, rect);
        o.AddComponent<Image>(i =>
        {
            i.Color = accent ? Theme.Accent : Theme.TileTop;
            i.GradientEnd = accent ? Theme.AccentPressed : Theme.TileBottom;
            i.Shape = ImageShape.RoundedRectangle;
            i.CornerRadius = rect.Width * 0.16f;
            i.Shadow = true;
            i.RaycastTarget = false;
        });
        Label(o, "Letter", new RectF(0, 0, rect.Width, rect.Height), letter, rect.Height * 0.52f, bold: true, color: accent ? Theme.OnAccent : Theme.TileInk);
        return o;
    }

    /// <summary>Binds a button to the click sound and then its handler.</summary>
    public static Button Bind(Button button, Action handler)
    {
        button.OnClick.AddListener(() => Master.instance?.OnButtonClick());
        button.OnClick.AddListener(handler);
        return button;
    }

    /// <summary>A round back button in the top-left corner and the screen's title beside it.</summary>
    public static Button Header(GameObject panel, string title, Action back, string backName)
    {
        var b = Bind(UiKit.IconButton(panel, backName, new Vec2(124, 128), Icons.Back), back);
        UiKit.Label(panel, "Title", new RectF(200, 68, Theme.CanvasWidth - 400, 120), title, Theme.TitleSize * 0.8f, bold: true);
        return b;
    }

    /// <summary>A dimmed popup panel holding one centred card of the given height; returns the card.</summary>
    public static GameObject PopupCard(GameObject parent, string name, float height, out GameObject panel, float top = -1)
    {
        panel = UiKit.Panel(parent, name, opaque: false);
        float y = top >= 0 ? top : (Theme.CanvasHeight - height) / 2;
        return UiKit.Card(panel, "Card", new RectF(Theme.Margin, y, Theme.Column, height), Theme.Sheet);
    }

    /// <summary>A round accent badge with a symbol, centred on a point (decoration, takes no clicks).</summary>
    public static GameObject Badge(GameObject parent, Vec2 centre, string icon, float size = 128)
    {
        var o = parent.AddChild("Badge", new RectF(centre.X - size / 2, centre.Y - size / 2, size, size));
        o.AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = Theme.Accent; i.Shadow = true; i.RaycastTarget = false; });
        float s = size * 0.5f;
        o.AddChild("Icon", new RectF((size - s) / 2, (size - s) / 2, s, s)).AddComponent<Icon>(i => { i.Name = icon; i.Color = Theme.OnAccent; });
        return o;
    }

    /// <summary>A full-width button inside a card (card padding 48).</summary>
    public static Button CardButton(GameObject card, string name, float y, string text, Action handler,
        ButtonStyle style = ButtonStyle.Secondary, string? icon = null) =>
        Bind(UiKit.Button(card, name, new RectF(48, y, Theme.Column - 96, Theme.ButtonHeight), text, style, icon), handler);

    /// <summary>Two buttons side by side inside a card.</summary>
    public static (Button left, Button right) CardPair(GameObject card, float y,
        (string name, string text, Action handler, ButtonStyle style) left, (string name, string text, Action handler, ButtonStyle style) right)
    {
        float w = (Theme.Column - 96 - Theme.Gutter) / 2;
        var l = Bind(UiKit.Button(card, left.name, new RectF(48, y, w, Theme.ButtonHeight), left.text, left.style), left.handler);
        var r = Bind(UiKit.Button(card, right.name, new RectF(48 + w + Theme.Gutter, y, w, Theme.ButtonHeight), right.text, right.style), right.handler);
        return (l, r);
    }

    /// <summary>A text link: a flat button whose label turns the pressed colour while it is held.</summary>
    public static (Button button, Label label) Link(GameObject parent, string name, RectF rect, string text, Action handler,
        string? icon = null)
    {
        var b = Bind(UiKit.Button(parent, name, rect, text, ButtonStyle.Link, icon, textSize: Theme.Row), handler);
        var label = b.Owner.FindChild("Text")!.GetComponent<Label>()!;
        return (b, label);
    }
}
