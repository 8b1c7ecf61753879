using System.Numerics;
using Raylib_cs;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.Text;
using Velmora.Engine.UI;
using EColor = Velmora.Engine.Color;
using ETexture = Velmora.Engine.Imaging.Texture;
using RColor = Raylib_cs.Color;

namespace Velmora.Desktop;

/// <summary>Draws a game's scene onto the logical portrait canvas with raylib primitives.</summary>
sealed class SceneRenderer : IDisposable
{
    /// <summary>Bytes of pictures kept in the window beyond those of the frame being drawn; the ones drawn longest ago go first.</summary>
    const long TextureBudget = 1 << 20;

    /// <summary>A picture's copy in the window: the picture's version it holds, its size, the draw that last used it.</summary>
    sealed class Uploaded
    {
        public Texture2D Tex;
        public int Version;
        public long Bytes, LastDrawn;

        /// <summary>The asset folder the picture came from ("alphapack2" for a letter); empty for one made in code.</summary>
        public string Folder = "";
    }

    readonly Fonts fonts;
    readonly ShadowPainter shadows = new();
    readonly Dictionary<ETexture, Uploaded> textures = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<string> foldersDrawn = new(StringComparer.Ordinal);
    long drawCount;
    Vector2 offset;
    PixelRect? area, itemScissor, scissor;

    public SceneRenderer(Fonts fonts) => this.fonts = fonts;

    UiStyle style = null!;

    /// <summary>The colours every widget is painted in: the game's style table (set before the first frame is drawn).</summary>
    public UiStyle Style
    {
        get => style;
        set
        {
            style = value;
            shadows.Tint = C(value.Shadow);
        }
    }

    EColor DisabledText => style.DisabledText;

    /// <summary>Where the canvas lies in the window; clipping rectangles are given to the window in its own pixels.</summary>
    RectF view = new(0, 0, UiSystem.CanvasWidth, UiSystem.CanvasHeight);

    /// <summary>
    /// Paints a frame's plan, the whole of it or only what meets <paramref name="region"/> (window pixels, which
    /// it is cleared to <paramref name="background"/> first and clipped to); the caller has set the transform from
    /// canvas to window (<paramref name="window"/>). With no region the window is cleared only when a background is given.
    /// </summary>
    public void Draw(PaintPlan plan, RectF window, PixelRect? region, RColor? background)
    {
        view = window;
        drawCount++;
        foldersDrawn.Clear();
        offset = Vector2.Zero;
        area = region;
        scissor = null;
        Scissor(region);
        // A region that one item paints over opaquely is drawn from that item on: nothing beneath it shows there.
        int from = region is { } part ? TopCover(plan, part) : -1;
        if (background is { } bg && from < 0) Raylib.ClearBackground(bg);
        var items = plan.Items;
        // Every picture of the frame is in use, whether or not the region reaches it.
        foreach (var p in items)
            if (p.Item is ImageItem { Sprite: { } sprite } && textures.TryGetValue(sprite, out var kept))
            {
                kept.LastDrawn = drawCount;
                if (kept.Folder.Length > 0) foldersDrawn.Add(kept.Folder);
            }
        for (int i = Math.Max(from, 0); i < items.Count; i++)
        {
            if (region is { } g && !Outward(plan.Bounds[i], view).Meets(g)) continue;
            var p = items[i];
            offset = new Vector2(p.Offset.X, p.Offset.Y);
            itemScissor = Within(p.Clip is { } c ? ClipPixels(c) : null);
            Scissor(itemScissor);
            switch (p.Item)
            {
                case ImageItem img: DrawImage(img, Shift(img.Rect)); break;
                case LabelItem l: DrawLabel(l, Shift(l.Rect), l.Greyed ? DisabledText : l.Color); break;
                case IconItem ic: DrawIcon(ic.Name, Shift(ic.Rect), ic.Greyed ? DisabledText : ic.Color, ic.Rotation); break;
                case ButtonItem b: DrawButtonFace(b, Shift(b.Rect)); break;
                case ToggleItem t: DrawToggle(t, Shift(t.Rect)); break;
                case FieldItem f: DrawField(f, Shift(f.Rect)); break;
                case DropdownItem d: DrawDropdownBox(d, Shift(d.Rect)); break;
                case TooltipItem tip: DrawTooltip(tip, Shift(tip.Anchor)); break;
                case ClipEnd ce: DrawScrollBar(ce, Shift(ce.Rect)); break;
                case DropdownListItem dl: DrawDropdownList(dl); break;
                case DropdownOptionItem o: DrawDropdownOption(o); break;
            }
        }
        Scissor(null);
        area = null;
        TrimTextures();
    }

