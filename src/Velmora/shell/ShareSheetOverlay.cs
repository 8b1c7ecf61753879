/*
 * Draws the platform's in-game share request as a bottom sheet by polling rather than by events.
 * Each update compares the sheet's current request with the last one drawn, refills the labels
 * when they differ, and shows the panel as long as a request is held. Copy acts on the drawn
 * request, while Close ends the request at the platform's sheet and clears the drawn one. Build
 * creates the objects and hands them to the component.
 */
using Velmora.Engine;
using Velmora.Engine.Platform;
using Velmora.Engine.UI;
using Velmora.Layout;

namespace Velmora.Shell;

/// <summary>The in-game share sheet: the shared text with Copy (to the clipboard) and Close.</summary>
public sealed class ShareSheetOverlay : PlatformOverlay
{
    public const string PanelName = "pnl_Share";

    public GameObject? panel;
    public Label? txtTitle;
    public Label? txtSubject;
    public Label? txtText;
    public Label? txtCopied;

    /// <summary>
    /// The request last copied into the labels; null while nothing is drawn. OnCopyClick takes its
    /// text from here.
    /// </summary>
    ShareRequest? shown;

    /// <summary>
    /// Null when the platform's share sheet is of another type; then no request is seen and the
    /// panel stays hidden.
    /// </summary>
    InGameShareSheet? Sheet => Context.Platform.ShareSheet as InGameShareSheet;

    protected override void OnUpdate()
    {
        var now = Sheet?.Current;
        if (now != shown)
        {
            shown = now;
            if (now is not null)
            {
                // An empty title, as ShareSheet.ShareText passes, falls back to "Share".
                if (txtTitle is not null) txtTitle.Text = now.Title.Length > 0 ? now.Title : "Share";
                if (txtSubject is not null) txtSubject.Text = now.Subject;
                if (txtText is not null) txtText.Text = now.Text;
                // The copied note belongs to the previous request, so a new one starts without it.
                txtCopied?.Owner.SetActive(false);
            }
        }
        panel?.SetActive(shown is not null);
    }

    protected override bool IsShowing => Sheet?.Current is not null;

    protected override void OnBack() => OnCloseClick();

    public void OnCopyClick()
    {
        if (shown is null) return;
        Context.Platform.Clipboard.SetText(shown.Text);
        txtCopied?.Owner.SetActive(true);
    }

    public void OnCloseClick()
    {
        Sheet?.Close();
        // Forgetting the request makes the next one refill the labels, even if it equals this one.
        shown = null;
        panel?.SetActive(false);
    }

    /// <summary>The panel "pnl_Share": a bottom sheet with the subject, the text, Copy and Close.</summary>
    public static void Build(GameObject overlays)
    {
        var o = overlays.AddComponent<ShareSheetOverlay>();
        var panel = UiKit.Panel(overlays, PanelName, opaque: false);
        // The sheet starts at 900 and runs 64 past the canvas's foot, as much as its corner
        // radius, so only the top corners look round.
        var sheet = panel.AddChild("Sheet", new RectF(0, 900, Theme.CanvasWidth, Theme.CanvasHeight - 900 + 64));
        sheet.AddComponent<Image>(i => { i.Color = Theme.Sheet; i.Shape = ImageShape.RoundedRectangle; i.CornerRadius = 64; i.Shadow = true; });
        sheet.AddChild("Handle", new RectF(Theme.CanvasWidth / 2 - 48, 24, 96, 10))
            .AddComponent<Image>(i => { i.Color = Theme.Muted; i.Shape = ImageShape.RoundedRectangle; i.CornerRadius = 5; i.RaycastTarget = false; });
        o.txtTitle = UiKit.Label(sheet, "txtShareTitle", new RectF(Theme.Margin, 70, Theme.Column - 140, 100), "Share", Theme.Body, bold: true, align: HAlign.Left);
        // A long title (the lobby's invitation) keeps clear of the close button, and a long subject takes two lines.
        o.txtTitle.ShrinkToFit = true;
        UiKit.Bind(UiKit.IconButton(sheet, "btnShareClose", new Vec2(Theme.CanvasWidth - Theme.Margin - 56, 120), Icons.Close, 112), o.OnCloseClick);
        o.txtSubject = UiKit.Label(sheet, "txtShareSubject", new RectF(Theme.Margin, 176, Theme.Column, 100), "", Theme.LabelSize, bold: true, color: Theme.LabelText, align: HAlign.Left, wrap: true);
        // The box ends at 280 + 360 = 640, above the copied note at 660 and the button at 740; its
        // label is 360 - 2 * 24 = 312 high.
        var box = UiKit.Card(sheet, "TextBox", new RectF(Theme.Margin, 280, Theme.Column, 360), Theme.Chip);
        o.txtText = UiKit.Label(box, "txtShareText", new RectF(32, 24, Theme.Column - 64, 312), "", Theme.Row, align: HAlign.Left, wrap: true);
        o.txtText.VerticalAlign = VAlign.Top;
        o.txtCopied = UiKit.Label(sheet, "txtCopied", new RectF(Theme.Margin, 660, Theme.Column, 60), "Copied to the clipboard", Theme.Small, color: Theme.Accent);
        o.txtCopied.Owner.SetActive(false);
        UiKit.Bind(UiKit.Button(sheet, "btnShareCopy", new RectF(Theme.Margin, 740, Theme.Column, Theme.ButtonHeight), "Copy", ButtonStyle.Primary, Icons.Copy), o.OnCopyClick);
        o.panel = panel;
    }
}
