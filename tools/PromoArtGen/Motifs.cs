/*
 * Draws the app pictures as SVG fragments by joining the results of Art's builders. Each picture
 * method takes the ink width and returns text without an svg root, so the caller supplies the
 * surrounding document and the scaling. Joining order is painting order: parts at the back come
 * first, and later fills hide the joints of earlier ones. Some outlines are made by replacing the
 * fill attribute in text that Fill has produced, so those places depend on the exact form Fill
 * writes. Clip paths take their names from Art's shared counter, so drawing the same picture twice
 * gives different text.
 */
using System.Text;
using static PromoArtGen.Art;

namespace PromoArtGen;

/// <summary>Each app's picture in a 200 x 200 box; w is the ink width in box units.</summary>
static class Motifs
{
    /// <summary>
    /// A translucent white ellipse turned about its own centre. It has no ink and must follow the
    /// shape it lies on, or that shape's fill would cover it.
    /// </summary>
    static string Shine(double cx, double cy, double rx, double ry, double rot = -30) =>
        $"<ellipse cx=\"{N(cx)}\" cy=\"{N(cy)}\" rx=\"{N(rx)}\" ry=\"{N(ry)}\" transform=\"rotate({N(rot)} {N(cx)} {N(cy)})\" fill=\"#fff\" opacity=\"0.55\"/>\n";

    /// <summary>
    /// The point (x, y) is where the cone meets the body, and the crayon turns about it. At angle 0
    /// the tip points up, 20 units above; a positive angle leans it clockwise. The band ends at 38,
    /// so len has to be larger than that for the band to stay on the body.
    /// </summary>
    public static string Crayon(double x, double y, double angle, string colour, double w, double len = 76) => G(
        $"translate({N(x)} {N(y)}) rotate({N(angle)})",
        Fill(colour, w, P($"M-10 0 L0 -20 L10 0 Z")),
        Fill(colour, w, R(-11, 0, 22, len, 5)),
        Flat("#fff", 0.45, R(-11 + w / 2, 16, 22 - w, 22)),
        Ln($"M-11 16 H11 M-11 38 H11", w * 0.8),
        Flat(Ink, P("M-4 -13 L0 -21 L4 -13 Z")));

    public static string Colouring(double w)
    {
        // The name is taken once and used for both the definition and the reference below; a
        // second call to Id would give a different name and break the link.
        string clip = Id("heart");
        string heart = Heart(98, 86, 36);
        // The heart is painted three times: paper and outline, then the clipped scribble, then the
        // outline alone. The clip follows the middle of the outline, so without the last pass the
        // scribble would cover the inner half of the ink. The crayons are added outside the group,
        // so they lie over the page and do not share its tilt.
        return G("rotate(-7 100 100)",
                Fill(Paper, w, R(34, 20, 124, 154, 14)),
                $"<clipPath id=\"{clip}\"><path d=\"{heart}\"/></clipPath>\n",
                Fill(Paper, w, P(heart)),
                $"<g clip-path=\"url(#{clip})\">" + Ln("M50 60 L72 44 M50 78 L92 48 M50 98 L104 60 M56 114 L110 78 M70 124 L118 92 M84 132 L120 110", 10, Berry) + "</g>",
                Fill(Paper, w, P(heart)).Replace($"fill=\"{Paper}\"", "fill=\"none\""),
                Ln("M56 146 Q70 136 84 146 T112 146 T140 146", w * 1.3, Leaf))
            + Crayon(150, 112, 28, Sun, w)
            + Crayon(172, 128, 40, Berry, w);
    }

    /// <summary>Jigsaw piece; each edge is -1 (socket), 0 (flat) or 1 (knob), listed clockwise from the top.</summary>
    static string Jigsaw(double x, double y, double s, int top, int right, int bottom, int left)
    {
        // Knob radius. The neck is 0.28 of the side wide, so the radius must stay above 0.14 of
        // the side for the arc to bulge past a half circle. For a side of 74 it is 12.58, and the
        // knob reaches about 19.7 beyond the edge.
        double k = s * 0.17;
        var sb = new StringBuilder($"M{N(x)} {N(y)} ");
        // Adds one side to the path, from a to b. The direction (ux, uy) is a unit vector only
        // because each side is exactly s long.
        void Edge(double ax, double ay, double bx, double by, int kind)
        {
            double ux = (bx - ax) / s, uy = (by - ay) / s;
            if (kind != 0)
            {
                sb.Append($"L{N(ax + ux * s * 0.36)} {N(ay + uy * s * 0.36)} ");
                // The large-arc flag picks the bulb rather than the shallow curve. Since the sides
                // run clockwise, sweep 1 bends outwards for a knob and 0 bends inwards for a
                // socket, whichever side is being drawn.
                sb.Append($"A{N(k)} {N(k)} 0 1 {(kind > 0 ? 1 : 0)} {N(ax + ux * s * 0.64)} {N(ay + uy * s * 0.64)} ");
            }
            sb.Append($"L{N(bx)} {N(by)} ");
        }
        // Each side starts where the one before it ended. Drawing them in another order would add
        // stray lines across the piece.
        Edge(x, y, x + s, y, top);
        Edge(x + s, y, x + s, y + s, right);
        Edge(x + s, y + s, x, y + s, bottom);
        Edge(x, y + s, x, y, left);
        return sb.Append('Z').ToString();
    }

