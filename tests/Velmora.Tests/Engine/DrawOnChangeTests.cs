/*
 * Counts the frames the window would draw, to hold two rules: a visible change draws, and a
 * picture at rest does not. Most tests let a scene settle for some frames, then pass an action to
 * Drawn, which compares the game's DrawnFrames counter before and after. The first tests use
 * Panel, a still scene with many kinds of widget, and the later ones use the game's own screens or
 * a small spinning scene. Settling matters, since frames drawn while a scene is still starting
 * would otherwise be counted.
 */
using Velmora.Engine;
using Velmora.Engine.Imaging;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Foundation;
using Velmora.TestKit;
using Velmora.WordGame;

namespace Velmora.Tests.Engine;

/// <summary>The window draws a frame only when what it shows changed; these count the frames it would draw.</summary>
public class DrawOnChangeTests
{
    /// <summary>
    /// Static, so the panels of all cases share these textures. One change writes a pixel into
    /// Picture, which later panels then show; that does no harm, because each test counts only
    /// changes after its own panel has settled.
    /// </summary>
    static readonly Texture Picture = new(4, 4), OtherPicture = new(4, 4);

    /// <summary>A panel with one widget of every kind, in a scroll list, with nothing moving.</summary>
    static TestGame Panel() => TestGame.Start(new TestGameOptions
    {
        CountDrawnFrames = true,
        BuildScene = ctx =>
        {
            // Names matter here: the change table and the tests look objects up by them, so
            // renaming one breaks the cases that use it.
            var canvas = ctx.Scene.CreateObject("Canvas");
            canvas.Rect = new RectF(0, 0, 1080, 1920);
            canvas.AddComponent<Image>(i => i.Color = Color.FromHex("2B3077"));
            var card = canvas.AddChild("Card", new RectF(64, 100, 952, 600));
            card.AddComponent<Image>(i => { i.Shape = ImageShape.RoundedRectangle; i.CornerRadius = 48; i.Shadow = true; });
            card.AddChild("Title", new RectF(40, 20, 800, 80)).AddComponent<Label>(l => l.Text = "Title");
            card.AddChild("Picture", new RectF(40, 120, 200, 200)).AddComponent<Image>(i => { i.Sprite = Picture; i.Fill = FillMethod.Horizontal; });
            card.AddChild("Symbol", new RectF(300, 120, 80, 80)).AddComponent<Icon>(i => i.Name = Icons.Gear);
            var button = card.AddChild("Button", new RectF(40, 400, 600, 130));
            button.AddComponent<Button>(b => b.Style = ButtonStyle.Primary);
            button.AddChild("Caption", new RectF(0, 0, 600, 120)).AddComponent<Label>(l => l.Text = "Go");
            card.AddChild("Toggle", new RectF(700, 400, 200, 100)).AddComponent<Toggle>();
            card.AddChild("Tip", new RectF(700, 120, 100, 100)).AddComponent<Tooltip>();
            canvas.AddChild("Field", new RectF(64, 760, 952, 140)).AddComponent<InputField>(f => f.Placeholder = "Type");
            canvas.AddChild("Choice", new RectF(64, 940, 952, 120)).AddComponent<Dropdown>(d => d.Options.AddRange(["One", "Two"]));
            var list = canvas.AddChild("List", new RectF(64, 1100, 952, 500));
            var content = list.AddChild("Content");
            // Six rows of 200 make at least 1200 units of content in a list 500 high, so the
            // scroll case can move to offset 100 and really show something else.
            list.AddComponent<ScrollList>(l => { l.Content = content; l.CellSize = new Vec2(0, 200); });
            for (int i = 0; i < 6; i++) content.AddChild("Row" + i).AddComponent<Label>(l => l.Text = "Row " + i);
        },
    });

    /// <summary>Runs frames and returns how many of them the window would have drawn.</summary>
    static long Drawn(TestGame game, Action run)
    {
        // Only the difference is used, so frames drawn during setup do not count.
        long before = game.DrawnFrames;
        run();
        return game.DrawnFrames - before;
    }

    static void Hover(TestGame game, Vec2 at, int frames)
    {
        // Each frame gets its own input, so the pointer position is given again every time to keep
        // it in place.
        for (int i = 0; i < frames; i++) game.Frame(new InputFrame { PointerPosition = at });
    }

    static void Act(TestGame game, Action<TestGame> change) => game.Do(() => change(game));

    /// <summary>
    /// Only the names are passed as theory data; the test looks the action up by name. That keeps
    /// the data plain strings and names each case after its change.
    /// </summary>
    public static TheoryData<string> Changes => new(ChangeTable.Keys);

