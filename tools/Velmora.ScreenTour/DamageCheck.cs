using Raylib_cs;
using Velmora.Desktop;
using Velmora.Engine;
using Velmora.Engine.Imaging;
using Velmora.TestKit;

namespace Velmora.ScreenTour;

/// <summary>
/// Draws every frame of each game twice, as the window does (only the parts that changed, over the frame kept from
/// before) and whole, and compares the two pictures pixel by pixel. The first frame that differs is saved, both
/// pictures and the parts drawn, so the fault can be seen.
/// </summary>
sealed class DamageCheck(string outDir) : IDisposable
{
    readonly Dictionary<TestGame, (WindowPainter parts, WindowPainter whole)> painters = new();
    string screen = "";

    public long Compared { get; private set; }
    public long InParts { get; private set; }
    public long Differing { get; private set; }

    /// <summary>Names the screen the next frames belong to, for the report of a difference.</summary>
    public void At(string name) => screen = name;

    public void Watch(TestGame game)
    {
        painters[game] = (new WindowPainter(), new WindowPainter());
        game.AfterFrame = Frame;
    }

    void Frame(TestGame game)
    {
        var (parts, whole) = painters[game];
        var view = new RectF(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        long before = parts.WholeFrames;
        if (!parts.Paint(game.Context, view)) return;
        whole.Paint(game.Context, view, whole: true);
        Compared++;
        if (parts.WholeFrames != before) return;
        InParts++;
        var full = new PixelRect(0, 0, (int)view.Width, (int)view.Height);
        var (w, h, a) = parts.Picture(full);
        var (_, _, b) = whole.Picture(full);
        int differ = 0, first = -1;
        for (int i = 0; i < a.Length; i += 4)
            if (a[i] != b[i] || a[i + 1] != b[i + 1] || a[i + 2] != b[i + 2])
            {
                differ++;
                if (first < 0) first = i / 4;
            }
        if (differ == 0) return;
        Differing++;
        var where = string.Join(" ", parts.LastParts.Select(p => $"{p.X},{p.Y} {p.Width}x{p.Height}"));
        Console.WriteLine($"DIFFERS: {game.Options.Name} after \"{screen}\": {differ} pixels, the first at {first % w},{first / w}; parts drawn: {where}");
        if (Differing > 3) return;
        File.WriteAllBytes(Path.Combine(outDir, $"differs-{Differing}-parts.png"), Png.Encode(w, h, a));
        File.WriteAllBytes(Path.Combine(outDir, $"differs-{Differing}-whole.png"), Png.Encode(w, h, b));
    }

    /// <summary>Lets go of the painters of games that are over.</summary>
    public void Forget()
    {
        foreach (var (game, (parts, whole)) in painters)
        {
            game.AfterFrame = null;
            parts.Dispose();
            whole.Dispose();
        }
        painters.Clear();
    }

    public void Dispose() => Forget();
}
