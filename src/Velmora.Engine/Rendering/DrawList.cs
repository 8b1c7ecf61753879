using Velmora.Engine.Imaging;
using Velmora.Engine.UI;

namespace Velmora.Engine.Rendering;

/// <summary>
/// One thing the window draws, holding everything that decides how it looks. Items compare by value, so two
/// frames with equal lists look the same; the window draws from the list alone and never reads the scene.
/// Rectangles are in canvas coordinates, before any shift of a pressed button's content.
/// </summary>
public abstract record DrawItem;

/// <summary>A picture, or a plain shape when it has none.</summary>
public sealed record ImageItem(
    RectF Rect, float Rotation, Color Color, Texture? Sprite, int SpriteVersion, ImageShape Shape, float CornerRadius,
    Color? GradientEnd, Color BorderColor, float BorderWidth, bool Shadow, bool PreserveAspect, FillMethod Fill, float FillAmount) : DrawItem;

/// <summary>Text; <paramref name="Greyed"/> when it sits on a control that takes no input.</summary>
public sealed record LabelItem(
    RectF Rect, string Text, Color Color, float FontSize, bool Bold, HAlign Align, VAlign VerticalAlign,
    bool Underline, bool Wrap, bool ShrinkToFit, bool Greyed) : DrawItem;

public sealed record IconItem(RectF Rect, string Name, Color Color, float Rotation, bool Greyed) : DrawItem;

/// <summary>A button's face.</summary>
public sealed record ButtonItem(RectF Rect, ButtonStyle Style, bool Interactable, bool Pressed, bool Hovered) : DrawItem;

/// <summary>Begins the content of a button (the objects beneath it), which sinks with the button's face when pressed.</summary>
public sealed record ContentBegin(ButtonStyle Style, bool Interactable, bool Pressed) : DrawItem;

/// <summary>Ends the content of the nearest open <see cref="ContentBegin"/>.</summary>
public sealed record ContentEnd : DrawItem
{
    public static readonly ContentEnd Instance = new();
}

public sealed record ToggleItem(RectF Rect, ToggleStyle Style, bool On, bool Interactable) : DrawItem;

/// <summary>An input field; a fill or text colour of null is the style table's.</summary>
public sealed record FieldItem(
    RectF Rect, string Text, string Placeholder, float FontSize, Color? FieldColor, Color? TextColor, Color? RingColor,
    HAlign Align, string? StatusIcon, float RightInset, bool Focused, bool Interactable, bool CaretShown) : DrawItem;

public sealed record DropdownItem(RectF Rect, string SelectedText, float FontSize, bool Interactable, bool Expanded) : DrawItem;

/// <summary>An information bubble over its anchor, drawn above everything of the scene.</summary>
public sealed record TooltipItem(RectF Anchor, string Text) : DrawItem;

/// <summary>A scroll list's view: what follows is clipped to it, up to the matching <see cref="ClipEnd"/>.</summary>
public sealed record ClipBegin(RectF Rect) : DrawItem;

/// <summary>Ends a scroll list's clip; the list's scroll bar is drawn from its figures.</summary>
public sealed record ClipEnd(RectF Rect, float Offset, float MaxOffset, float ContentHeight) : DrawItem;

/// <summary>The open drop-down's list box, drawn above everything; its options follow it.</summary>
public sealed record DropdownListItem(RectF Rect) : DrawItem;

public sealed record DropdownOptionItem(RectF Rect, string Text, float FontSize, bool Selected) : DrawItem;

/// <summary>The items of one frame, in drawing order.</summary>
public sealed class DrawList
{
    readonly List<DrawItem> items = new();

    public IReadOnlyList<DrawItem> Items => items;
    public int Count => items.Count;

    public void Add(DrawItem item) => items.Add(item);
    public void Clear() => items.Clear();

    /// <summary>True when the first item paints the whole canvas opaquely, so nothing drawn before it shows.</summary>
    public bool CoversCanvas => items.Count > 0 && items[0] is ImageItem first && CoversCanvasAlone(first);

    /// <summary>
    /// Removes, from <paramref name="start"/> on, the items drawn before the last opaque picture that covers the
    /// whole canvas outside any button or scroll list: they cannot be seen. Tooltips stay, as they are drawn last.
    /// </summary>
    internal void DropHidden(int start)
    {
        int cover = -1, depth = 0;
        for (int i = start; i < items.Count; i++)
        {
            switch (items[i])
            {
                case ContentBegin or ClipBegin: depth++; break;
                case ContentEnd or ClipEnd: depth--; break;
                case ImageItem img when depth == 0 && CoversCanvasAlone(img): cover = i; break;
            }
        }
        if (cover <= start) return;
        int kept = start;
        for (int i = start; i < items.Count; i++)
            if (i >= cover || items[i] is TooltipItem) items[kept++] = items[i];
        items.RemoveRange(kept, items.Count - kept);
    }

    /// <summary>A plain opaque rectangle (or vertical gradient) over the whole canvas.</summary>
    static bool CoversCanvasAlone(ImageItem i) =>
        i.Sprite is null && i.Color.A == 255 && (i.GradientEnd is null || i.GradientEnd.Value.A == 255)
        && (i.Shape == ImageShape.Rectangle || (i.Shape == ImageShape.RoundedRectangle && i.CornerRadius <= 0))
        && (i.Fill == FillMethod.None || (i.Fill != FillMethod.Radial360 && i.FillAmount >= 1))
        && i.Rect.X <= 0 && i.Rect.Y <= 0 && i.Rect.Right >= UiSystem.CanvasWidth && i.Rect.Bottom >= UiSystem.CanvasHeight;

    /// <summary>True when both lists hold equal items in the same order: the two frames look the same.</summary>
    public bool SameAs(DrawList other)
    {
        if (items.Count != other.items.Count) return false;
        for (int i = 0; i < items.Count; i++)
            if (!items[i].Equals(other.items[i])) return false;
        return true;
    }
}
