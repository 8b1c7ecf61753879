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
        var (w, h) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        painter.Paint(ctx, new RectF(0, 0, w, h), whole: true);
        var (pw, ph, pixels) = painter.Picture(new PixelRect(0, 0, w, h));
        File.WriteAllBytes(file, Png.Encode(pw, ph, pixels));
    }

    public void Dispose() => painter.Dispose();
}
