/*
 * Builds small frames by hand and checks which rectangles of the canvas must be painted again
 * between one frame and the next. A plan is first built from a draw list, which settles the
 * painting order and how far pressed content sinks, and is then measured against the previous
 * frame's plan, which adds the damaged rectangles to a list. A plan has to be measured itself
 * before it can serve as the previous frame, since its bounds are reused. Simple functions stand
 * in for the window's measuring, so expected damage can be read off the items' own rectangles.
 * Folding damage into a few boxes is a separate step, tested last.
 */
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.Tests.Engine;

/// <summary>Which parts of the canvas a frame must draw again, from what differs between its items and the last frame's.</summary>
public class PaintPlanTests
{
    /// <summary>
    /// Colour and rotation are the parameters a case varies; two boxes made with the same arguments
    /// must count as the same item.
    /// </summary>
    static ImageItem Box(float x, float y, float w, float h, string colour = "2B3077", float rotation = 0) =>
        new(new RectF(x, y, w, h), rotation, Color.FromHex(colour), null, 0, ImageShape.Rectangle, 0, null, Color.Clear, 0, false, false, FillMethod.None, 1);

    /// <summary>
    /// The rectangle is 400 by 80 whatever the text, so a longer text does not change the expected
    /// damage.
    /// </summary>
    static LabelItem Text(float x, float y, string text) =>
        new(new RectF(x, y, 400, 80), text, Color.White, 40, false, HAlign.Center, VAlign.Middle, false, false, false, false);

    static readonly RectF Canvas = new(0, 0, 1080, 1920);

    /// <summary>The bounds the window would give: each item's own rectangle, moved by its sink.</summary>
    static RectF Measure(PaintedItem p) => p.Item switch
    {
        ImageItem i => Moved(i.Rect, p.Offset),
        LabelItem l => Moved(l.Rect, p.Offset),
        ClipEnd c => Moved(c.Rect, p.Offset),
        TooltipItem t => Moved(t.Anchor, p.Offset),
        _ => new RectF(0, 0, 0, 0),
    };

    static RectF Moved(RectF r, Vec2 by) => new(r.X + by.X, r.Y + by.Y, r.Width, r.Height);

    /// <summary>
    /// Pressed content moves down by 8, so a label at y 600 is measured at 608.
    /// </summary>
    static Vec2 Sink(ContentBegin c) => c.Pressed ? new Vec2(0, 8) : new Vec2(0, 0);

    static DrawList List(params DrawItem[] items)
    {
        var list = new DrawList();
        foreach (var i in items) list.Add(i);
        return list;
    }

    /// <summary>
    /// Build must come before Measure, which works on the items Build laid out. Damage is added to
    /// the caller's list; with no earlier plan the frame is measured whole.
    /// </summary>
    static PaintPlan Plan(DrawList list, PaintPlan? before, List<RectF> damage)
    {
        var plan = new PaintPlan();
        plan.Build(list, Sink);
        plan.Measure(before, Measure, damage);
        return plan;
    }

    /// <summary>The damage between two frames (the first measured whole, the second against it).</summary>
    static List<RectF> Damage(DrawList first, DrawList second)
    {
        // The first frame's damage goes to a throwaway list; only its measured bounds matter to
        // the second.
        var first_ = Plan(first, null, new List<RectF>());
        var damage = new List<RectF>();
        Plan(second, first_, damage);
        return damage;
    }

    static readonly ImageItem Background = Box(0, 0, 1080, 1920, "12143A");

