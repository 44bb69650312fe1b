/*
 * Builds the SVG markup for square icons and wide house ads as strings, which the caller hands to
 * a renderer. Icon carries its own defs, while Ad needs AdDefs supplied with it, since the card
 * clip and the adDrop filter are defined only there. Ad stacks its layers from back to front:
 * background, confetti, props, motif, a tilted Icon, sparkles and title.
 */
using System.Text;
using static PromoArtGen.Art;

namespace PromoArtGen;

/// <summary>App icons and house-ad scenes built around each app's motif.</summary>
static class Scenes
{
    public const int IconSize = 256;
    public const double IconStroke = 6.5;
    public const int AdWidth = 960, AdHeight = 600;
    const double IconRadius = 56;

    /// <summary>
    /// Moves each channel of a #RRGGBB colour the fraction t of the way to white: with t = 0.28,
    /// hex 80 (128) becomes 128 + 127 × 0.28 = 163.56, rounded to 164, or A4. A t between 0 and 1
    /// keeps each channel within two hex digits.
    /// </summary>
    static string Lighter(string hex, double t)
    {
        int r = Convert.ToInt32(hex.Substring(1, 2), 16), g = Convert.ToInt32(hex.Substring(3, 2), 16), b = Convert.ToInt32(hex.Substring(5, 2), 16);
        int Mix(int c) => (int)Math.Round(c + (255 - c) * t);
        return $"#{Mix(r):X2}{Mix(g):X2}{Mix(b):X2}";
    }

    const string DropFilter = """
        <filter id="{0}" x="-15%" y="-15%" width="130%" height="135%">
          <feGaussianBlur in="SourceAlpha" stdDeviation="{1}"/>
          <feOffset dy="{2}" result="b"/>
          <feFlood flood-color="#1E1636" flood-opacity="0.22"/>
          <feComposite in2="b" operator="in"/>
          <feMerge><feMergeNode/><feMergeNode in="SourceGraphic"/></feMerge>
        </filter>
        """;

    static string Drop(string id, double blur, double dy) => string.Format(DropFilter, id, N(blur), N(dy));

    /// <summary>The 256 px icon: rounded square, soft light, the motif centred with a drop shadow.</summary>
    public static string Icon(App app, double stroke)
    {
        string clip = Id("icon"), grad = Id("bg"), drop = Id("drop");
        // The motif's 200-unit box shrinks to 196 and starts at 30, so it ends at 226 and leaves
        // 30 on both sides of the 256 square.
        return $"""
            <defs>
              <clipPath id="{clip}"><rect width="256" height="256" rx="{N(IconRadius)}"/></clipPath>
              <linearGradient id="{grad}" x1="0" y1="0" x2="0" y2="1">
                <stop offset="0" stop-color="{Lighter(app.Background, 0.28)}"/>
                <stop offset="1" stop-color="{app.Background}"/>
              </linearGradient>
              {Drop(drop, 3, 4)}
            </defs>
            <g clip-path="url(#{clip})">
              <rect width="256" height="256" fill="url(#{grad})"/>
              <circle cx="40" cy="30" r="96" fill="#fff" opacity="0.14"/>
              <circle cx="236" cy="236" r="70" fill="#fff" opacity="0.09"/>
              <g filter="url(#{drop})" transform="translate(30 30) scale(0.98)">
                {app.Motif(stroke)}
              </g>
            </g>
            """;
    }

    /// <summary>
    /// Ad and Title refer to these two ids by name, so they must stay in step. The card size
    /// repeats AdWidth and AdHeight as literals.
    /// </summary>
    public const string AdDefs = """
        <clipPath id="card"><rect width="960" height="600" rx="48"/></clipPath>
        <filter id="adDrop" x="-15%" y="-15%" width="130%" height="135%">
          <feGaussianBlur in="SourceAlpha" stdDeviation="6"/>
          <feOffset dy="9" result="b"/>
          <feFlood flood-color="#1E1636" flood-opacity="0.22"/>
          <feComposite in2="b" operator="in"/>
          <feMerge><feMergeNode/><feMergeNode in="SourceGraphic"/></feMerge>
        </filter>
        """;

    // The button sits on this patch, so nothing but background goes there.
    static bool InButtonZone(double x, double y, double margin) =>
        x > 280 - margin && x < 680 + margin && y > 470 - margin;

