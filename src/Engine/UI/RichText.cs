using System.Numerics;
using System.Text;

namespace DrawAlong.Engine;

/// <summary>A link of a rich text: the identifier its tag carries and the text it shows.</summary>
public readonly record struct RichTextLink(string identifier, string text);

/// <summary>
/// Text with a few tags: a colour (<c>&lt;#rrggbb&gt;</c> or <c>&lt;color=#rrggbb&gt;</c> … <c>&lt;/color&gt;</c>),
/// underline (<c>&lt;u&gt;</c> … <c>&lt;/u&gt;</c>) and links (<c>&lt;link="id"&gt;</c> … <c>&lt;/link&gt;</c>), nested.
/// A tag that is unknown, malformed or left without its partner is shown as it is written, so a bad
/// tag changes nothing but its own place. Lines wrap at spaces to the rectangle's width and break at "\n".
/// </summary>
public sealed class RichText : Graphic
{
    public string text = "";
    public float fontSize = 40f;
    public FontAsset? font;
    public TextAlign alignment = TextAlign.Center;
    public bool verticalCenter = true;
    /// <summary>Off: lines break only at "\n".</summary>
    public bool wrap = true;
    public float lineSpacing = 1.15f;
    /// <summary>Underline position above the bottom of the text box, and its thickness, as parts of the font size.</summary>
    public float underlineOffset = 0.13f, underlineThickness = 0.065f;

    protected override void Awake() { font ??= Fonts.Default; }

    // --- parsing, cached on the text

    readonly record struct Style(Color? color, bool underline, int link);

    sealed class Parsed
    {
        public readonly StringBuilder plain = new();
        /// <summary>Index into <see cref="styles"/> for every character of <see cref="plain"/>.</summary>
        public readonly List<int> charStyle = new();
        public readonly List<Style> styles = new();
        public readonly List<RichTextLink> links = new();
    }

    string? parsedFor;
    Parsed parsed = new();

    Parsed Parse()
    {
        if (parsedFor != null && string.Equals(parsedFor, text, StringComparison.Ordinal)) return parsed;
        parsedFor = text ?? "";
        parsed = ParseTags(parsedFor);
        laidFor = null;
        return parsed;
    }

    /// <summary>The links in the order their tags open.</summary>
    public IReadOnlyList<RichTextLink> links => Parse().links;

    /// <summary>What the text shows, tags taken out.</summary>
    public string visibleText => Parse().plain.ToString();

    enum Tag { None, ColorOpen, ColorClose, UOpen, UClose, LinkOpen, LinkClose }

    struct Token
    {
        public Tag tag;
        public string raw;
        public Color color;
        public string id;
        public bool matched;
    }

    static Parsed ParseTags(string s)
    {
        var tokens = new List<Token>();
        int i = 0;
        while (i < s.Length)
        {
            int lt = s.IndexOf('<', i);
            if (lt < 0) { tokens.Add(Plain(s[i..])); break; }
            if (lt > i) tokens.Add(Plain(s[i..lt]));
            int gt = s.IndexOf('>', lt + 1);
            int nextLt = s.IndexOf('<', lt + 1);
            if (gt < 0 || (nextLt >= 0 && nextLt < gt))
            {
                // No tag starts here: the "<" is a character of the text.
                tokens.Add(Plain("<"));
                i = lt + 1;
                continue;
            }
            var raw = s[lt..(gt + 1)];
            tokens.Add(Classify(raw));
            i = gt + 1;
        }

        // Pair each closing tag with the nearest open tag of its kind; opens it skips stay unpaired.
        var open = new List<int>();
        for (int t = 0; t < tokens.Count; t++)
        {
            var k = tokens[t].tag;
            if (k is Tag.ColorOpen or Tag.UOpen or Tag.LinkOpen) { open.Add(t); continue; }
            if (k is not (Tag.ColorClose or Tag.UClose or Tag.LinkClose)) continue;
            var want = k switch { Tag.ColorClose => Tag.ColorOpen, Tag.UClose => Tag.UOpen, _ => Tag.LinkOpen };
            int at = open.FindLastIndex(o => tokens[o].tag == want);
            if (at < 0) continue;
            MarkMatched(tokens, open[at]);
            MarkMatched(tokens, t);
            open.RemoveRange(at, open.Count - at);
        }

        var p = new Parsed();
        var colors = new Stack<Color>();
        var linkStack = new Stack<int>();
        int underline = 0;
        var linkText = new List<StringBuilder>();
        var styleIndex = new Dictionary<Style, int>();
        foreach (var tok in tokens)
        {
            if (tok.matched)
            {
                switch (tok.tag)
                {
                    case Tag.ColorOpen: colors.Push(tok.color); break;
                    case Tag.ColorClose: colors.Pop(); break;
                    case Tag.UOpen: underline++; break;
                    case Tag.UClose: underline--; break;
                    case Tag.LinkOpen:
                        linkStack.Push(p.links.Count);
                        p.links.Add(new RichTextLink(tok.id, ""));
                        linkText.Add(new StringBuilder());
                        break;
                    case Tag.LinkClose: linkStack.Pop(); break;
                }
                continue;
            }
            var style = new Style(colors.Count > 0 ? colors.Peek() : null, underline > 0, linkStack.Count > 0 ? linkStack.Peek() : -1);
            if (!styleIndex.TryGetValue(style, out int si))
            {
                si = p.styles.Count;
                p.styles.Add(style);
                styleIndex[style] = si;
            }
            p.plain.Append(tok.raw);
            for (int c = 0; c < tok.raw.Length; c++) p.charStyle.Add(si);
            if (style.link >= 0) linkText[style.link].Append(tok.raw);
        }
        for (int l = 0; l < p.links.Count; l++) p.links[l] = p.links[l] with { text = linkText[l].ToString() };
        return p;
    }

