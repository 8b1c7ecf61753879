using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Layout;

namespace Velmora.Online;

/// <summary>The result-details panel's layout.</summary>
public sealed partial class ResultsDetails
{
    public const float SheetTop = 1100, DetailRowHeight = 96;

    /// <summary>
    /// The panel "pnl_ResultsDetails": a sheet rising from the foot of the screen over the results, with its handle,
    /// the category's name and a close button, the four category tabs, and one row per player (name, answer, star and
    /// points). The rest of the screen lets no click through to the results while it is open.
    /// </summary>
    public static GameObject Build(GameObject canvas, int rows)
    {
        var panel = canvas.AddChild(PanelName, new RectF(0, 0, Theme.CanvasWidth, Theme.CanvasHeight));
        panel.AddComponent<Image>(i => i.Color = Color.Clear);
        panel.SetActive(false);
        var sheet = panel.AddChild("Sheet", new RectF(0, SheetTop, Theme.CanvasWidth, Theme.CanvasHeight - SheetTop + 64));
        sheet.AddComponent<Image>(i => { i.Color = Theme.Sheet; i.Shape = ImageShape.RoundedRectangle; i.CornerRadius = 64; i.Shadow = true; });
        sheet.AddChild("Handle", new RectF(Theme.CanvasWidth / 2 - 48, 20, 96, 10))
            .AddComponent<Image>(i => { i.Color = Theme.Muted.WithAlpha(160); i.Shape = ImageShape.RoundedRectangle; i.CornerRadius = 5; i.RaycastTarget = false; });
        var sub = UiKit.Label(sheet, "txtDetailsTitle", new RectF(Theme.Margin + 8, 44, 700, 100), "", Theme.Body, bold: true, align: HAlign.Left);
        var close = UiKit.IconButton(sheet, "btnDetailsClose", new Vec2(Theme.CanvasWidth - 124, 94), Icons.Close);

        // Tabs as tall as a finger needs, in a bar of the same height as before.
        const float tabH = 110, tabPad = 5;
        var tabBar = sheet.AddChild("DetailTabs", new RectF(Theme.Margin, 164, Theme.Column, tabH + 2 * tabPad));
        tabBar.AddComponent<Image>(i => { i.Color = Theme.Chip; i.Shape = ImageShape.RoundedRectangle; i.CornerRadius = (tabH + 2 * tabPad) / 2; i.RaycastTarget = false; });
        var tabRects = Stack.Split(new RectF(tabPad, tabPad, Theme.Column - 2 * tabPad, tabH), 4, 0);

        var details = panel.AddComponent<ResultsDetails>(d => { d.MAX_PLAYERS = rows; d.subTitle = sub; });
        Action[] clicks = [details.OnCat1Click, details.OnCat2Click, details.OnCat3Click, details.OnCat4Click];
        for (int i = 0; i < 4; i++)
        {
            var n = (i + 1).ToString(CultureInfo.InvariantCulture);
            var tab = UiKit.Bind(UiKit.Button(tabBar, "btnDetailTab" + n, tabRects[i], "", ButtonStyle.None, textSize: Theme.LabelSize), clicks[i]);
            details.Tabs.Add(tab);
            details.CategoryLabel.Add(tab.Owner.FindChild("Text")!.GetComponent<Label>()!);
        }

        var list = new Stack(Theme.Margin, tabBar.Rect.Bottom + 24, Theme.Column, 12);
        for (int i = 0; i < rows; i++)
        {
            var n = (i + 1).ToString(CultureInfo.InvariantCulture);
            var rect = list.Next(DetailRowHeight);
            var row = sheet.AddChild("DetailRow" + n, rect);
            row.AddComponent<Image>(img => { img.Color = Theme.DetailRow; img.Shape = ImageShape.RoundedRectangle; img.CornerRadius = 24; img.RaycastTarget = false; });
            // Names of up to 20 characters and long answers shrink to their column rather than run into the next one.
            var cols = Stack.Columns(new RectF(32, 0, rect.Width - 64, rect.Height), 16, 330, 0, 56, 150);
            var player = UiKit.Label(row, "txtDetailName" + n, cols[0], "", Theme.Row - 4, bold: true, align: HAlign.Left);
            player.ShrinkToFit = true;
            details.Players.Add(player);
            var answer = UiKit.Label(row, "txtDetailAnswer" + n, cols[1], "", Theme.Row - 4, align: HAlign.Left);
            answer.ShrinkToFit = true;
            details.Answers.Add(answer);
            var star = row.AddChild("DetailStar" + n, Stack.Centre(cols[2], 48, 48));
            details.Stars.Add(star.AddComponent<Image>(img => { img.Color = Color.Clear; img.RaycastTarget = false; }));
            star.AddChild("Icon", new RectF(0, 0, 48, 48)).AddComponent<Icon>(ic => { ic.Name = Icons.Star; ic.Color = Theme.Gold; });
            details.Scores.Add(UiKit.Label(row, "txtDetailPoints" + n, cols[3], "", Theme.Row - 4, bold: true, align: HAlign.Right));
            details.AnswerInputField.Add(row);
            row.SetActive(false);
        }
        UiKit.Bind(close, details.OnCloseClick);
        return panel;
    }
}