    /// <summary>
    /// Places pieces by rejection: a random point is dropped if it hits the button zone, a
    /// neighbour or a keep-out circle. All draws share one seeded generator, so a rerun repeats the
    /// layout, and adding or reordering a draw shifts the pieces after it.
    /// </summary>
    static string Confetti(int seed, params (double X, double Y, double R)[] keepOut)
    {
        string[] colours = ["#FFFFFF", "#FFE08A", "#FFC6DA", "#B9FBC0", "#CFE6FF", "#E2D4FF"];
        var rng = new Random(seed);
        var placed = new List<(double X, double Y)>();
        var sb = new StringBuilder();
        int attempts = 0;
        // The attempt limit ends the loop when the free space is too crowded to reach 46.
        while (placed.Count < 46 && attempts++ < 6000)
        {
            double x = 20 + rng.NextDouble() * 920, y = 20 + rng.NextDouble() * 560;
            // Spacing is horizontal plus vertical distance: offsets of 40 and 25 give 65 and are
            // refused, 40 and 30 give 70 and pass. The margin of 24 widens the button zone to x
            // 256–704, below y = 446.
            if (InButtonZone(x, y, 24) || placed.Any(p => Math.Abs(p.X - x) + Math.Abs(p.Y - y) < 70)) continue;
            if (keepOut.Any(k => Math.Sqrt((k.X - x) * (k.X - x) + (k.Y - y) * (k.Y - y)) < k.R)) continue;
            placed.Add((x, y));
            string c = colours[rng.Next(colours.Length)];
            double a = rng.NextDouble() * 180;
            // Ten equal outcomes give weights of 4, 3, 2 and 1 to dot, dash, squiggle and sparkle.
            // Each is drawn around the origin, so the rotation below turns it roughly in place.
            string shape = rng.Next(10) switch
            {
                < 4 => $"<circle r=\"{N(5 + rng.NextDouble() * 4)}\" fill=\"{c}\"/>",
                < 7 => $"<path d=\"M-9 0 H9\" stroke=\"{c}\" stroke-width=\"7\" stroke-linecap=\"round\"/>",
                < 9 => $"<path d=\"M-10 2 q5 -8 10 0 t10 0\" fill=\"none\" stroke=\"{c}\" stroke-width=\"5.5\" stroke-linecap=\"round\"/>",
                _ => $"<path d=\"{Sparkle(0, 0, 10)}\" fill=\"{c}\"/>",
            };
            sb.Append($"<g transform=\"translate({N(x)} {N(y)}) rotate({N(a)})\" opacity=\"0.7\">{shape}</g>\n");
        }
        return sb.ToString();
    }

    /// <summary>Title in the logo's manner: ink rim, white rim, bouncing coloured letters.</summary>
    static string Title(string word, double cx, double baseline, double size)
    {
        string[] colours = [Red, "#FF9F1C", Sun, Leaf, "#2EB8F0", Indigo, Grape, "#FF6FB5"];
        double[] bounce = [-4, 5, -5, 4, -6, 4, -4, 5];
        string Spans(bool coloured)
        {
            var sb = new StringBuilder();
            double prev = 0;
            for (int i = 0; i < word.Length; i++)
            {
                double b = bounce[i % bounce.Length];
                string c = colours[i % colours.Length];
                string paint = coloured ? $" fill=\"{c}\" stroke=\"{c}\"" : "";
                // An SVG dy shifts the pen from where the last letter left it, so only the change
                // is written: offsets -4, 5, -5 become -4, 9, -10.
                sb.Append($"<tspan dy=\"{N(b - prev)}\"{paint}>{word[i]}</tspan>");
                prev = b;
            }
            return sb.ToString();
        }
        string font = $"x=\"{N(cx)}\" y=\"{N(baseline)}\" text-anchor=\"middle\" font-family=\"Comic Neue, DejaVu Sans, sans-serif\" " +
                      $"font-weight=\"bold\" font-size=\"{N(size)}\" stroke-linejoin=\"round\" stroke-linecap=\"round\"";
        // Later texts cover earlier ones, and half of each stroke falls outside the letter edge.
        // At size 104 the ink reaches 10.4 units out and the white 5.9, leaving an ink rim of
        // about 4.5. The dy values must match across the three layers.
        return $"""
            <g filter="url(#adDrop)">
              <text {font} fill="{Ink}" stroke="{Ink}" stroke-width="{N(size * 0.2)}">{Spans(false)}</text>
              <text {font} fill="#fff" stroke="#fff" stroke-width="{N(size * 0.113)}">{Spans(false)}</text>
              <text {font} stroke-width="2.5">{Spans(true)}</text>
            </g>
            """;
    }

