/*
 * Paints pictures by blending colours through coverage masks and turns the result into PNG bytes.
 * A path becomes a mask of the canvas's size, and each fill ends in the one Paint loop that blends
 * into the shared premultiplied buffer. Order matters, since later paint covers earlier paint and
 * clipping affects only what is already there. Colours stay unpremultiplied until Paint multiplies
 * them, and export divides the alpha out again. The seeded generator feeds the noise grid, so
 * equal seeds give equal textures.
 */
using Velmora.Engine.Imaging;

namespace Velmora.AssetGen.Raster;

/// <summary>A colour with components 0..1, not premultiplied.</summary>
public readonly record struct Rgba(double R, double G, double B, double A = 1)
{
    public static Rgba Hex(string hex, double alpha = 1)
    {
        // Expects six digits, with or without '#': "#FF8000" gives R 1, G 128/255 and B 0. Bits
        // above the lowest 24 are ignored, so opacity comes only from the alpha argument.
        hex = hex.TrimStart('#');
        int v = Convert.ToInt32(hex, 16);
        return new(((v >> 16) & 255) / 255.0, ((v >> 8) & 255) / 255.0, (v & 255) / 255.0, alpha);
    }

    public static Rgba Lerp(Rgba a, Rgba b, double t)
    {
        t = Math.Clamp(t, 0, 1);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public Rgba WithAlpha(double a) => this with { A = a };
    public Rgba Scaled(double f) => new(Math.Clamp(R * f, 0, 1), Math.Clamp(G * f, 0, 1), Math.Clamp(B * f, 0, 1), A);

    /// <summary>Hue 0..360, saturation and lightness 0..1.</summary>
    public static Rgba Hsl(double h, double s, double l, double a = 1)
    {
        // Wraps any hue into one turn and scales it to 0..1, so -30 becomes 330 / 360.
        h = ((h % 360) + 360) % 360 / 360;
        // q is the highest and p the lowest value a channel can take. Hsl(0, 1, 0.5) has q = 1 and
        // p = 0, which gives pure red.
        double q = l < 0.5 ? l * (1 + s) : l + s - l * s;
        double p = 2 * l - q;
        double Channel(double t)
        {
            // The red and blue offsets push t to between -1/3 and 4/3, so it is wrapped before a
            // segment is chosen.
            t = (t + 1) % 1;
            if (t < 1.0 / 6) return p + (q - p) * 6 * t;
            if (t < 0.5) return q;
            if (t < 2.0 / 3) return p + (q - p) * (2.0 / 3 - t) * 6;
            return p;
        }
        return new(Channel(h + 1.0 / 3), Channel(h), Channel(h - 1.0 / 3), a);
    }
}

/// <summary>An RGBA picture held as premultiplied floating point, painted with masks.</summary>
public sealed class Canvas
{
    public int Width { get; }
    public int Height { get; }
    readonly double[] px; // premultiplied r, g, b, a

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        px = new double[width * height * 4];
    }

    public Mask MaskOf(PathShape path) => Mask.Fill(path, Width, Height);

    public void Fill(PathShape path, Rgba colour) => Paint(MaskOf(path), (_, _) => colour);

    public void Fill(PathShape path, Func<double, double, Rgba> paint) => Paint(MaskOf(path), paint);

    public void Paint(Mask mask, Rgba colour) => Paint(mask, (_, _) => colour);

    /// <summary>Paints "source over" through the mask with a colour chosen per pixel centre.</summary>
    public void Paint(Mask mask, Func<double, double, Rgba> paint)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                // The mask is indexed with the canvas's width, so both must have the same size.
                float cov = mask.Data[y * Width + x];
                // The paint function is not called for uncovered pixels, so one that draws random
                // numbers advances only where the mask has coverage.
                if (cov <= 0) continue;
                var c = paint(x + 0.5, y + 0.5);
                double a = c.A * cov;
                if (a <= 0) continue;
                int i = (y * Width + x) * 4;
                // Example: red with alpha 0.5 at coverage 0.5 gives a = 0.25. Over opaque black
                // the pixel becomes red 0.25 with alpha 0.25 + 0.75 = 1.
                double k = 1 - a;
                px[i] = c.R * a + px[i] * k;
                px[i + 1] = c.G * a + px[i + 1] * k;
                px[i + 2] = c.B * a + px[i + 2] * k;
                px[i + 3] = a + px[i + 3] * k;
            }
    }

    /// <summary>Paints the whole picture, ignoring any mask.</summary>
    public void Flood(Func<double, double, Rgba> paint)
    {
        // Full coverage still goes through Paint, so a translucent colour lets the earlier picture
        // show.
        var full = new Mask(Width, Height);
        Array.Fill(full.Data, 1f);
        Paint(full, paint);
    }

    /// <summary>Keeps only what lies inside the mask (multiplies every pixel by its coverage).</summary>
    public void Clip(Mask mask)
    {
        // All four values shrink together because colour is premultiplied; scaling alpha alone
        // would brighten the colour when ToRgbaBytes divides by it.
        for (int i = 0; i < Width * Height; i++)
            for (int c = 0; c < 4; c++) px[i * 4 + c] *= mask.Data[i];
    }

    /// <summary>The picture's own alpha as a mask.</summary>
    public Mask Alpha()
    {
        var m = new Mask(Width, Height);
        for (int i = 0; i < Width * Height; i++) m.Data[i] = (float)px[i * 4 + 3];
        return m;
    }

    public byte[] ToRgbaBytes()
    {
        var bytes = new byte[Width * Height * 4];
        for (int i = 0; i < Width * Height; i++)
        {
            double a = px[i * 4 + 3];
            if (a <= 1e-6) continue; // fully transparent pixels stay 0,0,0,0 and compress well
            for (int c = 0; c < 3; c++) bytes[i * 4 + c] = ToByte(px[i * 4 + c] / a);
            bytes[i * 4 + 3] = ToByte(a);
        }
        return bytes;
    }

    /// <summary>
    /// The clamp comes before the cast because 256 would wrap to 0 as a byte.
    /// </summary>
    static byte ToByte(double v) => (byte)Math.Clamp((int)Math.Round(v * 255), 0, 255);

    public byte[] ToPng() => Png.Encode(Width, Height, ToRgbaBytes());

    /// <summary>Reduces the picture by an integer factor, averaging each block (used to supersample fine detail).</summary>
    public Canvas Downsampled(int factor)
    {
        // Integer division drops leftover columns and rows: a width of 101 with factor 4 gives 25,
        // and the last column is not read.
        var c = new Canvas(Width / factor, Height / factor);
        for (int y = 0; y < c.Height; y++)
            for (int x = 0; x < c.Width; x++)
                for (int k = 0; k < 4; k++)
                {
                    // Averaging premultiplied values keeps edges clean of the colour of empty
                    // pixels: opaque red beside transparent gives red 0.5 and alpha 0.5, which
                    // exports as full red.
                    double s = 0;
                    for (int dy = 0; dy < factor; dy++)
                        for (int dx = 0; dx < factor; dx++)
                            s += px[((y * factor + dy) * Width + x * factor + dx) * 4 + k];
                    c.px[(y * c.Width + x) * 4 + k] = s / (factor * factor);
                }
        return c;
    }
}

