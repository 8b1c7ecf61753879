using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Foundation;
using Velmora.Layout;

namespace Velmora.Shell;

/// <summary>Pieces the shell's panels share: bound buttons, the screen header, popup cards and link rows.</summary>
public static class ShellUi
{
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

/// <summary>The back key and back button of a panel opened over another one (about over settings, credits over about).</summary>
public static class SubPanel
{
    /// <summary>True when the back key went down and this panel is the current one.</summary>
    public static bool BackPressed(Component screen, string own) => PanelManager.Instance.IsBackFor(screen.Find(own), screen.Input);

    /// <summary>Makes the panel beneath current and hides this one.</summary>
    public static void Close(Component screen, string own, string beneath)
    {
        var panels = PanelManager.Instance;
        panels.currentPanel = screen.Find(beneath);
        panels.Hide(screen.Find(own));
    }

    /// <summary>A card of link rows, one a row, each noted for the pressed colour.</summary>
    public static void LinkRows(GameObject card, LinkColours links, (string name, string text, string icon, Action click)[] rows)
    {
        for (int i = 0; i < rows.Length; i++)
            links.Add(ShellUi.Link(card, rows[i].name, new RectF(48, 40 + i * 140, Theme.Column - 96, 120), rows[i].text, rows[i].click, rows[i].icon));
    }
}

/// <summary>Keeps link labels white, and in the pressed colour while their link is held down.</summary>
public sealed class LinkColours
{
    /// <summary>The colour of a link while it is held down.</summary>
    public static readonly Color Pressed = new(183, 28, 28, 255);

    readonly List<(Button button, Label label)> links = new();
    readonly Dictionary<Label, bool> pressed = new();

    public void Add((Button button, Label label) link) => links.Add(link);

    /// <summary>A held link: the pressed colour, underlined.</summary>
    public static void ShowPressed(Label link, Color pressedColor)
    {
        link.Color = pressedColor;
        link.Underline = true;
    }

    /// <summary>A released link: white, not underlined.</summary>
    public static void ShowReleased(Label link)
    {
        link.Color = Color.White;
        link.Underline = false;
    }

    /// <summary>Calls the pressed or released handler when a link's held state changes.</summary>
    public void Update(Action<Label> onPressed, Action<Label> onReleased)
    {
        foreach (var (button, label) in links)
        {
            bool now = button.IsPressed;
            if (pressed.TryGetValue(label, out var was) && was == now) continue;
            pressed[label] = now;
            if (now) onPressed(label);
            else onReleased(label);
        }
    }
}
