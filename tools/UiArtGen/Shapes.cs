/*
 * Builds SVG markup for the larger UI images and hands each one to the renderer as a body plus
 * optional defs. WriteAll runs the drawings one after another; they share no mutable state, so
 * their order is free. Gradients, filters and clip paths are found by id, so a body's url(#...)
 * must match an id in the defs passed with it. Logo and PageBackground compute their markup in
 * loops, while the others are nearly fixed text.
 */
using System.Text;
using static UiArtGen.Glyph;

namespace UiArtGen;

/// <summary>Button faces, picker marker, logo and paper tile, all drawn as SVG.</summary>
static class Shapes
{
    const string Ink = "#3A2E5C";

    public static void WriteAll(SvgRenderer svg)
    {
        ButtonCircle(svg);
        ButtonRounded(svg);
        svg.Render("PanelRounded", 256, 256,
            "<rect x=\"1\" y=\"1\" width=\"254\" height=\"254\" rx=\"48\" fill=\"#fff\"/>");
        Marker(svg);
        Logo(svg);
        PageBackground(svg);
    }

    // Face and rim stay white-to-grey so a tint keeps the raised look in any colour.
    const string FaceGradient = """
        <linearGradient id="face" x1="0" y1="0" x2="0" y2="1">
          <stop offset="0" stop-color="#ffffff"/>
          <stop offset="0.55" stop-color="#fbfbfb"/>
          <stop offset="1" stop-color="#e9e9e9"/>
        </linearGradient>
        <filter id="soft" x="-10%" y="-10%" width="120%" height="120%"><feGaussianBlur stdDeviation="2.5"/></filter>
        """;

    /// <summary>
    /// The grey disc is the rim and the blurred face lies on top, shifted up. The face ends at y =
    /// 117 + 119 = 236 and the disc at 253, which leaves about 17 px of rim at the bottom. The clip
    /// repeats the disc's circle so the blur can't spill outside it.
    /// </summary>
    static void ButtonCircle(SvgRenderer svg) => svg.Render("ButtonCircle", 256, 256,
        """
        <circle cx="128" cy="128" r="125" fill="#c4c4c4"/>
        <g clip-path="url(#clip)">
          <circle cx="128" cy="117" r="119" fill="url(#face)" filter="url(#soft)"/>
        </g>
        """,
        FaceGradient + "<clipPath id=\"clip\"><circle cx=\"128\" cy=\"128\" r=\"125\"/></clipPath>");

    // Shading only below y = 192 keeps the stretched middle rows uniform.
    const string FlatFaceGradient = """
        <linearGradient id="flatFace" x1="0" y1="0" x2="0" y2="1">
          <stop offset="0" stop-color="#ffffff"/>
          <stop offset="0.8" stop-color="#ffffff"/>
          <stop offset="1" stop-color="#e6e6e6"/>
        </linearGradient>
        """;

    // Radius 62 from a 2 px margin keeps the curve inside a 64 px nine-slice border.
    static void ButtonRounded(SvgRenderer svg) => svg.Render("ButtonRounded", 256, 256,
        """
        <rect x="2" y="2" width="252" height="252" rx="62" fill="#c4c4c4"/>
        <g clip-path="url(#clip)">
          <rect x="5" y="-6" width="246" height="248" rx="59" fill="url(#flatFace)" filter="url(#soft)"/>
        </g>
        """,
        FaceGradient + FlatFaceGradient + "<clipPath id=\"clip\"><rect x=\"2\" y=\"2\" width=\"252\" height=\"252\" rx=\"62\"/></clipPath>");

    /// <summary>
    /// Both rings share radius 21, so the 7 px white stroke leaves (13 - 7) / 2 = 3 px of ink on
    /// each side. The outer edge is at 27.5, inside the 32 px half-width.
    /// </summary>
    static void Marker(SvgRenderer svg) => svg.Render("Marker", 64, 64,
        $"""
        <circle cx="32" cy="32" r="21" fill="none" stroke="{Ink}" stroke-opacity="0.85" stroke-width="13"/>
        <circle cx="32" cy="32" r="21" fill="none" stroke="#fff" stroke-width="7"/>
        """);

