/*
 * Builds SVG text from numbers and colours, in three levels. Star, Heart, Sparkle and Crescent
 * return bare path data; P, C, E and R return elements without paint; Fill, Union and Flat wrap
 * those elements in a group whose colour and stroke they inherit. Path data must therefore pass
 * through P before it reaches a painter, while Ln and Bar take it directly. Later text paints over
 * earlier text, so callers control overlap by the order in which they join the results. The id
 * counter is the only state that changes.
 */
using System.Globalization;
using System.Text;

namespace PromoArtGen;

/// <summary>The app's palette and small SVG builders. Shapes are plain geometry; the painters add fill and ink.</summary>
static class Art
{
    public const string Ink = "#3A3350";
    /// <summary>
    /// FishBody searches its output for this exact text, capitals included, to tint its bubbles.
    /// Changing the value or its case leaves them in the plain paper colour unless that literal is
    /// changed too.
    /// </summary>
    public const string Paper = "#FFFFFF";
    public const string Cream = "#FFF7E8";
    public const string Sky = "#4AA8FF";
    public const string Sun = "#FFC93C";
    public const string Berry = "#FF5C8A";
    public const string Leaf = "#4CCB6A";
    public const string Grape = "#9B6BFF";
    public const string Orange = "#FF8A3D";
    public const string Red = "#FF5A5F";
    public const string Teal = "#2EC4B6";
    public const string Indigo = "#5B7CFA";
    public const string Pink = "#FF8FC4";
    public const string Wood = "#F4C27A";
    public const string Steel = "#5E6A82";
    public const string Glass = "#CDEBFF";
    public const string DarkLeaf = "#2FA552";

    /// <summary>
    /// One counter serves all stems and is never reset, so a first call with "heart" gives heart1
    /// and a following call with "fish" gives fish2. The number in an id thus depends on what was
    /// drawn earlier in the same run.
    /// </summary>
    static int nextId;

    /// <summary>Ids stay unique across every motif drawn into one file.</summary>
    public static string Id(string stem) => $"{stem}{++nextId}";

    /// <summary>
    /// The invariant culture keeps the decimal point a dot; a decimal comma would be read by SVG as
    /// a separator between two numbers. Two decimals are kept and trailing zeros dropped, so 12.346
    /// becomes 12.35 and 12.0 becomes 12.
    /// </summary>
    public static string N(double v) => Math.Round(v, 2).ToString("0.##", CultureInfo.InvariantCulture);

    public static string P(string d) => $"<path d=\"{d}\"/>";
    public static string C(double cx, double cy, double r) => $"<circle cx=\"{N(cx)}\" cy=\"{N(cy)}\" r=\"{N(r)}\"/>";
    public static string E(double cx, double cy, double rx, double ry) =>
        $"<ellipse cx=\"{N(cx)}\" cy=\"{N(cy)}\" rx=\"{N(rx)}\" ry=\"{N(ry)}\"/>";
    public static string R(double x, double y, double w, double h, double rx = 0) =>
        $"<rect x=\"{N(x)}\" y=\"{N(y)}\" width=\"{N(w)}\" height=\"{N(h)}\" rx=\"{N(rx)}\"/>";

    /// <summary>Filled shapes, each with its own ink outline.</summary>
    public static string Fill(string colour, double w, params string[] shapes) =>
        $"<g fill=\"{colour}\" stroke=\"{Ink}\" stroke-width=\"{N(w)}\" stroke-linejoin=\"round\">{string.Concat(shapes)}</g>\n";

    /// <summary>Shapes merged into one outline: ink drawn wide behind, colour on top.</summary>
    public static string Union(string colour, double w, params string[] shapes) =>
        $"<g fill=\"{Ink}\" stroke=\"{Ink}\" stroke-width=\"{N(2 * w)}\" stroke-linejoin=\"round\">{string.Concat(shapes)}</g>" +
        $"<g fill=\"{colour}\">{string.Concat(shapes)}</g>\n";

    /// <summary>Paint without outline, for shines and patterns.</summary>
    public static string Flat(string colour, params string[] shapes) =>
        $"<g fill=\"{colour}\">{string.Concat(shapes)}</g>\n";

    /// <summary>
    /// A number as the second argument selects this overload instead of the plain one. Opacity sits
    /// on the group, so shapes that overlap inside it do not show a darker patch where they cross.
    /// </summary>
    public static string Flat(string colour, double opacity, params string[] shapes) =>
        $"<g fill=\"{colour}\" opacity=\"{N(opacity)}\">{string.Concat(shapes)}</g>\n";

    /// <summary>
    /// The fill has to be none, since SVG would otherwise fill even an open path with black. The
    /// result is a single self-closing element, which Maze relies on when it inserts a dash
    /// attribute before the closing mark.
    /// </summary>
    public static string Ln(string d, double width, string colour = Ink) =>
        $"<path d=\"{d}\" fill=\"none\" stroke=\"{colour}\" stroke-width=\"{N(width)}\" stroke-linecap=\"round\" stroke-linejoin=\"round\"/>\n";

