namespace Velmora.Engine.Imaging;

/// <summary>
/// A picture as 8-bit RGBA pixels, rows top to bottom. A picture read from a file can let go of its pixels once
/// the window holds its own copy (<see cref="ReleasePixels"/>); they are read from the file again when asked for.
/// </summary>
public sealed class Texture
{
    byte[]? pixels;
    readonly Func<byte[]?>? reload;

    public Texture(int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a picture needs a positive size");
        Width = width;
        Height = height;
        this.pixels = pixels ?? new byte[width * height * 4];
        if (this.pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(pixels));
    }

    /// <summary>A picture whose pixels can be read again by <paramref name="reload"/> (for example from its file).</summary>
    public Texture(int width, int height, byte[] pixels, Func<byte[]?> reload) : this(width, height, pixels) => this.reload = reload;

    /// <summary>A picture of a known size whose pixels <paramref name="load"/> reads when they are first needed.</summary>
    public Texture(int width, int height, Func<byte[]?> load)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a picture needs a positive size");
        Width = width;
        Height = height;
        reload = load;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The pixels; read again from where the picture came from when they were released.</summary>
    public byte[] Pixels
    {
        get
        {
            if (pixels is not null) return pixels;
            var again = reload?.Invoke();
            // Should the file have gone or changed size since, the picture stays as big as it was, transparent.
            return pixels = again is not null && again.Length == Width * Height * 4 ? again : new byte[Width * Height * 4];
        }
    }

    /// <summary>Whether the pixels are in memory now.</summary>
    public bool HasPixels => pixels is not null;

    /// <summary>Where the picture came from (asset path or "base64"), for logs and tests.</summary>
    public string Source { get; init; } = "";

    /// <summary>Bumped whenever the pixels change, so a renderer knows to upload them again.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    /// <summary>
    /// Lets go of the pixels when they can be read again and were never changed (the window calls this once it
    /// has its own copy); a picture made or changed in code keeps them. Code holding the old array must not change it.
    /// </summary>
    public void ReleasePixels()
    {
        if (reload is not null && Version == 0) pixels = null;
    }

    /// <summary>
    /// The size a copy of this picture needs to be drawn at the given size (in a window's pixels): its own, unless it
    /// is drawn at three quarters of it or less; then scaled by the drawn share rounded up to eighths, so that a copy
    /// holds every pixel drawn from it and a picture whose drawn size moves a little needs no other copy.
    /// </summary>
    public (int Width, int Height) SizeToKeep(float drawnWidth, float drawnHeight)
    {
        float share = Math.Max(drawnWidth / Width, drawnHeight / Height);
        if (!(share <= 0.75f)) return (Width, Height);
        float kept = Math.Max(1, MathF.Ceiling(share * 8)) / 8;
        return (Math.Max(1, (int)MathF.Ceiling(Width * kept)), Math.Max(1, (int)MathF.Ceiling(Height * kept)));
    }

    public (byte r, byte g, byte b, byte a) GetPixel(int x, int y)
    {
        var p = Pixels;
        int i = (y * Width + x) * 4;
        return (p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    public void SetPixel(int x, int y, byte r, byte g, byte b, byte a = 255)
    {
        var p = Pixels;
        int i = (y * Width + x) * 4;
        p[i] = r; p[i + 1] = g; p[i + 2] = b; p[i + 3] = a;
    }
}
