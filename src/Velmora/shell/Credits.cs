/*
 * Builds the credits panel, reached from the about panel, and opens a web address for each of its
 * rows. Build binds the rows to the component's click methods and passes its LinkColours object
 * along with them. OnUpdate then polls that object for colour changes and checks for Back, which
 * returns to the about panel as the header button does.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Foundation;
using Velmora.Layout;

namespace Velmora.Shell;

/// <summary>The credits panel: four credit links.</summary>
public sealed class Credits : Component
{
    public const string PanelName = "pnl_Credits";

    /// <summary>
    /// The four addresses start empty and are read when a row is clicked, so they can be assigned
    /// after Build but must be set before the player uses the row.
    /// </summary>
    public string soundCloudLink = "";
    public string soundProdlink = "";
    public string uxDesignerlink = "";
    public string multiplayerLink = "";
    public Color linkPressedColor = LinkColours.Pressed;

    internal readonly LinkColours links = new();

    protected override void OnUpdate()
    {
        links.Update(OnLinkPressed, OnLinkRelease);
        if (SubPanel.BackPressed(this, PanelName)) GoBack();
    }

    /// <summary>
    /// Names the about panel as the one to return to, matching About.onCreditsClick, which opens
    /// this panel from there.
    /// </summary>
    public void GoBack() => SubPanel.Close(this, PanelName, About.PanelName);

    public void onBackClick() => GoBack();
    public void OnSoundCloudClick() => ShellPlatform.OpenUrl(soundCloudLink);
    public void OnProdWebsiteClick() => ShellPlatform.OpenUrl(soundProdlink);
    public void OnUXDesignerClick() => ShellPlatform.OpenUrl(uxDesignerlink);
    public void OnMultiplayerWebsiteClick() => ShellPlatform.OpenUrl(multiplayerLink);

    public void OnLinkPressed(Label link) => LinkColours.ShowPressed(link, linkPressedColor);

    public void OnLinkRelease(Label link) => LinkColours.ShowReleased(link);

    /// <summary>The panel "pnl_Credits": one row per credit.</summary>
    public static GameObject Build(GameObject canvas)
    {
        var panel = UiKit.Panel(canvas, PanelName);
        // Created before the header and the rows, since both take delegates bound to this
        // instance.
        var c = panel.AddComponent<Credits>();
        UiKit.Header(panel, "Credits", c.onBackClick, "btnCreditsBack");

        var list = UiKit.Card(panel, "Links", new RectF(Theme.Margin, 260, Theme.Column, 640));
        (string name, string text, string icon, Action click)[] rows =
        [
            ("lnkMusic", "Music", Icons.Music, c.OnSoundCloudClick),
            ("lnkSound", "Sound production", Icons.Sound, c.OnProdWebsiteClick),
            ("lnkDesign", "Design", Icons.Star, c.OnUXDesignerClick),
            ("lnkMultiplayer", "Multiplayer", Icons.Globe, c.OnMultiplayerWebsiteClick),
        ];
        SubPanel.LinkRows(list, c.links, rows);
        return panel;
    }
}
