using System.Globalization;
using System.Numerics;
using DrawAlong.Engine;

namespace DrawAlong.App.Guide;

/// <summary>One line of a picture: a polyline in image pixels (y down), or the outline of a solid dot.</summary>
public sealed class StrokeLine
{
    public readonly float width;
    public readonly Color colour;
    public readonly Vector2[] points;
    /// <summary>A dot is filled with its colour once its outline is drawn.</summary>
    public readonly bool dot;
    public readonly float length;

    public StrokeLine(float width, Color colour, Vector2[] points, bool dot)
    {
        this.width = width;
        this.colour = colour;
        this.points = points;
        this.dot = dot;
        for (int i = 1; i < points.Length; i++) length += Vector2.Distance(points[i - 1], points[i]);
    }
}

/// <summary>
/// A picture's strokes as the generator writes them beside its step images (Images/&lt;Base&gt;.strokes).
/// A text file, one record a line, '#' starts a comment line:
/// <code>
/// strokes 1 &lt;size&gt; &lt;steps&gt;      version 1, image size in pixels, number of drawing steps
/// earlier &lt;width&gt; &lt;#rrggbb&gt;    how lines of earlier steps look
/// line &lt;width&gt; &lt;#rrggbb&gt; x,y x,y ...   a polyline, drawn from its first point to its last
/// dot &lt;width&gt; &lt;#rrggbb&gt; x,y ...       a closed outline, then filled
/// step                          the lines after it, up to the next step, are that step's new ones
/// end                           the last record; a file without it is cut short
/// </code>
/// Lines before the first step are the page itself (its frame), there from the start.
/// </summary>
public sealed class StrokePicture
{
    public const int Version = 1;
    /// <summary>Far more than any picture needs; a bigger file is not ours.</summary>
    public const int MaxBytes = 1 << 20, MaxPoints = 100_000;

    public int size;
    public float earlierWidth;
    public Color earlierColour;
    public readonly List<StrokeLine> page = new();
    public readonly List<List<StrokeLine>> steps = new();

    /// <summary>Reads a strokes file for a picture of <paramref name="expectedSteps"/> drawing steps; null with the reason when it is not sound.</summary>
    public static StrokePicture? Parse(byte[] bytes, int expectedSteps, out string? error)
    {
        error = null;
        try
        {
            if (bytes.Length > MaxBytes) { error = "too large"; return null; }
            return ParseText(System.Text.Encoding.UTF8.GetString(bytes), expectedSteps, out error);
        }
        catch (FormatException e) { error = e.Message; return null; }
    }

    static StrokePicture? ParseText(string text, int expectedSteps, out string? error)
    {
        error = null;
        var pic = new StrokePicture();
        bool header = false, ended = false;
        int declared = 0, points = 0, lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.TrimEnd('\r').Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            if (ended) return Fail(out error, lineNo, "records after end");
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (!header)
            {
                if (f.Length != 4 || f[0] != "strokes") return Fail(out error, lineNo, "no strokes header");
                if (Int(f[1]) != Version) return Fail(out error, lineNo, "unknown version " + f[1]);
                pic.size = Int(f[2]);
                declared = Int(f[3]);
                if (pic.size < 16 || pic.size > 4096) return Fail(out error, lineNo, "bad size");
                if (declared != expectedSteps) return Fail(out error, lineNo, $"{declared} steps, the picture has {expectedSteps}");
                header = true;
                continue;
            }
            switch (f[0])
            {
                case "earlier" when f.Length == 3:
                    pic.earlierWidth = Width(f[1], pic.size);
                    pic.earlierColour = Colour(f[2]);
                    break;
                case "step" when f.Length == 1:
                    pic.steps.Add(new List<StrokeLine>());
                    if (pic.steps.Count > declared) return Fail(out error, lineNo, "more steps than declared");
                    break;
                case "line" or "dot" when f.Length >= 4:
                    bool dot = f[0] == "dot";
                    var pts = new Vector2[f.Length - 3];
                    for (int i = 0; i < pts.Length; i++) pts[i] = Point(f[i + 3], pic.size);
                    if (dot && pts.Length < 3) return Fail(out error, lineNo, "a dot needs three points");
                    points += pts.Length;
                    if (points > MaxPoints) return Fail(out error, lineNo, "too many points");
                    var s = new StrokeLine(Width(f[1], pic.size), Colour(f[2]), pts, dot);
                    (pic.steps.Count == 0 ? pic.page : pic.steps[^1]).Add(s);
                    break;
                case "end" when f.Length == 1:
                    ended = true;
                    break;
                default:
                    return Fail(out error, lineNo, "unknown record '" + Clip(line) + "'");
            }
        }
        if (!header) return Fail(out error, lineNo, "empty");
        if (!ended) return Fail(out error, lineNo, "cut short");
        if (pic.steps.Count != declared) return Fail(out error, lineNo, $"{pic.steps.Count} of {declared} steps");
        if (pic.earlierWidth <= 0) return Fail(out error, lineNo, "no look for earlier lines");
        return pic;
    }

    static StrokePicture? Fail(out string error, int line, string why)
    {
        error = $"line {line}: {why}";
        return null;
    }

    static string Clip(string s) => s.Length <= 24 ? s : s[..24] + "...";

    static int Int(string s) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int v) ? v : throw new FormatException("not a number: " + Clip(s));

    static float Num(string s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v)
            ? v : throw new FormatException("not a number: " + Clip(s));

    static float Width(string s, int size)
    {
        float w = Num(s);
        return w > 0 && w <= size / 8f ? w : throw new FormatException("bad width " + Clip(s));
    }

    static Vector2 Point(string s, int size)
    {
        int comma = s.IndexOf(',');
        if (comma < 0) throw new FormatException("bad point " + Clip(s));
        var p = new Vector2(Num(s[..comma]), Num(s[(comma + 1)..]));
        // A little outside the image is fine (a round end); far outside is a broken file.
        if (p.X < -size || p.Y < -size || p.X > 2 * size || p.Y > 2 * size) throw new FormatException("point far outside " + Clip(s));
        return p;
    }

    static Color Colour(string s)
    {
        if (s.Length != 7 || s[0] != '#' || !s.Skip(1).All(char.IsAsciiHexDigit)) throw new FormatException("bad colour " + Clip(s));
        return Color.FromHex(s);
    }
}