    /// <summary>The last item of the plan (in painting order) that paints every pixel of the region opaquely; -1 when none does.</summary>
    int TopCover(PaintPlan plan, PixelRect region)
    {
        var items = plan.Items;
        for (int i = items.Count - 1; i >= 0; i--)
            if (Outward(plan.Bounds[i], view).Meets(region) && Covers(items[i], region)) return i;
        return -1;
    }

    /// <summary>
    /// Whether the item paints every pixel of the region (window pixels) opaquely: a plain opaque shape or a field's
    /// face, with square or round corners, that holds the whole region with a pixel and a half to spare, inside its
    /// scroll list's view.
    /// </summary>
    bool Covers(PaintedItem p, PixelRect region)
    {
        if (p.Clip is { } c && ClipPixels(c).Intersect(region) != region) return false;
        (RectF rect, float radius) = p.Item switch
        {
            ImageItem img when img.Sprite is null && img.Color.A == 255 && (img.GradientEnd is null || img.GradientEnd.Value.A == 255)
                && img.Shape != ImageShape.Circle && (img.Fill == FillMethod.None || (img.Fill != FillMethod.Radial360 && img.FillAmount >= 1))
                => (img.Rect, img.Shape == ImageShape.RoundedRectangle ? img.CornerRadius : 0),
            FieldItem f when FieldFill(f).A == 255 => (f.Rect, FieldRadius),
            _ => (Nothing, -1f),
        };
        if (radius < 0 || rect.Width <= 0 || rect.Height <= 0) return false;
        rect = new RectF(rect.X + p.Offset.X, rect.Y + p.Offset.Y, rect.Width, rect.Height);
        radius = Math.Clamp(radius, 0, Math.Min(rect.Width, rect.Height) / 2);
        float k = view.Width / UiSystem.CanvasWidth;
        if (k <= 0) return false;
        // Inside the shape shrunk by the margin, the shape's own pixels are drawn whatever the rounding.
        float margin = Math.Max(2, 1.5f / k);
        var inner = Grow(rect, -margin);
        float r = Math.Max(0, radius - margin);
        if (inner.Width <= 2 * r || inner.Height <= 2 * r) return false;
        float x0 = (region.X - view.X) / k, x1 = (region.Right - view.X) / k, y0 = (region.Y - view.Y) / k, y1 = (region.Bottom - view.Y) / k;
        // The shape is convex, so it holds the region when it holds the region's four corners.
        return Holds(inner, r, x0, y0) && Holds(inner, r, x1, y0) && Holds(inner, r, x0, y1) && Holds(inner, r, x1, y1);
    }

    static bool Holds(RectF r, float radius, float x, float y)
    {
        if (x < r.X || x > r.Right || y < r.Y || y > r.Bottom) return false;
        float cx = Math.Clamp(x, r.X + radius, r.Right - radius), cy = Math.Clamp(y, r.Y + radius, r.Bottom - radius);
        return (x - cx) * (x - cx) + (y - cy) * (y - cy) <= radius * radius;
    }

    /// <summary>
    /// Where two versions of an item in the same place paint differently, when that is less than the item: a field
    /// whose text or caret alone changed repaints only the band of its text. Null when the whole item counts.
    /// </summary>
    public RectF? Changed(PaintedItem before, PaintedItem now)
    {
        if (before.Offset != now.Offset || before.Clip != now.Clip) return null;
        if (before.Item is not FieldItem a || now.Item is not FieldItem b || a with { Text = b.Text, CaretShown = b.CaretShown } != b) return null;
        var r = new RectF(b.Rect.X + now.Offset.X, b.Rect.Y + now.Offset.Y, b.Rect.Width, b.Rect.Height);
        return PaintPlan.Union(TextBand(a, r), TextBand(b, r));
    }

    /// <summary>The part of a field its text, placeholder and caret are drawn in: their clip, cut to the lines they take.</summary>
    static RectF TextBand(FieldItem f, RectF r)
    {
        var clip = TextClip(f, r);
        float y = r.Y + (r.Height - f.FontSize) / 2;
        // As for labels, glyphs stay within a quarter of the size around their line.
        float top = Math.Min(y - f.FontSize / 4, r.Y + (r.Height - CaretHeight) / 2);
        float bottom = Math.Max(y + f.FontSize * 1.25f, r.Y + (r.Height + CaretHeight) / 2);
        return clip.Intersect(new RectF(clip.X, top, clip.Width, bottom - top));
    }

