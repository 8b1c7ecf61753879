using Velmora.Engine.Imaging;

namespace Velmora.Engine.UI;

public enum HAlign { Left, Center, Right }
public enum VAlign { Top, Middle, Bottom }
public enum FillMethod { None, Horizontal, Vertical, Radial360 }
public enum ImageShape { Rectangle, RoundedRectangle, Circle }

/// <summary>Something drawn: it has a colour and may catch clicks so that nothing beneath it gets them.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>True: a click on this graphic stops here (goes to the control it belongs to, if any).</summary>
    public bool RaycastTarget { get; set; }
}

/// <summary>A line or block of text.</summary>
public sealed class Label : Graphic
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 50;
    public bool Bold { get; set; }
    public HAlign Align { get; set; } = HAlign.Center;
    public VAlign VerticalAlign { get; set; } = VAlign.Middle;

    /// <summary>Draws a line under the text.</summary>
    public bool Underline { get; set; }

    /// <summary>Breaks long text into lines that fit the width.</summary>
    public bool Wrap { get; set; }

    /// <summary>Shrinks the font until a one-line text fits the width, or, with <see cref="Wrap"/>, until the lines fit the height and no word is broken.</summary>
    public bool ShrinkToFit { get; set; }
}

/// <summary>A picture, or a plain shape when it has none: fill, gradient, rounded corners, border, shadow.</summary>
public sealed class Image : Graphic
{
    public Image() => RaycastTarget = true;

    public Texture? Sprite { get; set; }
    public ImageShape Shape { get; set; } = ImageShape.Rectangle;
    public float CornerRadius { get; set; }

    /// <summary>When set, the shape fades vertically from <see cref="Graphic.Color"/> at the top to this at the bottom.</summary>
    public Color? GradientEnd { get; set; }

    public Color BorderColor { get; set; } = Color.Clear;
    public float BorderWidth { get; set; }
    public bool Shadow { get; set; }
    public bool PreserveAspect { get; set; } = true;

    public FillMethod Fill { get; set; } = FillMethod.None;

    float fillAmount = 1f;

    /// <summary>How much of the picture shows, from 0 to 1, for the fill methods.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }
}

/// <summary>A small vector symbol drawn by the window (globe, gear, heart ...); see <see cref="Icons"/>.</summary>
public sealed class Icon : Graphic
{
    public string Name { get; set; } = "";
}

/// <summary>The names of the symbols the window can draw.</summary>
public static class Icons
{
    public const string Globe = "globe", People = "people", Stopwatch = "stopwatch", Gear = "gear", Bag = "bag",
        Share = "share", Heart = "heart", Power = "power", Bulb = "bulb", Book = "book", Check = "check",
        Cross = "cross", Back = "back", Close = "close", Play = "play", Pause = "pause", Home = "home",
        Trophy = "trophy", Star = "star", Coin = "coin", Lock = "lock", Chat = "chat", Copy = "copy",
        Info = "info", Plus = "plus", Music = "music", Sound = "sound", Person = "person", Send = "send",
        Refresh = "refresh", Mail = "mail", Film = "film", Signal = "signal", Menu = "menu";
}

/// <summary>A control that can be pressed: it knows whether it takes input and its hover and pressed states.</summary>
public abstract class Selectable : Component
{
    public bool Interactable { get; set; } = true;
    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }

    /// <summary>Called by the click router when a press and release land on this control.</summary>
    internal abstract void Click();
}

public enum ButtonStyle { None, Primary, Secondary, Icon, IconPrimary, Link }

public sealed class Button : Selectable
{
    public ButtonStyle Style { get; set; } = ButtonStyle.Secondary;
    public UiEvent OnClick { get; } = new();

    internal override void Click() => OnClick.Invoke();
}

public enum ToggleStyle { Checkbox, Switch, Radio, Chip, Tile }

/// <summary>Toggles in one group exclude each other: turning one on turns the others off.</summary>
public sealed class ToggleGroup : Component
{
    public bool AllowSwitchOff { get; set; }
}

public sealed class Toggle : Selectable
{
    bool isOn;

