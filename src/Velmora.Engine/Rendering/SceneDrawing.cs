using Velmora.Engine.UI;

namespace Velmora.Engine.Rendering;

/// <summary>
/// Turns a game's scene into the frame's draw list, and tells the window whether that frame looks different
/// from the last one it drew. Every widget's drawn state goes into its item (texts, colours, pictures and their
/// versions, fill, rotation, scale and position, hover, pressed, focus, the caret's blink, scrolling), so any
/// change to what is drawn, by any screen, shows up as a different list without the screen doing anything.
/// </summary>
public sealed class SceneDrawing
{
    /// <summary>The caret shows for half a second, then hides for half a second, in real time.</summary>
    public const double CaretBlinkSeconds = 0.5;

    DrawList drawn = new(), building = new();
    bool any;

    /// <summary>The list of the frame drawn last.</summary>
    public DrawList Current => drawn;

    /// <summary>How many frames differed from the one before and had to be drawn.</summary>
    public long DrawnFrames { get; private set; }

    /// <summary>
    /// Builds this frame's list. True when the window must draw it: it differs from the last drawn frame, or
    /// <paramref name="force"/> (a resize, a window that lost its picture, a screenshot) asks for it anyway.
    /// </summary>
    public bool Update(GameContext ctx, bool force = false)
    {
        building.Clear();
        Build(ctx, building);
        if (any && !force && building.SameAs(drawn)) return false;
        (drawn, building) = (building, drawn);
        any = true;
        DrawnFrames++;
        return true;
    }

    /// <summary>
    /// Appends the scene's items in drawing order: the tree depth first, then the open drop-down's list. What an
    /// opaque panel covering the whole canvas hides is left out, so a screen beneath another neither costs
    /// drawing nor makes the window draw when it changes.
    /// </summary>
    public static void Build(GameContext ctx, DrawList into)
    {
        int start = into.Count;
        bool caretOn = (long)(ctx.Time.UnscaledTime / CaretBlinkSeconds) % 2 == 0;
        var roots = ctx.Scene.Roots;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i], into, false, caretOn);
        if (ctx.Ui.OpenDropdown is { } dd) AddDropdownList(dd, into);
        into.DropHidden(start);
    }

    static void Walk(GameObject o, DrawList into, bool greyed, bool caretOn)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var r = o.WorldRect;
        bool childGreyed = greyed;
        Button? face = null;
        ScrollList? list = null;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            switch (c)
            {
                case Image img:
                    into.Add(new ImageItem(r, o.Rotation, img.Color, img.Sprite, img.Sprite?.Version ?? 0, img.Shape, img.CornerRadius,
                        img.GradientEnd, img.BorderColor, img.BorderWidth, img.Shadow, img.PreserveAspect, img.Fill, img.FillAmount));
                    break;
                case Label l:
                    into.Add(new LabelItem(r, l.Text, l.Color, l.FontSize, l.Bold, l.Align, l.VerticalAlign, l.Underline, l.Wrap, l.ShrinkToFit, greyed));
                    break;
                case Icon ic:
                    into.Add(new IconItem(r, ic.Name, ic.Color, o.Rotation, greyed));
                    break;
                case Button b:
                    if (b.Style != ButtonStyle.None)
                    {
                        into.Add(new ButtonItem(r, b.Style, b.Interactable, b.IsPressed, b.IsHovered));
                        face ??= b;
                    }
                    childGreyed |= !b.Interactable;
                    break;
                case Toggle t:
                    into.Add(new ToggleItem(r, t.Style, t.IsOn, t.Interactable));
                    childGreyed |= !t.Interactable;
                    break;
                case InputField f:
                    into.Add(new FieldItem(r, f.Text, f.Placeholder, f.FontSize, f.FieldColor, f.TextColor, f.RingColor, f.Align,
                        f.StatusIcon, f.RightInset, f.IsFocused, f.Interactable, f.IsFocused && caretOn));
                    break;
                case Dropdown d:
                    into.Add(new DropdownItem(r, d.SelectedText, d.FontSize, d.Interactable, d.IsExpanded));
                    break;
                case Tooltip tip:
                    if (tip.Text.Length > 0) into.Add(new TooltipItem(r, tip.Text));
                    break;
                case ScrollList sl:
                    list ??= sl;
                    break;
            }
        }

        var children = o.Children;
        if (children.Count == 0 && list is null) return;
        // The list's view is where the object is; the content of a pressed button moves with its face.
        if (list is not null) into.Add(new ClipBegin(r));
        if (face is not null) into.Add(new ContentBegin(face.Style, face.Interactable, face.IsPressed));
        for (int i = 0; i < children.Count; i++) Walk(children[i], into, childGreyed, caretOn);
        if (face is not null) into.Add(ContentEnd.Instance);
        if (list is not null) into.Add(new ClipEnd(r, list.Offset, list.MaxOffset, list.ContentHeight));
    }

    static void AddDropdownList(Dropdown d, DrawList into)
    {
        var rects = d.OptionRects(UiSystem.CanvasHeight);
        if (rects.Count == 0) return;
        into.Add(new DropdownListItem(new RectF(rects[0].X, Math.Min(rects[0].Y, rects[^1].Y), rects[0].Width, rects.Count * rects[0].Height)));
        for (int i = 0; i < rects.Count; i++)
            into.Add(new DropdownOptionItem(rects[i], d.Options[i], d.FontSize, i == d.Value));
    }
}
