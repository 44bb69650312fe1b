/*
 * Turns a picture's shapes into SVG text for each step, a coloured final image and a strokes file.
 * Render numbers the shapes, Fit moves them into pixel coordinates, and VisibleRuns then cuts each
 * outline down to the parts not covered by fills in front. The step images, the final image and
 * the strokes file all draw from those same runs, so they agree on which lines show. The order
 * matters: hiding depends on Order, and the length limits are in pixels. Render changes the shapes
 * it is given.
 */
using System.Globalization;
using System.Text;

namespace PictureGen;

/// <summary>Turns a picture into one SVG document per step.</summary>
public static class Renderer
{
    public const int Size = 512;
    /// <summary>
    /// Leaves a box of 512 - 2 * 44 = 424 pixels for the drawing.
    /// </summary>
    const double Margin = 44;
    const string LineColour = "#3a3a3a";
    const string NewColour = "#FF7A00";
    const double LineWidth = 10;
    const double NewWidth = 13;
    const string FrameColour = "#eef1f6";
    const double FrameWidth = 4, FrameInset = 8, FrameRadius = 36;

    /// <summary>
    /// Points are in pixels. Closed is true only when a closed outline is entirely visible; the
    /// first point is not repeated at the end.
    /// </summary>
    sealed record Run(List<V> Points, bool Closed);

    /// <summary>The step images as SVG documents, and the strokes file that lets the guide draw each step.</summary>
    public sealed record Output(List<string> Svgs, string Strokes);

    public static Output Render(Picture pic)
    {
        if (pic.ImageCount < 3 || pic.ImageCount > 8)
            throw new InvalidOperationException($"{pic.Base}: {pic.ImageCount} images, expected 3 to 8");

        // Order follows the drawing sequence and settles overlaps within a layer. Colours are
        // numbered after all drawn shapes, so in the same layer they paint over the drawn fills.
        var drawn = pic.Steps.SelectMany(s => s).ToList();
        int order = 0;
        foreach (var s in drawn) s.Order = order++;
        foreach (var s in pic.Colours) s.Order = order++;

        Fit(pic, drawn);

        // A line is hidden wherever a filled shape in front of it covers it; every step uses the same
        // visible parts, so the finished picture has exactly the lines of all the steps.
        var fills = drawn.Where(s => s.FillColor != null && !s.IsDot).ToList();
        // Shapes are the dictionary keys, so listing the same shape twice in the steps throws
        // here. Colours are not among the fills and therefore hide no lines.
        var runs = drawn.ToDictionary(s => s, s => VisibleRuns(s, fills.Where(o => InFront(o, s)).ToList()));
        foreach (var s in drawn.Where(s => !s.IsDot && runs[s].Count == 0))
            throw new InvalidOperationException($"{pic.Base}: a shape in step {pic.Steps.FindIndex(st => st.Contains(s)) + 1} is hidden completely");

        var docs = new List<string>();
        for (int k = 0; k < pic.Steps.Count; k++)
        {
            // Image 3 shows steps 1 and 2 in the grey colour, then step 3 on top in the wider new
            // colour.
            var sb = Begin();
            for (int j = 0; j < k; j++)
                foreach (var s in pic.Steps[j]) Lines(sb, s, runs[s], LineColour, LineWidth);
            foreach (var s in pic.Steps[k]) Lines(sb, s, runs[s], NewColour, NewWidth);
            docs.Add(End(sb));
        }

        // Fills are painted back to front by the same Layer and Order rule that InFront uses, so
        // the paint matches the lines that were hidden. Lines come after all fills, and shines
        // last. Dots are left out of the fills because Lines fills them itself.
        var fin = Begin();
        foreach (var s in drawn.Where(s => s.FillColor != null && !s.IsDot).Concat(pic.Colours)
                     .OrderBy(s => s.Layer).ThenBy(s => s.Order))
            fin.Append($"<path d=\"{FillPath(s)}\" fill=\"{s.FillColor}\" fill-rule=\"evenodd\"/>\n");
        foreach (var s in drawn) Lines(fin, s, runs[s], LineColour, LineWidth);
        foreach (var s in pic.Shines) fin.Append($"<path d=\"{FillPath(s)}\" fill=\"#ffffff\"/>\n");
        docs.Add(End(fin));
        return new Output(docs, Strokes(pic, runs));
    }

    /// <summary>
    /// Each step's new lines in drawing order, drawn the way its step image draws them. The file format
    /// is written down in the README; the app's reader keeps to it.
    /// </summary>
    static string Strokes(Picture pic, Dictionary<Shape, List<Run>> runs)
    {
        // Each record is one text line: a kind, a width, a colour, then x,y pairs. The frame comes
        // before the first step marker, so it belongs to no step.
        var sb = new StringBuilder();
        sb.Append("# DrawAlong strokes: ").Append(pic.Base).Append('\n');
        sb.Append($"strokes 1 {Size} {pic.Steps.Count}\n");
        sb.Append($"earlier {F(LineWidth)} {LineColour}\n");
        sb.Append($"line {F(FrameWidth)} {FrameColour}");
        AppendRun(sb, FrameOutline(), true);
        sb.Append('\n');
        foreach (var step in pic.Steps)
        {
            sb.Append("step\n");
            foreach (var s in step)
            {
                // Dots ignore their runs and are written whole, one record per outline, just as
                // Lines draws them whole.
                if (s.IsDot)
                {
                    foreach (var sub in s.Subs)
                    {
                        sb.Append($"dot {F(NewWidth)} {NewColour}");
                        AppendRun(sb, sub, true);
                        sb.Append('\n');
                    }
                    continue;
                }
                foreach (var r in runs[s])
                {
                    sb.Append($"line {F(NewWidth)} {NewColour}");
                    AppendRun(sb, r.Points, r.Closed);
                    sb.Append('\n');
                }
            }
        }
        sb.Append("end\n");
        return sb.ToString();
    }