    /// <summary>
    /// The piece has its corner at the origin and a side of 74, so the caller has to move it into
    /// place. A knob sticks out past that square; a top knob, for example, reaches negative y.
    /// </summary>
    public static string Piece(string colour, double w, int top, int right, int bottom, int left) =>
        Fill(colour, w, P(Jigsaw(0, 0, 74, top, right, bottom, left))) + Shine(18, 18, 9, 5);

    /// <summary>
    /// Each piece turns about a point near its own middle, so changing the angle hardly moves it.
    /// The first piece's right knob (1) faces the second one's left socket (-1); keep such values
    /// opposite when editing.
    /// </summary>
    public static string Puzzle(double w) =>
        G("rotate(-6 60 118)", Fill(Berry, w, P(Jigsaw(22, 82, 74, 1, 1, 0, 0))), Shine(40, 100, 9, 5))
        + G("rotate(10 140 110)", Fill(Sky, w, P(Jigsaw(108, 70, 74, 0, 0, 1, -1))), Shine(126, 86, 9, 5))
        + G("rotate(-14 100 40)", Fill(Leaf, w, P(Jigsaw(84, 16, 44, 0, 1, 0, -1))), Shine(94, 26, 5, 3));

    /// <summary>
    /// The point (x, y) is the centre of the note head. The stem starts inside the head and is
    /// drawn first, so the head covers its foot.
    /// </summary>
    static string Note(double x, double y, string colour, double w) =>
        Ln($"M{N(x + 10)} {N(y - 2)} V{N(y - 40)} Q{N(x + 12)} {N(y - 28)} {N(x + 26)} {N(y - 22)}", w * 1.1)
        + Fill(colour, w, $"<ellipse cx=\"{N(x)}\" cy=\"{N(y)}\" rx=\"12\" ry=\"9\" transform=\"rotate(-22 {N(x)} {N(y)})\"/>");

    /// <summary>
    /// The second head is the first moved by (34, -8), and the beam rises by the same 8 units, so
    /// both stems are 36 long and meet their heads at the same spot.
    /// </summary>
    static string Beamed(double x, double y, string colour, double w) =>
        Ln($"M{N(x + 10)} {N(y - 2)} V{N(y - 38)} L{N(x + 44)} {N(y - 46)} V{N(y - 10)}", w * 1.1)
        + Ln($"M{N(x + 10)} {N(y - 38)} L{N(x + 44)} {N(y - 46)}", w * 2.2)
        + Fill(colour, w, $"<ellipse cx=\"{N(x)}\" cy=\"{N(y)}\" rx=\"12\" ry=\"9\" transform=\"rotate(-22 {N(x)} {N(y)})\"/>",
            $"<ellipse cx=\"{N(x + 34)}\" cy=\"{N(y - 8)}\" rx=\"12\" ry=\"9\" transform=\"rotate(-22 {N(x + 34)} {N(y - 8)})\"/>");

    public static string Piano(double w)
    {
        var sb = new StringBuilder();
        sb.Append(Fill(Berry, w, R(40, 160, 14, 22, 4), R(146, 160, 14, 22, 4)));
        sb.Append(Fill(Berry, w, R(22, 82, 156, 88, 18)));
        sb.Append(Shine(44, 92, 10, 4, 0));
        sb.Append(Fill(Paper, w, R(36, 104, 128, 52, 6)));
        // Five dividers split the 128-unit keyboard into six white keys, each about 21.3 wide.
        for (int i = 1; i < 6; i++) sb.Append(Ln($"M{N(36 + 128 / 6.0 * i)} 104 V156", w * 0.8));
        // Black keys straddle dividers 1, 2, 4 and 5, leaving 3 free. Half their width, 7, is
        // taken off to centre them: key 1 starts at 36 + 21.33 - 7 = 50.33. They come after the
        // dividers in order to cover them.
        foreach (int i in new[] { 1, 2, 4, 5 })
            sb.Append(Fill(Ink, w * 0.6, R(36 + 128 / 6.0 * i - 7, 104, 14, 30, 3)));
        sb.Append(Note(46, 58, Sun, w));
        sb.Append(Beamed(104, 60, Leaf, w));
        return sb.ToString();
    }

