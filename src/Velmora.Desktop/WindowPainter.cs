using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using RColor = Raylib_cs.Color;

namespace Velmora.Desktop;

/// <summary>
/// Draws the game into the window only when its picture changes, and then only the part that changed. Each frame
/// the scene is turned into a draw list; when the list equals the last one drawn, the window keeps the picture it
/// shows and only its input is read. Otherwise the items that differ from the last frame tell which parts of the
/// canvas may look different, and only the items that meet those parts are drawn again, clipped to them.
/// A resize, a change of focus, a window coming back from the task bar, or a part of it uncovered after another
/// window lay over it, draws the whole frame again.
/// <para>
/// The frame is kept in a texture of the window's size, not in the window's back buffer (whose content after a
/// swap is undefined): the changed parts are drawn into the texture, then copied into the back buffer and from
/// there onto the window, only those parts where the graphics library can show part of a back buffer
/// (GLX_MESA_copy_sub_buffer, as software GL has), else the whole texture copied and the buffers swapped.
/// Only the window's first frame is drawn straight into the back buffer; the next one fills the kept frame.
/// </para>
/// </summary>
sealed partial class WindowPainter : IDisposable
{
    /// <summary>Past this share of the window, the whole frame is drawn in one go rather than part by part.</summary>
    const float WholeFrameShare = 0.6f;

    /// <summary>At most this many separate parts are drawn again in one frame; more are joined into boxes around them.</summary>
    const int MostParts = 4;

    readonly Fonts fonts = new();
    readonly SceneRenderer renderer;
    readonly SceneDrawing drawing = new();
    readonly X11Exposure? exposure = X11Exposure.TryOpen();
    SubBufferCopy? subBuffer;
    bool subBufferLooked;
    readonly Func<ContentBegin, Vec2> sink = SceneRenderer.Sink;
    readonly Func<PaintedItem, RectF> measure;
    readonly Func<PaintedItem, PaintedItem, RectF?> changed;
    readonly List<RectF> damage = new();
    PaintPlan shown = new(), next = new();
    bool anyShown;
    RenderTexture2D kept;
    RectF lastView;
    bool wasFocused, wasMinimized;

    public WindowPainter()
    {
        renderer = new SceneRenderer(fonts);
        measure = renderer.Measure;
        changed = renderer.Changed;
    }

    /// <summary>The colour of the window around the canvas.</summary>
    static RColor Bars(UiStyle style) => SceneRenderer.C(style.Letterbox);

    /// <summary>Frames drawn so far (the others showed the picture already there).</summary>
    public long DrawnFrames => drawing.DrawnFrames;

    /// <summary>Frames drawn whole so far; the other drawn frames drew only their changed parts.</summary>
    public long WholeFrames { get; private set; }

    /// <summary>The parts of the window (its pixels) drawn again in the last frame drawn; empty when it was drawn whole.</summary>
    public IReadOnlyList<PixelRect> LastParts => parts;
    readonly List<PixelRect> parts = new();

    /// <summary>
    /// Draws this frame when it looks different from the last one (only the parts that differ), or draws all of
    /// it when <paramref name="whole"/>, and shows it. False when nothing was drawn.
    /// </summary>
    public bool Paint(GameContext ctx, RectF view, bool whole = false)
    {
        bool focused = Raylib.IsWindowFocused(), minimized = Raylib.IsWindowMinimized();
        bool lost = exposure?.TakeExposed() ?? false;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        bool resized = kept.Id == 0 || kept.Texture.Width != w || kept.Texture.Height != h;
        // The game's style table colours every widget; another table draws the whole frame again.
        var style = ctx.Ui.Style ?? throw new InvalidOperationException("The game set no style table (UiSystem.Style) to draw with.");
        bool restyled = style != renderer.Style;
        if (restyled) renderer.Style = style;
        bool must = whole || restyled || lost || resized || !anyShown || view != lastView || focused != wasFocused || (wasMinimized && !minimized);
        wasFocused = focused;
        wasMinimized = minimized;
        lastView = view;
        if (!drawing.Update(ctx, must))
        {
            Raylib.PollInputEvents();
            return false;
        }
        // The window's very first frame goes straight onto the window, so it shows as soon as it can: drawing into
        // the kept frame and copying it out costs the graphics library the first compile of its programs for those,
        // which is left to the next frame (it finds no kept frame, so it draws whole into a new one).
        bool direct = !anyShown && !whole;
        if (resized && !direct)
        {
            if (kept.Id != 0) Raylib.UnloadRenderTexture(kept);
            kept = LoadKeptFrame(w, h);
        }

        next.Build(drawing.Current, sink);
        damage.Clear();
        next.Measure(must ? null : shown, measure, damage, changed);
        (shown, next) = (next, shown);
        anyShown = true;
        parts.Clear();
        if (!must)
        {
            PaintPlan.Merge(damage, MostParts);
            var window = new PixelRect(0, 0, w, h);
            long area = 0;
            foreach (var d in damage)
            {
                var p = SceneRenderer.Outward(d, view).Intersect(window);
                if (p.IsEmpty) continue;
                parts.Add(p);
                area += (long)p.Width * p.Height;
            }
            // A list that changed in ways that paint nothing new (an item that draws nothing) leaves the picture as it is.
            if (parts.Count == 0) return false;
            if (area >= WholeFrameShare * w * h) parts.Clear();
        }

        // The canvas is drawn straight at the window's own size: drawing it full size and scaling it down
        // costs four times the pixels, which software graphics feel.
        var camera = new Camera2D { Offset = new Vector2(view.X, view.Y), Target = Vector2.Zero, Rotation = 0, Zoom = view.Width / UiSystem.CanvasWidth };
        if (direct)
        {
            Raylib.BeginDrawing();
            Raylib.BeginMode2D(camera);
            DrawWhole(view, w, h);
            Raylib.EndMode2D();
            Raylib.EndDrawing();
            return true;
        }
        Raylib.BeginTextureMode(kept);
        Raylib.BeginMode2D(camera);
        if (parts.Count == 0) DrawWhole(view, w, h);
        else
            foreach (var p in parts) renderer.Draw(shown, view, p, Bars(style));
        Raylib.EndMode2D();
        Raylib.EndTextureMode();
        if (!subBufferLooked)
        {
            subBufferLooked = true;
            subBuffer = SubBufferCopy.TryOpen();
        }
        if (parts.Count > 0 && subBuffer is { } copy) PresentParts(copy, h);
        else Present(w, h);
        return true;
    }