    /// <summary>A coloured bar with an ink edge, such as a stem or a stick.</summary>
    public static string Bar(string d, double width, string colour, double w) =>
        Ln(d, width + 2 * w) + Ln(d, width, colour);

    /// <summary>
    /// The transform also scales stroke widths inside the group, so a caller that scales a picture
    /// must divide its ink width by the same factor, as Car does.
    /// </summary>
    public static string G(string transform, params string[] parts) =>
        $"<g transform=\"{transform}\">\n{string.Concat(parts)}</g>\n";

    /// <summary>
    /// Returns path data that visits outer and inner corners in turn. With 5 points there are 10
    /// corners, 36 degrees apart.
    /// </summary>
    public static string Star(double cx, double cy, double outer, double inner, double rotate = 0, int points = 5)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < points * 2; i++)
        {
            double r = i % 2 == 0 ? outer : inner;
            // Taking off 90 degrees puts the first tip straight up, because angle 0 points right
            // and y grows downwards. A positive rotate therefore turns the star clockwise.
            double a = (rotate - 90 + i * 180.0 / points) * Math.PI / 180;
            sb.Append(i == 0 ? 'M' : 'L').Append(N(cx + r * Math.Cos(a))).Append(' ').Append(N(cy + r * Math.Sin(a))).Append(' ');
        }
        return sb.Append('Z').ToString();
    }

    /// <summary>Heart whose tip is at (cx, cy + s) and whose lobes span about 2s across.</summary>
    public static string Heart(double cx, double cy, double s) =>
        $"M{N(cx)} {N(cy + s)} C{N(cx - s * 1.3)} {N(cy + s * 0.25)} {N(cx - s * 1.1)} {N(cy - s * 0.85)} {N(cx - s * 0.5)} {N(cy - s * 0.85)} " +
        $"C{N(cx - s * 0.2)} {N(cy - s * 0.85)} {N(cx)} {N(cy - s * 0.6)} {N(cx)} {N(cy - s * 0.4)} " +
        $"C{N(cx)} {N(cy - s * 0.6)} {N(cx + s * 0.2)} {N(cy - s * 0.85)} {N(cx + s * 0.5)} {N(cy - s * 0.85)} " +
        $"C{N(cx + s * 1.1)} {N(cy - s * 0.85)} {N(cx + s * 1.3)} {N(cy + s * 0.25)} {N(cx)} {N(cy + s)} Z";

    /// <summary>Four-pointed twinkle with pinched sides.</summary>
    public static string Sparkle(double cx, double cy, double s)
    {
        // The curve control points sit this close to the centre on both axes, which pulls the
        // sides inwards. A larger factor makes the twinkle fatter.
        double p = s * 0.18;
        return $"M{N(cx)} {N(cy - s)} Q{N(cx + p)} {N(cy - p)} {N(cx + s)} {N(cy)} Q{N(cx + p)} {N(cy + p)} {N(cx)} {N(cy + s)} " +
               $"Q{N(cx - p)} {N(cy + p)} {N(cx - s)} {N(cy)} Q{N(cx - p)} {N(cy - p)} {N(cx)} {N(cy - s)} Z";
    }

    /// <summary>Crescent left over when a second circle bites into the first.</summary>
    public static string Crescent(double cx, double cy, double r, double bx, double by, double br)
    {
        double dx = bx - cx, dy = by - cy, d = Math.Sqrt(dx * dx + dy * dy);
        // Here a is the distance from the first centre to the line through both crossing points,
        // and h is half the distance between them. The circles must really cross: otherwise the
        // root is of a negative number, and equal centres divide by zero. For radii 30 and 24 with
        // centres 20 apart, a is 18.1 and h about 23.9.
        double a = (r * r - br * br + d * d) / (2 * d), h = Math.Sqrt(r * r - a * a);
        double mx = cx + a * dx / d, my = cy + a * dy / d;
        double x1 = mx + h * dy / d, y1 = my - h * dx / d, x2 = mx - h * dy / d, y2 = my + h * dx / d;
        // The first arc takes the long way round the outer circle, away from the bite, and the
        // second returns along the biting circle. These fixed flags suit cases where a lies
        // between 0 and d.
        return $"M{N(x1)} {N(y1)} A{N(r)} {N(r)} 0 1 0 {N(x2)} {N(y2)} A{N(br)} {N(br)} 0 0 1 {N(x1)} {N(y1)} Z";
    }

    /// <summary>Text with an ink rim; rounded joins keep the rim soft.</summary>
    public static string Label(string text, double x, double y, double size, string colour, double w, string extra = "") =>
        $"<g font-family=\"Comic Neue, DejaVu Sans, sans-serif\" font-weight=\"bold\" font-size=\"{N(size)}\" text-anchor=\"middle\" {extra}>" +
        $"<text x=\"{N(x)}\" y=\"{N(y)}\" fill=\"{Ink}\" stroke=\"{Ink}\" stroke-width=\"{N(2 * w)}\" stroke-linejoin=\"round\">{text}</text>" +
        $"<text x=\"{N(x)}\" y=\"{N(y)}\" fill=\"{colour}\" stroke=\"{colour}\" stroke-width=\"{N(w * 0.4)}\" stroke-linejoin=\"round\">{text}</text></g>\n";
}
