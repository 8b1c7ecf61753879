/*
 * Parses a big-endian TrueType file held in memory and turns characters into PathShape outlines.
 * The constructor fills the table directory first, because later lookups by tag depend on it, then
 * the glyph offsets, advances and character map. Outline resolves a character to a glyph index and
 * hands it to AddGlyph, which sends simple glyphs to AddSimple and composite ones to AddComposite.
 * AddComposite calls AddGlyph again for each component with a combined matrix, so all parts end up
 * in one path.
 */
using System.Buffers.Binary;

namespace Velmora.AssetGen.Raster;

/// <summary>
/// Reads glyph outlines from a TrueType font file (the glyf/loca flavour, such as DejaVu):
/// character map format 4, simple and composite glyphs, horizontal advances.
/// </summary>
public sealed class TrueTypeFont
{
    readonly byte[] data;
    readonly Dictionary<string, (int Offset, int Length)> tables = [];
    readonly int glyfOffset;
    /// <summary>
    /// Byte offsets relative to glyfOffset, with one entry more than there are glyphs, so that the
    /// last glyph also has a next entry to compare with.
    /// </summary>
    readonly int[] loca;
    readonly ushort[] advances;
    readonly Dictionary<int, int> cmap = [];

    public int UnitsPerEm { get; }

    public TrueTypeFont(string path) : this(File.ReadAllBytes(path)) { }

    public TrueTypeFont(byte[] bytes)
    {
        data = bytes;
        int numTables = U16(4);
        for (int i = 0; i < numTables; i++)
        {
            // The directory follows a 12-byte header in 16-byte records of tag, checksum, offset
            // and length, so record 2 starts at byte 44.
            int rec = 12 + i * 16;
            string tag = System.Text.Encoding.ASCII.GetString(data, rec, 4);
            tables[tag] = ((int)U32(rec + 8), (int)U32(rec + 12));
        }
        int head = Table("head");
        UnitsPerEm = U16(head + 18);
        int indexToLoc = S16(head + 50);
        int numGlyphs = U16(Table("maxp") + 4);
        int locaOff = Table("loca");
        loca = new int[numGlyphs + 1];
        // The short format stores half the offset in 16 bits, so a stored 150 means byte 300; the
        // long format stores the full offset in 32 bits.
        for (int i = 0; i <= numGlyphs; i++)
            loca[i] = indexToLoc == 0 ? U16(locaOff + i * 2) * 2 : (int)U32(locaOff + i * 4);
        glyfOffset = Table("glyf");
        int numHMetrics = U16(Table("hhea") + 34);
        int hmtx = Table("hmtx");
        advances = new ushort[numGlyphs];
        // Glyphs past the last metric record share its advance: with 3 records, glyph 7 reads
        // record 2. A record is 4 bytes, of which the first two are the advance.
        for (int i = 0; i < numGlyphs; i++)
            advances[i] = U16(hmtx + Math.Min(i, numHMetrics - 1) * 4);
        ReadCmap();
    }