    /// <summary>
    /// The expected rectangles are unmerged: a changed item gives its old and its new rectangle,
    /// even when they are equal, while one that only comes or goes gives a single one. In the swap,
    /// one box can still be matched in order, so only the other is damaged, once for each frame.
    /// The scroll row spans 1150 to 1230 and the view ends at 1200, which leaves 50 of its 80.
    /// </summary>
    public static TheoryData<string, DrawItem[], DrawItem[], RectF[]> Changes => new()
    {
        { "nothing changed", [Background, Box(100, 100, 50, 50), Text(0, 900, "Go")], [Background, Box(100, 100, 50, 50), Text(0, 900, "Go")], [] },
        { "a turning spinner: its old and new look", [Background, Box(500, 900, 80, 80, rotation: 0), Text(0, 1200, "Waiting")],
            [Background, Box(500, 900, 80, 80, rotation: 45), Text(0, 1200, "Waiting")], [new(500, 900, 80, 80), new(500, 900, 80, 80)] },
        { "a text typed into, far from a clock that ticks", [Background, Text(0, 100, "00:59"), Box(10, 500, 10, 10), Text(0, 1500, "sab")],
            [Background, Text(0, 100, "00:58"), Box(10, 500, 10, 10), Text(0, 1500, "saba")],
            [new(0, 100, 400, 80), new(0, 100, 400, 80), new(0, 1500, 400, 80), new(0, 1500, 400, 80)] },
        { "an item that goes", [Background, Box(100, 100, 50, 50), Box(300, 300, 60, 60)], [Background, Box(300, 300, 60, 60)], [new(100, 100, 50, 50)] },
        { "an item that comes", [Background, Box(300, 300, 60, 60)], [Background, Box(100, 100, 50, 50), Box(300, 300, 60, 60)], [new(100, 100, 50, 50)] },
        { "two overlapping items that swap places in the drawing order", [Background, Box(100, 100, 50, 50, "FF0000"), Box(120, 120, 50, 50, "00FF00")],
            [Background, Box(120, 120, 50, 50, "00FF00"), Box(100, 100, 50, 50, "FF0000")], [new(100, 100, 50, 50), new(100, 100, 50, 50)] },
        { "a button pressed: the content sinks with it", [Background, new ContentBegin(ButtonStyle.Primary, true, false), Text(0, 600, "Go"), ContentEnd.Instance],
            [Background, new ContentBegin(ButtonStyle.Primary, true, true), Text(0, 600, "Go"), ContentEnd.Instance],
            [new(0, 600, 400, 80), new(0, 608, 400, 80)] },
        { "a scroll list's row partly out of view: only the part inside the view", [Background, new ClipBegin(new RectF(0, 1000, 1080, 200)), Text(0, 1150, "Row"), new ClipEnd(new RectF(0, 1000, 1080, 200), 0, 0, 200)],
            [Background, new ClipBegin(new RectF(0, 1000, 1080, 200)), Text(0, 1150, "Row 2"), new ClipEnd(new RectF(0, 1000, 1080, 200), 0, 0, 200)],
            [new(0, 1150, 400, 50), new(0, 1150, 400, 50)] },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_frame_draws_again_where_its_items_differ_from_the_last_frame_and_nowhere_else(string change, DrawItem[] before, DrawItem[] after, RectF[] expected)
    {
        var damage = Damage(List(before), List(after));
        // Both sides are sorted by corner, so the order in which damage is found does not matter,
        // except between rectangles that share a corner: the sort is stable and keeps them as they
        // came.
        Assert.True(expected.OrderBy(r => (r.Y, r.X)).SequenceEqual(damage.OrderBy(r => (r.Y, r.X))),
            $"{change}: got {string.Join("; ", damage)}");
    }

    /// <summary>A stand-in for the window's answer: a label whose text alone changed repaints only its left half.</summary>
    static RectF? LeftHalfWhenTextChanged(PaintedItem before, PaintedItem now) =>
        before.Item is LabelItem a && now.Item is LabelItem b && a with { Text = b.Text } == b
            ? new RectF(b.Rect.X, b.Rect.Y, b.Rect.Width / 2, b.Rect.Height) : null;

    /// <summary>
    /// When both frames hold the same number of items, the window is asked about each changed pair,
    /// and its answer replaces the old and new rectangles: half of 400 is 200. A null answer for
    /// one pair, here the box that grew, makes the text count whole as well. An added item breaks
    /// the pairing, so the usual matching applies.
    /// </summary>
    public static TheoryData<string, DrawItem[], DrawItem[], RectF[]> InPlaceChanges => new()
    {
        { "a text typed into, far from a clock that ticks: only where each changed", [Background, Text(0, 100, "00:59"), Box(10, 500, 10, 10), Text(0, 1500, "sab")],
            [Background, Text(0, 100, "00:58"), Box(10, 500, 10, 10), Text(0, 1500, "saba")], [new(0, 100, 200, 80), new(0, 1500, 200, 80)] },
        { "a text inside a scroll list's view: the part cut to the view", [Background, new ClipBegin(new RectF(0, 1000, 1080, 200)), Text(0, 1150, "Row"), new ClipEnd(new RectF(0, 1000, 1080, 200), 0, 0, 200)],
            [Background, new ClipBegin(new RectF(0, 1000, 1080, 200)), Text(0, 1150, "Row 2"), new ClipEnd(new RectF(0, 1000, 1080, 200), 0, 0, 200)],
            [new(0, 1150, 200, 50)] },
        { "one pair the window cannot tell about: every changed item counts whole", [Background, Text(0, 100, "a"), Box(10, 500, 10, 10)],
            [Background, Text(0, 100, "b"), Box(10, 500, 20, 20)], [new(0, 100, 400, 80), new(0, 100, 400, 80), new(10, 500, 10, 10), new(10, 500, 20, 20)] },
        { "an item that comes as well: the frames are matched as usual", [Background, Text(0, 100, "a")],
            [Background, Text(0, 100, "b"), Box(10, 500, 10, 10)], [new(0, 100, 400, 80), new(0, 100, 400, 80), new(10, 500, 10, 10)] },
    };

    [Theory]
    [MemberData(nameof(InPlaceChanges))]
    public void Items_changed_in_place_draw_again_only_where_the_window_says_they_differ(string change, DrawItem[] before, DrawItem[] after, RectF[] expected)
    {
        var first = Plan(List(before), null, new List<RectF>());
        var damage = new List<RectF>();
        var second = new PaintPlan();
        second.Build(List(after), Sink);
        // The last argument is the window's answer for a changed pair; the other tests leave it
        // out and get whole rectangles.
        second.Measure(first, Measure, damage, LeftHalfWhenTextChanged);
        // The box that grew has the same corner in both frames, so its old rectangle must be
        // reported before its new one.
        Assert.True(expected.OrderBy(r => (r.Y, r.X)).SequenceEqual(damage.OrderBy(r => (r.Y, r.X))), $"{change}: got {string.Join("; ", damage)}");
        // The bounds are the new items' own, for the frame after.
        Assert.Equal(Plan(List(after), null, new List<RectF>()).Bounds, second.Bounds);
    }

    [Fact]
    public void Matched_items_keep_their_bounds_and_only_new_ones_are_measured()
    {
        // Background and box are the same in both frames; only the label differs.
        var first = Plan(List(Background, Box(100, 100, 50, 50), Text(0, 900, "a")), null, new List<RectF>());
        int measured = 0;
        var second = new PaintPlan();
        second.Build(List(Background, Box(100, 100, 50, 50), Text(0, 900, "b")), Sink);
        // The counter sits in the measuring function, so it shows how often the plan really asks.
        // The single call is for the label "b".
        second.Measure(first, p => { measured++; return Measure(p); }, new List<RectF>());
        Assert.Equal(1, measured);
        // The first two bounds are taken over from the earlier plan.
        Assert.Equal(first.Bounds.Take(2), second.Bounds.Take(2));
    }

    [Fact]
    public void Tooltips_are_painted_after_the_scene_and_before_an_open_drop_down_list()
    {
        var tip = new TooltipItem(new RectF(10, 10, 10, 10), "Hint");
        var listBox = new DropdownListItem(new RectF(0, 500, 500, 300));
        var plan = new PaintPlan();
        // The tooltip is put in before a box that it must be painted over, so list order alone
        // would give the wrong result. The drop-down list and its option keep their places after
        // it.
        plan.Build(List(Background, tip, Box(1, 1, 5, 5), listBox, new DropdownOptionItem(new RectF(0, 500, 500, 100), "One", 40, true)), Sink);
        Assert.Equal([typeof(ImageItem), typeof(ImageItem), typeof(TooltipItem), typeof(DropdownListItem), typeof(DropdownOptionItem)],
            plan.Items.Select(p => p.Item.GetType()));
    }

    [Fact]
    public void A_middle_too_long_to_match_counts_as_changed_whole()
    {
        var before = new List<DrawItem> { Background };
        var after = new List<DrawItem> { Background };
        for (int i = 0; i < 300; i++)
        {
            before.Add(Box(i, i, 10, 10));
            // Even boxes turn red; odd ones equal their partner in the first frame.
            after.Add(Box(i, i, 10, 10, i % 2 == 0 ? "FF0000" : "2B3077"));
        }
        // The background at the start and box 299 at the end still match. Boxes 0 to 298 lie
        // between the first and last change, so all 299 count in each frame, the unchanged odd
        // ones among them. Matching them one by one would give only 2 * 150.
        var damage = Damage(List([.. before]), List([.. after]));
        // Everything from the first change to the last, in both frames.
        Assert.Equal(2 * 299, damage.Count);
    }

    /// <summary>
    /// The number is the most boxes that may remain. In the last case four parts must become three:
    /// the gap from 10 to 200 is the smallest, so those two join into one box 210 wide, which also
    /// covers the empty space between them.
    /// </summary>
    public static TheoryData<string, RectF[], int, RectF[]> Merges => new()
    {
        { "overlapping parts become one box", [new(0, 0, 100, 100), new(50, 50, 100, 100)], 4, [new(0, 0, 150, 150)] },
        { "parts far apart stay apart", [new(0, 0, 100, 100), new(800, 1700, 100, 100)], 4, [new(0, 0, 100, 100), new(800, 1700, 100, 100)] },
        { "empty parts go", [new(0, 0, 0, 100), new(10, 10, 10, 10)], 4, [new(10, 10, 10, 10)] },
        { "too many parts: the closest are joined first", [new(0, 0, 10, 10), new(500, 0, 10, 10), new(0, 1800, 10, 10), new(200, 0, 10, 10)], 3,
            [new(0, 0, 210, 10), new(500, 0, 10, 10), new(0, 1800, 10, 10)] },
    };

    [Theory]
    [MemberData(nameof(Merges))]
    public void Damage_folds_into_a_few_boxes_that_cover_it(string what, RectF[] parts, int most, RectF[] expected)
    {
        // Merge changes the list it is given, so it works on a copy and leaves the case's array as
        // it was.
        var damage = parts.ToList();
        PaintPlan.Merge(damage, most);
        Assert.True(expected.OrderBy(r => (r.Y, r.X)).SequenceEqual(damage.OrderBy(r => (r.Y, r.X))), $"{what}: got {string.Join("; ", damage)}");
    }
}
