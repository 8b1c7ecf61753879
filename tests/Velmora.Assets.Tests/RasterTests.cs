/*
 * Tests the asset generator's rasteriser and its word normaliser. The raster tests fill a shape
 * into a mask, where a fully covered cell holds 1, and compare single cells or the sum, which
 * equals the covered area. The last test checks how raw entries turn into stored words.
 */
using Velmora.AssetGen.Raster;
using Velmora.AssetGen.Words;

namespace Velmora.Assets.Tests;

public class RasterTests
{
    [Fact]
    public void Filled_rectangle_has_exact_partial_coverage_on_its_edges()
    {
        // The rectangle spans x 2.5 to 6.5 and y 1 to 4, so columns 2 and 6 are half covered and 3
        // to 5 fully: 3 rows of 0.5 + 3 + 0.5 make 12.
        var m = Mask.Fill(new PathShape().Rect(2.5, 1, 4, 3), 10, 6);
        Assert.Equal(0.5f, m[2, 2], 3);
        Assert.Equal(1f, m[4, 2], 3);
        Assert.Equal(0.5f, m[6, 2], 3);
        Assert.Equal(0f, m[7, 2], 3);
        Assert.Equal(0f, m[4, 0], 3);
        Assert.Equal(12, m.Data.Sum(), 2); // the area of the 4 x 3 rectangle, all inside the mask
    }

    [Fact]
    public void Circle_area_matches()
    {
        var m = Mask.Fill(new PathShape().Circle(50, 50, 30), 100, 100);
        // The tolerance is 1 % of the area, about 28 of 2827 cells.
        Assert.Equal(Math.PI * 900, m.Data.Sum(), 0.01 * Math.PI * 900);
    }

    [Fact]
    public void Glyph_outline_keeps_the_hole_of_an_o()
    {
        var font = new TrueTypeFont(Path.Combine(Velmora.AssetGen.Pictures.Fonts.Folder, "DejaVuSans-Bold.ttf"));
        var path = Velmora.AssetGen.Pictures.Fonts.Letter(font, 'O', 60, 50, 50);
        var m = Mask.Fill(path, 100, 100);
        Assert.Equal(0f, m[50, 50], 2);   // the counter is empty
        Assert.True(m[50, 22] > 0.9f);     // the top of the ring is ink
        var box = path.Bounds();
        Assert.InRange(box.MaxY - box.MinY, 58, 66);
    }

    [Theory]
    [InlineData("New York", "new_york")]
    [InlineData("São Paulo", "são_paulo|sao_paulo")]
    [InlineData("N'Djamena", "ndjamena")]
    [InlineData("Winston-Salem", "winston_salem")]
    [InlineData("St. Louis", "st_louis")]
    [InlineData("Georgia (country)", "georgia")]
    [InlineData("R2-D2", "")]
    [InlineData("AT&T", "")]
    public void Source_entries_become_stored_forms(string raw, string expected)
    {
        // Joining with '|' makes the order count too: the accented form has to come before the
        // plain one.
        Assert.Equal(expected, string.Join('|', WordForms.Forms(raw, 3)));
    }
}