    static void MarkMatched(List<Token> tokens, int i)
    {
        var t = tokens[i];
        t.matched = true;
        tokens[i] = t;
    }

    static Token Plain(string s) => new() { tag = Tag.None, raw = s };

    static Token Classify(string raw)
    {
        var inner = raw[1..^1];
        var tok = Plain(raw);
        switch (inner)
        {
            case "u": tok.tag = Tag.UOpen; return tok;
            case "/u": tok.tag = Tag.UClose; return tok;
            case "/color": tok.tag = Tag.ColorClose; return tok;
            case "/link": tok.tag = Tag.LinkClose; return tok;
        }
        string? hex = inner.StartsWith('#') ? inner[1..] : inner.StartsWith("color=#", StringComparison.Ordinal) ? inner[7..] : null;
        if (hex != null && TryHex(hex, out var color)) { tok.tag = Tag.ColorOpen; tok.color = color; return tok; }
        const string link = "link=\"";
        if (inner.StartsWith(link, StringComparison.Ordinal) && inner.Length > link.Length && inner[^1] == '"')
        {
            var id = inner[link.Length..^1];
            if (!id.Contains('"')) { tok.tag = Tag.LinkOpen; tok.id = id; }
        }
        return tok;
    }

    static bool TryHex(string hex, out Color color)
    {
        color = default;
        // Every character checked: number parsing lets trailing NULs through, which the colour then chokes on.
        if ((hex.Length != 6 && hex.Length != 8) || !hex.All(char.IsAsciiHexDigit)) return false;
        color = Color.FromHex(hex);
        return true;
    }

    // --- layout, cached on the text, the pixel size, the width and the font

    struct Run
    {
        public string text;
        public int style;
        /// <summary>From the line's left edge, and the run's own width, in pixels.</summary>
        public float x, width;
    }

    sealed class Line
    {
        public readonly List<Run> runs = new();
        public float width;
    }

    string? laidFor;
    float laidPx, laidWidth;
    bool laidWrap;
    FontAsset? laidFont;
    readonly List<Line> lines = new();

    /// <summary>Times the layout was worked out, for tests of the cache.</summary>
    public int LayoutCount { get; private set; }

    float Px => fontSize * layoutRect.worldScale.Y;

    List<Line> Layout()
    {
        var p = Parse();
        var r = layoutRect.WorldRect;
        float px = Px, width = r.width;
        if (laidFor != null && ReferenceEquals(laidFor, parsedFor) && laidPx == px && laidWidth == width && laidWrap == wrap
            && ReferenceEquals(laidFont, font)) return lines;
        lines.Clear();
        var device = Game.Current?.Render;
        if (device == null) return lines;
        laidFor = parsedFor; laidPx = px; laidWidth = width; laidWrap = wrap; laidFont = font;
        LayoutCount++;
        var plain = p.plain.ToString();
        float W(int from, int to) => to <= from ? 0 : device.MeasureText(font, plain[from..to], px).X;
        int TrimEnd(int from, int to) { while (to > from && plain[to - 1] == ' ') to--; return to; }

        int a = 0;
        while (a <= plain.Length)
        {
            int b = plain.IndexOf('\n', a);
            if (b < 0) b = plain.Length;
            int s = a;
            bool first = true;
            while (true)
            {
                // A wrapped line drops the spaces it broke at.
                if (!first) while (s < b && plain[s] == ' ') s++;
                if (!first && s >= b) break;
                first = false;
                int e = s, k = s;
                while (k < b)
                {
                    int w = k;
                    while (w < b && plain[w] == ' ') w++;
                    while (w < b && plain[w] != ' ') w++;
                    if (wrap && e > s && W(s, TrimEnd(s, w)) > width) break;
                    if (wrap && e == s && W(s, TrimEnd(s, w)) > width)
                    {
                        // A word wider than the line on its own is cut where it stops fitting.
                        e = s + 1;
                        while (e < w && W(s, e + 1) <= width) e++;
                        break;
                    }
                    e = k = w;
                }
                AddLine(p, plain, s, TrimEnd(s, e), W);
                s = e;
                if (s >= b) break;
            }
            a = b + 1;
        }
        return lines;
    }