    /// <summary>
    /// Each entry must alter what the settled panel shows, since the test demands exactly one drawn
    /// frame. Setting a property to the value it already has would draw none and fail, so check a
    /// new entry against the values Panel sets.
    /// </summary>
    static readonly Dictionary<string, Action<TestGame>> ChangeTable = new()
    {
        ["an object hidden"] = g => g.Get("Symbol").SetActive(false),
        ["a hidden object shown"] = g => g.FindAny("Card")!.SetActive(false),
        ["a component disabled"] = g => g.Component<Label>("Title").Enabled = false,
        ["a position"] = g => g.Get("Card").Rect = g.Get("Card").Rect with { X = 70 },
        ["a size"] = g => g.Get("Symbol").Rect = g.Get("Symbol").Rect with { Width = 90 },
        ["a parent's scale"] = g => g.Get("Card").LocalScale = new Vec2(1.05f, 1.05f),
        ["a rotation"] = g => g.Get("Symbol").Rotation = 45,
        ["the drawing order"] = g => g.Get("Title").SetAsLastSibling(),
        ["a new object"] = g => g.Get("Card").AddChild("New", new RectF(0, 0, 10, 10)).AddComponent<Image>(),
        ["an object destroyed"] = g => Component.Destroy(g.Get("Symbol")),
        ["a text"] = g => g.Component<Label>("Title").Text = "Other",
        ["a text colour"] = g => g.Component<Label>("Title").Color = Color.Black,
        ["a font size"] = g => g.Component<Label>("Title").FontSize = 60,
        ["bold type"] = g => g.Component<Label>("Title").Bold = true,
        ["an alignment"] = g => g.Component<Label>("Title").Align = HAlign.Left,
        ["a picture"] = g => g.Component<Image>("Picture").Sprite = OtherPicture,
        ["a picture's pixels"] = g => { g.Component<Image>("Picture").Sprite!.SetPixel(0, 0, 255, 0, 0); g.Component<Image>("Picture").Sprite!.MarkChanged(); },
        ["a picture's colour"] = g => g.Component<Image>("Picture").Color = Color.FromHex("FF0000"),
        ["a fill amount"] = g => g.Component<Image>("Picture").FillAmount = 0.5f,
        ["a corner radius"] = g => g.Component<Image>("Card").CornerRadius = 36,
        ["a shadow"] = g => g.Component<Image>("Card").Shadow = false,
        ["a border"] = g => g.Component<Image>("Card").BorderWidth = 4,
        ["a symbol"] = g => g.Component<Icon>("Symbol").Name = Icons.Heart,
        ["a button that stops taking input"] = g => g.Component<Button>("Button").Interactable = false,
        ["a button style"] = g => g.Component<Button>("Button").Style = ButtonStyle.Secondary,
        ["a toggle turned on"] = g => g.Component<Toggle>("Toggle").IsOn = true,
        ["a field's text"] = g => g.Component<InputField>("Field").SetTextWithoutNotify("abc"),
        ["a field's ring"] = g => g.Component<InputField>("Field").RingColor = Color.FromHex("41EA15"),
        ["a field's status symbol"] = g => g.Component<InputField>("Field").StatusIcon = Icons.Check,
        ["a drop-down's choice"] = g => g.Component<Dropdown>("Choice").Value = 1,
        ["a tooltip's text"] = g => g.Component<Tooltip>("Tip").Text = "A hint",
        ["a scroll"] = g => g.Component<ScrollList>("List").Offset = 100,
    };

    /// <summary>
    /// Checks both directions: 60 idle frames draw nothing, then one change followed by 30 frames
    /// draws exactly once. Zero would mean the change went unnoticed, and two or more that the
    /// window kept drawing after it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_kind_of_change_draws_one_frame_and_then_the_window_rests(string change)
    {
        using var game = Panel();
        game.Frames(5);
        Assert.Equal(0, Drawn(game, () => game.Frames(60)));

        Assert.Equal(1, Drawn(game, () =>
        {
            Act(game, ChangeTable[change]);
            game.Frames(30);
        }));
    }

    /// <summary>
    /// Shows that the decision rests on what the frame finally shows and not on whether a setter
    /// ran: the text goes to "Other" and back to "Title" before a frame can show it.
    /// </summary>
    [Fact]
    public void A_change_that_is_undone_in_the_same_frame_draws_nothing()
    {
        using var game = Panel();
        game.Frames(5);
        Assert.Equal(0, Drawn(game, () =>
        {
            Act(game, g => { g.Component<Label>("Title").Text = "Other"; g.Component<Label>("Title").Text = "Title"; });
            game.Frames(10);
        }));
    }

    [Fact]
    public void Hover_press_release_and_focus_each_draw_a_frame()
    {
        using var game = Panel();
        game.Frames(5);
        var button = game.Get("Button").WorldRect.Center;
        // The steps build on each other: entering draws once, two more frames in the same place
        // draw nothing, and then the press and the release draw once each. Reordering them changes
        // the counts.
        Assert.Equal(1, Drawn(game, () => Hover(game, button, 1)));
        Assert.Equal(0, Drawn(game, () => { game.Frame(new InputFrame { PointerPosition = button }); game.Frame(new InputFrame { PointerPosition = button }); }));
        Assert.Equal(1, Drawn(game, () => game.Frame(new InputFrame { PointerPosition = button, PointerDown = true })));
        Assert.Equal(1, Drawn(game, () => game.Frame(new InputFrame { PointerPosition = button, PointerUp = true })));
        // At x = 5 the pointer is left of every widget, as the canvas's children start at 64.
        // Three frames there draw once, for the frame in which the button loses its hover.
        var away = new Vec2(5, 1900);
        Assert.Equal(1, Drawn(game, () => Hover(game, away, 3)));
    }