    public ToggleStyle Style { get; set; } = ToggleStyle.Checkbox;
    public ToggleGroup? Group { get; set; }
    public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>Setting a new value (from code or a click) raises <see cref="OnValueChanged"/>.</summary>
    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        isOn = value;
        if (value && Group is not null)
        {
            foreach (var other in Context.Scene.AllObjects().SelectMany(o => o.GetComponents<Toggle>()))
                if (other != this && other.Group == Group && other.isOn) other.Set(false, notify);
        }
        if (notify) OnValueChanged.Invoke(value);
    }

    internal override void Click()
    {
        if (isOn && Group is { AllowSwitchOff: false }) return;
        IsOn = !isOn;
    }
}

/// <summary>A closed box showing the chosen option; a click opens the list of options below it.</summary>
public sealed class Dropdown : Selectable
{
    int value;

    public List<string> Options { get; } = new();
    public UiEvent<int> OnValueChanged { get; } = new();
    public bool IsExpanded { get; internal set; }
    public float FontSize { get; set; } = 46;

    public int Value
    {
        get => value;
        set
        {
            int v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
            if (v == this.value) return;
            this.value = v;
            OnValueChanged.Invoke(v);
        }
    }

    public void SetValueWithoutNotify(int v) => value = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);

    public string SelectedText => value >= 0 && value < Options.Count ? Options[value] : "";

    /// <summary>The rectangles of the open list's options, in canvas coordinates.</summary>
    public IReadOnlyList<RectF> OptionRects(float canvasHeight)
    {
        var r = Owner.WorldRect;
        var rects = new List<RectF>();
        float h = r.Height;
        bool up = r.Bottom + h * Options.Count > canvasHeight && r.Y - h * Options.Count >= 0;
        for (int i = 0; i < Options.Count; i++)
            rects.Add(up ? new RectF(r.X, r.Y - h * (Options.Count - i), r.Width, h) : new RectF(r.X, r.Bottom + h * i, r.Width, h));
        return rects;
    }

    internal override void Click() => IsExpanded = !IsExpanded;
}

/// <summary>A one-line text field: typing, Backspace, Enter ends the edit (and submits), Tab goes to the next field.</summary>
public sealed class InputField : Selectable
{
    string text = "";

    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>Raised with the text after Enter ended the edit (not when the edit ends any other way).</summary>
    public UiEvent<string> OnSubmit { get; } = new();
    public string Placeholder { get; set; } = "";

    /// <summary>Most characters the field takes; 0 means no limit.</summary>
    public int CharacterLimit { get; set; }

    public bool IsFocused { get; internal set; }
    public float FontSize { get; set; } = 52;

    /// <summary>The fill; the style table's idle field colour when null.</summary>
    public Color? FieldColor { get; set; }

    /// <summary>The colour of the typed text; the style table's field text colour when null.</summary>
    public Color? TextColor { get; set; }

    public Color? RingColor { get; set; }
    public HAlign Align { get; set; } = HAlign.Left;

    /// <summary>A symbol shown at the right end of the field (for example a check or a cross), or null.</summary>
    public string? StatusIcon { get; set; }

    /// <summary>Space kept free at the right end (for buttons drawn over the field).</summary>
    public float RightInset { get; set; }

    /// <summary>Setting the text from code applies the limit and raises <see cref="OnValueChanged"/> when it changes.</summary>
    public string Text
    {
        get => text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    void SetText(string? value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == text) return;
        text = value;
        if (notify) OnValueChanged.Invoke(text);
    }

    internal void TypeText(string typed)
    {
        var sb = new System.Text.StringBuilder(text);
        foreach (var ch in typed)
        {
            if (char.IsControl(ch)) continue;
            if (CharacterLimit > 0 && sb.Length >= CharacterLimit) break;
            sb.Append(ch);
        }
        SetText(sb.ToString(), notify: true);
    }

    internal void Backspace()
    {
        if (text.Length == 0) return;
        int cut = text.Length >= 2 && char.IsLowSurrogate(text[^1]) && char.IsHighSurrogate(text[^2]) ? 2 : 1;
        SetText(text[..^cut], notify: true);
    }