    static void Logo(SvgRenderer svg)
    {
        // Letters index both arrays below, so each needs at least as many entries as the word has
        // letters, nine here.
        const string word = "DrawAlong";
        string[] colours = ["#FF5A5F", "#FF9F1C", "#FFC914", "#3DCC6E", "#2EB8F0", "#5B7CFA", "#9D6BFF", "#FF6FB5", "#FF5A5F"];
        double[] bounce = [-4, 6, -6, 5, -7, 5, -5, 6, -4];

        // Without colour the spans carry no paint and inherit fill and stroke from their text
        // element, which lets one helper serve the outline passes and the coloured pass.
        string Spans(bool coloured)
        {
            var sb = new StringBuilder();
            double prev = 0;
            for (int i = 0; i < word.Length; i++)
            {
                string paint = coloured ? $" fill=\"{colours[i]}\" stroke=\"{colours[i]}\"" : "";
                // In SVG, dy moves are cumulative, so each letter gets the difference from the
                // previous offset: -4, then 6 - (-4) = 10, then -6 - 6 = -12.
                sb.Append($"<tspan dy=\"{N(bounce[i] - prev)}\"{paint}>{word[i]}</tspan>");
                prev = bounce[i];
            }
            return sb.ToString();
        }

        // Shared by all three text layers, because any difference in position or size would pull
        // the outlines away from the letters.
        const string font = "x=\"384\" y=\"178\" text-anchor=\"middle\" font-family=\"Comic Neue, DejaVu Sans, sans-serif\" " +
                            "font-weight=\"bold\" font-size=\"150\" stroke-linejoin=\"round\" stroke-linecap=\"round\"";

        // Each "t" mirrors the previous control point, so humps alternate up and down. Twelve
        // segments of 35 starting at 130 end at x = 550, next to the pencil tip placed at 552;
        // change the count and the pencil must move too.
        var wave = new StringBuilder("M130 302 q17.5 -22 35 0");
        for (int i = 0; i < 11; i++) wave.Append(" t35 0");

        // Later elements paint over earlier ones, so strokes go from widest to narrowest. Half of
        // each stroke lies outside the letter: 15 px of ink, 8.5 of white, 1.5 of colour, which
        // shows as an ink border around a white one.
        string body = $"""
            <g filter="url(#drop)">
              <text {font} fill="{Ink}" stroke="{Ink}" stroke-width="30">{Spans(false)}</text>
              <text {font} fill="#fff" stroke="#fff" stroke-width="17">{Spans(false)}</text>
              <text {font} stroke-width="3">{Spans(true)}</text>
            </g>
            <g filter="url(#drop)">
              <path d="{wave}" fill="none" stroke="{Ink}" stroke-width="22" stroke-linecap="round" stroke-linejoin="round"/>
              <path d="{wave}" fill="none" stroke="url(#rainbow)" stroke-width="12" stroke-linecap="round" stroke-linejoin="round"/>
              <g transform="translate(552 302) rotate(-20)" stroke="{Ink}" stroke-width="6" stroke-linejoin="round">
                <path d="M3 -4 L34 -17 H150 Q160 -17 160 -7 V7 Q160 17 150 17 H34 L3 4 Q-2 0 3 -4 Z" fill="#FF7A3D"/>
                <path d="M34 -17 V17" fill="none"/>
                <path d="M52 -17 H66 V17 H52 Z M128 -17 H142 V17 H128 Z" fill="#E0552A"/>
                <path d="M76 -9 H118" fill="none" stroke="#FFD9A8" stroke-width="5" stroke-linecap="round"/>
                <path d="M8 -6 L22 -11 V11 L8 6 Z" fill="#E0552A" stroke="none"/>
              </g>
            </g>
            """;

        // The rainbow uses user-space coordinates so its colours follow the drawing's x axis, not
        // the path's bounding box; beyond 150 and 535 the end colours simply continue.
        string defs = """
            <filter id="drop" x="-10%" y="-10%" width="120%" height="130%">
              <feGaussianBlur in="SourceAlpha" stdDeviation="4"/>
              <feOffset dy="6" result="b"/>
              <feFlood flood-color="#000" flood-opacity="0.18"/>
              <feComposite in2="b" operator="in"/>
              <feMerge><feMergeNode/><feMergeNode in="SourceGraphic"/></feMerge>
            </filter>
            <linearGradient id="rainbow" gradientUnits="userSpaceOnUse" x1="150" y1="0" x2="535" y2="0">
              <stop offset="0" stop-color="#FF5A5F"/>
              <stop offset="0.2" stop-color="#FF9F1C"/>
              <stop offset="0.4" stop-color="#FFC914"/>
              <stop offset="0.6" stop-color="#3DCC6E"/>
              <stop offset="0.8" stop-color="#2EB8F0"/>
              <stop offset="1" stop-color="#9D6BFF"/>
            </linearGradient>
            """;
        svg.Render("Logo", 768, 384, body, defs);
    }

