using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Foundation;
using Velmora.Layout;

namespace Velmora.Shell;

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
            links.Add(UiKit.Link(card, rows[i].name, new RectF(48, 40 + i * 140, Theme.Column - 96, 120), rows[i].text, rows[i].click, rows[i].icon));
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
