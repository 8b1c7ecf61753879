using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Foundation;
using Velmora.Layout;

namespace Velmora.Shell;

/// <summary>
/// Shown instead of a screen that needs the internet when it is not reachable. Refresh asks the service again and
/// closes the panel once it answers; Close closes it. When a program that is not the service answers at the service's
/// address, the panel says so instead of blaming the internet.
/// </summary>
public sealed class NoInternet : Component
{
    public const string PanelName = "pnl_NoInternet";

    public const string Title = "No internet connection";
    public const string Body = "Check your connection and try again.";
    public const string HeldTitle = "Server address in use";

    public GameObject? currPanel;
    public Label? txtTitle, txtBody;
    public Button? btnRefresh;

    /// <summary>What the panel says when another program holds the service's address.</summary>
    public static string HeldBody(string address) => "Another program, not the Velmora service, answers at " + address + ".";

    protected override void OnEnable()
    {
        // A question of an earlier showing was dropped with the panel.
        if (btnRefresh is not null) btnRefresh.Interactable = true;
        ShowReason();
    }

    public void OnCloseClick() => PanelManager.Instance.Hide(currPanel);

    /// <summary>Asks the service again: the panel closes when it answers, and otherwise says why it does not.</summary>
    public void OnRefreshClick()
    {
        if (btnRefresh is not null) btnRefresh.Interactable = false;
        ConnectivityCheck.AskAgain(this, () =>
        {
            if (btnRefresh is not null) btnRefresh.Interactable = true;
            if (ConnectivityCheck.Instance.IsConnected()) OnCloseClick();
            else ShowReason();
        });
    }

    void ShowReason()
    {
        bool held = ConnectivityCheck.Instance.IsHeldByOtherProgram();
        if (txtTitle is not null) txtTitle.Text = held ? HeldTitle : Title;
        if (txtBody is not null) txtBody.Text = held ? HeldBody(ConnectivityCheck.StoredRegionAddress()) : Body;
    }

    /// <summary>The panel "pnl_NoInternet": a card with the notice, Refresh and Close.</summary>
    public static GameObject Build(GameObject canvas)
    {
        var card = UiKit.PopupCard(canvas, PanelName, 600, out var panel);
        var n = panel.AddComponent<NoInternet>(x => x.currPanel = panel);
        UiKit.Badge(card, new Vec2(Theme.Column / 2, 0), Icons.Signal);
        n.txtTitle = UiKit.Label(card, "txtTitle", new RectF(48, 100, Theme.Column - 96, 90), Title, Theme.Body, bold: true);
        n.txtBody = UiKit.Label(card, "txtBody", new RectF(48, 190, Theme.Column - 96, 180), Body, Theme.Row, color: Theme.LabelText, wrap: true);
        (n.btnRefresh, _) = UiKit.CardPair(card, 600 - 48 - Theme.ButtonHeight,
            ("btnNoInternetRefresh", "Refresh", n.OnRefreshClick, ButtonStyle.Secondary),
            ("btnNoInternetClose", "Close", n.OnCloseClick, ButtonStyle.Primary));
        return panel;
    }
}
