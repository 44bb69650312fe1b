using System.Globalization;
using System.Text;

namespace UiArtGen;

/// <summary>
/// A white icon drawn as mask layers: white paints, black erases. Erasing lets parts overlap
/// with a clean gap, which keeps glyphs readable when they shrink to button size.
/// </summary>
sealed class Glyph
{
    public const double Stroke = 11;
    readonly StringBuilder sb = new();

    public string Body => sb.ToString();

    public Glyph Line(string d, double width = Stroke) =>
        Add($"<path d=\"{d}\" fill=\"none\" stroke=\"#fff\" stroke-width=\"{N(width)}\"/>");

    /// <summary>A filled shape; a stroke of the same colour rounds its corners.</summary>
    public Glyph Solid(string d, double round = 0) =>
        Add($"<path d=\"{d}\" fill=\"#fff\" {RoundAttr("#fff", round)}/>");

    public Glyph Dot(double cx, double cy, double r) =>
        Add($"<circle cx=\"{N(cx)}\" cy=\"{N(cy)}\" r=\"{N(r)}\" fill=\"#fff\"/>");

    public Glyph Ring(double cx, double cy, double r, double width = Stroke) =>
        Add($"<circle cx=\"{N(cx)}\" cy=\"{N(cy)}\" r=\"{N(r)}\" fill=\"none\" stroke=\"#fff\" stroke-width=\"{N(width)}\"/>");

    public Glyph CutLine(string d, double width) =>
        Add($"<path d=\"{d}\" fill=\"none\" stroke=\"#000\" stroke-width=\"{N(width)}\"/>");

    public Glyph CutSolid(string d, double round = 0) =>
        Add($"<path d=\"{d}\" fill=\"#000\" {RoundAttr("#000", round)}/>");

    public Glyph CutDot(double cx, double cy, double r) =>
        Add($"<circle cx=\"{N(cx)}\" cy=\"{N(cy)}\" r=\"{N(r)}\" fill=\"#000\"/>");

    public Glyph Group(string transform, Action<Glyph> body)
    {
        var inner = new Glyph();
        body(inner);
        return Add($"<g transform=\"{transform}\">\n{inner.Body}</g>");
    }

    /// <summary>Four-pointed twinkle with pinched sides.</summary>
    public Glyph Sparkle(double cx, double cy, double size)
    {
        double s = size, p = size * 0.16;
        string d = $"M{N(cx)} {N(cy - s)} Q{N(cx + p)} {N(cy - p)} {N(cx + s)} {N(cy)} " +
                   $"Q{N(cx + p)} {N(cy + p)} {N(cx)} {N(cy + s)} Q{N(cx - p)} {N(cy + p)} {N(cx - s)} {N(cy)} " +
                   $"Q{N(cx - p)} {N(cy - p)} {N(cx)} {N(cy - s)} Z";
        return Solid(d, 3);
    }

    Glyph Add(string element)
    {
        sb.Append(element).Append('\n');
        return this;
    }

    static string RoundAttr(string colour, double round) =>
        round > 0 ? $"stroke=\"{colour}\" stroke-width=\"{N(round)}\"" : "stroke=\"none\"";

    public static string N(double v) => Math.Round(v, 2).ToString("0.##", CultureInfo.InvariantCulture);
}
