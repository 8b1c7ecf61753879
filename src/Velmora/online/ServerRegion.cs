using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Foundation;
using Velmora.Layout;
using Velmora.Shell;

namespace Velmora.Online;

/// <summary>
/// The region screen "pnl_Region", opened from the settings: one toggle per service region (named by its code, "_"
/// and its display name), the stored region marked, and the server the player is connected to. A region the player
/// turns on is tested, stored, and connected to when the game is connected; without internet the screen is put back.
/// </summary>
public sealed class ServerRegion : Component
{
    public const string PanelName = "pnl_Region";

    public GameObject? noInternet;
    public GameObject? message;
    public GameObject? noInternetPanel;
    public Label? txtConnStatus;
    public List<Toggle> Regions = new();

    /// <summary>The status line as it was when the screen was last shown.</summary>
    public string lastStatusText = "";

    /// <summary>Position in <see cref="Regions"/> of the stored region's toggle (the count of toggles when none matches).</summary>
    public int selectedIndex;

    static GameUtils Utils => GameUtils.Instance;

    public static string StatusText(string displayName) => "You are connected to the " + displayName + " Server";

    public static string FailureText(string displayName) =>
        "Unable to connect to the " + displayName + " server. Please choose another location or try again later.";

    protected override void OnEnable() => ShowSelectedRegion();

    protected override void OnUpdate()
    {
        if (PanelManager.Instance.IsBackFor(Find(PanelName), Input)) GoBack();
        UpdateNoInternetPanel();
    }

    void UpdateNoInternetPanel() => noInternetPanel?.SetActive(!ConnectivityCheck.Instance.IsConnected());

    static string CodeOf(Toggle t) => Utils.SplitPart(t.Owner.Name, "_", 0);
    static string NameOf(Toggle t) => Utils.SplitPart(t.Owner.Name, "_", 1);

    /// <summary>Marks the stored region's toggle (without acting on it) and shows its status line.</summary>
    public void ShowSelectedRegion()
    {
        var stored = Utils.GetPrefString("region");
        selectedIndex = 0;
        foreach (var toggle in Regions)
        {
            var culture = System.Globalization.CultureInfo.CurrentCulture;
            if (string.Equals(CodeOf(toggle).ToLower(culture), stored.ToLower(culture), StringComparison.Ordinal))
            {
                toggle.SetIsOnWithoutNotify(true);
                if (txtConnStatus is not null) txtConnStatus.Text = StatusText(NameOf(toggle));
                lastStatusText = StatusText(NameOf(toggle));
                return;
            }
            selectedIndex++;
        }
    }

    /// <summary>A region toggle changed; only one the player turned on applies a region.</summary>
    public void OnToggleChanged(bool isOn)
    {
        if (!isOn) return;
        if (ConnectivityCheck.Instance.IsConnected())
        {
            ApplyRegionChoice(Regions);
            return;
        }
        PanelManager.Instance.Show(noInternet);
        if (txtConnStatus is not null) txtConnStatus.Text = lastStatusText;
        if (selectedIndex >= 0 && selectedIndex < Regions.Count) Regions[selectedIndex].SetIsOnWithoutNotify(true);
    }

    public void ApplyRegionChoice(List<Toggle> toggles)
    {
        var chosen = toggles.FirstOrDefault(t => t.IsOn);
        if (chosen is null) return;
        var (code, name) = (CodeOf(chosen), NameOf(chosen));
        var net = NetworkController.instance;
        if ((net?.PingTest(code) ?? 0) <= 0)
        {
            PanelManager.Instance.Show(message);
            if (AppMessges.instance is { } popup)
            {
                popup.Message = FailureText(name);
                // The popup asks for another location: its OK leaves the player on this screen to choose one.
                popup.KeepUnder(Find(PanelName), Find(Settings.PanelName));
            }
            return;
        }
        if (txtConnStatus is not null) txtConnStatus.Text = StatusText(name);
        Utils.SetPrefString("regionName", name);
        Utils.SetPrefString("region", code);
        if (net is { isConnectedToServer: true })
        {
            net.DisconnectFromRegion();
            net.ConnectToRegion(Utils.GetPrefString("region"));
        }
    }

    public void OnBackClick() => GoBack();

    public void GoBack()
    {
        PanelManager.Instance.currentPanel = Find(Settings.PanelName);
        PanelManager.Instance.Hide(Find(PanelName));
    }

    /// <summary>The panel: the header, the status line, a notice while offline, and a card of region toggles from the game's table.</summary>
    public static GameObject Build(GameObject canvas, IReadOnlyList<ServerRegionInfo> regions)
    {
        var panel = UiKit.Panel(canvas, PanelName);
        var screen = panel.AddComponent<ServerRegion>();
        UiKit.Header(panel, "Server region", screen.OnBackClick, "btnRegionBack");
        var page = Stack.Page(260);
        screen.txtConnStatus = UiKit.Label(panel, "txtConnStatus", page.Next(120), "", Theme.Row, color: Theme.LabelText, wrap: true);
        var group = panel.AddComponent<ToggleGroup>();
        var card = UiKit.Card(panel, "RegionsCard", page.Next(48 * 2 + regions.Count * 150 - 22));
        var rows = Stack.InCard(gap: 22);
        foreach (var r in regions)
        {
            var t = UiKit.Toggle(card, r.Code + "_" + r.DisplayName, rows.Next(128), r.DisplayName, ToggleStyle.Radio, group);
            t.OnValueChanged.AddListener(screen.OnToggleChanged);
            screen.Regions.Add(t);
        }
        var notice = UiKit.Card(panel, "NoInternetNotice", page.Next(200), Theme.Chip);
        UiKit.Badge(notice, new Vec2(100, 100), Icons.Signal, 96);
        UiKit.Label(notice, "txtNoInternetNotice", new RectF(180, 0, Theme.Column - 220, 200), "No internet connection: the region cannot be changed now.",
            Theme.Row, color: Theme.LabelText, wrap: true, align: HAlign.Left);
        notice.SetActive(false);
        screen.noInternetPanel = notice;
        return panel;
    }
}
