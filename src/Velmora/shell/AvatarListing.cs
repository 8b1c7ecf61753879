/*
 * Lets the player pick an avatar from a scrolling grid and applies the choice. The avatar's number
 * travels in the button's object name: Build writes it as "avatar_" and the number, and
 * OnAvatarClick reads it back, so the two must keep the same format. An accepted choice is stored,
 * shown, published and followed by closing the panel, in that order.
 */
using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Foundation;
using Velmora.Layout;

namespace Velmora.Shell;

/// <summary>
/// The avatar choice: a grid of the twenty avatars. Choosing one checks its number and reads its picture first,
/// then stores it, shows it in the two avatar pictures, republishes the nickname and closes the panel.
/// </summary>
public sealed class AvatarListing : Component
{
    public const string PanelName = "pnl_Avatar";

    /// <summary>
    /// Build leaves this and displayImageOther unset; a picture that is null when an avatar is
    /// chosen is skipped.
    /// </summary>
    public Image? displayImage;
    public Image? displayImageOther;

    public void OnAvatarClick(Button button)
    {
        var utils = GameUtils.Instance;
        // For "avatar_7" the part at index 1 is "7", which gives number 7 and then its picture.
        var number = ShellPlatform.AvatarNumber(utils.SplitPart(button.Owner.Name, "_", 1));
        var picture = number is int n ? ShellPlatform.AvatarPicture(n) : null;
        // Checked before anything is written, so a bad name leaves the stored avatar, the pictures
        // and the published nickname unchanged, and the panel stays open.
        if (number is null || picture is null)
        {
            Log.LogWarning("Avatar not chosen: " + button.Owner.Name + " names no avatar picture.");
            return;
        }
        var text = number.Value.ToString(CultureInfo.InvariantCulture);
        utils.SetPrefString("avatar", text);
        var base64 = utils.TextureToBase64(picture);
        if (displayImage is not null) displayImage.Sprite = utils.TextureFromBase64(base64);
        if (displayImageOther is not null) displayImageOther.Sprite = utils.TextureFromBase64(base64);
        // The nickname and the encoded picture go out as one string with ";" between them,
        // nickname first.
        ShellPlatform.PublishNickname(utils.GetPrefString("nick") + ";" + base64);
        OnCloseClick();
    }

    public void OnCloseClick() => PanelManager.Instance.Hide(Find(PanelName));

    /// <summary>The panel "pnl_Avatar": a card with a 4-column grid of avatar buttons avatar_1 to avatar_20.</summary>
    public static GameObject Build(GameObject canvas)
    {
        var card = UiKit.PopupCard(canvas, PanelName, 1320, out var panel, top: 240);
        var a = panel.AddComponent<AvatarListing>();
        UiKit.Label(card, "txtAvatarTitle", new RectF(48, 40, Theme.Column - 240, 112), "Choose your avatar", Theme.Body, bold: true, align: HAlign.Left);
        UiKit.Bind(UiKit.IconButton(card, "btnAvatarClose", new Vec2(Theme.Column - 96, 96), Icons.Close, 112), a.OnCloseClick);

        var grid = card.AddChild("Grid", new RectF(40, 190, Theme.Column - 80, 1090));
        var content = grid.AddChild("Content");
        // Twenty avatars in 4 columns make 5 rows: 5 × 190 plus 4 gaps of 28 is 1062, which fits
        // the grid's height of 1090.
        grid.AddComponent<ScrollList>(l => { l.Content = content; l.Layout = ScrollLayout.Grid; l.Columns = 4; l.CellSize = new Vec2(190, 190); l.Spacing = 28; });
        for (int i = 1; i <= ShellPlatform.AvatarCount; i++)
        {
            var o = content.AddChild("avatar_" + i.ToString(CultureInfo.InvariantCulture), new RectF(0, 0, 190, 190));
            var b = o.AddComponent<Button>(x => x.Style = ButtonStyle.Icon);
            b.OnClick.AddListener(() => Master.instance?.OnButtonClick());
            // The variable b is declared inside the loop, so each listener passes its own button.
            b.OnClick.AddListener(() => a.OnAvatarClick(b));
            var pic = UiKit.Picture(o, "Picture", new RectF(15, 15, 160, 160), ShellPlatform.AvatarPicture(i));
            pic.Shape = ImageShape.Circle;
        }
        return panel;
    }
}