    static void AppendRun(StringBuilder sb, List<V> pts, bool closed)
    {
        // The record has no closing mark, so a closed outline repeats its first point: a triangle
        // is written as four pairs. Append builds a new sequence, leaving the shared run
        // unchanged.
        var kept = Simplify(closed ? pts.Append(pts[0]).ToList() : pts, 0.3);
        foreach (var p in kept) sb.Append(' ').Append(F(p.X)).Append(',').Append(F(p.Y));
    }

    /// <summary>Drops points that lie within <paramref name="tolerance"/> pixels of the line through their neighbours.</summary>
    static List<V> Simplify(List<V> pts, double tolerance)
    {
        if (pts.Count <= 2) return pts;
        // Splits at the farthest point and repeats on both halves, with a stack in place of
        // recursion. The two ends always stay. For (0,0), (5,0.2), (10,0) the middle is 0.2 off
        // and is dropped at tolerance 0.3; at (5,2) it would be kept.
        var keep = new bool[pts.Count];
        keep[0] = keep[^1] = true;
        var stack = new Stack<(int, int)>();
        stack.Push((0, pts.Count - 1));
        while (stack.Count > 0)
        {
            var (a, b) = stack.Pop();
            double worst = 0;
            int at = -1;
            for (int i = a + 1; i < b; i++)
            {
                double d = Distance(pts[i], pts[a], pts[b]);
                if (d > worst) { worst = d; at = i; }
            }
            // The index stays -1 when a span has no points between its ends or all of them lie
            // exactly on it.
            if (at < 0 || worst <= tolerance) continue;
            keep[at] = true;
            stack.Push((a, at));
            stack.Push((at, b));
        }
        return pts.Where((_, i) => keep[i]).ToList();
    }

    static double Distance(V p, V a, V b)
    {
        var ab = b - a;
        double len2 = ab.X * ab.X + ab.Y * ab.Y;
        // A closed outline starts and ends on the same point, which gives no direction to project
        // on, so plain distance is used.
        if (len2 < 1e-12) return (p - a).Length;
        // Clamping measures to the segment, not the endless line. From (12,0) to the segment
        // (0,0)-(10,0), t is 1.2, clamped to 1, giving 2 rather than 0, so a point that overshoots
        // the end is not lost.
        double t = Math.Clamp(((p.X - a.X) * ab.X + (p.Y - a.Y) * ab.Y) / len2, 0, 1);
        return (p - (a + ab * t)).Length;
    }

    /// <summary>The faint rounded frame every image has, as a line.</summary>
    static List<V> FrameOutline()
    {
        // Must match the rect written by Begin, which uses the same constants.
        var s = Draw.Rect(FrameInset, FrameInset, Size - 2 * FrameInset, Size - 2 * FrameInset, FrameRadius);
        return s.Subs[0];
    }

    /// <summary>
    /// Both comparisons are strict, so a shape is never in front of itself and cannot hide its own
    /// outline.
    /// </summary>
    static bool InFront(Shape o, Shape s) => o.Layer > s.Layer || (o.Layer == s.Layer && o.Order > s.Order);

    /// <summary>Scales and centres the picture so every one fills the tile the same way.</summary>
    static void Fit(Picture pic, List<Shape> drawn)
    {
        // Only drawn shapes set the scale; colours and shines just move along with them. At least
        // one point is needed, because Min throws on an empty sequence.
        var pts = drawn.SelectMany(s => s.Points).ToList();
        double pad = NewWidth / 2;
        double x0 = pts.Min(p => p.X) - pad, x1 = pts.Max(p => p.X) + pad;
        double y0 = pts.Min(p => p.Y) - pad, y1 = pts.Max(p => p.Y) + pad;
        double box = Size - 2 * Margin;
        // The tighter side decides. Points spanning 100 by 50 become 113 by 63 with the pad, so k
        // = 424 / 113, about 3.75. The pad also keeps the divisor above zero for a single point.
        double k = Math.Min(box / (x1 - x0), box / (y1 - y0));
        double dx = Size / 2.0 - k * (x0 + x1) / 2, dy = Size / 2.0 - k * (y0 + y1) / 2;

        // Several shapes may share a container, and a container may itself be drawn. Collecting by
        // reference transforms each object once; a second pass would scale it twice.
        var all = new HashSet<Shape>(ReferenceEqualityComparer.Instance);
        foreach (var s in drawn.Concat(pic.Colours).Concat(pic.Shines))
        {
            all.Add(s);
            if (s.Container != null) all.Add(s.Container);
        }
        foreach (var s in all) s.Transform(k, dx, dy);
    }

