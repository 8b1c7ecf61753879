/*
 * Fixes the sizes and colours that the layout code reads straight from here while it builds
 * panels, and gathers many of the colours into one style object. `VelmoraGame.Create` assigns that
 * object to the UI context before it builds the scene. Static fields are initialised in the order
 * they are written, so `Style` has to stay below the colours it copies; moved above them, it would
 * read them before they are set. The sizes are constants written out as plain numbers, so related
 * ones do not follow each other when one is changed.
 */
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Layout;

/// <summary>
/// The one look of the game: colours, type sizes, radii and spacing every panel uses. Its colours also fill the
/// engine's style table (<see cref="Style"/>), which the window paints buttons, toggles, fields, drop-downs and
/// tooltips from, so a change here changes them too.
/// </summary>
public static class Theme
{
    /// <summary>
    /// `UiKit` gives every panel this size and centres popups by it: a card 800 high starts at
    /// (1920 - 800) / 2 = 560.
    /// </summary>
    public const float CanvasWidth = 1080, CanvasHeight = 1920;

    /// <summary>The whole canvas, for anchoring to its edges and corners.</summary>
    public static readonly RectF Screen = new(0, 0, CanvasWidth, CanvasHeight);
    /// <summary>
    /// These four depend on each other and on the canvas width: `Column` is 1080 - 2 * 64 = 952,
    /// and `Half` is (952 - 32) / 2 = 460, one of two equal parts with a gutter between. Change
    /// them together, or columns stop being centred.
    /// </summary>
    public const float Margin = 64, Column = 952, Gutter = 32, Half = 460;
    /// <summary>
    /// Some panels place pieces by fixed offsets around these heights. In `CreateJoinLocal` the
    /// field starts at 254 and ends at 394, with its hint at 412, so a field taller than 158 would
    /// run into the hint.
    /// </summary>
    public const float ButtonHeight = 140, IconButton = 120, FieldHeight = 140;

    public static readonly Color BackgroundTop = Color.FromHex("2B3077");
    public static readonly Color BackgroundBottom = Color.FromHex("12143A");
    public static readonly Color Card = Color.FromHex("2C3174");
    public static readonly Color CardBorder = Color.FromHex("3D4390");
    public static readonly Color Sheet = Color.FromHex("333983");
    public static readonly Color Chip = Color.FromHex("1E2260");
    public static readonly Color DetailRow = Color.FromHex("2A2F74");
    public static readonly Color Accent = Color.FromHex("2BD4C4");
    public static readonly Color AccentLip = Color.FromHex("1A9E92");
    public static readonly Color AccentHover = Color.FromHex("5CE3D6");
    /// <summary>
    /// Also the lower gradient colour of accent letter tiles, so a change here reaches more than
    /// held buttons.
    /// </summary>
    public static readonly Color AccentPressed = Color.FromHex("22B9AB");
    public static readonly Color OnAccent = Color.FromHex("0B1B3A");
    public static readonly Color Secondary = Color.FromHex("3C4291");
    public static readonly Color SecondaryLip = Color.FromHex("20245C");
    public static readonly Color SecondaryHover = Color.FromHex("4A51A6");
    public static readonly Color SecondaryPressed = Color.FromHex("353B85");
    public static readonly Color Disabled = Color.FromHex("272B60");
    public static readonly Color DisabledBorder = Color.FromHex("353A78");
    public static readonly Color DisabledText = Color.FromHex("7D83B8");
    public static readonly Color Text = Color.White;
    public static readonly Color LabelText = Color.FromHex("C5CAF2");
    public static readonly Color Muted = Color.FromHex("A3A9DD");
    public static readonly Color TileTop = Color.FromHex("FFF7E8");
    public static readonly Color TileBottom = Color.FromHex("FBE6C4");
    /// <summary>
    /// Same value as `BackgroundTop` but set separately, so changing one leaves the other as it is.
    /// </summary>
    public static readonly Color TileInk = Color.FromHex("2B3077");
    /// <summary>
    /// `UiKit.Field` sets no colours itself; the field colours here reach input fields through
    /// `Style`.
    /// </summary>
    public static readonly Color Field = Color.FromHex("F3F4FB");
    public static readonly Color FieldText = Color.Black;
    public static readonly Color FieldFocused = Color.White;
    public static readonly Color Placeholder = Color.FromHex("8A8FB8");
    public static readonly Color Caret = Color.FromHex("0F7F75");
    public static readonly Color Valid = Color.FromHex("41EA15");
    public static readonly Color ValidFill = Color.FromHex("0B3318");
    public static readonly Color Invalid = Color.FromHex("FF0000");
    public static readonly Color InvalidFill = Color.FromHex("30070C");
    public static readonly Color OwnRow = Color.FromHex("FFEB04");
    public static readonly Color TimerWarn = Color.FromHex("E65100");
    public static readonly Color TimerDanger = Color.FromHex("B71C1C");
    public static readonly Color TimerWarnFill = Color.FromHex("FFF1E6");
    public static readonly Color TimerDangerFill = Color.FromHex("FFECEC");
    public static readonly Color Gold = Color.FromHex("FFC53D");
    /// <summary>
    /// Fills panels built with `opaque: false`, which get no gradient.
    /// </summary>
    public static readonly Color Scrim = Color.FromHex("0A0C26C0");
    public static readonly Color ShadowTint = Color.FromHex("000014");
    public static readonly Color Letterbox = Color.FromHex("08091C");

    /// <summary>
    /// Not always the drawn size: `UiKit.Header` uses 0.8 of `TitleSize`, 70.4, and button labels
    /// may shrink below `ButtonText` to fit.
    /// </summary>
    public const float TitleSize = 88, ButtonText = 52, Body = 50, Row = 44, LabelSize = 40, Small = 34;
    public const float CardRadius = 48, ButtonRadius = 36, FieldRadius = 32;

    /// <summary>The engine's style table, filled from the colours above.</summary>
    public static readonly UiStyle Style = new()
    {
        PrimaryFace = Accent,
        PrimaryLip = AccentLip,
        PrimaryHover = AccentHover,
        PrimaryPressed = AccentPressed,
        SecondaryFace = Secondary,
        SecondaryLip = SecondaryLip,
        SecondaryHover = SecondaryHover,
        SecondaryPressed = SecondaryPressed,
        FaceHighlight = Color.White,
        DisabledFace = Disabled,
        DisabledBorder = DisabledBorder,
        DisabledText = DisabledText,
        Accent = Accent,
        OnAccent = OnAccent,
        Text = Text,
        LabelText = LabelText,
        Muted = Muted,
        Chip = Chip,
        Border = CardBorder,
        Card = Card,
        Sheet = Sheet,
        Field = Field,
        FieldText = FieldText,
        FieldFocused = FieldFocused,
        Placeholder = Placeholder,
        Caret = Caret,
        Tooltip = OnAccent,
        ScrollBar = Muted.WithAlpha(120),
        Shadow = ShadowTint,
        InkDark = Color.Black,
        InkLight = Color.White,
        CoinRing = Color.Black.WithAlpha(60),
        Letterbox = Letterbox,
    };
}