    /// <summary>Ends the edit: the field loses focus and <see cref="OnEndEdit"/> runs with the text.</summary>
    public void EndEdit()
    {
        if (!IsFocused) return;
        IsFocused = false;
        Context.Ui.ClearFocus(this);
        OnEndEdit.Invoke(text);
    }

    /// <summary>Gives the field the keyboard focus (ending the edit of the field that had it).</summary>
    public void Focus() => Context.Ui.SetFocus(this);

    internal override void Click() { }

    protected internal override void OnDisable()
    {
        if (IsFocused) EndEdit();
    }
}

public enum ScrollLayout { Vertical, Grid }

/// <summary>A clipped, scrollable view over the children of <see cref="Content"/>, which it lays out each frame.</summary>
public sealed class ScrollList : Component
{
    float offset;

    public GameObject? Content { get; set; }
    public ScrollLayout Layout { get; set; } = ScrollLayout.Vertical;
    public float Spacing { get; set; } = 24;
    public float Padding { get; set; }
    public int Columns { get; set; } = 1;

    /// <summary>Size of a grid cell (grid layout) or the height of rows that set none (vertical layout).</summary>
    public Vec2 CellSize { get; set; } = new(200, 200);

    /// <summary>Keeps the view at the bottom as rows are added (a chat).</summary>
    public bool StickToBottom { get; set; }

    public float ContentHeight { get; private set; }

    public float Offset
    {
        get => offset;
        set => offset = Math.Clamp(value, 0, MaxOffset);
    }

    public float MaxOffset => Math.Max(0, ContentHeight - Owner.Rect.Height);

    /// <summary>Places the active children of the content below each other (or in a grid), shifted by the scroll offset.</summary>
    public void LayoutNow()
    {
        if (Content is null) return;
        bool atBottom = StickToBottom && offset >= MaxOffset - 1;
        float width = Owner.Rect.Width;
        var rows = new Flow(new RectF(0, 0, width, 0), FlowDirection.Down, Spacing, Padding);
        int cols = Layout == ScrollLayout.Grid ? Math.Max(1, Columns) : 1;
        float gap = cols > 1 ? (width - 2 * Padding - cols * CellSize.X) / (cols - 1) : 0;
        int col = 0;
        RectF row = default;
        var children = Content.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf) continue;
            if (Layout == ScrollLayout.Grid)
            {
                // A grid fills a row of cells, then flows on to the next row.
                if (col == 0) row = rows.Next(CellSize.Y);
                child.Rect = new RectF(row.X + col * (CellSize.X + gap), row.Y, CellSize.X, CellSize.Y);
                col = (col + 1) % cols;
            }
            else child.Rect = rows.Next(child.Rect.Height > 0 ? child.Rect.Height : CellSize.Y);
        }
        ContentHeight = rows.Extent;
        if (atBottom) offset = MaxOffset;
        offset = Math.Clamp(offset, 0, MaxOffset);
        Content.Rect = new RectF(0, -offset, width, Math.Max(ContentHeight, Owner.Rect.Height));
    }

    /// <summary>Scrolls so that the given descendant of the content is fully in view.</summary>
    public void ScrollIntoView(GameObject item)
    {
        LayoutNow();
        if (Content is null) return;
        float top = 0;
        for (var o = item; o is not null && o != Content; o = o.Parent) top += o.Rect.Y;
        float bottom = top + item.Rect.Height;
        if (top < offset) Offset = top;
        else if (bottom > offset + Owner.Rect.Height) Offset = bottom - Owner.Rect.Height;
        LayoutNow();
    }

}

/// <summary>
/// A sheet laid over a screen (a chat, or a popup), closed by hiding its object. The back key over an open sheet that
/// nothing covers closes it, and no screen sees that press.
/// </summary>
public sealed class Sheet : Component
{
    /// <summary>Raised after the back key closed the sheet.</summary>
    public UiEvent OnClosed { get; } = new();

    /// <summary>A button whose click closes the sheet (a popup's OK): the back key clicks it instead of hiding the sheet,
    /// so closing by the key is closing by the button.</summary>
    public Button? CloseButton { get; set; }
}

/// <summary>An information bubble shown at once over the object it is attached to.</summary>
public sealed class Tooltip : Component
{
    public string Text { get; set; } = "";
}
