using System.Buffers.Binary;
using System.IO.Compression;

namespace Velmora.Engine.Imaging;

/// <summary>PNG reading and writing for pictures held as 8-bit RGBA pixels.</summary>
public static class Png
{
    static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>True when the bytes start with the PNG signature.</summary>
    public static bool HasSignature(ReadOnlySpan<byte> data) => data.Length >= 8 && data[..8].SequenceEqual(Signature);

    /// <summary>Reads width and height from the header chunk without decoding; false for anything that is not a PNG.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        if (data.Length < 24 || !HasSignature(data)) return false;
        if (!data.Slice(12, 4).SequenceEqual("IHDR"u8)) return false;
        long w = BinaryPrimitives.ReadUInt32BigEndian(data.Slice(16, 4));
        long h = BinaryPrimitives.ReadUInt32BigEndian(data.Slice(20, 4));
        if (w <= 0 || h <= 0 || w > int.MaxValue || h > int.MaxValue) return false;
        width = (int)w;
        height = (int)h;
        return true;
    }

    /// <summary>Decodes PNG or JPEG bytes into RGBA pixels; null when they cannot be decoded. A PNG whose compressed
    /// image data would inflate to more bytes than its declared size needs is refused before it is decoded.</summary>
    public static Texture? Decode(byte[] data)
    {
        try
        {
            if (HasSignature(data) && !ImageDataFits(data)) return null;
            var img = StbImageSharp.ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (img is null || img.Width <= 0 || img.Height <= 0) return null;
            return new Texture(img.Width, img.Height, img.Data);
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>
    /// Whether the image data of a PNG (its IDAT chunks, inflated) holds no more bytes than the declared picture needs:
    /// a filter byte and a row of pixels per row, per interlace pass. Inflating stops one byte past that amount, so a
    /// small stream that would inflate to gigabytes (a deflate bomb) costs no more than the declared picture.
    /// False as well for a file whose chunks or header cannot be read.
    /// </summary>
    public static bool ImageDataFits(ReadOnlySpan<byte> data)
    {
        if (!HasSignature(data) || !TryReadHeader(data, out var header)) return false;
        long needed = InflatedSize(header);
        if (needed <= 0) return false;

        using var idat = new MemoryStream();
        for (int at = 8; at + 12 <= data.Length;)
        {
            long length = BinaryPrimitives.ReadUInt32BigEndian(data.Slice(at, 4));
            if (length > data.Length - at - 12) return false;
            var type = data.Slice(at + 4, 4);
            if (type.SequenceEqual("IDAT"u8)) idat.Write(data.Slice(at + 8, (int)length));
            else if (type.SequenceEqual("IEND"u8)) break;
            at += 12 + (int)length;
        }
        idat.Position = 0;
        try
        {
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            var scratch = new byte[16 * 1024];
            long total = 0;
            int n;
            while ((n = z.Read(scratch, 0, (int)Math.Min(scratch.Length, needed + 1 - total))) > 0)
            {
                total += n;
                if (total > needed) return false;
            }
            return true;
        }
        catch (InvalidDataException)
        {
            return false;
        }
    }

    readonly record struct Header(long Width, long Height, int BitDepth, int ColourType, bool Interlaced);

    static bool TryReadHeader(ReadOnlySpan<byte> data, out Header header)
    {
        header = default;
        if (data.Length < 33 || BinaryPrimitives.ReadUInt32BigEndian(data.Slice(8, 4)) != 13 || !data.Slice(12, 4).SequenceEqual("IHDR"u8))
            return false;
        var h = data.Slice(16, 13);
        header = new Header(BinaryPrimitives.ReadUInt32BigEndian(h), BinaryPrimitives.ReadUInt32BigEndian(h[4..]), h[8], h[9], h[12] == 1);
        return header.Width > 0 && header.Height > 0 && h[12] <= 1;
    }

    /// <summary>Bytes of filtered image data a picture of this header holds; 0 for a header no PNG may have.</summary>
    static long InflatedSize(Header h)
    {
        int channels = h.ColourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0 || h.BitDepth is not (1 or 2 or 4 or 8 or 16)) return 0;
        long bitsPerPixel = channels * h.BitDepth;
        long Pass(long width, long height) => width == 0 || height == 0 ? 0 : height * (1 + (width * bitsPerPixel + 7) / 8);
        if (!h.Interlaced) return Pass(h.Width, h.Height);
        // Adam7: for each pass, the first column and row it takes and the step between them.
        ReadOnlySpan<int> x0 = [0, 4, 0, 2, 0, 1, 0], y0 = [0, 0, 4, 0, 2, 0, 1], dx = [8, 8, 4, 4, 2, 2, 1], dy = [8, 8, 8, 4, 4, 2, 2];
        long total = 0;
        for (int p = 0; p < 7; p++)
            total += Pass((h.Width - x0[p] + dx[p] - 1) / dx[p], (h.Height - y0[p] + dy[p] - 1) / dy[p]);
        return total;
    }

    /// <summary>Encodes RGBA pixels as a PNG file (8-bit RGBA, no interlace).</summary>
    public static byte[] Encode(Texture texture) => Encode(texture.Width, texture.Height, texture.Pixels);

    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size");
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header[4..], (uint)height);
        header[8] = 8;  // bit depth
        header[9] = 6;  // RGBA
        header[10] = 0; header[11] = 0; header[12] = 0;

        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            int stride = width * 4;
            var line = new byte[stride + 1];
            var prev = new byte[stride];
            for (int y = 0; y < height; y++)
            {
                var row = rgba.Slice(y * stride, stride);
                // Up filter: cheap and compresses flat artwork well.
                line[0] = 2;
                for (int i = 0; i < stride; i++) line[i + 1] = (byte)(row[i] - prev[i]);
                z.Write(line);
                row.CopyTo(prev);
            }
        }
        return Assemble(header, raw.ToArray());
    }

    /// <summary>A PNG file made of a 13-byte header chunk and one chunk of already compressed image data.</summary>
    public static byte[] Assemble(ReadOnlySpan<byte> header, ReadOnlySpan<byte> imageData)
    {
        using var output = new MemoryStream();
        output.Write(Signature);
        WriteChunk(output, "IHDR"u8, header);
        WriteChunk(output, "IDAT"u8, imageData);
        WriteChunk(output, "IEND"u8, []);
        return output.ToArray();
    }

    static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(len, (uint)data.Length);
        s.Write(len);
        s.Write(type);
        s.Write(data);
        uint crc = Crc32(type, data);
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    static readonly uint[] CrcTable = MakeCrcTable();

    static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    static uint Crc32(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var x in a) c = CrcTable[(c ^ x) & 0xFF] ^ (c >> 8);
        foreach (var x in b) c = CrcTable[(c ^ x) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
