/*
 * Turns plain numbers into Shape outlines for the picture code. Y grows downwards and angles are
 * in degrees, with 0 to the right and 90 straight down, so -90 is the top. The simple helpers wrap
 * one chain of Shape calls, while Cloud, Spiral and Above work out their points first. Deg and Mod
 * serve Cloud's choice of arc direction.
 */
namespace PictureGen;

/// <summary>Shorthand constructors for the shapes pictures are made of.</summary>
public static class Draw
{
    public static Shape Line(double x1, double y1, double x2, double y2) => Shape.At(x1, y1).L(x2, y2);

    /// <summary>
    /// Needs at least one x, y pair; a leftover odd number at the end is ignored.
    /// </summary>
    public static Shape Poly(params double[] xy)
    {
        var s = Shape.At(xy[0], xy[1]);
        for (int i = 2; i + 1 < xy.Length; i += 2) s.L(xy[i], xy[i + 1]);
        return s;
    }

    public static Shape Polygon(params double[] xy) => Poly(xy).L(xy[0], xy[1]).Z();

    public static Shape Circle(double cx, double cy, double r) => new Shape().Arc(cx, cy, r, r, 0, 360).Z();

    public static Shape Ellipse(double cx, double cy, double rx, double ry, double rotDeg = 0) =>
        new Shape().Arc(cx, cy, rx, ry, 0, 360, rotDeg).Z();

    public static Shape ArcLine(double cx, double cy, double r, double a0, double a1) => new Shape().Arc(cx, cy, r, a0, a1);

    public static Shape Dot(double cx, double cy, double r) => Circle(cx, cy, r).Solid();

    /// <summary>
    /// Passing through 90 degrees makes the arc sag: with r = 30 its ends lie 15 below cy and its
    /// lowest point 30 below.
    /// </summary>
    public static Shape Smile(double cx, double cy, double r) => ArcLine(cx, cy, r, 30, 150);

    /// <summary>
    /// Keep r at or below half the shorter side, or the straight runs turn back on themselves;
    /// exactly half gives round ends.
    /// </summary>
    public static Shape Rect(double x, double y, double w, double h, double r = 0)
    {
        if (r <= 0) return Polygon(x, y, x + w, y, x + w, y + h, x, y + h);
        return Shape.At(x + r, y).L(x + w - r, y).Arc(x + w - r, y + r, r, -90, 0)
            .L(x + w, y + h - r).Arc(x + w - r, y + h - r, r, 0, 90)
            .L(x + r, y + h).Arc(x + r, y + h - r, r, 90, 180)
            .L(x, y + r).Arc(x + r, y + r, r, 180, 270).Z();
    }

    /// <summary>A puffy outline of n round bumps around a circle (tree tops, clouds, smoke).</summary>
    public static Shape Cloud(double cx, double cy, double radius, int n, double startDeg = -90)
    {
        var s = new Shape();
        double step = 360.0 / n;
        for (int i = 0; i < n; i++)
        {
            double a = (startDeg + i * step) * Math.PI / 180, b = (startDeg + (i + 1) * step) * Math.PI / 180;
            double m = (a + b) / 2;
            V p = new(cx + radius * Math.Cos(a), cy + radius * Math.Sin(a));
            V q = new(cx + radius * Math.Cos(b), cy + radius * Math.Sin(b));
            V c = new(cx + radius * Math.Cos(m), cy + radius * Math.Sin(m));
            // The bump is centred on the ring midway between p and q, so this distance reaches
            // both. With radius 150 and n = 12 it is about 39.
            double rb = (p - c).Length;
            double s0 = Deg(p - c), s1 = Deg(q - c), mid = m * 180 / Math.PI;
            // For that first bump s0 is -172.5 and s1 is 22.5, so sweep is 195; the outward angle
            // -75 lies 97.5 along it, and the arc runs forwards.
            double sweep = Mod(s1 - s0);
            // Go the way round that passes the outward direction, so the bump bulges out.
            double end = Mod(mid - s0) < sweep ? s0 + sweep : s0 - (360 - sweep);
            s.Arc(c.X, c.Y, rb, s0, end);
        }
        return s.Z();
    }

    /// <summary>An open spiral winding outwards from the centre.</summary>
    public static Shape Spiral(double cx, double cy, double r0, double r1, double turns, double startDeg)
    {
        // 120 points a turn puts them 3 degrees apart; turns must be at least 1/120, since f
        // divides by n.
        int n = (int)(turns * 120);
        Shape? s = null;
        for (int i = 0; i <= n; i++)
        {
            double f = (double)i / n, a = (startDeg + f * turns * 360) * Math.PI / 180, r = r0 + (r1 - r0) * f;
            double x = cx + r * Math.Cos(a), y = cy + r * Math.Sin(a);
            s = s == null ? Shape.At(x, y) : s.L(x, y);
        }
        return s!;
    }

    /// <summary>The part of a convex closed shape above the line y = cut, as its own closed shape (a rocket's nose).</summary>
    public static Shape Above(Shape s, double cut)
    {
        var pts = s.Subs[0];
        // Starting below the cut makes the kept points one unbroken run across the top. The cut
        // must fall inside the shape: with no point below it the index is -1, and with none above
        // it kept[0] fails.
        int start = pts.FindIndex(p => p.Y > cut);
        var kept = Enumerable.Range(0, pts.Count).Select(i => pts[(start + i) % pts.Count]).Where(p => p.Y <= cut).ToList();
        var a = Shape.At(kept[0].X, kept[0].Y);
        foreach (var p in kept.Skip(1)) a.L(p.X, p.Y);
        return a.Z();
    }

    static double Deg(V v) => Math.Atan2(v.Y, v.X) * 180 / Math.PI;
    /// <summary>
    /// The remainder in C# keeps the sign, so 360 is added before the second one: -90 becomes 270.
    /// </summary>
    static double Mod(double d) => ((d % 360) + 360) % 360;
}
