namespace Velmora.Engine.UI;

/// <summary>
/// Routes the pointer and keyboard to the widgets: a press and release on the same control clicks the topmost
/// control under the pointer (a graphic that catches clicks shields what lies beneath it); the focused field
/// takes typing. When a field loses the focus, its end-edit runs before the press that took the focus away, and
/// that press is delivered after the end-edit and the frame callbacks that follow it: the control it lands on
/// and whether that control takes input are read then, so an edit that makes a button usable lets the same
/// click press it.
/// </summary>
public sealed class UiSystem
{
    public const float CanvasWidth = 1080, CanvasHeight = 1920;
    const float DragThreshold = 14;

    readonly GameContext context;
    Selectable? pressed;
    Selectable? hovered;
    ScrollList? dragList;
    float dragStartY, dragStartOffset;
    bool dragging;
    bool pointerAfterEdit;

    internal UiSystem(GameContext context) => this.context = context;

    public InputField? Focused { get; private set; }

    /// <summary>The colours the window paints widgets in; the game sets it before it builds its scene.</summary>
    public UiStyle? Style { get; set; }

    /// <summary>The open drop-down, whose option list lies above everything else.</summary>
    public Dropdown? OpenDropdown { get; private set; }

    internal void SetFocus(InputField field)
    {
        if (Focused == field) return;
        Focused?.EndEdit();
        if (!field.Interactable || !field.IsActiveAndEnabled) return;
        Focused = field;
        field.IsFocused = true;
    }

    internal void ClearFocus(InputField field)
    {
        if (Focused == field) Focused = null;
    }

    /// <summary>The object drawn topmost at a point that catches clicks, or null.</summary>
    public GameObject? HitTest(Vec2 p) => HitTest(p, lists: false);

    /// <summary>
    /// The object drawn topmost at a point that catches clicks, or, with <paramref name="lists"/>, scrolling too: a
    /// scroll list takes the wheel and a drag anywhere in its view, also between its rows.
    /// </summary>
    GameObject? HitTest(Vec2 p, bool lists)
    {
        GameObject? hit = null;
        foreach (var root in context.Scene.Roots)
            HitWalk(root, p, null, lists, ref hit);
        return hit;
    }