    /// <summary>
    /// Keeps the window's copies of pictures within <see cref="TextureBudget"/>, not counting those of this frame
    /// nor the others of a folder this frame draws from: a letter pack is 26 large pictures shown one after the
    /// other, so while one of them is on screen the pack stays whole. A picture let go of is read again when shown again.
    /// </summary>
    void TrimTextures()
    {
        bool Counted(Uploaded u) => u.LastDrawn < drawCount && !foldersDrawn.Contains(u.Folder);
        long others = 0;
        foreach (var u in textures.Values)
            if (Counted(u)) others += u.Bytes;
        if (others <= TextureBudget) return;
        foreach (var (t, u) in textures.Where(kv => Counted(kv.Value)).OrderBy(kv => kv.Value.LastDrawn).ToList())
        {
            if (others <= TextureBudget) break;
            Raylib.UnloadTexture(u.Tex);
            others -= u.Bytes;
            textures.Remove(t);
        }
        Fonts.GiveBackFreedMemory();
    }

    RectF Shift(RectF r) => new(r.X + offset.X, r.Y + offset.Y, r.Width, r.Height);

    /// <summary>A scroll list's view in window pixels, as the window clips to it.</summary>
    PixelRect ClipPixels(RectF r)
    {
        float k = view.Width / UiSystem.CanvasWidth;
        int x = (int)MathF.Floor(view.X + r.X * k), y = (int)MathF.Floor(view.Y + r.Y * k);
        return new PixelRect(x, y, (int)MathF.Ceiling(r.Width * k) + 1, (int)MathF.Ceiling(r.Height * k) + 1);
    }

    /// <summary>The window pixels a canvas rectangle touches, with a pixel to spare on every side.</summary>
    public static PixelRect Outward(RectF r, RectF view)
    {
        if (r.Width <= 0 || r.Height <= 0) return default;
        float k = view.Width / UiSystem.CanvasWidth;
        int x0 = (int)MathF.Floor(view.X + r.X * k) - 2, y0 = (int)MathF.Floor(view.Y + r.Y * k) - 2;
        int x1 = (int)MathF.Ceiling(view.X + r.Right * k) + 2, y1 = (int)MathF.Ceiling(view.Y + r.Bottom * k) + 2;
        return new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>A clip narrowed to the region being painted; the region alone when there is no clip.</summary>
    PixelRect? Within(PixelRect? clip) => clip is { } c ? area is { } a ? c.Intersect(a) : c : area;

    /// <summary>Clips what follows to window pixels (nothing when null), telling the window only when that changes.</summary>
    void Scissor(PixelRect? want)
    {
        if (want == scissor) return;
        scissor = want;
        if (want is { } p) Raylib.BeginScissorMode(p.X, p.Y, p.Width, p.Height);
        else Raylib.EndScissorMode();
    }

    /// <summary>The shadow's own rectangle around what casts it (see <see cref="ShadowPainter"/>).</summary>
    static RectF ShadowBounds(RectF r) => ShadowPainter.Bounds(r);

    static RectF Grow(RectF r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    static RectF Around(Vector2 centre, float half) => new(centre.X - half, centre.Y - half, 2 * half, 2 * half);

    static readonly RectF Nothing = new(0, 0, 0, 0);

    /// <summary>
    /// The part of the canvas an item can paint (before its scroll list's clip), a little generous: what the
    /// window repaints when the item appears, goes, or changes.
    /// </summary>
    public RectF Measure(PaintedItem p)
    {
        offset = new Vector2(p.Offset.X, p.Offset.Y);
        var r = p.Item switch
        {
            ImageItem img => ImageBounds(img, Shift(img.Rect)),
            LabelItem l => LabelBounds(l, Shift(l.Rect)),
            IconItem ic => IconBounds(Shift(ic.Rect), ic.Rotation),
            ButtonItem b => ButtonBounds(b, Shift(b.Rect)),
            ToggleItem t => ToggleBounds(t, Shift(t.Rect)),
            FieldItem f => Grow(Shift(f.Rect), 10),
            DropdownItem d => Shift(d.Rect),
            TooltipItem tip => TooltipBounds(tip, Shift(tip.Anchor)),
            ClipEnd ce => Shift(ce.Rect),
            DropdownListItem dl => PaintPlan.Union(dl.Rect, ShadowBounds(dl.Rect)),
            DropdownOptionItem o => o.Rect,
            _ => Nothing,
        };
        offset = Vector2.Zero;
        return r.Width <= 0 || r.Height <= 0 ? Nothing : Grow(r, 4);
    }

    static RectF ImageBounds(ImageItem img, RectF r)
    {
        if (img.Color.A == 0) return Nothing;
        // A picture turns about its centre; shapes drawn without a picture do not turn.
        var drawn = img.Sprite is not null && img.Rotation % 360 != 0
            ? Around(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), MathF.Sqrt(r.Width * r.Width + r.Height * r.Height) / 2)
            : r;
        return img.Shadow ? PaintPlan.Union(drawn, ShadowBounds(r)) : drawn;
    }

    static RectF IconBounds(RectF r, float rotation)
    {
        float s = Math.Min(r.Width, r.Height);
        return Around(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), s * (rotation % 360 != 0 ? 0.75f : 0.6f));
    }

