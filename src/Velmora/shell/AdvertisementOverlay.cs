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
    /// <summary>Seconds (real time) a full-screen advertisement runs.</summary>
    public float adSeconds = 5f;

    public GameObject? banner;
    public GameObject? panel;
    public Label? txtCountdown;
    public Label? txtKind;

    StandInFullScreenAd? showing;
    float left;

    InGameAdvertising? Ads => Context.Platform.Ads as InGameAdvertising;

    protected override void OnUpdate()
    {
        var ads = Ads;
        banner?.SetActive(ads?.Banner is { IsVisible: true });

        var now = ads?.Showing;
        if (now != showing)
        {
            showing = now;
            left = adSeconds;
            if (txtKind is not null && now is not null) txtKind.Text = now.Rewarded ? "Watch to the end to earn your reward" : "A word from Velmora";
        }
        panel?.SetActive(showing is not null);
        if (showing is null) return;

        left = Math.Max(0, left - Time.UnscaledDeltaTime);
        if (txtCountdown is not null) txtCountdown.Text = CountdownText(showing.Rewarded, left);
    }

    protected override bool IsShowing => showing is not null;

    protected override void OnBack() => OnCloseClick();

    public static string CountdownText(bool rewarded, float secondsLeft)
    {
        int s = (int)Math.Ceiling(secondsLeft);
        if (s > 0) return (rewarded ? "Reward in " : "Ends in ") + s.ToString(CultureInfo.CurrentCulture) + " s";
        return rewarded ? "Reward earned: close to collect it" : "You can close the advertisement";
    }

    public void OnCloseClick()
    {
        if (showing is not { } ad) return;
        bool watched = left <= 0;
        showing = null;
        panel?.SetActive(false);
        ad.Finish(watched);
    }

    /// <summary>The bottom banner "AdBanner" and the full-screen panel "pnl_Advertisement".</summary>
    public static void Build(GameObject overlays)
    {
        var o = overlays.GetComponent<AdvertisementOverlay>() ?? overlays.AddComponent<AdvertisementOverlay>();

        var banner = overlays.AddChild("AdBanner", new RectF(0, Theme.CanvasHeight - 96, Theme.CanvasWidth, 96));
        banner.AddComponent<Image>(i => { i.Color = Theme.Chip; i.BorderColor = Theme.CardBorder; i.BorderWidth = 2; i.RaycastTarget = false; });
        UiKit.Label(banner, "txtAd", new RectF(40, 0, 300, 96), "Advertisement", Theme.Small, bold: true, color: Theme.Muted, align: HAlign.Left);
        UiKit.Label(banner, "txtAdLine", new RectF(340, 0, Theme.CanvasWidth - 380, 96), "Velmora: play with friends online", Theme.Small, color: Theme.LabelText, align: HAlign.Right);
        banner.SetActive(false);
        o.banner = banner;

        var panel = UiKit.Panel(overlays, "pnl_Advertisement");
        UiKit.Label(panel, "txtTitle", new RectF(0, 120, Theme.CanvasWidth, 110), "Advertisement", Theme.TitleSize * 0.8f, bold: true);
        var card = UiKit.Card(panel, "Card", new RectF(Theme.Margin, 320, Theme.Column, 900));
        var spinner = card.AddChild("Spinner", new RectF(Theme.Column / 2 - 130, 100, 260, 260));
        spinner.AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = Theme.Accent.WithAlpha(90); i.Fill = FillMethod.Radial360; i.RaycastTarget = false; });
        spinner.AddComponent<QzRotate>();
        spinner.AddComponent<QzFillAmount>();
        UiKit.Badge(card, new Vec2(Theme.Column / 2, 230), Icons.Film, 160);
        UiKit.Label(card, "txtHeadline", new RectF(48, 420, Theme.Column - 96, 100), "Velmora", Theme.TitleSize, bold: true);
        o.txtKind = UiKit.Label(card, "txtKind", new RectF(48, 540, Theme.Column - 96, 140), "", Theme.Row, color: Theme.LabelText, wrap: true);
        o.txtCountdown = UiKit.Label(card, "txtCountdown", new RectF(48, 720, Theme.Column - 96, 100), "", Theme.Body, bold: true, color: Theme.Accent);
        UiKit.Bind(UiKit.Button(panel, "btnAdClose", new RectF(Theme.Margin, 1300, Theme.Column, Theme.ButtonHeight), "Close", ButtonStyle.Primary, Icons.Close), o.OnCloseClick);
        o.panel = panel;
    }
}
