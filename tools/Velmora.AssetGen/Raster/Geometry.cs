/*
 * Builds outlines as lists of straight-edged contours that Mask.Fill later turns into coverage.
 * Pen calls extend the open contour point by point, while the shape helpers hand whole point lists
 * to Polygon, which gives them one common direction. Direction matters because the fill adds
 * signed areas: equal directions merge and opposite ones cut holes. Most building calls return the
 * path itself so that they can be chained, but Transformed makes a new one.
 */
namespace Velmora.AssetGen.Raster;

/// <summary>A point or vector in picture space (x to the right, y downwards).</summary>
public readonly record struct Vec2(double X, double Y)
{
    public static Vec2 operator +(Vec2 a, Vec2 b) => new(a.X + b.X, a.Y + b.Y);
    public static Vec2 operator -(Vec2 a, Vec2 b) => new(a.X - b.X, a.Y - b.Y);
    public static Vec2 operator *(Vec2 a, double s) => new(a.X * s, a.Y * s);
    public double Length => Math.Sqrt(X * X + Y * Y);
    /// <summary>
    /// A vector of almost no length gives zero instead of a division by zero, so a repeated point
    /// in Stroke yields a rectangle without area.
    /// </summary>
    public Vec2 Normalized => Length < 1e-12 ? new(0, 0) : this * (1 / Length);
    /// <summary>
    /// With y downwards this is a quarter turn clockwise on screen: (1, 0) becomes (0, 1).
    /// </summary>
    public Vec2 Perp => new(-Y, X);
    public static Vec2 Lerp(Vec2 a, Vec2 b, double t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);
}

/// <summary>
/// A filled outline made of closed polygons. Curves are flattened as they are added.
/// Shapes added through the helpers are oriented the same way, so overlapping parts of one
/// path simply merge; glyph outlines keep their own orientation so that their holes stay holes.
/// </summary>
public sealed class PathShape
{
    readonly List<List<Vec2>> contours = [];
    /// <summary>
    /// The contour being drawn with the pen, or null when none is open. It is the same list object
    /// that MoveTo put into contours, so added points appear there at once.
    /// </summary>
    List<Vec2>? current;

    public IReadOnlyList<List<Vec2>> Contours => contours;

    public PathShape MoveTo(double x, double y)
    {
        current = [new Vec2(x, y)];
        contours.Add(current);
        return this;
    }

    public PathShape LineTo(double x, double y)
    {
        // Without an open contour, also after Close, the target becomes the start of a new one and
        // no edge is drawn to it.
        if (current is null) return MoveTo(x, y);
        current.Add(new Vec2(x, y));
        return this;
    }

    public PathShape QuadTo(double cx, double cy, double x, double y)
    {
        // With no start point there is no curve, so the control point is dropped and only the end
        // point is kept.
        if (current is null) return MoveTo(x, y);
        var p0 = current[^1];
        var c = new Vec2(cx, cy);
        var p1 = new Vec2(x, y);
        // The length of the control polygon is never shorter than the curve, so it serves as a
        // cheap upper estimate for the step count.
        int n = Steps((c - p0).Length + (p1 - c).Length);
        // Starts at 1 because p0 is already in the contour; at i = n, u is 0 and the point lands
        // on p1.
        for (int i = 1; i <= n; i++)
        {
            double t = (double)i / n, u = 1 - t;
            current.Add(new Vec2(u * u * p0.X + 2 * u * t * c.X + t * t * p1.X, u * u * p0.Y + 2 * u * t * c.Y + t * t * p1.Y));
        }
        return this;
    }

