namespace Velmora.Engine.Rendering;

/// <summary>
/// One thing a frame paints, as the window paints it: the item, how far the content of the pressed buttons it sits
/// in has sunk, and the scroll-list view it is clipped to (canvas coordinates). Two equal ones paint the same pixels.
/// </summary>
public readonly record struct PaintedItem(DrawItem Item, Vec2 Offset, RectF? Clip);

/// <summary>
/// A frame's draw list laid out in painting order (tooltips after the scene, before an open drop-down's list),
/// each item with the part of the canvas it can touch. Compared with the plan of the frame shown before, it
/// tells which parts of the canvas may look different: the window repaints only those.
/// </summary>
public sealed class PaintPlan
{
    /// <summary>Above this many pairs of items to compare, the changed middle of two frames counts as changed whole.</summary>
    const int MatchLimit = 1 << 16;

    readonly List<PaintedItem> items = new();
    readonly List<RectF> bounds = new();
    readonly List<PaintedItem> overlays = new();
    readonly Stack<Vec2> offsets = new();
    readonly Stack<RectF?> clips = new();
    int[] lengths = [];

    public IReadOnlyList<PaintedItem> Items => items;

    /// <summary>Where each item can paint, clipped to its view; an empty rectangle for one that paints nothing.</summary>
    public IReadOnlyList<RectF> Bounds => bounds;

    /// <summary>The first item paints the whole canvas opaquely (the draw list's own test).</summary>
    public bool CoversCanvas { get; private set; }

    /// <summary>
    /// Lays out <paramref name="list"/>: <paramref name="sink"/> tells how far a button's content moves for its state.
    /// The bounds are left to <see cref="Measure"/>.
    /// </summary>
    public void Build(DrawList list, Func<ContentBegin, Vec2> sink)
    {
        items.Clear();
        bounds.Clear();
        overlays.Clear();
        offsets.Clear();
        clips.Clear();
        CoversCanvas = list.CoversCanvas;
        var offset = new Vec2(0, 0);
        RectF? clip = null;
        foreach (var item in list.Items)
        {
            switch (item)
            {
                case ContentBegin c:
                    offsets.Push(offset);
                    var by = sink(c);
                    offset = new Vec2(offset.X + by.X, offset.Y + by.Y);
                    break;
                case ContentEnd:
                    if (offsets.Count > 0) offset = offsets.Pop();
                    break;
                case ClipBegin cb:
                    clips.Push(clip);
                    var r = new RectF(cb.Rect.X + offset.X, cb.Rect.Y + offset.Y, cb.Rect.Width, cb.Rect.Height);
                    clip = clip is { } outer ? outer.Intersect(r) : r;
                    break;
                case ClipEnd:
                    // The list's scroll bar is drawn under the view around the list.
                    clip = clips.Count > 0 ? clips.Pop() : null;
                    items.Add(new PaintedItem(item, offset, clip));
                    break;
                case TooltipItem:
                    overlays.Add(new PaintedItem(item, offset, null));
                    break;
                case DropdownListItem:
                    items.AddRange(overlays);
                    overlays.Clear();
                    items.Add(new PaintedItem(item, offset, clip));
                    break;
                default:
                    items.Add(new PaintedItem(item, offset, clip));
                    break;
            }
        }
        items.AddRange(overlays);
        overlays.Clear();
    }

    /// <summary>
    /// Works out every item's bounds with <paramref name="measure"/> (where the item can paint, before its clip),
    /// and adds to <paramref name="damage"/> the parts of the canvas that may look different from
    /// <paramref name="before"/>: the bounds of every item that is in one frame and not in the other, once the
    /// items the two have in common are matched in their painting order. Items matched keep the bounds measured
    /// before. With no frame before, every item is measured and nothing is added.
    /// <para>
    /// When the frames differ only in items that changed in place (the same number of items, each either equal to
    /// the one at its place before or changed), <paramref name="changed"/> may tell for such a pair where the two
    /// versions can paint differently (a field whose text alone changed, say); that area is the damage instead of
    /// both items' bounds. It answers null when it cannot tell, and the pair counts whole.
    /// </para>
    /// </summary>
    public void Measure(PaintPlan? before, Func<PaintedItem, RectF> measure, List<RectF> damage,
        Func<PaintedItem, PaintedItem, RectF?>? changed = null)
    {
        bounds.Clear();
        if (before is null)
        {
            foreach (var p in items) bounds.Add(Clipped(p, measure));
            return;
        }
        var old = before.items;
        int n = items.Count, m = old.Count, head = 0, tail = 0;
        while (head < n && head < m && items[head].Equals(old[head])) head++;
        while (tail < n - head && tail < m - head && items[n - 1 - tail].Equals(old[m - 1 - tail])) tail++;
        for (int i = 0; i < head; i++) bounds.Add(before.bounds[i]);

        int a = n - head - tail, b = m - head - tail;
        if (a == b && changed is not null && InPlace(before, head, a, measure, damage, changed)) { }
        else if (a > 0 && b > 0 && (long)a * b <= MatchLimit) MatchMiddle(before, head, a, b, measure, damage);
        else
        {
            for (int i = 0; i < a; i++)
            {
                var r = Clipped(items[head + i], measure);
                bounds.Add(r);
                damage.Add(r);
            }
            for (int j = 0; j < b; j++) damage.Add(before.bounds[head + j]);
        }
        for (int i = 0; i < tail; i++) bounds.Add(before.bounds[m - tail + i]);
    }