    static RectF ButtonBounds(ButtonItem b, RectF r)
    {
        if (b.Style == ButtonStyle.Link) return Nothing;
        bool primary = b.Style is ButtonStyle.Primary or ButtonStyle.IconPrimary;
        return primary && b.Interactable && !b.Pressed ? PaintPlan.Union(r, ShadowBounds(r with { Height = r.Height - Lip })) : r;
    }

    static RectF ToggleBounds(ToggleItem t, RectF r)
    {
        float s = Math.Min(r.Height, 72);
        return t.Style switch
        {
            ToggleStyle.Switch => PaintPlan.Union(r, new RectF(r.Right - 150, r.Y + (r.Height - 76) / 2, 150, 76)),
            ToggleStyle.Radio => PaintPlan.Union(r, Around(new Vector2(r.X + r.Height / 2, r.Y + r.Height / 2), s / 2)),
            ToggleStyle.Chip or ToggleStyle.Tile => r,
            _ => PaintPlan.Union(r, new RectF(r.X + (r.Height - s) / 2, r.Y + (r.Height - s) / 2, s, s)),
        };
    }

    RectF LabelBounds(LabelItem l, RectF r)
    {
        if (string.IsNullOrEmpty(l.Text) || (l.Greyed ? DisabledText : l.Color).A == 0) return Nothing;
        var layout = LayOut(l, r);
        var box = Nothing;
        // Glyphs reach a little past their advance and the line's box: a quarter of the size on every side covers them.
        foreach (var (_, at, width) in layout.Lines)
        {
            var line = Grow(new RectF(at.X, at.Y, width, layout.Size), layout.Size / 4);
            box = box.Width <= 0 ? line : PaintPlan.Union(box, line);
        }
        return box;
    }

    RectF TooltipBounds(TooltipItem tip, RectF anchor)
    {
        if (tip.Text.Length == 0) return Nothing;
        var box = TooltipBox(tip, anchor).Box;
        return PaintPlan.Union(box, ShadowBounds(box));
    }

    /// <summary>An engine colour as raylib's.</summary>
    internal static RColor C(EColor c) => new(c.R, c.G, c.B, c.A);

    static Rectangle R(RectF r) => new(r.X, r.Y, r.Width, r.Height);

    static float Roundness(RectF r, float radius)
    {
        float m = Math.Min(r.Width, r.Height);
        return m <= 0 ? 0 : Math.Clamp(radius * 2 / m, 0, 1);
    }

    static void RoundRect(RectF r, float radius, EColor color)
    {
        if (color.A == 0 || r.Width <= 0 || r.Height <= 0) return;
        if (radius <= 0) Raylib.DrawRectangleRec(R(r), C(color));
        else Raylib.DrawRectangleRounded(R(r), Roundness(r, radius), 24, C(color));
    }

    static void RoundBorder(RectF r, float radius, float width, EColor color)
    {
        if (width <= 0 || color.A == 0) return;
        var inner = new RectF(r.X + width / 2, r.Y + width / 2, r.Width - width, r.Height - width);
        Raylib.DrawRectangleRoundedLinesEx(R(inner), Roundness(inner, Math.Max(0, radius - width / 2)), 24, width, C(color));
    }

    /// <summary>A vertical gradient in rounded form: the plain gradient for square corners, else bands.</summary>
    static void Gradient(RectF r, float radius, EColor top, EColor bottom)
    {
        if (radius <= 0)
        {
            Raylib.DrawRectangleGradientV((int)r.X, (int)r.Y, (int)Math.Ceiling(r.Width), (int)Math.Ceiling(r.Height), C(top), C(bottom));
            return;
        }
        RoundRect(r, radius, Lerp(top, bottom, 0.5f));
        if (radius * 2 >= Math.Min(r.Width, r.Height) - 1) return;
        // Lighten the upper part with a translucent band, so the face reads as lit from above.
        var band = new RectF(r.X, r.Y, r.Width, r.Height * 0.55f);
        RoundRect(band, radius, Lerp(top, bottom, 0.15f).WithAlpha(150));
    }

