using System.Numerics;
using Raylib_cs;
using Velmora.Engine;
using RColor = Raylib_cs.Color;

namespace Velmora.Desktop;

/// <summary>
/// The soft shadow under cards and primary buttons: four translucent rounded rectangles, each a little smaller
/// than the one around it, dropped below the thing that casts it. Each corner radius and size class is drawn
/// once, in the window's pixels, into a small texture that is then laid out as a nine-slice: the corners as
/// they are, the straight edges and the middle stretched (they are the same all along).
/// </summary>
sealed class ShadowPainter : IDisposable
{
    const int Layers = 4;
    const float Spread = 26, Step = 6, Drop = 22;
    const byte LayerAlpha = 14;
    RColor tint;

    /// <summary>The shadow's colour (the style table's); the layers' strength is their own.</summary>
    public RColor Tint
    {
        get => tint;
        set
        {
            if (value.R == tint.R && value.G == tint.G && value.B == tint.B && value.A == tint.A) return;
            tint = value;
            Clear();
        }
    }

    /// <summary>The tint that draws a texture as it is.</summary>
    static readonly RColor AsItIs = new(255, 255, 255, 255);

    readonly record struct Key(float Radius, float Width, float Height, float Scale, Phase X, Phase Y);

    /// <summary>Where a shadow's edges fall between window pixels, to 1/64 of a pixel: its start and its end.</summary>
    readonly record struct Phase(int Start, int End);

    readonly Dictionary<Key, Texture2D> cache = new();
    float cachedScale;

    /// <summary>
    /// Draws the shadow of a rounded rectangle. <paramref name="scale"/> is window pixels per canvas pixel and
    /// <paramref name="origin"/> where the canvas starts in the window: the texture's texels fall on the window's pixels.
    /// </summary>
    public void Draw(RectF r, float radius, float scale, Vector2 origin)
    {
        if (r.Width <= 0 || r.Height <= 0 || scale <= 0) return;
        if (scale != cachedScale) Clear();
        cachedScale = scale;
        float rad = Math.Clamp(radius, 0, Math.Min(r.Width, r.Height) / 2);
        var outer = Bounds(r);
        float corner = (rad + Spread / 2) * scale; // beyond this from each edge, every layer runs straight
        var x = Axis.Of(origin.X + outer.X * scale, outer.Width * scale, corner);
        var y = Axis.Of(origin.Y + outer.Y * scale, outer.Height * scale, corner);
        var key = new Key(rad, x.Stretch ? -1 : r.Width, y.Stretch ? -1 : r.Height, scale, x.Phase, y.Phase);
        if (!cache.TryGetValue(key, out var tex))
        {
            tex = Render(x, y, rad, scale);
            cache[key] = tex;
        }
        Span<float> dx = stackalloc float[4], sx = stackalloc float[4], dy = stackalloc float[4], sy = stackalloc float[4];
        int cols = x.Slices(origin.X, scale, dx, sx), rows = y.Slices(origin.Y, scale, dy, sy);
        for (int j = 0; j < rows; j++)
            for (int i = 0; i < cols; i++)
                Raylib.DrawTexturePro(tex, new Rectangle(sx[i], sy[j], sx[i + 1] - sx[i], sy[j + 1] - sy[j]),
                    new Rectangle(dx[i], dy[j], dx[i + 1] - dx[i], dy[j + 1] - dy[j]), Vector2.Zero, 0, AsItIs);
    }

    /// <summary>The canvas rectangle a shadow covers (to the window pixels around it): spread around and dropped below what casts it.</summary>
    public static RectF Bounds(RectF r) => new(r.X - Spread / 2, r.Y + Drop - Spread / 2, r.Width + Spread, r.Height + Spread);

