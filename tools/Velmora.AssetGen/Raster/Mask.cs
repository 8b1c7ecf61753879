/*
 * Turns outlines into per-pixel coverage and offers the blurring, growing, shifting and combining
 * that effects are built from. Fill sends each contour edge to DrawLine, which records how
 * coverage changes along each row, and then sums those changes from left to right. The instance
 * operations return a new mask and leave their inputs untouched, so they can be chained. Masks
 * that are combined need the same size, because they are matched by array index.
 */
namespace Velmora.AssetGen.Raster;

/// <summary>
/// A coverage mask (0..1 per pixel). Paths are filled with exact-area antialiasing: every edge
/// adds its signed area to an accumulation buffer, and a running sum along each row gives the
/// coverage of each pixel.
/// </summary>
public sealed class Mask
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>
    /// Stored row by row, so pixel (x, y) is at y * Width + x.
    /// </summary>
    public float[] Data { get; }

    public Mask(int width, int height)
    {
        Width = width;
        Height = height;
        Data = new float[width * height];
    }

    public float this[int x, int y]
    {
        // Reads outside the picture give 0, which Shifted and Dilated rely on at the borders;
        // writes have no such check.
        get => x < 0 || y < 0 || x >= Width || y >= Height ? 0 : Data[y * Width + x];
        set => Data[y * Width + x] = value;
    }

    public static Mask Fill(PathShape path, int width, int height)
    {
        // DrawLine can write one cell past the end of a row, and on the last row that falls beyond
        // width * height. The extra space takes it.
        var acc = new float[width * height + width + 4];
        foreach (var contour in path.Contours)
        {
            for (int i = 0; i < contour.Count; i++)
            {
                var a = contour[i];
                // The remainder joins the last point to the first. An unclosed contour would leave
                // coverage running on into the following rows.
                var b = contour[(i + 1) % contour.Count];
                DrawLine(acc, width, height, a, b);
            }
        }
        var mask = new Mask(width, height);
        // The sum is not reset per row: the downward and upward edges of a closed contour cancel
        // within each row, and what lands one cell past the row is picked up at the start of the
        // next.
        double sum = 0;
        for (int i = 0; i < width * height; i++)
        {
            sum += acc[i];
            // Abs lets either direction fill, and Min caps overlaps: a sum of 2 becomes 1, while a
            // hole of opposite direction gives 1 - 1 = 0.
            mask.Data[i] = (float)Math.Min(1.0, Math.Abs(sum));
        }
        return mask;
    }

    static void DrawLine(float[] acc, int w, int h, Vec2 p0, Vec2 p1)
    {
        // A level edge spans no height, so it adds no area, and its slope would divide by nearly
        // zero.
        if (Math.Abs(p0.Y - p1.Y) < 1e-9) return;
        // The edge is walked from top to bottom, so dir remembers its original direction; it is -1
        // for edges that ran upwards.
        double dir = 1;
        if (p0.Y > p1.Y)
        {
            (p0, p1) = (p1, p0);
            dir = -1;
        }
        double dxdy = (p1.X - p0.X) / (p1.Y - p0.Y);
        double x = p0.X;
        int yStart = (int)Math.Max(0, Math.Floor(p0.Y));
        // For an edge starting above the picture, moves x along the slope to where it enters row
        // 0.
        if (p0.Y < yStart) x += (yStart - p0.Y) * dxdy;
        int yEnd = (int)Math.Min(h, Math.Ceiling(p1.Y));
        // Keeps the starting column at w - 1 or less. Clamping moves an edge sideways but keeps
        // its height, so one left of the picture still covers the pixels to its right.
        double maxX = w - 1e-4;
        for (int y = yStart; y < yEnd; y++)
        {
            int line = y * w;
            // The part of this row's height that the edge spans, below 1 where it starts or ends
            // inside the row.
            double dy = Math.Min(y + 1, p1.Y) - Math.Max(y, p0.Y);
            double xnext = x + dxdy * dy;
            double d = dy * dir;
            double x0 = Math.Clamp(Math.Min(x, xnext), 0, maxX);
            double x1 = Math.Clamp(Math.Max(x, xnext), 0, maxX);
            double x0floor = Math.Floor(x0);
            int x0i = (int)x0floor;
            double x1ceil = Math.Ceiling(x1);
            int x1i = (int)x1ceil;
            if (x1i <= x0i + 1)
            {
                // The edge stays within one column, and xmf is its mean distance from that
                // column's left side. A full-height vertical edge at x = 2.25 adds 0.75 to column
                // 2 and 0.25 to column 3, so the running sum reads 0.75 and then 1.
                double xmf = 0.5 * (x0 + x1) - x0floor;
                acc[line + x0i] += (float)(d - d * xmf);
                acc[line + x0i + 1] += (float)(d * xmf);
            }
            else
            {
                // The edge crosses several columns, and s is the share of its height per column.
                // From x = 0.5 to 2.5 with d = 1, s is 0.5 and the cells get 0.0625, 0.4375,
                // 0.4375 and 0.0625. They add up to d, as the cancelling in Fill requires.
                double s = 1.0 / (x1 - x0);
                double x0f = x0 - x0floor;
                double a0 = 0.5 * s * (1 - x0f) * (1 - x0f);
                double x1f = x1 - x1ceil + 1;
                double am = 0.5 * s * x1f * x1f;
                acc[line + x0i] += (float)(d * a0);
                if (x1i == x0i + 2)
                {
                    acc[line + x0i + 1] += (float)(d * (1 - a0 - am));
                }
                else
                {
                    double a1 = s * (1.5 - x0f);
                    acc[line + x0i + 1] += (float)(d * (a1 - a0));
                    for (int xi = x0i + 2; xi < x1i - 1; xi++) acc[line + xi] += (float)(d * s);
                    double a2 = a1 + (x1i - x0i - 3) * s;
                    acc[line + x1i - 1] += (float)(d * (1 - a2 - am));
                }
                acc[line + x1i] += (float)(d * am);
            }
            // Carries on from the unclamped position, so an edge that leaves the picture sideways
            // returns at the right place.
            x = xnext;
        }
    }

    public Mask Clone()
    {
        var m = new Mask(Width, Height);
        Array.Copy(Data, m.Data, Data.Length);
        return m;
    }

    /// <summary>Moves the mask by whole pixels; what moves in is empty.</summary>
    public Mask Shifted(int dx, int dy)
    {
        var m = new Mask(Width, Height);
        // Reads backwards from the target, so positive dx moves right and positive dy moves down.
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                m.Data[y * Width + x] = this[x - dx, y - dy];
        return m;
    }

    /// <summary>Approximates a gaussian blur by three box blurs in each direction.</summary>
    public Mask Blurred(double radius)
    {
        var m = Clone();
        // Radius 10 gives r = 6, a window of 13 pixels. At least 1 is used, so even radius 0
        // softens a little.
        int r = Math.Max(1, (int)Math.Round(radius / 1.7));
        for (int pass = 0; pass < 3; pass++)
        {
            BoxBlur(m.Data, Width, Height, r, true);
            BoxBlur(m.Data, Width, Height, r, false);
        }
        return m;
    }

    static void BoxBlur(float[] data, int w, int h, int r, bool horizontal)
    {
        int len = horizontal ? w : h;
        int lines = horizontal ? h : w;
        // Results wait here until the line is done, because the sliding sum still needs the
        // unblurred values it will subtract.
        var tmp = new float[len];
        for (int l = 0; l < lines; l++)
        {
            int Index(int i) => horizontal ? l * w + i : i * w + l;
            double sum = 0;
            // Cells outside count as 0 while the divisor stays 2r + 1, so shapes fade at the
            // border: 1, 1, 1 with r = 1 becomes 2/3, 1, 2/3.
            for (int i = -r; i <= r; i++) sum += i >= 0 && i < len ? data[Index(i)] : 0;
            for (int i = 0; i < len; i++)
            {
                tmp[i] = (float)(sum / (2 * r + 1));
                // Moves the window one step by adding the entering cell and dropping the leaving
                // one, so the cost per pixel does not grow with r.
                int add = i + r + 1, sub = i - r;
                if (add < len) sum += data[Index(add)];
                if (sub >= 0) sum -= data[Index(sub)];
            }
            for (int i = 0; i < len; i++) data[Index(i)] = tmp[i];
        }
    }

    /// <summary>Grows the shape by roughly the given number of pixels (a round max filter).</summary>
    public Mask Dilated(int radius)
    {
        var m = new Mask(Width, Height);
        var offsets = new List<(int, int, float)>();
        for (int dy = -radius - 1; dy <= radius + 1; dy++)
            for (int dx = -radius - 1; dx <= radius + 1; dx++)
            {
                double d = Math.Sqrt(dx * dx + dy * dy);
                // Weights fall from 1 to 0 across the last pixel for a soft rim: with radius 2,
                // distance 1 weighs 1 and distance 2 weighs 0.5.
                float wgt = (float)Math.Clamp(radius + 0.5 - d, 0, 1);
                if (wgt > 0) offsets.Add((dx, dy, wgt));
            }
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float best = 0;
                foreach (var (dx, dy, wgt) in offsets)
                {
                    // Takes the largest weighted neighbour, not a sum, so solid areas stay at 1.
                    // The work per pixel grows with the square of the radius.
                    float v = this[x + dx, y + dy] * wgt;
                    if (v > best) best = v;
                }
                m.Data[y * Width + x] = best;
            }
        return m;
    }

    public Mask Multiply(Mask other)
    {
        var m = Clone();
        // Keeps the overlap of the two shapes, and partly covered edges multiply: 0.5 and 0.5 give
        // 0.25.
        for (int i = 0; i < m.Data.Length; i++) m.Data[i] *= other.Data[i];
        return m;
    }

    public Mask Subtract(Mask other)
    {
        var m = Clone();
        // Stops at 0 where the other mask is stronger; subtracting a shape from its dilated copy
        // leaves an outline around it.
        for (int i = 0; i < m.Data.Length; i++) m.Data[i] = Math.Max(0, m.Data[i] - other.Data[i]);
        return m;
    }
}