    public PathShape CubicTo(double c1x, double c1y, double c2x, double c2y, double x, double y)
    {
        if (current is null) return MoveTo(x, y);
        var p0 = current[^1];
        var c1 = new Vec2(c1x, c1y);
        var c2 = new Vec2(c2x, c2y);
        var p1 = new Vec2(x, y);
        int n = Steps((c1 - p0).Length + (c2 - c1).Length + (p1 - c2).Length);
        for (int i = 1; i <= n; i++)
        {
            double t = (double)i / n, u = 1 - t;
            // The four weights sum to 1; at t = 0.5 they are 0.125, 0.375, 0.375 and 0.125.
            double a = u * u * u, b = 3 * u * u * t, cc = 3 * u * t * t, d = t * t * t;
            current.Add(new Vec2(a * p0.X + b * c1.X + cc * c2.X + d * p1.X, a * p0.Y + b * c1.Y + cc * c2.Y + d * p1.Y));
        }
        return this;
    }

    public PathShape Close()
    {
        // No closing point is added, because Mask.Fill joins the last point to the first.
        current = null;
        return this;
    }

    /// <summary>
    /// One segment per 3 units, within 2 to 64: length 30 gives 10 and length 1 gives 2. Lengths
    /// count as they are when the curve is added, so enlarging the path afterwards does not refine
    /// it.
    /// </summary>
    static int Steps(double length) => Math.Clamp((int)Math.Ceiling(length / 3.0), 2, 64);

    /// <summary>Adds a closed polygon, turned so that its signed area is positive.</summary>
    public PathShape Polygon(IEnumerable<Vec2> points)
    {
        var list = points.ToList();
        // Fewer than three points enclose no area; the call then changes nothing and leaves an
        // open pen contour open.
        if (list.Count < 3) return this;
        // Two overlapping shapes of the same direction sum to 2, which the fill caps at 1; with
        // opposite directions they would cancel to 0.
        if (SignedArea(list) < 0) list.Reverse();
        contours.Add(list);
        current = null;
        return this;
    }

    public PathShape Rect(double x, double y, double w, double h) =>
        Polygon([new(x, y), new(x + w, y), new(x + w, y + h), new(x, y + h)]);

    public PathShape Ellipse(double cx, double cy, double rx, double ry, double rotation = 0)
    {
        // About 1.2 points per unit of the larger radius: 50 gives 60 points, while 10 is raised
        // to the minimum of 24.
        int n = Math.Clamp((int)(Math.Max(rx, ry) * 1.2), 24, 256);
        double cr = Math.Cos(rotation), sr = Math.Sin(rotation);
        var pts = new List<Vec2>(n);
        for (int i = 0; i < n; i++)
        {
            double a = 2 * Math.PI * i / n;
            double ex = rx * Math.Cos(a), ey = ry * Math.Sin(a);
            pts.Add(new Vec2(cx + ex * cr - ey * sr, cy + ex * sr + ey * cr));
        }
        return Polygon(pts);
    }

    public PathShape Circle(double cx, double cy, double r) => Ellipse(cx, cy, r, r);

    public PathShape RoundRect(double x, double y, double w, double h, double r)
    {
        // Stops opposite corners from overlapping: a 40 by 10 box with r = 8 gets r = 5 and fully
        // round ends.
        r = Math.Min(r, Math.Min(w, h) / 2);
        var pts = new List<Vec2>();
        void Corner(double cx, double cy, double a0)
        {
            int n = Math.Clamp((int)(r * 0.8), 6, 64);
            for (int i = 0; i <= n; i++)
            {
                double a = a0 + Math.PI / 2 * i / n;
                pts.Add(new Vec2(cx + r * Math.Cos(a), cy + r * Math.Sin(a)));
            }
        }
        // The corners run clockwise from the top right, each starting where a straight side ends,
        // so joining consecutive points draws the sides. Another order would make the outline
        // cross itself.
        Corner(x + w - r, y + r, -Math.PI / 2);
        Corner(x + w - r, y + h - r, 0);
        Corner(x + r, y + h - r, Math.PI / 2);
        Corner(x + r, y + r, Math.PI);
        return Polygon(pts);
    }

