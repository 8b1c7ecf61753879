using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Shell;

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
