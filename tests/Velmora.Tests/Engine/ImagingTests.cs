using System.Buffers.Binary;
using System.IO.Compression;
using Velmora.Engine.Imaging;

namespace Velmora.Tests.Engine;

public class PngTests
{
    /// <summary>A PNG of the declared size whose image data inflates to <paramref name="inflated"/> zero bytes
    /// (every row filter 0, every pixel zero), so the size of the data can be set apart from the picture's.</summary>
    public static byte[] WithImageData(int width, int height, long inflated, byte bitDepth = 8, byte colourType = 6, byte interlace = 0)
    {
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)height);
        header[8] = bitDepth;
        header[9] = colourType;
        header[12] = interlace;
        using var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            for (long left = inflated; left > 0; left -= zeros.Length)
                z.Write(zeros, 0, (int)Math.Min(zeros.Length, left));
        }
        return Png.Assemble(header, compressed.ToArray());
    }

    // 16x16 RGBA: 16 rows of a filter byte and 64 bytes. Interlaced, the seven passes hold 18 + 18 + 34 + 68 + 132 + 264 + 520.
    // 10x3 at one bit of grey: 3 rows of a filter byte and 2 bytes.
    public static TheoryData<string, byte[], bool> Streams => new()
    {
        { "exactly the picture", WithImageData(16, 16, 16 * 65), true },
        { "one byte past it", WithImageData(16, 16, 16 * 65 + 1), false },
        { "interlaced, exactly", WithImageData(16, 16, 1054, interlace: 1), true },
        { "interlaced, one byte past", WithImageData(16, 16, 1055, interlace: 1), false },
        { "one-bit grey, exactly", WithImageData(10, 3, 9, bitDepth: 1, colourType: 0), true },
        { "one-bit grey, one byte past", WithImageData(10, 3, 10, bitDepth: 1, colourType: 0), false },
        { "an unknown colour type", WithImageData(16, 16, 16 * 65, colourType: 5), false },
    };

    [Theory]
    [MemberData(nameof(Streams))]
    public void Image_data_is_taken_only_up_to_what_the_declared_picture_needs(string what, byte[] png, bool decodes)
    {
        Assert.Equal(decodes, Png.ImageDataFits(png));
        var texture = Png.Decode(png);
        Assert.True(decodes == texture is not null, what);
    }

    [Fact]
    public void A_deflate_bomb_is_refused_after_inflating_no_more_than_the_declared_picture()
    {
        var bomb = WithImageData(64, 64, 64L << 20);
        Assert.InRange(bomb.Length, 1, 300_000);

        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(Png.Decode(bomb));
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, bomb.Length + 1_000_000);
    }

    [Fact]
    public void The_games_own_pictures_still_decode()
    {
        var picture = new Texture(37, 21);
        for (int i = 0; i < picture.Pixels.Length; i++) picture.Pixels[i] = (byte)(i * 7);
        var back = Png.Decode(Png.Encode(picture));
        Assert.Equal(picture.Pixels, back!.Pixels);
    }
}

public class PictureSizeTests
{
    /// <summary>
    /// The window keeps a copy of a picture at about the size it is drawn at: never larger than the picture, never
    /// smaller than what is drawn from it, at its own size unless drawn at three quarters of it or less, and in steps
    /// of an eighth so a drawn size that moves a little keeps the copy it has.
    /// </summary>
    [Theory]
    [InlineData(512, 512, 600, 620, 512, 512)] // drawn larger: its own size
    [InlineData(512, 512, 400, 400, 512, 512)] // drawn at 78 %: its own size
    [InlineData(512, 512, 384, 384, 384, 384)] // drawn at exactly three quarters
    [InlineData(512, 512, 300, 310, 320, 320)] // a letter in the picker's box of a 540x960 window: 62.5 %
    [InlineData(512, 512, 290, 300, 320, 320)] // the box a little smaller: the same copy
    [InlineData(192, 192, 72, 72, 72, 72)] // an avatar in a row: three eighths
    [InlineData(192, 192, 75, 75, 96, 96)] // a little more than three eighths: a half
    [InlineData(256, 128, 60, 60, 128, 64)] // the larger share of the two sides counts
    [InlineData(512, 512, 1, 1, 64, 64)] // drawn tiny: an eighth at least
    [InlineData(512, 512, 0, 0, 64, 64)]
    [InlineData(4, 4, 0, 0, 1, 1)] // never less than a pixel
    public void A_picture_is_kept_at_about_the_size_it_is_drawn(int width, int height, float drawnWidth, float drawnHeight, int keptWidth, int keptHeight)
    {
        var picture = new Texture(width, height);
        Assert.Equal((keptWidth, keptHeight), picture.SizeToKeep(drawnWidth, drawnHeight));
    }

    [Fact]
    public void A_drawn_size_that_is_not_a_number_keeps_the_picture_s_own()
    {
        Assert.Equal((512, 512), new Texture(512, 512).SizeToKeep(float.NaN, float.NaN));
    }
}