/// <summary>A small seeded generator, so that every run draws the same pictures and sounds.</summary>
public sealed class Rng(ulong seed)
{
    /// <summary>
    /// The added constant keeps seed 0 away from state 0, where the shifts and xors below would
    /// return 0 for ever.
    /// </summary>
    ulong state = seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL;

    public ulong NextULong()
    {
        state ^= state << 13;
        state ^= state >> 7;
        state ^= state << 17;
        return state;
    }

    /// <summary>
    /// Keeps the top 53 bits, as many as a double holds exactly, so the result reaches 0 but stays
    /// below 1.
    /// </summary>
    public double NextDouble() => (NextULong() >> 11) * (1.0 / (1UL << 53));
    public double Range(double a, double b) => a + (b - a) * NextDouble();
    /// <summary>
    /// Gives 0 to n - 1; n must be positive, and 0 throws a division error.
    /// </summary>
    public int Next(int n) => (int)(NextULong() % (ulong)n);
}

/// <summary>Smooth value noise in two dimensions, for wood grain and chalk dust.</summary>
public sealed class Noise
{
    readonly double[] grid;
    const int N = 256;

    public Noise(ulong seed)
    {
        var rng = new Rng(seed);
        grid = new double[N * N];
        for (int i = 0; i < grid.Length; i++) grid[i] = rng.NextDouble();
    }

    /// <summary>
    /// The second remainder handles negative coordinates: -1 % 256 is -1, which becomes 255. The
    /// noise therefore repeats every 256 cells without a seam.
    /// </summary>
    double At(int x, int y) => grid[(((y % N) + N) % N) * N + (((x % N) + N) % N)];

    public double Sample(double x, double y)
    {
        // Floor, unlike a cast, rounds negatives down: -0.25 lies in cell -1 with fraction 0.75.
        int xi = (int)Math.Floor(x), yi = (int)Math.Floor(y);
        double fx = x - xi, fy = y - yi;
        // This easing has zero slope at 0 and 1, so no creases show along cell borders; 0.25
        // becomes 0.15625.
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        double a = At(xi, yi) + (At(xi + 1, yi) - At(xi, yi)) * fx;
        double b = At(xi, yi + 1) + (At(xi + 1, yi + 1) - At(xi, yi + 1)) * fx;
        return a + (b - a) * fy;
    }

    public double Fractal(double x, double y, int octaves)
    {
        // Dividing by the summed weights keeps the result in the range of Sample: three octaves
        // weigh 0.5, 0.25 and 0.125, so norm is 0.875. At least one octave is needed, as none
        // gives 0 / 0, which is NaN.
        double sum = 0, amp = 0.5, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += Sample(x, y) * amp;
            norm += amp;
            x *= 2.03; y *= 2.03; amp *= 0.5;
        }
        return sum / norm;
    }
}