    /// <summary>
    /// Each y is a text baseline, so the rotation uses a centre some 40 units higher, nearer the
    /// middle of the digit. The rotation is passed as an extra attribute, which turns the rim and
    /// the colour together.
    /// </summary>
    public static string Numbers(double w) =>
        Label("1", 48, 150, 118, Berry, w, "transform=\"rotate(-10 48 110)\"")
        + Label("2", 102, 128, 118, Sun, w, "transform=\"rotate(4 102 90)\"")
        + Label("3", 156, 158, 118, Leaf, w, "transform=\"rotate(12 156 118)\"");

    /// <summary>
    /// The block turns about its own centre. SVG places text by its baseline, so the letter sits at
    /// 0.76 of the side rather than half way: for a side of 76 that is 57.76 below the top.
    /// </summary>
    static string Block(double x, double y, double s, string colour, string letter, double w, double rot) => G(
        $"rotate({N(rot)} {N(x + s / 2)} {N(y + s / 2)})",
        Fill(colour, w, R(x, y, s, s, 12)),
        Flat("#fff", 0.4, R(x + 9, y + 9, s - 18, s - 18, 8)),
        Label(letter, x + s / 2, y + s * 0.76, s * 0.72, Paper, w * 0.9));

    /// <summary>
    /// The top block is centred on x = 100, over the gap between the lower two, and ends at 104,
    /// just above their top edge at 106.
    /// </summary>
    public static string Letters(double w) =>
        Block(20, 106, 76, Berry, "A", w, -4) + Block(104, 106, 76, Sky, "B", w, 5) + Block(62, 28, 76, Sun, "C", w, -3);

    public static string Shapes(double w) =>
        Fill(Sun, w, P("M100 18 L148 100 H52 Z")) + Shine(96, 52, 6, 4)
        + Fill(Berry, w, C(62, 140, 40)) + Shine(46, 124, 10, 6)
        + G("rotate(8 144 140)", Fill(Sky, w, R(108, 104, 72, 72, 12)), Shine(126, 120, 10, 5, 0));

    /// <summary>
    /// Draws a half-finished join-the-dots star on a card, with one list of points feeding the
    /// solid line, the dotted remainder and the markers.
    /// </summary>
    public static string Dots(double w)
    {
        var pts = new List<(double X, double Y)>();
        for (int i = 0; i < 10; i++)
        {
            // Even points lie on radius 62 and odd ones on 30, in steps of 36 degrees from the
            // top, so point 0 is at (100, 44).
            double r = i % 2 == 0 ? 62 : 30, a = (-90 + i * 36) * Math.PI / 180;
            pts.Add((100 + r * Math.Cos(a), 106 + r * Math.Sin(a)));
        }
        var drawn = new StringBuilder($"M{N(pts[0].X)} {N(pts[0].Y)}");
        for (int i = 1; i <= 6; i++) drawn.Append($" L{N(pts[i].X)} {N(pts[i].Y)}");
        var rest = new StringBuilder($"M{N(pts[6].X)} {N(pts[6].Y)}");
        // The dotted part starts at point 6, where the solid line stops, and runs to index 10,
        // which the remainder turns back into point 0 to close the star. Moving the split means
        // changing the 6 in both loops, in the start of this path and in the crayon's position.
        for (int i = 7; i <= 10; i++) rest.Append($" L{N(pts[i % 10].X)} {N(pts[i % 10].Y)}");
        var sb = new StringBuilder();
        sb.Append(G("rotate(-4 100 100)", Fill(Paper, w, R(22, 22, 156, 156, 22))));
        // A dash of 0.1 with round caps shows as a dot as wide as the stroke, and the gap sets the
        // spacing. At w = 4 the dots are 3.6 across and repeat each 8.9 units.
        sb.Append($"<path d=\"{rest}\" fill=\"none\" stroke=\"#8F88A8\" stroke-width=\"{N(w * 0.9)}\" stroke-linecap=\"round\" stroke-dasharray=\"0.1 {N(w * 2.2)}\"/>\n");
        sb.Append(Ln(drawn.ToString(), w * 1.5, Grape));
        // The markers follow the lines so that they cover the corners where the strokes meet.
        foreach (var p in pts) sb.Append(Fill(Orange, w * 0.7, C(p.X, p.Y, w * 1.05)));
        sb.Append(Crayon(pts[6].X + 4, pts[6].Y + 4, -40, Sky, w, 60));
        return sb.ToString();
    }