    static List<Run> VisibleRuns(Shape s, List<Shape> occluders)
    {
        var result = new List<Run>();
        for (int i = 0; i < s.Subs.Count; i++)
        {
            var pts = s.Subs[i];
            // Visibility is tested point by point, so a cut falls between two neighbouring points.
            // A point is hidden inside any occluder or outside the shape's container.
            bool closed = s.Closed[i];
            var hidden = pts.Select(p => occluders.Any(o => o.Contains(p)) ||
                                         (s.Container != null && !s.Container.Contains(p))).ToArray();
            int first = Array.IndexOf(hidden, true);
            if (first < 0)
            {
                // An untouched outline keeps its closed flag and skips the length test in Flush,
                // so tiny but fully visible shapes survive.
                result.Add(new Run(pts, closed));
                continue;
            }
            // Walk a closed outline from a hidden point so no visible run is split at the seam.
            int n = pts.Count, count = closed ? n + 1 : n, start = closed ? first : 0;
            var run = new List<V>();
            for (int j = 0; j < count; j++)
            {
                int idx = (start + j) % n;
                if (!hidden[idx]) run.Add(pts[idx]);
                else { Flush(run, result); run = new List<V>(); }
            }
            Flush(run, result);
        }
        return result;
    }

    /// <summary>
    /// Keeps the list itself, not a copy, so the caller must start a new list afterwards instead of
    /// clearing this one. Empty runs are ignored.
    /// </summary>
    static void Flush(List<V> run, List<Run> result)
    {
        double len = 0;
        for (int i = 1; i < run.Count; i++) len += (run[i] - run[i - 1]).Length;
        // Slivers come from lines that just graze a shape's edge; they would show up as stray dots.
        if (run.Count >= 2 && len >= 3) result.Add(new Run(run, false));
    }

    static void Lines(StringBuilder sb, Shape s, List<Run> runs, string colour, double width)
    {
        if (s.IsDot)
        {
            // The outline is stroked as well as filled, so a dot grows by half the line width on
            // every side.
            sb.Append($"<path d=\"{FillPath(s)}\" fill=\"{colour}\" stroke=\"{colour}\" stroke-width=\"{F(width)}\"/>\n");
            return;
        }
        if (runs.Count == 0) return;
        sb.Append("<path d=\"");
        foreach (var r in runs) AppendPoints(sb, r.Points, r.Closed);
        sb.Append($"\" stroke=\"{colour}\" stroke-width=\"{F(width)}\"/>\n");
    }

    static string FillPath(Shape s)
    {
        // All outlines go into one path so that the even-odd rule can leave an inner outline as a
        // hole.
        var sb = new StringBuilder();
        foreach (var sub in s.Subs) AppendPoints(sb, sub, true);
        return sb.ToString();
    }

    static void AppendPoints(StringBuilder sb, List<V> pts, bool close)
    {
        // Needs at least one point. Spacing is measured from the last point written, so short
        // steps add up: at 0.5 apart, every third point is written. The final point is always
        // kept.
        sb.Append('M').Append(F(pts[0].X)).Append(',').Append(F(pts[0].Y));
        V last = pts[0];
        for (int i = 1; i < pts.Count; i++)
        {
            // Thin out the dense points; half a pixel apart is still smooth once drawn.
            if (i < pts.Count - 1 && (pts[i] - last).Length < 1.5) continue;
            sb.Append('L').Append(F(pts[i].X)).Append(',').Append(F(pts[i].Y));
            last = pts[i];
        }
        if (close) sb.Append('Z');
    }

    static StringBuilder Begin()
    {
        // Leaves the group open for the caller to fill; End must close it. The group's fill of
        // none is inherited, so line paths only need to set a stroke.
        var sb = new StringBuilder();
        sb.Append($"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{Size}\" height=\"{Size}\" viewBox=\"0 0 {Size} {Size}\">\n");
        sb.Append($"<rect width=\"{Size}\" height=\"{Size}\" fill=\"#ffffff\"/>\n");
        sb.Append($"<rect x=\"{F(FrameInset)}\" y=\"{F(FrameInset)}\" width=\"{F(Size - 2 * FrameInset)}\" height=\"{F(Size - 2 * FrameInset)}\" rx=\"{F(FrameRadius)}\" fill=\"none\" stroke=\"{FrameColour}\" stroke-width=\"{F(FrameWidth)}\"/>\n");
        sb.Append("<g fill=\"none\" stroke-linecap=\"round\" stroke-linejoin=\"round\">\n");
        return sb;
    }

    static string End(StringBuilder sb) => sb.Append("</g>\n</svg>\n").ToString();

    /// <summary>
    /// Rounds to one decimal, so 12.34 becomes 12.3. The invariant culture matters because a
    /// decimal comma would clash with the comma between x and y.
    /// </summary>
    static string F(double v) => v.ToString("0.#", CultureInfo.InvariantCulture);
}