    /// <summary>
    /// Pairs the two middles place by place when every pair is equal or <paramref name="changed"/> tells where it
    /// differs; adds the bounds and damage of that pairing and answers true, or adds nothing and answers false.
    /// </summary>
    bool InPlace(PaintPlan before, int head, int count, Func<PaintedItem, RectF> measure, List<RectF> damage,
        Func<PaintedItem, PaintedItem, RectF?> changed)
    {
        var old = before.items;
        int damageFrom = damage.Count;
        for (int i = 0; i < count; i++)
        {
            var now = items[head + i];
            var was = old[head + i];
            if (now.Equals(was))
            {
                bounds.Add(before.bounds[head + i]);
                continue;
            }
            if (changed(was, now) is not { } area)
            {
                bounds.RemoveRange(head, bounds.Count - head);
                damage.RemoveRange(damageFrom, damage.Count - damageFrom);
                return false;
            }
            bounds.Add(Clipped(now, measure));
            damage.Add(now.Clip is { } c ? area.Intersect(c) : area);
        }
        return true;
    }

    /// <summary>The longest common run of the two middles (in order); everything outside it is damage.</summary>
    void MatchMiddle(PaintPlan before, int head, int a, int b, Func<PaintedItem, RectF> measure, List<RectF> damage)
    {
        var old = before.items;
        int w = b + 1;
        if (lengths.Length < (a + 1) * w) lengths = new int[(a + 1) * w];
        // lengths[i * w + j]: the longest common run of this frame's middle from i and the old one's from j.
        for (int j = 0; j <= b; j++) lengths[a * w + j] = 0;
        for (int i = a - 1; i >= 0; i--)
        {
            lengths[i * w + b] = 0;
            for (int j = b - 1; j >= 0; j--)
                lengths[i * w + j] = items[head + i].Equals(old[head + j])
                    ? lengths[(i + 1) * w + j + 1] + 1
                    : Math.Max(lengths[(i + 1) * w + j], lengths[i * w + j + 1]);
        }
        int x = 0, y = 0;
        while (x < a || y < b)
        {
            if (x < a && y < b && items[head + x].Equals(old[head + y]))
            {
                bounds.Add(before.bounds[head + y]);
                x++;
                y++;
            }
            else if (y < b && (x == a || lengths[x * w + y + 1] >= lengths[(x + 1) * w + y]))
            {
                damage.Add(before.bounds[head + y]);
                y++;
            }
            else
            {
                var r = Clipped(items[head + x], measure);
                bounds.Add(r);
                damage.Add(r);
                x++;
            }
        }
    }

    static RectF Clipped(PaintedItem p, Func<PaintedItem, RectF> measure)
    {
        var r = measure(p);
        return p.Clip is { } c ? r.Intersect(c) : r;
    }

    /// <summary>
    /// Folds damage into at most <paramref name="most"/> rectangles: empty ones go, rectangles that overlap or lie
    /// close become the box around both, and while there are too many the pair whose box adds least is joined.
    /// </summary>
    public static void Merge(List<RectF> damage, int most, float near = 48)
    {
        damage.RemoveAll(r => r.Width <= 0 || r.Height <= 0);
        if (damage.Count > 32)
        {
            var all = damage[0];
            foreach (var r in damage) all = Union(all, r);
            damage.Clear();
            damage.Add(all);
            return;
        }
        while (damage.Count > 1)
        {
            int bi = -1, bj = -1;
            float best = float.MaxValue;
            for (int i = 0; i < damage.Count; i++)
                for (int j = i + 1; j < damage.Count; j++)
                {
                    var u = Union(damage[i], damage[j]);
                    float cost = Area(u) - Area(damage[i]) - Area(damage[j]);
                    if (Close(damage[i], damage[j], near)) cost = float.MinValue;
                    if (cost < best) (best, bi, bj) = (cost, i, j);
                }
            if (best != float.MinValue && damage.Count <= most) return;
            damage[bi] = Union(damage[bi], damage[bj]);
            damage.RemoveAt(bj);
        }
    }

    static bool Close(RectF a, RectF b, float near) =>
        a.X <= b.Right + near && b.X <= a.Right + near && a.Y <= b.Bottom + near && b.Y <= a.Bottom + near;

    static float Area(RectF r) => r.Width * r.Height;

    public static RectF Union(RectF a, RectF b)
    {
        float x = Math.Min(a.X, b.X), y = Math.Min(a.Y, b.Y);
        return new RectF(x, y, Math.Max(a.Right, b.Right) - x, Math.Max(a.Bottom, b.Bottom) - y);
    }
}