    /// <summary>
    /// The hat is drawn around its own origin, then turned 14 degrees and moved to (144, 60), so
    /// its parts keep together when it is moved. The brim comes after the crown because it hides
    /// the crown's bottom edge.
    /// </summary>
    public static string Dress(double w) =>
        Fill(Berry, w, P("M68 78 L44 92 L26 122 L48 136 L60 120 V178 Q60 184 66 184 H130 Q136 184 136 178 V120 L148 136 L170 122 L152 92 L128 78 Q98 104 68 78 Z"))
        + Ln("M60 120 L56 112 M136 120 L140 112", w * 0.8)
        + Fill(Sun, w, P(Star(98, 140, 22, 10)))
        + Shine(76, 100, 8, 4)
        + G("translate(144 60) rotate(14)",
            Fill(Sun, w, P("M-28 2 V-30 Q-28 -42 -16 -42 H16 Q28 -42 28 -30 V2 Z")),
            Fill(Grape, w, R(-28, -14, 56, 12)),
            Fill(Sun, w, R(-46, -2, 92, 14, 7)),
            Fill(Leaf, w, P("M14 -14 Q24 -32 36 -24 Q28 -14 14 -14 Z")));

    public static string Cupcake(double w)
    {
        var sb = new StringBuilder();
        sb.Append(Fill(Sky, w, P("M48 110 H152 L138 176 Q137 182 131 182 H69 Q63 182 62 176 Z")));
        // The pleats lean inwards to suit the tapering case: the one starting at 74 ends at 100 -
        // 26 * 0.82 = 78.68. Their tops are hidden by the frosting, which has to be drawn later.
        foreach (double x in new[] { 74, 100, 126 })
            sb.Append(Ln($"M{N(x)} 114 L{N(100 + (x - 100) * 0.82)} 178", w * 0.8));
        // Union merges the five shapes into one mass of frosting; separate fills would show ink
        // where the circles overlap.
        sb.Append(Union(Pink, w, C(100, 66, 30), C(70, 92, 24), C(130, 92, 24), E(100, 110, 58, 14), C(100, 96, 28)));
        sb.Append(Ln("M64 100 Q100 112 136 100", w * 0.8));
        sb.Append(Ln("M84 72 Q100 84 116 70", w * 0.8));
        sb.Append(Ln("M92 32 Q96 18 110 14", w * 0.9));
        sb.Append(Fill(Red, w, C(96, 36, 13)));
        sb.Append(Shine(91, 31, 4, 3));
        // The first entry is written with decimals so that the tuples share a type with double
        // fields and the whole numbers in the others convert. Each sprinkle is 12 by 5 and turns
        // about its own centre.
        foreach (var (x, y, a, c) in new[] { (70.0, 86.0, 30.0, Sun), (116, 54, -20, Leaf), (128, 88, 60, Sky), (92, 98, -40, Sun), (106, 76, 10, Grape) })
            sb.Append(G($"rotate({N(a)} {N(x)} {N(y)})", Flat(c, R(x - 6, y - 2.5, 12, 5, 2.5))));
        return sb.ToString();
    }

    /// <summary>
    /// The door is drawn as a panel, then its crossed planks, then its frame again with the fill
    /// removed, which puts the ink back over the planks. Replace applies to that one Fill only, and
    /// the colour it searches for must be the one passed to the call.
    /// </summary>
    public static string Barn(double w) =>
        Fill(Leaf, w, R(14, 170, 172, 16, 8))
        + Fill(Red, w, P("M40 98 L100 54 L160 98 V176 H40 Z"))
        + Fill(Cream, w, P("M26 104 L100 40 L174 104 L162 114 L100 62 L38 114 Z"))
        + Fill("#E0464B", w, R(70, 118, 60, 58, 4))
        + Ln("M76 124 L124 170 M124 124 L76 170", w * 1.8, Cream)
        + Fill(Cream, w, R(70, 118, 60, 58, 4)).Replace($"fill=\"{Cream}\"", "fill=\"none\"")
        + Fill(Sun, w, C(100, 88, 11))
        + Ln("M100 77 V99 M89 88 H111", w * 0.7);

    public static string Fish(double w) => G("translate(0 10)", FishBody(w));

    /// <summary>
    /// Replace binds to the first Fill alone, so the bubbles are tinted while the eye keeps its
    /// paper colour. The tail and fin precede the body, whose ellipse reaches x = 150 and hides the
    /// tail's root at 136.
    /// </summary>
    static string FishBody(double w) =>
        Fill(Paper, w * 0.8, C(40, 54, 10), C(58, 30, 7), C(156, 38, 12)).Replace("fill=\"#FFFFFF\"", "fill=\"#E8F6FF\"")
        + Shine(37, 50, 3, 2) + Shine(152, 33, 4, 2.5)
        + Fill(Orange, w, P("M136 110 L180 80 Q170 112 180 144 Z"))
        + Fill(Orange, w, P("M72 78 Q92 48 124 72 Z"))
        + Fill(Orange, w, E(92, 112, 58, 42))
        + FishStripes(w)
        + Fill(Paper, w * 0.9, C(62, 102, 11))
        + Flat(Ink, C(60, 103, 5.5)) + Flat("#fff", C(58, 101, 2))
        + Ln("M44 124 Q54 132 66 126", w * 0.9);

