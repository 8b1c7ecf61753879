using Raylib_cs;
using Velmora.Desktop;
using Velmora.Engine;
using Velmora.Engine.Imaging;

namespace Velmora.ScreenTour;

/// <summary>Draws a game's scene the way the window does and saves the picture.</summary>
sealed class TourCamera : IDisposable
{
    readonly WindowPainter painter = new();

    public void Save(GameContext ctx, string file)
    {
        var view = new RectF(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        painter.Paint(ctx, view, force: true, () =>
        {
            var img = Raylib.LoadImageFromScreen();
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new byte[img.Width * img.Height * 4];
            unsafe { new ReadOnlySpan<byte>(img.Data, pixels.Length).CopyTo(pixels); }
            File.WriteAllBytes(file, Png.Encode(img.Width, img.Height, pixels));
            Raylib.UnloadImage(img);
        });
    }

    public void Dispose() => painter.Dispose();
}