    [Fact]
    public void A_focused_field_draws_its_caret_blinking_twice_a_second_of_real_time_and_rests_once_it_loses_focus()
    {
        using var game = Panel();
        game.Frames(5);
        game.Click("Field");
        // Stopping game time proves that the caret follows real time. Two seconds at one change
        // per half second give the four frames expected below.
        game.Do(() => game.Context.Time.TimeScale = 0);
        // Each blink shows or hides the caret: one frame per half second, paused game or not.
        Assert.Equal(4, Drawn(game, () => game.Advance(2f)));
        // Enter ends the editing. The frame that removes the caret falls within this call, before
        // counting starts, so the next two seconds must draw nothing.
        game.PressKey(Key.Enter);
        Assert.Equal(0, Drawn(game, () => game.Advance(2f)));
    }

    /// <summary>
    /// Calls Update directly to read its answer: false when the frame equals the last one, true
    /// when forced. Forcing covers cases where the content is unchanged but the window has lost its
    /// picture.
    /// </summary>
    [Fact]
    public void A_resize_or_lost_picture_draws_the_same_frame_again()
    {
        using var game = Panel();
        game.Frames(5);
        var drawing = game.Drawing!;
        // This code runs outside game.Do, so it enters the game's context itself before touching
        // the drawing.
        using (game.Context.Enter())
        {
            Assert.False(drawing.Update(game.Context));
            Assert.True(drawing.Update(game.Context, force: true));
        }
    }

    // ---- the game's own screens ----

    static TestGame Game(Dictionary<string, object> prefs) =>
        TestGame.Start(new TestGameOptions { CountDrawnFrames = true, AssetFolder = WordGameAssets.Shared, Prefs = prefs, Reachable = true });

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_main_menu_at_rest_draws_nothing(int unlocked)
    {
        // Both unlock states are tried, because the menu must come to rest in either; the first
        // second lets its opening finish.
        using var game = Game(new() { ["unlock_timetrial"] = unlocked, ["popup"] = "n", ["blinker"] = "n" });
        game.Advance(1f);
        Assert.Equal(0, Drawn(game, () => game.Advance(10f)));
    }

    [Fact]
    public void The_letter_picker_draws_each_letter_of_its_slow_cycle_and_rests_once_a_letter_is_picked()
    {
        using var game = Game(new() { ["unlock_timetrial"] = 1, ["popup"] = "n", ["showrule"] = "n" });
        game.Advance(1f);
        game.OpenDurationPicker();
        game.Click("btnOneMinute");
        game.Advance(1f);
        game.Click("btnSlow");
        // Lets the click's own redraw pass before counting. Five seconds at two letters a second
        // give 10 changes, and 11 is allowed because the interval may begin just before a change.
        game.Frames(2);
        // Two letters a second; the pointer rests on nothing that changes.
        Assert.InRange(Drawn(game, () => game.Advance(5f)), 10, 11);
        game.Click("imgBox");
        // The picked letter and the pointer's effects are drawn in these frames, so that the three
        // seconds after them count only leftover motion.
        game.Frames(3);
        Assert.Equal(0, Drawn(game, () => game.Advance(3f)));
    }

    [Fact]
    public void The_trial_clock_draws_once_a_second_and_a_pause_stops_it()
    {
        using var game = Game(new() { ["unlock_timetrial"] = 1, ["popup"] = "n", ["showrule"] = "n" });
        game.Advance(1f);
        // A three-minute trial cannot run out within the seconds measured, so the end of the game
        // adds no frames.
        game.StartTrial('k', "btnThreeMins");
        game.Advance(1f);
        Assert.InRange(Drawn(game, () => game.Advance(10f)), 10, 11);
        game.Click("btnPause");
        // The pause screen gets a second to appear and settle; after it, any drawn frame would
        // mean that the clock or something else still moves.
        game.Advance(1f);
        Assert.Equal(0, Drawn(game, () => game.Advance(5f)));
    }

    /// <summary>
    /// The opposite case to the resting screens: constant motion must not be skipped. The component
    /// turns the image a little each frame, so all 60 frames count.
    /// </summary>
    [Fact]
    public void A_turning_loading_indicator_draws_every_frame()
    {
        using var game = TestGame.Start(new TestGameOptions
        {
            CountDrawnFrames = true,
            BuildScene = ctx =>
            {
                var canvas = ctx.Scene.CreateObject("Canvas");
                canvas.Rect = new RectF(0, 0, 1080, 1920);
                var spinner = canvas.AddChild("Spinner", new RectF(500, 900, 80, 80));
                spinner.AddComponent<Image>(i => i.Fill = FillMethod.Radial360);
                spinner.AddComponent<Velmora.Shell.QzRotate>();
            },
        });
        game.Frames(5);
        Assert.Equal(60, Drawn(game, () => game.Frames(60)));
    }
}
