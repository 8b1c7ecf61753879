using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Foundation;
using Velmora.Layout;

namespace Velmora.Shell;

/// <summary>The main menu: the first panel, from which every mode and service is reached.</summary>
public sealed class MainMenu : Component
{
    public static MainMenu? instance
    {
        get => GameContext.Current.Instances.Get<MainMenu>();
        private set => GameContext.Current.Instances.Set(value);
    }

    protected override void OnCreate()
    {
        if (instance is not null) Destroy(Owner);
        else instance = this;
    }

    protected override void OnEnable() => PanelManager.Instance.currentPanel = Owner;

    /// <summary>The panel "pnl_MainMenu": the title in letter tiles, the three modes, and the service buttons.</summary>
    public static GameObject Build(GameObject canvas)
    {
        var panel = UiKit.Panel(canvas, "pnl_MainMenu");
        panel.AddComponent<MainMenu>();

        UiKit.IconButton(panel, "btnPower", new Vec2(960, 128), Icons.Power);

        const string title = "VELMORA";
        float tile = 118, gap = 14, x0 = (Theme.CanvasWidth - (title.Length * tile + (title.Length - 1) * gap)) / 2;
        var titleRow = panel.AddChild("Title", new RectF(0, 440, Theme.CanvasWidth, 180));
        for (int i = 0; i < title.Length; i++)
        {
            float lift = i % 2 == 1 ? -18 : 0;
            UiKit.Tile(titleRow, "Tile" + title[i], new RectF(x0 + i * (tile + gap), 30 + lift, tile, tile), title[i].ToString(), accent: i == 4);
        }

        float y = 800;
        UiKit.Button(panel, "btnOnline", new RectF(Theme.Margin + 56, y, Theme.Column - 112, 150), "Online play", ButtonStyle.Primary, Icons.Globe);
        UiKit.Button(panel, "btnLocal", new RectF(Theme.Margin + 56, y + 194, Theme.Column - 112, 140), "Local play", ButtonStyle.Secondary, Icons.People);
        var timer = UiKit.Button(panel, "btnTimeTrial", new RectF(Theme.Margin + 56, y + 388, Theme.Column - 112, 140), "Time trial", ButtonStyle.Secondary, Icons.Stopwatch);
        timer.Owner.AddChild("Blinker", new RectF(Theme.Column - 112 - 17, -17, 34, 34))
            .AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = Theme.Accent; i.BorderColor = Theme.BackgroundBottom; i.BorderWidth = 4; i.RaycastTarget = false; });

        string[] names = ["btnSettings", "btnStore", "btnShare", "btnLike"];
        string[] icons = [Icons.Gear, Icons.Bag, Icons.Share, Icons.Heart];
        string[] labels = ["Settings", "Store", "Share", "Like"];
        for (int i = 0; i < 4; i++)
        {
            float cx = 150 + i * 260;
            UiKit.IconButton(panel, names[i], new Vec2(cx, 1600), icons[i], 128);
            UiKit.Label(panel, labels[i] + "Label", new RectF(cx - 120, 1684, 240, 60), labels[i], Theme.Small, color: Theme.LabelText);
        }
        return panel;
    }
}
