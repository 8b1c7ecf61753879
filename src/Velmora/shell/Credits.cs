using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Foundation;
using Velmora.Layout;

namespace Velmora.Shell;

/// <summary>The credits panel: four credit links.</summary>
public sealed class Credits : Component
{
    public string soundCloudLink = "";
    public string soundProdlink = "";
    public string uxDesignerlink = "";
    public string multiplayerLink = "";
    public Color linkPressedColor = new(183, 28, 28, 255);

    internal readonly LinkColours links = new();

    protected override void OnUpdate()
    {
        links.Update(OnLinkPressed, OnLinkRelease);
        if (PanelManager.Instance.IsBackFor(Find("pnl_Credits"), Input))
        {
            Input.UseBackKey();
            GoBack();
        }
    }

    public void GoBack()
    {
        var panels = PanelManager.Instance;
        panels.currentPanel = Find("pnl_About");
        panels.Hide(Find("pnl_Credits"));
    }

    public void onBackClick() => GoBack();
    public void OnSoundCloudClick() => ShellPlatform.OpenUrl(soundCloudLink);
    public void OnProdWebsiteClick() => ShellPlatform.OpenUrl(soundProdlink);
    public void OnUXDesignerClick() => ShellPlatform.OpenUrl(uxDesignerlink);
    public void OnMultiplayerWebsiteClick() => ShellPlatform.OpenUrl(multiplayerLink);

    public void OnLinkPressed(Label link) => link.Color = linkPressedColor;

    public void OnLinkRelease(Label link) => link.Color = Color.White;

    /// <summary>The panel "pnl_Credits": one row per credit.</summary>
    public static GameObject Build(GameObject canvas)
    {
        var panel = UiKit.Panel(canvas, "pnl_Credits");
        var c = panel.AddComponent<Credits>();
        ShellUi.Header(panel, "Credits", c.onBackClick, "btnCreditsBack");

        var list = UiKit.Card(panel, "Links", new RectF(Theme.Margin, 260, Theme.Column, 640));
        (string name, string text, string icon, Action click)[] rows =
        [
            ("lnkMusic", "Music", Icons.Music, c.OnSoundCloudClick),
            ("lnkSound", "Sound production", Icons.Sound, c.OnProdWebsiteClick),
            ("lnkDesign", "Design", Icons.Star, c.OnUXDesignerClick),
            ("lnkMultiplayer", "Multiplayer", Icons.Globe, c.OnMultiplayerWebsiteClick),
        ];
        for (int i = 0; i < rows.Length; i++)
            c.links.Add(ShellUi.Link(list, rows[i].name, new RectF(48, 40 + i * 140, Theme.Column - 96, 120), rows[i].text, rows[i].click, rows[i].icon));
        return panel;
    }
}