    /// <summary>
    /// The clip ellipse is 2 units smaller in each radius than the body, which holds the stripes
    /// within the ink. The body outline is then drawn again without fill to lie over their ends. If
    /// the body ellipse changes, the clip and this outline must change with it.
    /// </summary>
    static string FishStripes(double w)
    {
        string clip = Id("fish");
        return $"<clipPath id=\"{clip}\"><ellipse cx=\"92\" cy=\"112\" rx=\"56\" ry=\"40\"/></clipPath>" +
               $"<g clip-path=\"url(#{clip})\">{Ln("M106 66 Q92 112 106 158 M128 72 Q116 112 128 152", w * 1.8, Sun)}</g>\n" +
               Fill(Orange, w, E(92, 112, 58, 42)).Replace($"fill=\"{Orange}\"", "fill=\"none\"");
    }

    /// <summary>
    /// Stars and twinkles stay outside the group, so only the rocket leans. Inside it, the flame
    /// and side fins come before the hull, which covers their inner edges; the nose starts from the
    /// hull's own tip at (100, 14).
    /// </summary>
    public static string Rocket(double w) =>
        Fill(Sun, w, P(Star(36, 44, 14, 6))) + Fill(Sun, w * 0.8, P(Star(166, 146, 10, 4.5, 12)))
        + Flat("#fff", P(Sparkle(164, 40, 9)), P(Sparkle(34, 150, 7)))
        + G("rotate(18 100 100)",
            Fill(Orange, w, P("M80 138 Q82 166 100 188 Q118 166 120 138 Z")),
            Flat(Sun, P("M90 140 Q92 160 100 172 Q108 160 110 140 Z")),
            Fill(Berry, w, P("M74 102 L48 132 V150 L76 136 Z"), P("M126 102 L152 132 V150 L124 136 Z")),
            Fill(Paper, w, P("M100 14 C128 36 134 84 128 140 H72 C66 84 72 36 100 14 Z")),
            Fill(Berry, w, P("M100 14 C112 24 119 36 123 50 Q100 58 77 50 C81 36 88 24 100 14 Z")),
            Fill(Sky, w, C(100, 86, 16)),
            Shine(95, 81, 5, 3.5),
            Fill(Berry, w, P("M96 118 H104 V146 H96 Z")));

    /// <summary>
    /// Drawn from back to front: the boiler hides the chimney's foot, the chassis covers the lower
    /// edges of boiler and cab, and the wheels lie over the chassis. The coupling rod comes last so
    /// that it crosses the hubs.
    /// </summary>
    public static string Train(double w) =>
        Fill(Paper, w * 0.8, C(56, 42, 9), C(76, 28, 12), C(100, 16, 8))
        + Fill(Grape, w, P("M50 98 V70 H42 V58 H72 V70 H64 V98 Z"))
        + Fill(Berry, w, R(30, 88, 94, 50, 12))
        + Ln("M58 92 V136 M88 92 V136", w * 0.8)
        + Fill(Sky, w, R(116, 56, 54, 82, 8))
        + Fill(Grape, w, R(106, 46, 74, 16, 8))
        + Fill(Glass, w, R(128, 70, 30, 26, 6))
        + Fill(Sun, w, C(26, 112, 7))
        + Fill(Grape, w, R(22, 134, 158, 16, 8))
        + Fill(Grape, w, P("M22 140 L10 158 H34 Z"))
        + Fill(Sun, w, C(58, 156, 18), C(104, 156, 18), C(150, 158, 15))
        + Flat(Ink, C(58, 156, 5), C(104, 156, 5), C(150, 158, 4.5))
        + Ln("M58 156 H150", w * 1.1);