    static EColor Lerp(EColor a, EColor b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));

    void Shadow(RectF r, float radius) => shadows.Draw(r, radius, view.Width / UiSystem.CanvasWidth, new Vector2(view.X, view.Y));

    void DrawImage(ImageItem img, RectF r)
    {
        float rotation = img.Rotation;
        if (img.Color.A == 0) return;
        if (img.Shadow) Shadow(r, img.Shape == ImageShape.Circle ? r.Width / 2 : img.CornerRadius);
        if (img.Sprite is { } sprite)
        {
            DrawSprite(img, sprite, r, rotation);
            return;
        }
        switch (img.Shape)
        {
            case ImageShape.Circle:
            {
                var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
                float rad = Math.Min(r.Width, r.Height) / 2;
                if (img.Fill == FillMethod.Radial360 && img.FillAmount < 1)
                    Raylib.DrawCircleSector(centre, rad, -90, -90 + 360 * img.FillAmount, 48, C(img.Color));
                else Raylib.DrawCircleV(centre, rad, C(img.Color));
                if (img.BorderWidth > 0) Raylib.DrawRing(centre, rad - img.BorderWidth, rad, 0, 360, 48, C(img.BorderColor));
                break;
            }
            default:
            {
                var fr = FillRect(img, r);
                if (img.Fill == FillMethod.Radial360)
                {
                    var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
                    float rad = Math.Min(r.Width, r.Height) / 2;
                    Raylib.DrawRing(centre, rad * 0.78f, rad, -90 + rotation, -90 + rotation + 360 * img.FillAmount, 48, C(img.Color));
                    break;
                }
                float radius = img.Shape == ImageShape.RoundedRectangle ? img.CornerRadius : 0;
                if (img.GradientEnd is { } end) Gradient(fr, radius, img.Color, end);
                else RoundRect(fr, radius, img.Color);
                RoundBorder(r, radius, img.BorderWidth, img.BorderColor);
                break;
            }
        }
    }

    static RectF FillRect(ImageItem img, RectF r) => img.Fill switch
    {
        FillMethod.Horizontal => r with { Width = r.Width * img.FillAmount },
        FillMethod.Vertical => new RectF(r.X, r.Bottom - r.Height * img.FillAmount, r.Width, r.Height * img.FillAmount),
        _ => r,
    };

    void DrawSprite(ImageItem img, ETexture sprite, RectF r, float rotation)
    {
        float w = r.Width, h = r.Height;
        if (img.PreserveAspect)
        {
            float s = Math.Min(r.Width / sprite.Width, r.Height / sprite.Height);
            w = sprite.Width * s;
            h = sprite.Height * s;
        }
        float k = view.Width / UiSystem.CanvasWidth;
        var tex = Upload(sprite, w * k, h * k);
        var src = new Rectangle(0, 0, tex.Width, tex.Height);
        if (img.Fill == FillMethod.Horizontal) { src.Width *= img.FillAmount; w *= img.FillAmount; }
        if (img.Fill == FillMethod.Vertical) { src.Y = tex.Height * (1 - img.FillAmount); src.Height *= img.FillAmount; h *= img.FillAmount; }
        var dest = new Rectangle(r.X + r.Width / 2, r.Y + r.Height / 2, w, h);
        Raylib.DrawTexturePro(tex, src, dest, new Vector2(w / 2, h / 2), rotation, C(img.Color));
    }

    /// <summary>
    /// The window's copy of a picture drawn at this size (window pixels). A picture drawn well below its own size is
    /// kept at about the size it is drawn at (<see cref="ETexture.SizeToKeep"/>), so a letter pack of 26 pictures of
    /// 512x512 drawn in a box of about 300 window pixels takes 10 MiB, not 26; the copy is made again, larger, should
    /// the picture be drawn larger.
    /// </summary>
    Texture2D Upload(ETexture t, float drawnWidth, float drawnHeight)
    {
        var (w, h) = t.SizeToKeep(drawnWidth, drawnHeight);
        if (textures.TryGetValue(t, out var have))
        {
            have.LastDrawn = drawCount;
            if (have.Version == t.Version && have.Tex.Width >= w && have.Tex.Height >= h) return have.Tex;
            // A copy smaller than the picture is now drawn at is not made again smaller later on.
            w = Math.Max(w, have.Tex.Width);
            h = Math.Max(h, have.Tex.Height);
            Raylib.UnloadTexture(have.Tex);
        }
        Texture2D tex;
        unsafe
        {
            fixed (byte* p = t.Pixels)
            {
                var picture = new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                if (w == t.Width && h == t.Height) tex = Raylib.LoadTextureFromImage(picture);
                else
                {
                    // Resampled with a filter that weighs every pixel it covers (the graphics card's own scaling
                    // would skip some of them), in a copy of raylib's own that it frees.
                    var smaller = Raylib.ImageCopy(picture);
                    Raylib.ImageResize(ref smaller, w, h);
                    tex = Raylib.LoadTextureFromImage(smaller);
                    Raylib.UnloadImage(smaller);
                }
            }
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        var folder = Path.GetDirectoryName(t.Source) ?? "";
        textures[t] = new Uploaded { Tex = tex, Version = t.Version, Bytes = (long)tex.Width * tex.Height * 4, LastDrawn = drawCount, Folder = folder };
        if (folder.Length > 0) foldersDrawn.Add(folder);
        // The window's copy is enough to draw; a picture read from a file reads it again if anything needs its pixels.
        t.ReleasePixels();
        return tex;
    }

    // ---- text ----

    /// <summary>Texts are measured as the game's layout measures them, so what fits there fits here.</summary>
    static TextMetrics Metrics => Fonts.Metrics;

    static LaidOutText LayOut(LabelItem l, RectF r) =>
        TextLayout.LayOut(Metrics, l.Text, r, l.FontSize, l.Bold, l.Wrap, l.ShrinkToFit, l.Align, l.VerticalAlign);

    void DrawLabel(LabelItem l, RectF r, EColor color)
    {
        if (string.IsNullOrEmpty(l.Text) || color.A == 0) return;
        var laid = LayOut(l, r);
        float size = laid.Size;
        var font = fonts.Pick(l.Bold, size);
        foreach (var (line, at, width) in laid.Lines)
        {
            Raylib.DrawTextEx(font, line, new Vector2(at.X, at.Y), size, 0, C(color));
            if (l.Underline && width > 0)
            {
                float thick = MathF.Max(1, MathF.Round(size * 0.06f));
                Raylib.DrawRectangleV(new Vector2(at.X, at.Y + MathF.Round(size * 0.98f)), new Vector2(MathF.Round(width), thick), C(color));
            }
        }
    }

    static List<string> Wrap(string text, float size, bool bold, float width) =>
        TextWrap.Lines(text, width, s => Metrics.Width(s, size, bold));

    void Text(string s, RectF r, float size, bool bold, EColor color, HAlign align)
    {
        var font = fonts.Pick(bold, size);
        float m = Metrics.Width(s, size, bold);
        float x = align switch { HAlign.Left => r.X, HAlign.Right => r.Right - m, _ => r.X + (r.Width - m) / 2 };
        Raylib.DrawTextEx(font, s, new Vector2(MathF.Round(x), MathF.Round(r.Y + (r.Height - size) / 2)), size, 0, C(color));
    }

    // ---- controls ----

    const float Lip = 10;

    /// <summary>How far a button's content sinks: onto the lip when pressed, a little when it takes no input.</summary>
    public static Vec2 Sink(ContentBegin c) =>
        c.Style == ButtonStyle.Link ? new Vec2(0, 0)
        : !c.Interactable ? new Vec2(0, Lip / 4)
        : c.Pressed ? new Vec2(0, 8)
        : new Vec2(0, 0);

    /// <summary>Draws a button's face for its state.</summary>
    void DrawButtonFace(ButtonItem b, RectF r)
    {
        bool round = b.Style is ButtonStyle.Icon or ButtonStyle.IconPrimary;
        bool primary = b.Style is ButtonStyle.Primary or ButtonStyle.IconPrimary;
        float radius = round ? Math.Min(r.Width, r.Height) / 2 : 36;
        if (b.Style == ButtonStyle.Link) return;
        if (!b.Interactable)
        {
            var low = r with { Y = r.Y + Lip / 2, Height = r.Height - Lip / 2 };
            RoundRect(low, radius, style.DisabledFace);
            RoundBorder(low, radius, 3, style.DisabledBorder);
            return;
        }
        var face = r with { Height = r.Height - Lip };
        if (b.Pressed)
        {
            var sunk = face with { Y = face.Y + 8 };
            RoundRect(r with { Y = r.Y + 8, Height = r.Height - 8 }, radius, primary ? style.PrimaryLip : style.SecondaryLip);
            RoundRect(sunk, radius, primary ? style.PrimaryPressed : style.SecondaryPressed);
            return;
        }
        if (primary) Shadow(face, radius);
        RoundRect(r, radius, primary ? style.PrimaryLip : style.SecondaryLip);
        var top = b.Hovered ? (primary ? style.PrimaryHover : style.SecondaryHover) : (primary ? style.PrimaryFace : style.SecondaryFace);
        Gradient(face, radius, Lerp(top, style.FaceHighlight, primary ? 0.16f : 0.08f), top);
    }

    void DrawToggle(ToggleItem t, RectF r)
    {
        bool on = t.On;
        bool off = !t.Interactable;
        switch (t.Style)
        {
            case ToggleStyle.Switch:
            {
                var track = new RectF(r.Right - 150, r.Y + (r.Height - 76) / 2, 150, 76);
                RoundRect(track, 38, off ? style.DisabledFace : on ? style.Accent : style.Chip);
                float kx = on ? track.Right - 38 : track.X + 38;
                Raylib.DrawCircleV(new Vector2(kx, track.Y + 38), 30, C(on ? style.OnAccent : style.Muted));
                break;
            }
            case ToggleStyle.Radio:
            {
                float s = Math.Min(r.Height, 72);
                var c = new Vector2(r.X + r.Height / 2, r.Y + r.Height / 2);
                Raylib.DrawRing(c, s / 2 - 5, s / 2, 0, 360, 40, C(on ? style.Accent : style.Muted));
                if (on) Raylib.DrawCircleV(c, s / 2 - 14, C(style.Accent));
                break;
            }
            case ToggleStyle.Chip:
                RoundRect(r, r.Height / 2, off ? style.DisabledFace : on ? style.Accent : style.Chip);
                if (!on) RoundBorder(r, r.Height / 2, 2, style.Border);
                break;
            case ToggleStyle.Tile:
                RoundRect(r, 36, on ? style.Chip : style.Card);
                RoundBorder(r, 36, on ? 6 : 2, on ? style.Accent : style.Border);
                break;
            default:
            {
                float s = Math.Min(r.Height, 72);
                var box = new RectF(r.X + (r.Height - s) / 2, r.Y + (r.Height - s) / 2, s, s);
                RoundRect(box, 16, on ? style.Accent : style.Chip);
                RoundBorder(box, 16, 3, on ? style.Accent : style.Muted);
                if (on) DrawIcon(Icons.Check, new RectF(box.X + 10, box.Y + 10, s - 20, s - 20), style.OnAccent, 0);
                break;
            }
        }
    }

    const float FieldRadius = 32, CaretHeight = 68;

    /// <summary>The colour of a field's face.</summary>
    EColor FieldFill(FieldItem f)
    {
        var fill = f.Focused && f.RingColor is null ? style.FieldFocused : f.FieldColor ?? style.Field;
        return f.Interactable ? fill : Lerp(fill, style.DisabledFace, 0.35f);
    }

    /// <summary>Where a field's text may be drawn: its text area, with room for the caret after the last letter.</summary>
    static RectF TextClip(FieldItem f, RectF r)
    {
        var area = TextArea(f, r);
        return new RectF(area.X, r.Y, area.Width + 8, r.Height);
    }

    static RectF TextArea(FieldItem f, RectF r)
    {
        float right = f.RightInset + (f.StatusIcon is null ? 0 : 90);
        return new RectF(r.X + 40, r.Y, r.Width - 80 - right, r.Height);
    }

    void DrawField(FieldItem f, RectF r)
    {
        bool focused = f.Focused;
        var textColor = f.TextColor ?? style.FieldText;
        if (focused && f.RingColor is null)
            RoundRect(new RectF(r.X - 10, r.Y - 10, r.Width + 20, r.Height + 20), 42, style.Accent.WithAlpha(61));
        RoundRect(r, FieldRadius, FieldFill(f));
        if (f.RingColor is { } ring) RoundBorder(r, FieldRadius, 4, ring);
        else if (focused) RoundBorder(r, FieldRadius, 5, style.Accent);

        var textArea = TextArea(f, r);
        bool empty = f.Text.Length == 0;
        string shown = empty ? f.Placeholder : f.Text;
        var font = fonts.Pick(!empty, f.FontSize);
        float width = Metrics.Width(shown, f.FontSize, !empty);
        // Long text scrolls so its end (and the caret) stays in view.
        float x = textArea.X;
        if (width > textArea.Width) x = textArea.Right - width;
        else if (f.Align == HAlign.Center) x = textArea.X + (textArea.Width - width) / 2;
        // The text is clipped to its area, inside the scroll list's view and the region being painted.
        var textClip = ClipPixels(TextClip(f, r));
        Scissor(itemScissor is { } outer ? textClip.Intersect(outer) : textClip);
        if (shown.Length > 0)
            Raylib.DrawTextEx(font, shown, new Vector2(MathF.Round(x), MathF.Round(r.Y + (r.Height - f.FontSize) / 2)), f.FontSize, 0,
                C(empty ? style.Placeholder : textColor));
        if (f.CaretShown)
        {
            float cx = empty ? (f.Align == HAlign.Center ? textArea.X + textArea.Width / 2 : textArea.X) : x + width + 4;
            Raylib.DrawRectangleRec(new Rectangle(cx, r.Y + (r.Height - CaretHeight) / 2, 5, CaretHeight), C(style.Caret));
        }
        Scissor(itemScissor);
        if (f.StatusIcon is { } icon)
        {
            float s = 56;
            var ir = new RectF(r.Right - f.RightInset - 40 - s, r.Y + (r.Height - s) / 2, s, s);
            var col = f.RingColor ?? textColor;
            Raylib.DrawCircleV(new Vector2(ir.X + s / 2, ir.Y + s / 2), s / 2, C(col.WithAlpha(50)));
            DrawIcon(icon, new RectF(ir.X + 8, ir.Y + 8, s - 16, s - 16), col, 0);
        }
    }

    void DrawDropdownBox(DropdownItem d, RectF r)
    {
        RoundRect(r, 32, d.Interactable ? style.Chip : style.DisabledFace);
        RoundBorder(r, 32, d.Expanded ? 4 : 2, d.Expanded ? style.Accent : style.Border);
        Text(d.SelectedText, new RectF(r.X + 40, r.Y, r.Width - 140, r.Height), d.FontSize, false, style.Text, HAlign.Left);
        var c = new Vector2(r.Right - 60, r.Y + r.Height / 2);
        IconPainter.Triangle(new Vector2(c.X - 18, c.Y - 8), new Vector2(c.X, c.Y + 12), new Vector2(c.X + 18, c.Y - 8), C(style.LabelText));
    }

    void DrawDropdownList(DropdownListItem d)
    {
        Shadow(d.Rect, 32);
        RoundRect(d.Rect, 32, style.Sheet);
    }

    void DrawDropdownOption(DropdownOptionItem o)
    {
        if (o.Selected) RoundRect(o.Rect, 28, style.Chip);
        Text(o.Text, new RectF(o.Rect.X + 40, o.Rect.Y, o.Rect.Width - 80, o.Rect.Height), o.FontSize, o.Selected,
            o.Selected ? style.Accent : style.Text, HAlign.Left);
    }

    /// <summary>A tooltip's bubble: above its anchor, or below it when there is no room above; and its lines.</summary>
    (RectF Box, List<string> Lines) TooltipBox(TooltipItem tip, RectF anchor)
    {
        float size = TooltipSize;
        var lines = Wrap(tip.Text, size, false, 640);
        float w = Math.Min(700, lines.Max(l => Metrics.Width(l, size, false)) + 48);
        float h = lines.Count * size * 1.2f + 32;
        float x = Math.Clamp(anchor.X + anchor.Width / 2 - w / 2, 16, UiSystem.CanvasWidth - w - 16);
        float y = anchor.Y - h - 16;
        if (y < 16) y = anchor.Bottom + 16;
        return (new RectF(x, y, w, h), lines);
    }

    const float TooltipSize = 34;

    void DrawTooltip(TooltipItem tip, RectF anchor)
    {
        if (tip.Text.Length == 0) return;
        var (box, lines) = TooltipBox(tip, anchor);
        Shadow(box, 24);
        RoundRect(box, 24, style.Tooltip);
        RoundBorder(box, 24, 2, style.Accent);
        float ly = box.Y + 16;
        foreach (var l in lines)
        {
            Raylib.DrawTextEx(fonts.Regular, l, new Vector2(box.X + 24, ly), TooltipSize, 0, C(style.Text));
            ly += TooltipSize * 1.2f;
        }
    }

    void DrawScrollBar(ClipEnd list, RectF r)
    {
        if (list.MaxOffset <= 0) return;
        float frac = r.Height / list.ContentHeight;
        float h = Math.Max(60, r.Height * frac);
        float y = r.Y + (r.Height - h) * (list.Offset / list.MaxOffset);
        RoundRect(new RectF(r.Right - 10, y, 6, h), 3, style.ScrollBar);
    }

    void DrawIcon(string name, RectF r, EColor color, float rotation) => IconPainter.Draw(name, r, C(color), rotation, style);

    public void Dispose()
    {
        shadows.Dispose();
        foreach (var u in textures.Values) Raylib.UnloadTexture(u.Tex);
        textures.Clear();
    }
}

/// <summary>A rectangle of window pixels.</summary>
readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;

    public bool IsEmpty => Width <= 0 || Height <= 0;

    public bool Meets(PixelRect o) => !IsEmpty && !o.IsEmpty && X < o.Right && o.X < Right && Y < o.Bottom && o.Y < Bottom;

    public PixelRect Intersect(PixelRect o)
    {
        int x = Math.Max(X, o.X), y = Math.Max(Y, o.Y);
        return new PixelRect(x, y, Math.Max(0, Math.Min(Right, o.Right) - x), Math.Max(0, Math.Min(Bottom, o.Bottom) - y));
    }
}