    void DrawWhole(RectF view, int w, int h)
    {
        WholeFrames++;
        // Clearing costs as much as a full-window fill; skip it when the canvas paints every pixel anyway.
        bool filled = shown.CoversCanvas && view.X <= 0 && view.Y <= 0 && view.Width >= w && view.Height >= h;
        renderer.Draw(shown, view, null, filled ? null : Bars(renderer.Style));
    }

    /// <summary>
    /// A texture of the window's size to draw the frame into, with no depth buffer (2D drawing never reads one, and
    /// it would take as much memory as the frame); the graphics library's render texture when that cannot be made.
    /// </summary>
    static RenderTexture2D LoadKeptFrame(int w, int h)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        uint tex;
        unsafe
        {
            tex = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        }
        if (fbo != 0 && tex != 0)
        {
            Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            if (Rlgl.FramebufferComplete(fbo))
                return new RenderTexture2D { Id = fbo, Texture = new Texture2D { Id = tex, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 } };
        }
        if (tex != 0) Rlgl.UnloadTexture(tex);
        if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
        return Raylib.LoadRenderTexture(w, h);
    }

    /// <summary>Copies the kept frame into the window's back buffer and shows it.</summary>
    void Present(int w, int h)
    {
        Raylib.BeginDrawing();
        Rlgl.BindFramebuffer(ReadFramebuffer, kept.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        rlBlitFramebuffer(0, 0, w, h, 0, 0, w, h, ColorBufferBit);
        Rlgl.BindFramebuffer(Framebuffer, 0);
        Raylib.EndDrawing();
    }

    /// <summary>Shows only the parts drawn again: each is copied into the back buffer and from there onto the window.</summary>
    void PresentParts(SubBufferCopy copy, int h)
    {
        Rlgl.BindFramebuffer(ReadFramebuffer, kept.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        // Framebuffers count rows from the bottom.
        foreach (var p in parts) rlBlitFramebuffer(p.X, h - p.Bottom, p.Right, h - p.Y, p.X, h - p.Bottom, p.Right, h - p.Y, ColorBufferBit);
        Rlgl.BindFramebuffer(Framebuffer, 0);
        foreach (var p in parts) copy.Show(p.X, h - p.Bottom, p.Width, p.Height);
        Raylib.PollInputEvents();
    }

    const uint Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    const int ColorBufferBit = 0x4000;

    // Raylib-cs binds this one without its arguments; it copies a rectangle between the bound framebuffers.
    [LibraryImport("raylib")]
    private static partial void rlBlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    /// <summary>The picture shown now, in RGBA rows top to bottom, cut to <paramref name="crop"/> (window pixels).</summary>
    public (int Width, int Height, byte[] Rgba) Picture(PixelRect crop)
    {
        if (kept.Id == 0) return (0, 0, []);
        var img = Raylib.LoadImageFromTexture(kept.Texture);
        // A texture drawn into is stored bottom row first.
        Raylib.ImageFlipVertical(ref img);
        Raylib.ImageCrop(ref img, new Rectangle(crop.X, crop.Y, crop.Width, crop.Height));
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        var pixels = new byte[img.Width * img.Height * 4];
        unsafe
        {
            new ReadOnlySpan<byte>(img.Data, pixels.Length).CopyTo(pixels);
        }
        int width = img.Width, height = img.Height;
        Raylib.UnloadImage(img);
        // The window shows colour only: what translucent drawing left in the texture's alpha is not part of the picture.
        for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
        return (width, height, pixels);
    }

    public void Dispose()
    {
        exposure?.Dispose();
        if (kept.Id != 0) Raylib.UnloadRenderTexture(kept);
        kept = default;
        renderer.Dispose();
        fonts.Dispose();
    }
}