    int Table(string tag) => tables.TryGetValue(tag, out var t) ? t.Offset : throw new InvalidDataException($"font has no {tag} table");
    ushort U16(int o) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(o));
    short S16(int o) => BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(o));
    uint U32(int o) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(o));

    void ReadCmap()
    {
        int cm = Table("cmap");
        int n = U16(cm + 2);
        int best = -1;
        for (int i = 0; i < n; i++)
        {
            int platform = U16(cm + 4 + i * 8), encoding = U16(cm + 6 + i * 8);
            int sub = cm + (int)U32(cm + 8 + i * 8);
            if (U16(sub) != 4) continue;
            // The first format 4 subtable for Windows Unicode (3, 1) or the Unicode platform (0)
            // wins.
            if ((platform == 3 && encoding == 1) || platform == 0) { best = sub; break; }
        }
        if (best < 0) throw new InvalidDataException("font has no Unicode character map of format 4");
        int segX2 = U16(best + 6);
        // Four parallel arrays of segX2 bytes each start after the 14-byte subtable header; the
        // extra 2 steps over a padding word behind the end codes.
        int ends = best + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int s = 0; s < segX2 / 2; s++)
        {
            int end = U16(ends + s * 2), start = U16(starts + s * 2);
            short delta = S16(deltas + s * 2);
            int rangeOffset = U16(ranges + s * 2);
            // An int counter can't wrap at the top of the 16-bit range, and 0xFFFF, used by the
            // closing segment, is left unmapped.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int g;
                // The sum wraps at 65536, so character 65 with delta -29 gives glyph 36.
                if (rangeOffset == 0) g = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset is counted in bytes from its own slot in the array, hence
                    // the slot's address in the sum.
                    int addr = ranges + s * 2 + rangeOffset + (c - start) * 2;
                    g = U16(addr);
                    if (g != 0) g = (g + delta) & 0xFFFF;
                }
                if (g != 0) cmap[c] = g;
            }
        }
    }

    /// <summary>
    /// Unmapped characters get glyph 0, by convention the missing-glyph shape, instead of an error.
    /// </summary>
    public int GlyphIndex(char c) => cmap.TryGetValue(c, out var g) ? g : 0;

    /// <summary>Advance width of a character, in font units.</summary>
    public int Advance(char c) => advances[GlyphIndex(c)];

    /// <summary>
    /// The outline of a character in font units with y pointing down (baseline at y = 0),
    /// keeping the font's contour orientation.
    /// </summary>
    public PathShape Outline(char c)
    {
        var path = new PathShape();
        AddGlyph(path, GlyphIndex(c), 1, 0, 0, 1, 0, 0, 0);
        return path;
    }

    /// <summary>The outline of a character scaled to a pixel size (em height) with its baseline at (x, y).</summary>
    public PathShape Outline(char c, double size, double x, double y) =>
        Outline(c).Transformed(size / UnitsPerEm, x, y);

    void AddGlyph(PathShape path, int glyph, double a, double b, double c, double d, double e, double f, int depth)
    {
        // The depth limit stops composites that refer back to themselves, and glyph numbers
        // outside the font add nothing to the path.
        if (depth > 8 || glyph >= loca.Length - 1) return;
        int start = glyfOffset + loca[glyph];
        if (loca[glyph + 1] == loca[glyph]) return; // empty glyph such as the space
        int contours = S16(start);
        if (contours >= 0) AddSimple(path, start, contours, a, b, c, d, e, f);
        else AddComposite(path, start, a, b, c, d, e, f, depth);
    }

    void AddSimple(PathShape path, int start, int contourCount, double a, double b, double c, double d, double e, double f)
    {
        // Skips the contour count and the four bounding box values, two bytes each.
        int p = start + 10;
        var endPts = new int[contourCount];
        for (int i = 0; i < contourCount; i++) endPts[i] = U16(p + i * 2);
        p += contourCount * 2;
        // End points are inclusive indices into one point list shared by the contours, so ends 3
        // and 7 mean 8 points.
        int pointCount = contourCount == 0 ? 0 : endPts[^1] + 1;
        int instrLen = U16(p);
        p += 2 + instrLen;
        var flags = new byte[pointCount];
        for (int i = 0; i < pointCount;)
        {
            byte fl = data[p++];
            flags[i++] = fl;
            // Bit 8 announces a byte with the number of further repeats of this flag.
            if ((fl & 8) != 0)
            {
                int rep = data[p++];
                for (int r = 0; r < rep && i < pointCount; r++) flags[i++] = fl;
            }
        }
        var xs = new int[pointCount];
        var ys = new int[pointCount];
        int v = 0;
        for (int i = 0; i < pointCount; i++)
        {
            byte fl = flags[i];
            // Bit 2 marks a one-byte distance with its sign in bit 16. Without bit 2, bit 16 means
            // no change and no bytes to read; otherwise a signed 16-bit delta follows. Deltas add
            // up, so 100 then -30 gives 100 and 70.
            if ((fl & 2) != 0) { int dx = data[p++]; v += (fl & 16) != 0 ? dx : -dx; }
            else if ((fl & 16) == 0) { v += S16(p); p += 2; }
            xs[i] = v;
        }
        // The y deltas start again from 0 and lie directly behind the x data, so p must come from
        // the loop above. Bits 4 and 32 act here as 2 and 16 did for x.
        v = 0;
        for (int i = 0; i < pointCount; i++)
        {
            byte fl = flags[i];
            if ((fl & 4) != 0) { int dy = data[p++]; v += (fl & 32) != 0 ? dy : -dy; }
            else if ((fl & 32) == 0) { v += S16(p); p += 2; }
            ys[i] = v;
        }

        // Font space has y up; picture space has y down.
        Vec2 Map(int i) => new(a * xs[i] + c * ys[i] + e, -(b * xs[i] + d * ys[i] + f));
        int first = 0;
        for (int ci = 0; ci < contourCount; ci++)
        {
            int last = endPts[ci];
            int n = last - first + 1;
            if (n < 2) { first = last + 1; continue; }
            bool On(int k) => (flags[first + ((k % n) + n) % n] & 1) != 0;
            Vec2 P(int k) => Map(first + ((k % n) + n) % n);

            // Start at an on-curve point, or at the midpoint of two off-curve points.
            int s = -1;
            for (int k = 0; k < n; k++) if (On(k)) { s = k; break; }
            Vec2 startPt = s >= 0 ? P(s) : Vec2.Lerp(P(0), P(1), 0.5);
            // Without on-curve points the loop visits P(1) onwards and ends at P(0), which stays
            // pending as the control point of the closing curve.
            if (s < 0) s = 0;
            path.MoveTo(startPt.X, startPt.Y);
            Vec2? control = null;
            // Running to n inclusive comes back to the starting index, so the closing segment is
            // drawn too.
            for (int k = 1; k <= n; k++)
            {
                int idx = s + k;
                var pt = P(idx);
                if (On(idx))
                {
                    if (control is { } cp) path.QuadTo(cp.X, cp.Y, pt.X, pt.Y);
                    else path.LineTo(pt.X, pt.Y);
                    control = null;
                }
                else
                {
                    if (control is { } cp)
                    {
                        // Two off-curve points in a row imply an on-curve point halfway: controls
                        // at (0, 0) and (10, 0) end the first curve at (5, 0).
                        var mid = Vec2.Lerp(cp, pt, 0.5);
                        path.QuadTo(cp.X, cp.Y, mid.X, mid.Y);
                    }
                    control = pt;
                }
            }
            // A control point is left over only when the whole contour is off-curve; otherwise the
            // last step lands on the on-curve start and clears it.
            if (control is { } last2) path.QuadTo(last2.X, last2.Y, startPt.X, startPt.Y);
            path.Close();
            first = last + 1;
        }
    }

    void AddComposite(PathShape path, int start, double a, double b, double c, double d, double e, double f, int depth)
    {
        int p = start + 10;
        while (true)
        {
            int flags = U16(p);
            int glyph = U16(p + 2);
            p += 4;
            double dx, dy;
            if ((flags & 1) != 0) { dx = S16(p); dy = S16(p + 2); p += 4; }
            else { dx = (sbyte)data[p]; dy = (sbyte)data[p + 1]; p += 2; }
            double ma = 1, mb = 0, mc = 0, md = 1;
            // Scales are fixed-point numbers with 14 fraction bits, so 8192 means 0.5. The flags
            // select one shared scale, separate x and y scales or a full matrix; with none set the
            // identity stays.
            if ((flags & 8) != 0) { ma = md = S16(p) / 16384.0; p += 2; }
            else if ((flags & 0x40) != 0) { ma = S16(p) / 16384.0; md = S16(p + 2) / 16384.0; p += 4; }
            else if ((flags & 0x80) != 0) { ma = S16(p) / 16384.0; mb = S16(p + 2) / 16384.0; mc = S16(p + 4) / 16384.0; md = S16(p + 6) / 16384.0; p += 8; }
            // Compose: outer * (component matrix, offset).
            double na = a * ma + c * mb, nb = b * ma + d * mb;
            double nc = a * mc + c * md, nd = b * mc + d * md;
            // The offset passes through the outer matrix as well: an outer scale of 2 with e = 10
            // turns dx = 5 into 20.
            double ne = a * dx + c * dy + e, nf = b * dx + d * dy + f;
            AddGlyph(path, glyph, na, nb, nc, nd, ne, nf, depth + 1);
            if ((flags & 0x20) == 0) break;
        }
    }
}