    /// <summary>A thick circular arc with round ends; angles in radians, clockwise on screen.</summary>
    public PathShape Arc(double cx, double cy, double r, double width, double a0, double a1, bool roundCaps = true)
    {
        int n = Math.Clamp((int)(Math.Abs(a1 - a0) * r / 3), 8, 200);
        var outer = new List<Vec2>();
        var inner = new List<Vec2>();
        for (int i = 0; i <= n; i++)
        {
            double a = a0 + (a1 - a0) * i / n;
            outer.Add(new Vec2(cx + (r + width / 2) * Math.Cos(a), cy + (r + width / 2) * Math.Sin(a)));
            inner.Add(new Vec2(cx + (r - width / 2) * Math.Cos(a), cy + (r - width / 2) * Math.Sin(a)));
        }
        // The outline runs out along the outer edge and back along the inner one, so the inner
        // points must be reversed to form a band.
        inner.Reverse();
        Polygon(outer.Concat(inner));
        if (roundCaps)
        {
            Circle(cx + r * Math.Cos(a0), cy + r * Math.Sin(a0), width / 2);
            Circle(cx + r * Math.Cos(a1), cy + r * Math.Sin(a1), width / 2);
        }
        return this;
    }

    /// <summary>A thick polyline with round joints and ends.</summary>
    public PathShape Stroke(IReadOnlyList<Vec2> points, double width)
    {
        // Each segment is a separate rectangle, which leaves a wedge open at bends; the circles on
        // the points fill it and round the ends. A single point gives just a dot, and an empty
        // list adds nothing.
        for (int i = 0; i + 1 < points.Count; i++)
        {
            var a = points[i];
            var b = points[i + 1];
            var n = (b - a).Normalized.Perp * (width / 2);
            Polygon([a + n, b + n, b - n, a - n]);
        }
        foreach (var p in points) Circle(p.X, p.Y, width / 2);
        return this;
    }

    public PathShape Line(double x0, double y0, double x1, double y1, double width) =>
        Stroke([new Vec2(x0, y0), new Vec2(x1, y1)], width);

    /// <summary>Adds every contour of another path, mapped through a transform, keeping its orientation.</summary>
    public PathShape Append(PathShape other, Func<Vec2, Vec2>? map = null)
    {
        // Points go into new lists, so later changes to the other path do not reach this one.
        // Polygon is bypassed because it would turn holes to the same direction as their
        // surroundings and fill them. The other path must not be this one, as the loop would
        // change the list it is reading.
        foreach (var c in other.contours)
            contours.Add(map is null ? [.. c] : c.Select(map).ToList());
        current = null;
        return this;
    }

    /// <summary>
    /// Scales about the origin before moving: x = 2 with scale 10 and dx 5 ends at 25.
    /// </summary>
    public PathShape Transformed(double scale, double dx, double dy) =>
        new PathShape().Append(this, p => new Vec2(p.X * scale + dx, p.Y * scale + dy));

    public (double MinX, double MinY, double MaxX, double MaxY) Bounds()
    {
        // A path without points returns these start values, with the minimum above the maximum, so
        // check for that before computing a size.
        double x0 = double.MaxValue, y0 = double.MaxValue, x1 = double.MinValue, y1 = double.MinValue;
        foreach (var c in contours)
            foreach (var p in c)
            {
                x0 = Math.Min(x0, p.X); y0 = Math.Min(y0, p.Y);
                x1 = Math.Max(x1, p.X); y1 = Math.Max(y1, p.Y);
            }
        return (x0, y0, x1, y1);
    }

    static double SignedArea(List<Vec2> pts)
    {
        // Shoelace sum: the unit square (0,0), (1,0), (1,1), (0,1) gives 2 / 2 = 1, so positive
        // means clockwise on screen.
        double s = 0;
        for (int i = 0; i < pts.Count; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % pts.Count];
            s += a.X * b.Y - b.X * a.Y;
        }
        return s / 2;
    }
}
