using Velmora.Engine;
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