    void AddLine(Parsed p, string plain, int from, int to, Func<int, int, float> w)
    {
        var line = new Line { width = w(from, to) };
        int i = from;
        while (i < to)
        {
            int j = i + 1;
            while (j < to && p.charStyle[j] == p.charStyle[i]) j++;
            float runW = w(i, j);
            // Measured as part of the line, so a run starts where the whole line would put its first glyph.
            line.runs.Add(new Run { text = plain[i..j], style = p.charStyle[i], x = w(from, j) - runW, width = runW });
            i = j;
        }
        lines.Add(line);
    }

    /// <summary>Where each line's text box starts (left, bottom), in screen pixels.</summary>
    Vector2 LineOrigin(Rect r, Line line, int index, int count, float px, out float lineH)
    {
        lineH = px * lineSpacing;
        float total = lineH * count;
        float top = verticalCenter ? r.y + (r.height + total) * 0.5f : r.yMax;
        float x = alignment switch
        {
            TextAlign.Left => r.x,
            TextAlign.Right => r.xMax - line.width,
            _ => r.x + (r.width - line.width) * 0.5f,
        };
        return new Vector2(x, top - lineH * (index + 1) + (lineH - px) * 0.5f);
    }

    public override void Paint(IUiPainter painter)
    {
        if (string.IsNullOrEmpty(text)) return;
        var c = EffectiveColor;
        if (c.a <= 0) return;
        var ls = Layout();
        var p = parsed;
        var r = layoutRect.WorldRect;
        float px = Px;
        float thick = MathF.Max(1, MathF.Round(px * underlineThickness));
        for (int i = 0; i < ls.Count; i++)
        {
            var o = LineOrigin(r, ls[i], i, ls.Count, px, out _);
            foreach (var run in ls[i].runs)
            {
                var st = p.styles[run.style];
                var rc = st.color is { } tc ? tc.WithAlpha(tc.a * c.a) : c;
                var at = new Vector2(o.X + run.x, o.Y);
                painter.DrawText(font, run.text, at, px, rc);
                if (st.underline && run.width > 0)
                    painter.DrawRect(new Rect(at.X, MathF.Round(at.Y + px * underlineOffset - thick * 0.5f), run.width, thick), rc);
            }
        }
    }

    /// <summary>
    /// The index of the link whose visible text lies under a screen point, or -1. The UI is laid out
    /// in screen pixels, so no camera changes the mapping; the camera of the press is taken for the
    /// callers that have one.
    /// </summary>
    public int FindLinkAt(Vector2 screenPoint, Camera? camera)
    {
        foreach (var (link, box) in LinkRuns())
            if (box.Contains(screenPoint)) return link;
        return -1;
    }

    /// <summary>The screen rectangles of a link's visible text, a piece per line (and per change of look).</summary>
    public List<Rect> LinkBounds(int link) => LinkRuns().Where(r => r.link == link).Select(r => r.box).ToList();

    /// <summary>Every run that belongs to a link, with its screen rectangle, line by line.</summary>
    IEnumerable<(int link, Rect box)> LinkRuns()
    {
        if (string.IsNullOrEmpty(text)) yield break;
        var ls = Layout();
        var p = parsed;
        var r = layoutRect.WorldRect;
        float px = Px;
        for (int i = 0; i < ls.Count; i++)
        {
            var o = LineOrigin(r, ls[i], i, ls.Count, px, out float lineH);
            float bottom = o.Y - (lineH - px) * 0.5f;
            foreach (var run in ls[i].runs)
                if (p.styles[run.style].link is >= 0 and var link) yield return (link, new Rect(o.X + run.x, bottom, run.width, lineH));
        }
    }

    /// <summary>The lines as laid out now, tags taken out (for tests and the log).</summary>
    public IReadOnlyList<string> LaidOutLines => Layout().Select(l => string.Concat(l.runs.Select(x => x.text))).ToList();
}
