/*
 * Shows on screen what the in-game advertising service reports, by polling it on each update
 * instead of listening to events. OnUpdate switches the banner, notices when a different
 * full-screen advertisement has begun, restarts the countdown for it and writes the remaining
 * time. OnCloseClick, reached from the Close button or from Back, ends the advertisement and tells
 * it whether the countdown had run out. The fields showing and left carry this state between the
 * two methods.
 */
using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.Platform;
using Velmora.Engine.UI;
using Velmora.Layout;

namespace Velmora.Shell;

/// <summary>
/// Draws the in-game advertisements: the bottom banner while it is loaded and not hidden, and the full-screen
/// "Advertisement" panel with its countdown and close button while an interstitial or rewarded one shows.
/// A rewarded advertisement closed after its countdown has run out was watched to the end and gives its reward.
/// </summary>
public sealed class AdvertisementOverlay : PlatformOverlay
{
    public const string PanelName = "pnl_Advertisement";

    /// <summary>Seconds (real time) a full-screen advertisement runs.</summary>
    public float adSeconds = 5f;

    public GameObject? banner;
    public GameObject? panel;
    public Label? txtCountdown;
    public Label? txtKind;

    /// <summary>
    /// The advertisement the panel is following, or null when there is none; OnUpdate compares it
    /// with the service's current one to detect a start or an end.
    /// </summary>
    StandInFullScreenAd? showing;
    float left;

    /// <summary>
    /// Null when the platform's advertising is of another type; OnUpdate then keeps both the banner
    /// and the panel hidden.
    /// </summary>
    InGameAdvertising? Ads => Context.Platform.Ads as InGameAdvertising;

    protected override void OnUpdate()
    {
        var ads = Ads;
        banner?.SetActive(ads?.Banner is { IsVisible: true });

        var now = ads?.Showing;
        // Runs only on a change, so the countdown is set once per advertisement and not on every
        // update. When the change is to null, the old kind text stays, as the panel is hidden just
        // below.
        if (now != showing)
        {
            showing = now;
            left = adSeconds;
            if (txtKind is not null && now is not null) txtKind.Text = now.Rewarded ? "Watch to the end to earn your reward" : "A word from Velmora";
        }
        panel?.SetActive(showing is not null);
        if (showing is null) return;

        // Unscaled time keeps the countdown running when the game's time scale is slowed or zero.
        // The clamp stops it at exactly 0, the value CountdownText and OnCloseClick test for.
        left = Math.Max(0, left - Time.UnscaledDeltaTime);
        if (txtCountdown is not null) txtCountdown.Text = CountdownText(showing.Rewarded, left);
    }

    protected override bool IsShowing => showing is not null;

    protected override void OnBack() => OnCloseClick();

    public static string CountdownText(bool rewarded, float secondsLeft)
    {
        // Rounding up keeps a number on screen until the time is really over: 4.2 seconds left
        // shows 5 and 0.1 shows 1. The finished text appears only at 0, which is also when
        // OnCloseClick counts the advertisement as watched.
        int s = (int)Math.Ceiling(secondsLeft);
        if (s > 0) return (rewarded ? "Reward in " : "Ends in ") + s.ToString(CultureInfo.CurrentCulture) + " s";
        return rewarded ? "Reward earned: close to collect it" : "You can close the advertisement";
    }

    public void OnCloseClick()
    {
        if (showing is not { } ad) return;
        bool watched = left <= 0;
        // Cleared before Finish is called, so a repeated click returns at the check above and
        // IsShowing is already false. Should the service still report this advertisement at the
        // next update, it would be taken for a new one and its countdown would start again.
        showing = null;
        panel?.SetActive(false);
        ad.Finish(watched);
    }

    /// <summary>The bottom banner "AdBanner" and the full-screen panel "pnl_Advertisement".</summary>
    public static void Build(GameObject overlays)
    {
        // Reuses a component already present on the overlays object, so settings such as adSeconds
        // made on it are kept.
        var o = overlays.GetComponent<AdvertisementOverlay>() ?? overlays.AddComponent<AdvertisementOverlay>();

        var banner = overlays.AddChild("AdBanner", Anchor.In(Theme.Screen, Theme.CanvasWidth, 96, AnchorPoint.Bottom));
        banner.AddComponent<Image>(i => { i.Color = Theme.Chip; i.BorderColor = Theme.CardBorder; i.BorderWidth = 2; i.RaycastTarget = false; });
        var line = Stack.Columns(Stack.Inset(Stack.Local(banner.Rect), 40, 0), 0, 300, 0);
        UiKit.Label(banner, "txtAd", line[0], "Advertisement", Theme.Small, bold: true, color: Theme.Muted, align: HAlign.Left);
        UiKit.Label(banner, "txtAdLine", line[1], "Velmora: play with friends online", Theme.Small, color: Theme.LabelText, align: HAlign.Right);
        banner.SetActive(false);
        o.banner = banner;

        var panel = UiKit.Panel(overlays, PanelName);
        UiKit.Label(panel, "txtTitle", Anchor.In(Theme.Screen, Theme.CanvasWidth, 110, AnchorPoint.Top, 0, 120), "Advertisement", Theme.TitleSize * 0.8f, bold: true);
        // The card with the spinning film badge and its texts, then Close.
        var page = Stack.Page(320, gap: 80);
        var card = UiKit.Card(panel, "Card", page.Next(900));
        var spinner = card.AddChild("Spinner", Anchor.In(Stack.Local(card.Rect), 260, 260, AnchorPoint.Top, 0, 100));
        spinner.AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = Theme.Accent.WithAlpha(90); i.Fill = FillMethod.Radial360; i.RaycastTarget = false; });
        spinner.AddComponent<QzRotate>();
        spinner.AddComponent<QzFillAmount>();
        UiKit.Badge(card, spinner.Rect.Center, Icons.Film, 160);
        // The texts start at 420 to clear the spinner, which begins at 100 and is 260 high, so it
        // ends at 360.
        var texts = Stack.InCard(top: 420, gap: 20);
        UiKit.Label(card, "txtHeadline", texts.Next(100), "Velmora", Theme.TitleSize, bold: true);
        o.txtKind = UiKit.Label(card, "txtKind", texts.Next(140), "", Theme.Row, color: Theme.LabelText, wrap: true);
        texts.Space(20);
        o.txtCountdown = UiKit.Label(card, "txtCountdown", texts.Next(100), "", Theme.Body, bold: true, color: Theme.Accent);
        UiKit.Bind(UiKit.Button(panel, "btnAdClose", page.Next(Theme.ButtonHeight), "Close", ButtonStyle.Primary, Icons.Close), o.OnCloseClick);
        o.panel = panel;
    }
}