    /// <summary>
    /// Petal centres lie r from the middle, 60 degrees apart, so neighbours are also r apart and
    /// overlap at radius 0.62r. Union then removes the seams between them.
    /// </summary>
    static string Flower(double cx, double cy, double r, string petal, double w)
    {
        var sb = new StringBuilder();
        var petals = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            double a = i * Math.PI / 3 - Math.PI / 2;
            petals.Add(C(cx + r * Math.Cos(a), cy + r * Math.Sin(a), r * 0.62));
        }
        sb.Append(Union(petal, w, petals.ToArray()));
        // The petals leave a hole reaching about 0.5r from the middle. The radius of 0.55r covers
        // it, so a much smaller centre would let the background show through.
        sb.Append(Fill(Sun, w, C(cx, cy, r * 0.55)));
        sb.Append(Shine(cx - r * 0.2, cy - r * 0.2, r * 0.16, r * 0.1));
        return sb.ToString();
    }

    /// <summary>
    /// Stems come first: the ground strip hides their feet and the blooms hide their tops. The
    /// bloom centres must stay over the stem tops when either is moved.
    /// </summary>
    public static string Flowers(double w) =>
        Bar("M50 90 Q46 140 58 178", 7, DarkLeaf, w) + Bar("M150 84 Q156 136 144 178", 7, DarkLeaf, w) + Bar("M100 112 V178", 7, DarkLeaf, w)
        + Fill(Leaf, w, P("M100 160 Q76 134 60 150 Q78 170 100 160 Z"), P("M100 150 Q126 124 142 140 Q124 162 100 150 Z"))
        + Fill(Leaf, w, R(20, 172, 160, 14, 7))
        + Flower(50, 70, 24, Berry, w) + Flower(150, 64, 24, Grape, w) + Flower(100, 100, 28, Sky, w);

    /// <summary>
    /// The back spikes are drawn first so that the body covers their bases. Tail, trunk, neck and
    /// legs go through one Union to share a single outline, and markings follow because its fill
    /// would hide them.
    /// </summary>
    public static string Dino(double w) =>
        Fill(Sun, w, P("M48 110 L52 78 L74 100 Z"), P("M68 100 L80 62 L98 96 Z"), P("M94 96 L112 60 L122 102 Z"))
        + Union(Leaf, w,
            P("M56 122 Q28 132 14 110 Q28 118 60 104 Z"),
            E(90, 124, 50, 36),
            P("M112 104 Q126 76 128 54 Q130 32 150 30 Q176 30 178 50 Q178 68 158 68 Q148 68 146 78 Q142 104 136 128 Z"),
            R(58, 136, 22, 42, 10), R(106, 136, 22, 42, 10))
        + Flat("#A6EBB4", E(94, 140, 32, 14))
        + Flat(DarkLeaf, C(76, 110, 6), C(100, 104, 4.5), C(64, 126, 4))
        + Ln("M68 178 V170 M118 178 V170", w * 0.7)
        + Flat(Ink, C(158, 44, 5.5)) + Flat("#fff", C(156.5, 42.5, 2))
        + Flat(Berry, 0.7, C(168, 56, 5))
        + Ln("M146 56 Q156 62 166 54", w * 0.9);

    /// <summary>
    /// The point (x, y) is the centre of a 64 by 88 card, which also turns about it. The flag
    /// chooses between the heart side and the patterned side with the question mark.
    /// </summary>
    static string Card(double x, double y, double rot, bool face, double w) => G(
        $"rotate({N(rot)} {N(x)} {N(y)})",
        face
            ? Fill(Paper, w, R(x - 32, y - 44, 64, 88, 12)) + Fill(Berry, w, P(Heart(x, y - 4, 20))) + Shine(x - 8, y - 14, 4, 2.5)
            : Fill(Sky, w, R(x - 32, y - 44, 64, 88, 12)) + Flat("#fff", 0.45, R(x - 22, y - 34, 44, 68, 7))
              + Label("?", x, y + 16, 46, Paper, w * 0.8));

    /// <summary>
    /// The middle card is drawn last because it overlaps the two tilted ones.
    /// </summary>
    public static string Memory(double w) =>
        Card(52, 112, -14, false, w) + Card(148, 112, 14, true, w) + Card(100, 96, 0, true, w);

    public static string Maze(double w)
    {
        double sw = w * 1.25;
        // The maze uses 24-unit cells between 40 and 160, so the route runs along cell centres
        // such as 52 and 124. It leaves through the gap in the right wall between 136 and 160, at
        // y = 148. It crosses no wall, so check it again after moving one. The dash attribute is
        // inserted before the closing mark of the route's only element.
        return G("rotate(-3 100 100)",
            Fill(Paper, w, R(26, 26, 148, 148, 20)),
            Ln("M52 52 V124 H124 V148 H164", w * 0.9, Berry).Replace("/>", $" stroke-dasharray=\"0.1 {N(w * 2)}\"/>"),
            Ln("M40 64 V160 H160 M160 136 V40 H40", sw),
            Ln("M64 40 V112 M88 136 H40 M112 40 V88 H88 M136 64 V136 M88 64 V112", sw),
            Fill(Leaf, w * 0.8, C(52, 52, 8)),
            Fill(Sun, w, P(Star(172, 150, 16, 7))));
    }

    public static string Bubbles(double w)
    {
        // The curved highlight and small dot scale with the radius but have lower limits, so tiny
        // bubbles keep a visible shine. At r = 12 the highlight would be 1.68 wide and is raised
        // to 3; at r = 56 it is 7.84.
        string B(double x, double y, double r, string tint) =>
            Fill(tint, w, C(x, y, r))
            + Ln($"M{N(x - r * 0.62)} {N(y - r * 0.1)} A{N(r * 0.64)} {N(r * 0.64)} 0 0 1 {N(x - r * 0.1)} {N(y - r * 0.62)}", Math.Max(3, r * 0.14), "#fff")
            + Flat("#fff", C(x + r * 0.5, y + r * 0.45, Math.Max(2, r * 0.08)));
        return B(82, 100, 56, "#D8EEFF") + B(150, 58, 30, "#FFE0EC") + B(146, 142, 34, "#FFF1C2")
            + B(40, 170, 18, "#E3D9FF") + B(112, 28, 14, "#D9F7E1") + B(178, 104, 12, "#FFE0EC");
    }

    public static string Drum(double w)
    {
        var zig = new StringBuilder();
        for (int i = 0; i <= 8; i++)
        {
            // Here t is the position across the drum from -1 to 1, and dy is how far the front of
            // the 60 by 20 ellipse hangs down there. The middle point, x = 100, drops the full 20.
            // The limit at zero matters only if x is taken beyond 40 to 160, where the root would
            // fail.
            double x = 44 + i * 14, t = (x - 100) / 60, dy = 20 * Math.Sqrt(Math.Max(0, 1 - t * t));
            double y = i % 2 == 0 ? 94 + dy : 148 + dy;
            zig.Append(i == 0 ? 'M' : 'L').Append($"{N(x)} {N(y)} ");
        }
        // The shell's lower edge and the band on it repeat the same arc, so both must be edited
        // together. The top hoop follows the zigzag to hide its upper corners, and each stick is
        // followed by the knob that covers its end.
        return Fill(Berry, w, P("M40 92 V150 A60 20 0 0 0 160 150 V92 Z"))
            + Ln(zig.ToString(), w * 1.1, Sun)
            + Ln("M40 150 A60 20 0 0 0 160 150", w * 2.2, Sun)
            + Fill(Sun, w, E(100, 92, 64, 22))
            + Fill(Cream, w, E(100, 90, 56, 17))
            + Shine(82, 86, 14, 4, -4)
            + Bar("M48 24 L96 80", 9, Wood, w) + Fill(Wood, w, C(96, 80, 9))
            + Bar("M160 28 L112 78", 9, Wood, w) + Fill(Wood, w, C(112, 78, 9));
    }

    /// <summary>
    /// Takes path data, not an element, and strokes it three times from widest to narrowest. The
    /// white stroke reaches 9 units beyond the shape and the ink w further. The colour's own stroke
    /// of 4 rounds the corners and takes 2 of the white, leaving a border of 7.
    /// </summary>
    static string Sticker(string shape, string colour, double w) =>
        $"<path d=\"{shape}\" fill=\"{Ink}\" stroke=\"{Ink}\" stroke-width=\"{N(2 * w + 18)}\" stroke-linejoin=\"round\"/>\n" +
        $"<path d=\"{shape}\" fill=\"#fff\" stroke=\"#fff\" stroke-width=\"18\" stroke-linejoin=\"round\"/>\n" +
        $"<path d=\"{shape}\" fill=\"{colour}\" stroke=\"{colour}\" stroke-width=\"4\" stroke-linejoin=\"round\"/>\n";

    public static string Stickers(double w) =>
        G("rotate(-10 76 78)", Sticker(Star(76, 80, 52, 24), Sun, w), Shine(64, 62, 7, 4))
        + G("rotate(12 134 134)", Sticker(Heart(134, 130, 38), Berry, w), Shine(112, 116, 8, 5))
        + Flat("#fff", P(Sparkle(164, 44, 11)), P(Sparkle(40, 160, 8)));

    public static string Weather(double w)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < 12; i++)
        {
            double a = i * Math.PI / 6;
            // Twelve rays, 30 degrees apart, run from radius 32 to 42, clear of the sun's own
            // radius of 24.
            sb.Append(Bar($"M{N(50 + 32 * Math.Cos(a))} {N(50 + 32 * Math.Sin(a))} L{N(50 + 42 * Math.Cos(a))} {N(50 + 42 * Math.Sin(a))}", 2, Sun, w * 0.9));
        }
        sb.Append(Fill(Sun, w, C(50, 50, 24)));
        sb.Append(Shine(42, 42, 6, 4));
        string Arc(double r) => $"M{N(100 - r)} 156 A{N(r)} {N(r)} 0 0 1 {N(100 + r)} 156";
        // A single ink band lies under the whole rainbow. Centred on radius 63 and 56 + 2w wide,
        // it shows w beyond the outermost colour at 91 and w inside the innermost at 35.
        sb.Append($"<path d=\"{Arc(63)}\" fill=\"none\" stroke=\"{Ink}\" stroke-width=\"{N(56 + 2 * w)}\"/>\n");
        string[] bands = [Berry, Sun, Leaf, Sky];
        for (int i = 0; i < 4; i++)
            sb.Append($"<path d=\"{Arc(84 - 14 * i)}\" fill=\"none\" stroke=\"{bands[i]}\" stroke-width=\"14.2\"/>\n");
        // The clouds come last to cover the flat ends of the rainbow at y = 156.
        sb.Append(Union(Paper, w, C(140, 156, 20), C(162, 144, 24), C(184, 160, 14), R(124, 152, 68, 24, 12)));
        sb.Append(Union(Paper, w, C(30, 158, 16), C(48, 150, 18), R(8, 156, 60, 20, 10)));
        return sb.ToString();
    }

    /// <summary>
    /// Each level rests on the one below at a shared height: 124, 98 and 52. Resizing one block
    /// means moving those above it.
    /// </summary>
    public static string Blocks(double w) =>
        Fill(Berry, w, R(26, 124, 68, 56, 10)) + Flat("#fff", 0.5, C(60, 152, 14))
        + Fill(Sky, w, R(106, 124, 68, 56, 10)) + Flat("#fff", 0.5, P(Star(140, 153, 15, 7)))
        + Fill(Sun, w, R(36, 98, 128, 26, 9))
        + Fill(Grape, w, R(68, 52, 64, 46, 9)) + Flat("#fff", 0.5, R(88, 64, 24, 22, 5))
        + Fill(Leaf, w, P("M62 52 L100 14 L138 52 Z"))
        + Shine(40, 134, 8, 4, 0) + Shine(120, 134, 8, 4, 0);

    // The car is long and low, so it is drawn a little larger to fill the box like the others.
    public static string Car(double w) => G("translate(100 100) scale(1.12) translate(-101 -112)", CarBody(w / 1.12));

    /// <summary>
    /// Expects the ink width already divided by 1.12, since the group around it enlarges strokes
    /// too: 5.6 arrives as 5 and is shown as 5.6. The wheels are centred on the body's lower edge
    /// at 148 and must follow it.
    /// </summary>
    static string CarBody(double w) =>
        Fill(Orange, w, P("M24 142 V120 Q24 106 38 104 L62 100 L82 70 Q86 64 94 64 H132 Q140 64 144 70 L164 100 Q178 104 178 120 V142 Q178 148 172 148 H30 Q24 148 24 142 Z"))
        + Fill(Glass, w, P("M88 100 L100 78 Q102 74 106 74 H112 V100 Z"), P("M122 74 H130 Q134 74 136 78 L150 100 H122 Z"))
        + Ln("M117 106 V138 M126 114 H134", w * 0.9)
        + Fill(Sun, w, C(172, 118, 5))
        + Fill(Steel, w, C(64, 148, 21), C(140, 148, 21))
        + Fill(Cream, w, C(64, 148, 8), C(140, 148, 8))
        + Shine(44, 112, 9, 4, 0);

    /// <summary>
    /// The pages are drawn over a cover that is 10 units wider on each side, so the cover shows as
    /// a rim. Both pages share the fold at x = 100, which has to stay common to them if the book is
    /// reshaped.
    /// </summary>
    public static string Story(double w) =>
        Fill(Sun, w, P(Crescent(96, 48, 30, 112, 36, 24)))
        + Fill(Sun, w * 0.8, P(Star(150, 38, 12, 5.5, 10)), P(Star(40, 62, 9, 4, -8)))
        + Flat("#fff", P(Sparkle(160, 78, 7)), P(Sparkle(58, 26, 6)))
        + Fill(Berry, w, P("M100 172 Q66 156 18 164 V98 Q60 92 100 110 Q140 92 182 98 V164 Q134 156 100 172 Z"))
        + Fill(Paper, w, P("M100 160 Q70 144 28 152 V86 Q70 78 100 98 Z"), P("M100 160 Q130 144 172 152 V86 Q130 78 100 98 Z"))
        + Ln("M42 104 Q62 100 86 108 M42 120 Q62 116 86 124 M42 136 Q60 132 76 138 M158 104 Q138 100 114 108 M158 120 Q138 116 114 124 M158 136 Q140 132 124 138", w * 0.55, "#C9C4DA");
}
