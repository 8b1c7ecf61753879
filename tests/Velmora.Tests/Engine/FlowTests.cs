/*
 * Checks layout arithmetic against rectangles worked out by hand: a flow that hands out pieces one
 * after another, a rectangle anchored in a box, and a row split into columns. A flow carries its
 * position from call to call, so the order of the calls decides each expected rectangle. Anchoring
 * and columns are static calls that get all they need as arguments.
 */
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Tests.Engine;

public class FlowTests
{
    [Fact]
    public void A_downward_flow_stacks_pieces_across_its_breadth_and_its_extent_is_the_content_s_height()
    {
        var flow = new Flow(new RectF(10, 100, 300, 0), FlowDirection.Down, spacing: 8, padding: 20);
        // Padding comes off both sides of the breadth, 300 - 2 * 20 = 260, and the piece starts at
        // 100 + 20.
        Assert.Equal(new RectF(30, 120, 260, 50), flow.Next(50));
        flow.Space(12);
        // The first piece ends at 170; the gap of 8 and the room of 12 put this one at 190.
        Assert.Equal(new RectF(30, 190, 260, 30), flow.Next(30));
        Assert.Equal(220, flow.End);
        // Padding, 50, a gap, 12 of room, 30, padding.
        Assert.Equal(20 + 50 + 8 + 12 + 30 + 20, flow.Extent);
        Assert.Equal(new RectF(10, 100, 300, flow.Extent), flow.Fitted);
    }

    [Fact]
    public void An_across_flow_places_pieces_side_by_side_and_an_empty_flow_takes_only_its_padding()
    {
        var flow = new Flow(new RectF(0, 0, 0, 100), FlowDirection.Across, spacing: 10, padding: 5);
        Assert.Equal(10, new Flow(new RectF(0, 0, 0, 100), FlowDirection.Across, spacing: 0, padding: 5).Extent);
        Assert.Equal(new RectF(5, 5, 40, 90), flow.Next(40));
        Assert.Equal(new RectF(55, 5, 60, 90), flow.Next(60));
        Assert.Equal(new RectF(0, 0, 5 + 40 + 10 + 60 + 5, 100), flow.Fitted);
    }

    /// <summary>
    /// Sideways: 100 + 10, 100 + (200 - 40) / 2 and 300 - 10 - 40. Downwards: 200 + 20, 200 + (200
    /// - 20) / 2 and 400 - 20 - 20.
    /// </summary>
    public static TheoryData<AnchorPoint, RectF> Anchors => new()
    {
        { AnchorPoint.TopLeft, new RectF(110, 220, 40, 20) },
        { AnchorPoint.Top, new RectF(180, 220, 40, 20) },
        { AnchorPoint.TopRight, new RectF(250, 220, 40, 20) },
        { AnchorPoint.Left, new RectF(110, 290, 40, 20) },
        { AnchorPoint.Centre, new RectF(180, 290, 40, 20) },
        { AnchorPoint.Right, new RectF(250, 290, 40, 20) },
        { AnchorPoint.BottomLeft, new RectF(110, 360, 40, 20) },
        { AnchorPoint.Bottom, new RectF(180, 360, 40, 20) },
        { AnchorPoint.BottomRight, new RectF(250, 360, 40, 20) },
    };

    [Theory]
    [MemberData(nameof(Anchors))]
    public void Anchoring_keeps_a_rectangle_in_from_the_edges_it_touches_and_centred_on_the_others(AnchorPoint at, RectF expected)
    {
        // A 200x200 box at (100, 200), kept 10 in sideways and 20 in up and down.
        Assert.Equal(expected, Anchor.In(new RectF(100, 200, 200, 200), 40, 20, at, 10, 20));
    }

    [Fact]
    public void Columns_give_fixed_widths_and_share_the_rest_among_the_flexible_ones()
    {
        // A width of 0 marks a flexible column: 500 less three gaps of 10 and the fixed 150 leaves
        // 320, so each gets 160.
        var cols = Flow.Columns(new RectF(0, 5, 500, 10), 10, 100, 0, 50, 0);
        Assert.Equal([0f, 110, 280, 340], cols.Select(c => c.X));
        Assert.Equal([100f, 160, 50, 160], cols.Select(c => c.Width));
        Assert.All(cols, c => Assert.Equal(5, c.Y));
    }
}