    static void HitWalk(GameObject o, Vec2 p, RectF? clip, bool lists, ref GameObject? hit)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var r = o.WorldRect;
        bool inClip = clip is null || clip.Value.Contains(p);
        var list = o.GetComponent<ScrollList>();
        bool isList = list is { Enabled: true };
        if (inClip && r.Contains(p) && (CatchesClicks(o) || (lists && isList))) hit = o;
        RectF? childClip = isList ? (clip is null ? r : clip.Value.Intersect(r)) : clip;
        foreach (var c in o.Children) HitWalk(c, p, childClip, lists, ref hit);
    }

    static bool CatchesClicks(GameObject o)
    {
        foreach (var c in o.Components)
        {
            if (c.IsDestroyed || !c.Enabled) continue;
            if (c is Selectable) return true;
            if (c is Graphic { RaycastTarget: true }) return true;
        }
        return false;
    }

    /// <summary>The scroll list that the wheel or a drag at this point moves, or null.</summary>
    ScrollList? ListUnder(Vec2 p) => ListAt(HitTest(p, lists: true));

    /// <summary>The control a press at this point would go to (it may be one that takes no input), or null.</summary>
    public Selectable? ControlAt(Vec2 p)
    {
        for (var o = HitTest(p); o is not null; o = o.Parent)
        {
            var s = o.GetComponent<Selectable>();
            if (s is { Enabled: true }) return s;
        }
        return null;
    }

    static ScrollList? ListAt(GameObject? o)
    {
        for (; o is not null; o = o.Parent)
            if (o.GetComponent<ScrollList>() is { Enabled: true } l) return l;
        return null;
    }

    internal void ProcessInput()
    {
        var input = context.Input;
        var p = input.PointerPosition;

        if (Focused is { } f && (!f.IsActiveAndEnabled || !f.Interactable)) f.EndEdit();
        if (OpenDropdown is { } open && !open.IsActiveAndEnabled) CloseDropdown();
        LetGoOfCovered();
        if (input.WasPressed(Key.Escape)) CloseOnBack(input);

        if (input.PointerPressed && EndEditFor(p)) pointerAfterEdit = true;
        else Pointer(input, p);

        if (input.Wheel != 0 && ListUnder(p) is { } wheelList)
            wheelList.Offset -= input.Wheel * 120;

        if (Focused is { } field) Keyboard(field, input);
    }

    /// <summary>
    /// A panel shown over the focused field or the open drop-down (a popup, a dialog) takes them out of play: the
    /// field ends its edit, so typing no longer reaches it, and the drop-down's list closes instead of lying over the
    /// panel. Runs before a frame's input and again at its end, so no frame is drawn with either still in play.
    /// </summary>
    internal void LetGoOfCovered()
    {
        if (Focused is { } f && Covered(f)) f.EndEdit();
        if (OpenDropdown is { } d && Covered(d)) CloseDropdown();
    }

    /// <summary>
    /// The back key over an open drop-down list closes the list, else over an open sheet on top the sheet; either takes
    /// the press, so the screens beneath (a room that would ask to leave, say) do not act on it.
    /// </summary>
    void CloseOnBack(InputState input)
    {
        if (OpenDropdown is not null)
        {
            if (input.TakeBackKey()) CloseDropdown();
            return;
        }
        Sheet? top = null;
        foreach (var o in context.Scene.AllObjects())
            if (o.ActiveInHierarchy && o.GetComponent<Sheet>() is { Enabled: true } s) top = s;
        if (top is null || !OnTop(top.Owner) || !input.TakeBackKey()) return;
        if (top.CloseButton is { } close) close.Click();
        else top.Owner.SetActive(false);
        top.OnClosed.Invoke();
    }

    /// <summary>Whether what is drawn topmost at the object's centre is the object or one of its descendants.</summary>
    bool OnTop(GameObject o)
    {
        for (var hit = HitTest(o.WorldRect.Center); hit is not null; hit = hit.Parent)
            if (hit == o) return true;
        return false;
    }

    /// <summary>Whether something drawn above a control takes the presses at its centre.</summary>
    bool Covered(Selectable control) => ControlAt(control.Owner.WorldRect.Center) != control;

    /// <summary>The pointer of a frame whose press ended an edit, once the frame callbacks have seen the edit.</summary>
    internal void ProcessPointerAfterEdit()
    {
        if (!pointerAfterEdit) return;
        pointerAfterEdit = false;
        var input = context.Input;
        Pointer(input, input.PointerPosition);
    }

    /// <summary>Ends the focused field's edit when a press lands anywhere but on it; true when it did.</summary>
    bool EndEditFor(Vec2 p)
    {
        if (OpenDropdown is not null || Focused is not { } f || ControlAt(p) == f) return false;
        f.EndEdit();
        return true;
    }

    void Pointer(InputState input, Vec2 p)
    {
        var hot = ControlAt(p);
        if (hovered != hot)
        {
            if (hovered is not null) hovered.IsHovered = false;
            hovered = hot;
        }
        if (hovered is not null) hovered.IsHovered = hovered.Interactable;

        if (input.PointerPressed) PointerDown(p);
        if (input.PointerHeld && dragList is not null) Drag(p);
        if (input.PointerReleased) PointerUp(p);
    }

    void PointerDown(Vec2 p)
    {
        if (OpenDropdown is { } dd)
        {
            var rects = dd.OptionRects(CanvasHeight);
            int chosen = -1;
            for (int i = 0; i < rects.Count; i++)
                if (rects[i].Contains(p)) chosen = i;
            CloseDropdown();
            if (chosen >= 0) dd.Value = chosen;
            pressed = null;
            return;
        }

        var target = ControlAt(p);
        // The field that had the focus finishes its edit before the press does anything else.
        if (Focused is { } f && f != target) f.EndEdit();

        pressed = target is { Interactable: true } ? target : null;
        if (pressed is not null) pressed.IsPressed = true;
        if (pressed is InputField field) SetFocus(field);

        dragList = ListUnder(p);
        dragging = false;
        if (dragList is not null)
        {
            dragStartY = p.Y;
            dragStartOffset = dragList.Offset;
        }
    }

    void Drag(Vec2 p)
    {
        if (dragList is null) return;
        float dy = p.Y - dragStartY;
        if (!dragging && Math.Abs(dy) > DragThreshold)
        {
            dragging = true;
            if (pressed is not null and not InputField) { pressed.IsPressed = false; pressed = null; }
        }
        if (dragging) dragList.Offset = dragStartOffset - dy;
    }

    void PointerUp(Vec2 p)
    {
        var target = pressed;
        pressed = null;
        dragList = null;
        if (target is null) return;
        target.IsPressed = false;
        if (dragging) return;
        if (ControlAt(p) != target || !target.Interactable || !target.IsActiveAndEnabled) return;
        if (target is Dropdown d)
        {
            if (d.Options.Count > 0) OpenDropdown = d;
            d.IsExpanded = d.Options.Count > 0;
            return;
        }
        target.Click();
    }

    void CloseDropdown()
    {
        if (OpenDropdown is { } d) d.IsExpanded = false;
        OpenDropdown = null;
    }

    /// <summary>
    /// One frame's keys for the focused field: Backspace first, then the typed text, then Enter or Tab, so an
    /// answer typed and confirmed within one frame keeps its last letters.
    /// </summary>
    void Keyboard(InputField field, InputState input)
    {
        foreach (var k in input.KeysPressed)
            if (k == Key.Backspace) field.Backspace();
        if (input.TypedText.Length > 0) field.TypeText(input.TypedText);
        foreach (var k in input.KeysPressed)
        {
            if (Focused != field) return;
            switch (k)
            {
                case Key.Enter:
                    field.EndEdit();
                    field.OnSubmit.Invoke(field.Text);
                    return;
                case Key.Tab: FocusNext(field, input.ShiftHeld ? -1 : 1); return;
            }
        }
    }

    void FocusNext(InputField from, int step)
    {
        var fields = context.Scene.AllObjects()
            .Where(o => o.ActiveInHierarchy)
            .SelectMany(o => o.GetComponents<InputField>())
            .Where(x => x.Interactable && x.Enabled && (x == from || !Covered(x)))
            .ToList();
        int i = fields.IndexOf(from);
        from.EndEdit();
        if (fields.Count < 2 || i < 0) return;
        SetFocus(fields[(i + step + fields.Count) % fields.Count]);
    }

    /// <summary>Lays out every visible scroll list (at the end of each frame, so the window draws settled rows).</summary>
    internal void LayoutLists()
    {
        var roots = context.Scene.Roots;
        for (int i = 0; i < roots.Count; i++) LayOut(roots[i]);
    }

    /// <summary>Lays out the lists of an active object and of the active objects beneath it, parents first.</summary>
    static void LayOut(GameObject o)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        if (o.GetComponent<ScrollList>() is { Enabled: true } l) l.LayoutNow();
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) LayOut(children[i]);
    }
}
