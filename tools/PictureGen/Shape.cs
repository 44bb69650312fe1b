namespace PictureGen;

public readonly record struct V(double X, double Y)
{
    public static V operator +(V a, V b) => new(a.X + b.X, a.Y + b.Y);
    public static V operator -(V a, V b) => new(a.X - b.X, a.Y - b.Y);
    public static V operator *(V a, double k) => new(a.X * k, a.Y * k);
    public double Length => Math.Sqrt(X * X + Y * Y);
}

/// <summary>
/// One stroke or closed shape. Curves are flattened to dense points straight away, so hidden-line
/// removal and auto-fitting can work on plain polylines.
/// </summary>
public sealed class Shape
{
    // About one point per pixel keeps clipped ends within a pixel of the true crossing.
    const double Spacing = 1.0;

    internal readonly List<List<V>> Subs = new();
    internal readonly List<bool> Closed = new();
    List<V>? cur;

    internal string? FillColor;
    internal int Layer;
    internal int Order;
    internal bool IsDot;
    internal Shape? Container;
    double minX, minY, maxX, maxY;
    bool boundsReady;

    public static Shape At(double x, double y) => new Shape().M(x, y);

    public Shape M(double x, double y)
    {
        cur = new List<V> { new(x, y) };
        Subs.Add(cur);
        Closed.Add(false);
        return this;
    }

    V Last => cur is { Count: > 0 } ? cur[^1] : throw new InvalidOperationException("path has no start point");

    static int Steps(double len) => Math.Max(2, (int)Math.Ceiling(len / Spacing));

    public Shape L(double x, double y)
    {
        V a = Last, b = new(x, y);
        int n = Steps((b - a).Length);
        for (int i = 1; i <= n; i++) cur!.Add(a + (b - a) * ((double)i / n));
        return this;
    }

    public Shape Q(double cx, double cy, double x, double y)
    {
        V a = Last, c = new(cx, cy), b = new(x, y);
        int n = Steps((c - a).Length + (b - c).Length);
        for (int i = 1; i <= n; i++)
        {
            double t = (double)i / n, u = 1 - t;
            cur!.Add(a * (u * u) + c * (2 * u * t) + b * (t * t));
        }
        return this;
    }

    public Shape C(double c1x, double c1y, double c2x, double c2y, double x, double y)
    {
        V a = Last, c1 = new(c1x, c1y), c2 = new(c2x, c2y), b = new(x, y);
        int n = Steps((c1 - a).Length + (c2 - c1).Length + (b - c2).Length);
        for (int i = 1; i <= n; i++)
        {
            double t = (double)i / n, u = 1 - t;
            cur!.Add(a * (u * u * u) + c1 * (3 * u * u * t) + c2 * (3 * u * t * t) + b * (t * t * t));
        }
        return this;
    }

    /// <summary>Elliptical arc by centre and angles in degrees (0 = right, 90 = down). Joins the current point with a line.</summary>
    public Shape Arc(double cx, double cy, double rx, double ry, double a0, double a1, double rotDeg = 0)
    {
        double rot = rotDeg * Math.PI / 180, cr = Math.Cos(rot), sr = Math.Sin(rot);
        V P(double deg)
        {
            double t = deg * Math.PI / 180, x = rx * Math.Cos(t), y = ry * Math.Sin(t);
            return new V(cx + x * cr - y * sr, cy + x * sr + y * cr);
        }
        V start = P(a0);
        if (cur == null) M(start.X, start.Y);
        else if ((start - Last).Length > 0.01) L(start.X, start.Y);
        int n = Steps(Math.Abs(a1 - a0) * Math.PI / 180 * Math.Max(rx, ry));
        for (int i = 1; i <= n; i++) cur!.Add(P(a0 + (a1 - a0) * i / n));
        return this;
    }

    public Shape Arc(double cx, double cy, double r, double a0, double a1) => Arc(cx, cy, r, r, a0, a1);

    public Shape Z()
    {
        Closed[^1] = true;
        cur = null;
        return this;
    }

    public Shape Fill(string colour) { FillColor = colour; return this; }

    /// <summary>Puts the shape behind shapes of the normal layer, so their fills hide its lines.</summary>
    public Shape Back(int depth = 1) { Layer = -depth; return this; }

    /// <summary>Lifts the shape above the normal layer, for parts that overlap shapes drawn before them.</summary>
    public Shape Front(int depth = 1) { Layer = depth; return this; }

    /// <summary>A solid blob (pupils, noses): filled with the line colour in every step.</summary>
    public Shape Solid() { IsDot = true; return this; }

    /// <summary>Keeps only the parts of the line that lie inside another shape (stripes, patterns).</summary>
    public Shape Inside(Shape s) { Container = s; return this; }

    /// <summary>A left-right mirror image about the vertical line x = axis, keeping colour and layer.</summary>
    public Shape Mirrored(double axis = 256)
    {
        var m = new Shape { FillColor = FillColor, Layer = Layer, IsDot = IsDot, Container = Container };
        for (int i = 0; i < Subs.Count; i++)
        {
            m.Subs.Add(Subs[i].Select(p => new V(2 * axis - p.X, p.Y)).ToList());
            m.Closed.Add(Closed[i]);
        }
        return m;
    }

    internal IEnumerable<V> Points => Subs.SelectMany(s => s);

    internal void Transform(double scale, double dx, double dy)
    {
        foreach (var s in Subs)
            for (int i = 0; i < s.Count; i++) s[i] = new V(s[i].X * scale + dx, s[i].Y * scale + dy);
        boundsReady = false;
    }

    internal bool Contains(V p)
    {
        if (!boundsReady)
        {
            minX = Points.Min(q => q.X); maxX = Points.Max(q => q.X);
            minY = Points.Min(q => q.Y); maxY = Points.Max(q => q.Y);
            boundsReady = true;
        }
        if (p.X < minX || p.X > maxX || p.Y < minY || p.Y > maxY) return false;
        bool inside = false;
        foreach (var s in Subs)
        {
            for (int i = 0, j = s.Count - 1; i < s.Count; j = i++)
            {
                V a = s[i], b = s[j];
                if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
                    inside = !inside;
            }
        }
        return inside;
    }
}