    // Confetti is drawn at every wrap offset so the tile repeats without seams.
    static void PageBackground(SvgRenderer svg)
    {
        const int size = 512;
        string[] pastels = ["#F7B2B7", "#FFD6A5", "#FFE08A", "#B9FBC0", "#A0C4FF", "#CDB4FF", "#FFC6FF", "#9BF6FF"];
        // A fixed seed repeats the same layout on each run. Adding, removing or reordering a draw
        // from it changes all the confetti after that point.
        var rng = new Random(20240611);
        var placed = new List<(double X, double Y)>();
        var sb = new StringBuilder();
        sb.Append($"<rect width=\"{size}\" height=\"{size}\" fill=\"#FFF8EA\"/>\n");

        int attempts = 0;
        // Rejected positions use up attempts too, so the loop ends even if 70 pieces don't fit;
        // the tile then has fewer.
        while (placed.Count < 70 && attempts++ < 5000)
        {
            double x = rng.NextDouble() * size, y = rng.NextDouble() * size;
            // Distance is measured across the tile edges, so pieces near opposite sides also keep
            // 44 px apart once the tile repeats.
            if (placed.Any(p => WrapDist(p.X, p.Y, x, y, size) < 44)) continue;
            placed.Add((x, y));

            string colour = pastels[rng.Next(pastels.Length)];
            double angle = rng.NextDouble() * 180;
            int kind = rng.Next(10);
            // Out of ten values, 0-4 give a dot, 5-7 a dash and 8-9 a squiggle. The shape is built
            // once, so its nine copies are identical.
            string shape = kind switch
            {
                < 5 => $"<circle r=\"{N(2.5 + rng.NextDouble() * 3)}\" fill=\"{colour}\"/>",
                < 8 => $"<path d=\"M-6 0 H6\" stroke=\"{colour}\" stroke-width=\"4.5\" stroke-linecap=\"round\"/>",
                _ => $"<path d=\"M-6 1 q3 -5 6 0 t6 0\" fill=\"none\" stroke=\"{colour}\" stroke-width=\"3.5\" stroke-linecap=\"round\"/>",
            };
            // A piece at x = 510 also gets a copy at 510 - 512 = -2, which fills in at the left
            // edge what the right edge cuts off.
            for (int dx = -1; dx <= 1; dx++)
                for (int dy = -1; dy <= 1; dy++)
                    sb.Append($"<g transform=\"translate({N(x + dx * size)} {N(y + dy * size)}) rotate({N(angle)})\" opacity=\"0.55\">{shape}</g>\n");
        }
        svg.Render("PageBackground", size, size, sb.ToString());
    }

    /// <summary>
    /// Expects coordinates within 0 to size. On each axis the shorter way round wins: 10 and 500 on
    /// a 512 tile are 490 apart directly but 22 across the edge.
    /// </summary>
    static double WrapDist(double x0, double y0, double x1, double y1, double size)
    {
        double dx = Math.Abs(x0 - x1), dy = Math.Abs(y0 - y1);
        dx = Math.Min(dx, size - dx);
        dy = Math.Min(dy, size - dy);
        return Math.Sqrt(dx * dx + dy * dy);
    }
}
