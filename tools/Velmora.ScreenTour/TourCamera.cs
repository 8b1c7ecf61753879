using System.Numerics;
using Raylib_cs;
using Velmora.Desktop;
using Velmora.Engine;
using Velmora.Engine.Imaging;
using Velmora.Engine.UI;

namespace Velmora.ScreenTour;

/// <summary>Draws a game's scene the way the window does and saves the picture.</summary>
sealed class TourCamera : IDisposable
{
    readonly Fonts fonts = new();
    readonly SceneRenderer renderer;

    public TourCamera() => renderer = new SceneRenderer(fonts);

    public void Save(GameContext ctx, string file)
    {
        var view = new RectF(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(8, 9, 28, 255));
        var camera = new Camera2D { Offset = Vector2.Zero, Target = Vector2.Zero, Rotation = 0, Zoom = view.Width / UiSystem.CanvasWidth };
        Raylib.BeginMode2D(camera);
        using (ctx.Enter()) renderer.Draw(ctx, ctx.Time.UnscaledTime, view);
        Raylib.EndMode2D();
        var img = Raylib.LoadImageFromScreen();
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        var pixels = new byte[img.Width * img.Height * 4];
        unsafe { new ReadOnlySpan<byte>(img.Data, pixels.Length).CopyTo(pixels); }
        File.WriteAllBytes(file, Png.Encode(img.Width, img.Height, pixels));
        Raylib.UnloadImage(img);
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        renderer.Dispose();
        fonts.Dispose();
    }
}