    /// <summary>
    /// Matched on the exact name; an app without a case gets no props.
    /// </summary>
    static string Props(App app) => app.Name switch
    {
        "ColourAlong" =>
            G("translate(80 470) scale(1.1)", Motifs.Crayon(0, 0, -70, Leaf, 6))
            + G("translate(870 470) scale(1.1)", Motifs.Crayon(0, 0, 62, Orange, 6))
            + G("translate(856 150) scale(1.1)", Motifs.Crayon(0, 0, 24, Grape, 6))
            + Ln("M70 168 q16 -22 32 0 t32 0 t32 0", 10, "#fff").Replace("/>", " opacity=\"0.8\"/>"),
        "PuzzleAlong" =>
            G("translate(40 420) rotate(-18) scale(0.8)", Motifs.Piece(Grape, 7, 1, 0, -1, 1))
            + G("translate(850 90) rotate(16) scale(0.75)", Motifs.Piece(Leaf, 7, 0, 1, 1, -1))
            + G("translate(860 400) rotate(-8) scale(0.7)", Motifs.Piece(Orange, 7, -1, 1, 0, 1)),
        "PianoAlong" =>
            G("translate(60 170) scale(1.1)", NoteOnly(Sun))
            + G("translate(860 120) scale(0.9) rotate(12)", NoteOnly(Leaf))
            + G("translate(880 430) scale(1) rotate(-10)", NoteOnly(Berry))
            + G("translate(90 470) scale(0.8) rotate(8)", NoteOnly(Sky)),
        _ => "",
    };

    static string NoteOnly(string colour) =>
        Ln("M10 -2 V-44 Q12 -30 28 -24", 5.5)
        + Fill(colour, 6, "<ellipse cx=\"0\" cy=\"0\" rx=\"13\" ry=\"10\" transform=\"rotate(-22)\"/>");

    /// <summary>960 x 600 house ad: title on top, big motif left, icon right, a calm strip at the bottom for the button.</summary>
    public static string Ad(App app)
    {
        string bg = app.Background;
        var sb = new StringBuilder();
        sb.Append("<g clip-path=\"url(#card)\">\n");
        sb.Append($"""
            <linearGradient id="adBg" x1="0" y1="0" x2="0" y2="1">
              <stop offset="0" stop-color="{Lighter(bg, 0.3)}"/>
              <stop offset="1" stop-color="{bg}"/>
            </linearGradient>
            <rect width="960" height="600" fill="url(#adBg)"/>
            <circle cx="110" cy="80" r="190" fill="#fff" opacity="0.13"/>
            <circle cx="900" cy="560" r="220" fill="#fff" opacity="0.1"/>
            <circle cx="300" cy="310" r="175" fill="#fff" opacity="0.22"/>
            <circle cx="690" cy="320" r="150" fill="#fff" opacity="0.14"/>
            """);
        // The first two circles cover the motif, centred at (300, 320), and the icon at (690,
        // 320); move them together with those transforms.
        sb.Append(Confetti(app.Name.Length * 7919, (300, 320, 200), (690, 320, 160), (480, 100, 0)));
        sb.Append(Props(app));
        // Big motif: 200-unit box scaled to 300 px, its ink kept near the icon's look.
        sb.Append($"<g filter=\"url(#adDrop)\" transform=\"translate(150 170) scale(1.5)\">{app.Motif(5.5)}</g>\n");
        // Transforms apply from right to left: the icon is centred on the origin, scaled to about
        // 220, tilted, then moved into place, so it turns about its own middle. The heavier stroke
        // offsets the shrinking: 7.5 × 0.98 × 0.86 ≈ 6.3, near the standalone 6.5 × 0.98 ≈ 6.4.
        sb.Append($"<g filter=\"url(#adDrop)\" transform=\"translate(690 320) rotate(6) scale(0.86) translate(-128 -128)\">{Icon(app, 7.5)}" +
                  $"<rect width=\"256\" height=\"256\" rx=\"{N(IconRadius)}\" fill=\"none\" stroke=\"#fff\" stroke-width=\"8\"/></g>\n");
        sb.Append(G("", $"<path d=\"{Sparkle(820, 210, 18)}\" fill=\"#fff\"/>", $"<path d=\"{Sparkle(574, 440, 13)}\" fill=\"#fff\"/>", $"<path d=\"{Sparkle(596, 196, 10)}\" fill=\"#fff\"/>"));
        sb.Append(Title(app.Name, 480, 118, 104));
        sb.Append("</g>\n");
        return sb.ToString();
    }
}
