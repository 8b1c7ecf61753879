namespace Velmora.Engine.UI;

/// <summary>
/// The colours the window paints the widgets in: button faces in their states, toggles, fields, drop-downs, tooltips,
/// scroll bars, shadows and the bars around the canvas. The game fills it from its theme and hands it to
/// <see cref="UiSystem.Style"/> before it builds its scene; the window reads every colour it paints from it.
/// </summary>
public sealed record UiStyle
{
    // Buttons: primary (accent) and secondary faces with the lip under them, hovered and pressed.
    public required Color PrimaryFace { get; init; }
    public required Color PrimaryLip { get; init; }
    public required Color PrimaryHover { get; init; }
    public required Color PrimaryPressed { get; init; }
    public required Color SecondaryFace { get; init; }
    public required Color SecondaryLip { get; init; }
    public required Color SecondaryHover { get; init; }
    public required Color SecondaryPressed { get; init; }

    /// <summary>What the upper part of a face is lightened towards, so it reads as lit from above.</summary>
    public required Color FaceHighlight { get; init; }

    /// <summary>A control that takes no input: its flat face, its border, and the text and symbols on it.</summary>
    public required Color DisabledFace { get; init; }
    public required Color DisabledBorder { get; init; }
    public required Color DisabledText { get; init; }

    /// <summary>The one bright colour (a switched-on toggle, a focus ring, a tooltip's edge) and the ink on it.</summary>
    public required Color Accent { get; init; }
    public required Color OnAccent { get; init; }

    /// <summary>The plain text colour on the dark ground.</summary>
    public required Color Text { get; init; }

    /// <summary>Captions and small marks on the dark ground (a drop-down's arrow).</summary>
    public required Color LabelText { get; init; }

    /// <summary>A switch's knob when off, an unchecked box's and radio's ring.</summary>
    public required Color Muted { get; init; }

    /// <summary>Tracks and boxes of controls that are off, the closed drop-down, the chosen option.</summary>
    public required Color Chip { get; init; }

    /// <summary>The thin border of chips, tiles and the drop-down.</summary>
    public required Color Border { get; init; }

    /// <summary>A tile toggle that is off.</summary>
    public required Color Card { get; init; }

    /// <summary>The open drop-down's list.</summary>
    public required Color Sheet { get; init; }

    // Input fields: idle fill and text, the fill while focused, the placeholder and the caret.
    public required Color Field { get; init; }
    public required Color FieldText { get; init; }
    public required Color FieldFocused { get; init; }
    public required Color Placeholder { get; init; }
    public required Color Caret { get; init; }

    /// <summary>A tooltip's bubble; its text is <see cref="Text"/> and its edge <see cref="Accent"/>.</summary>
    public required Color Tooltip { get; init; }

    /// <summary>A scroll list's bar.</summary>
    public required Color ScrollBar { get; init; }

    /// <summary>The colour of soft shadows (their strength is in the shadow's own shading).</summary>
    public required Color Shadow { get; init; }

    /// <summary>Marks drawn on a filled symbol: dark on a light symbol, light on a dark one; the ring on a coin.</summary>
    public required Color InkDark { get; init; }
    public required Color InkLight { get; init; }
    public required Color CoinRing { get; init; }

    /// <summary>The window around the canvas when its shape differs from the canvas's.</summary>
    public required Color Letterbox { get; init; }
}