    /// <summary>
    /// One axis of a shadow in window pixels: it starts at <see cref="First"/> + <see cref="Lead"/> and is
    /// <see cref="Length"/> long. A long one is drawn from a short texture (<see cref="TextureLength"/> texels, the
    /// shadow <see cref="VirtualLength"/> long in it) whose straight middle is stretched.
    /// </summary>
    readonly record struct Axis(int First, float Lead, float Length, bool Stretch, float VirtualLength, int TextureLength, int HeadTexels, int TailTexels)
    {
        public static Axis Of(float start, float length, float corner)
        {
            int first = (int)MathF.Floor(start);
            float lead = start - first;
            bool stretch = length >= 2 * corner + 6;
            float end = lead + length;
            float tail = end - MathF.Floor(end); // where the far edge falls within its pixel
            float virt = stretch ? MathF.Ceiling(2 * corner) + 4 + (tail - lead) : length;
            int texels = (int)MathF.Ceiling(lead + virt);
            int head = stretch ? (int)MathF.Ceiling(lead + corner) : texels;
            int tailTexels = stretch ? texels - (int)MathF.Floor(lead + virt - corner) : 0;
            return new Axis(first, lead, length, stretch, virt, texels, head, tailTexels);
        }

        public Phase Phase => new((int)MathF.Round(Lead * 64), (int)MathF.Round((Lead + Length - MathF.Floor(Lead + Length)) * 64));

        /// <summary>The slices' bounds on the canvas and in the texture; the number of slices.</summary>
        public int Slices(float origin, float scale, Span<float> dest, Span<float> src)
        {
            float Canvas(float pixel) => (pixel - origin) / scale;
            int last = First + (int)MathF.Ceiling(Lead + Length); // one past the last pixel
            if (!Stretch)
            {
                dest[0] = Canvas(First); dest[1] = Canvas(First + TextureLength);
                src[0] = 0; src[1] = TextureLength;
                return 1;
            }
            dest[0] = Canvas(First); dest[1] = Canvas(First + HeadTexels); dest[2] = Canvas(last - TailTexels); dest[3] = Canvas(last);
            src[0] = 0; src[1] = HeadTexels; src[2] = TextureLength - TailTexels; src[3] = TextureLength;
            return 3;
        }
    }

    /// <summary>
    /// The layers of a shadow, one texel per window pixel: each texel's shade is that of as many layers laid over
    /// each other as cover the centre of its pixel.
    /// </summary>
    Texture2D Render(Axis x, Axis y, float radius, float scale)
    {
        Span<byte> shade = stackalloc byte[Layers + 1];
        double keep = 1;
        for (int n = 0; n <= Layers; n++)
        {
            shade[n] = (byte)Math.Round(255 * (1 - keep));
            keep *= 1 - LayerAlpha / 255.0;
        }
        int tw = x.TextureLength, th = y.TextureLength;
        float w = x.VirtualLength / scale, h = y.VirtualLength / scale;
        var img = Raylib.GenImageColor(tw, th, default);
        unsafe
        {
            var px = (byte*)img.Data;
            for (int j = 0; j < th; j++)
            {
                float cy = (j + 0.5f - y.Lead) / scale;
                for (int i = 0; i < tw; i++)
                {
                    float cx = (i + 0.5f - x.Lead) / scale;
                    int n = 0;
                    for (int k = 0; k < Layers; k++)
                    {
                        float inset = k * Step / 2;
                        if (Inside(cx - inset, cy - inset, w - 2 * inset, h - 2 * inset, radius + (Spread - k * Step) / 2)) n++;
                    }
                    var p = px + (j * tw + i) * 4;
                    p[0] = tint.R; p[1] = tint.G; p[2] = tint.B; p[3] = shade[n];
                }
            }
        }
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Point);
        return tex;
    }

    /// <summary>Whether a point lies in a rounded rectangle at the origin, its radius no more than half its shorter side.</summary>
    static bool Inside(float x, float y, float w, float h, float radius)
    {
        if (x < 0 || y < 0 || x >= w || y >= h) return false;
        radius = Math.Min(radius, Math.Min(w, h) / 2);
        float qx = x < radius ? radius - x : x > w - radius ? x - (w - radius) : 0;
        float qy = y < radius ? radius - y : y > h - radius ? y - (h - radius) : 0;
        return qx * qx + qy * qy <= radius * radius;
    }

    void Clear()
    {
        foreach (var t in cache.Values) Raylib.UnloadTexture(t);
        cache.Clear();
    }

    public void Dispose() => Clear();
}
