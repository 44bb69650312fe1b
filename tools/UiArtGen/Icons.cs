/*
 * Draws a set of button icons as SVG and passes each one to SvgRenderer. WriteAll walks the lazy
 * list in All, turns each glyph's body into a mask and paints a white square through it, so white
 * marks become opaque and black cuts become holes. The drawing methods build chains of Glyph calls
 * in a 128 by 128 space with y pointing down. Call order is paint order: a cut erases only what
 * was drawn before it, so moving a call can change the icon. Polar supplies the computed points
 * for the gear, star, arcs and dotted ring.
 */
using System.Text;
using static UiArtGen.Glyph;

namespace UiArtGen;

/// <summary>128 px white glyphs; the app lays them over coloured round buttons.</summary>
static class Icons
{
    /// <summary>
    /// Sets only the size passed to the renderer. The mask, the painted square and the pivots in
    /// the drawings spell out 128 and 64 themselves, so they have to change along with it.
    /// </summary>
    const int Size = 128;

    // A soft shadow keeps white glyphs readable on pale buttons such as yellow.
    const string Defs = """
        <filter id="shadow" x="-20%" y="-20%" width="140%" height="140%">
          <feGaussianBlur in="SourceAlpha" stdDeviation="2.2"/>
          <feOffset dy="2.5" result="blur"/>
          <feFlood flood-color="#000" flood-opacity="0.22"/>
          <feComposite in2="blur" operator="in"/>
          <feMerge><feMergeNode/><feMergeNode in="SourceGraphic"/></feMerge>
        </filter>
        """;

    public static void WriteAll(SvgRenderer svg)
    {
        foreach (var (name, glyph) in All())
        {
            // Glyph strokes set no caps or joins of their own, so the group round the body
            // supplies them by inheritance. With userSpaceOnUse the mask region is read in canvas
            // units, not as multiples of the painted square.
            string defs = Defs +
                "\n<mask id=\"m\" maskUnits=\"userSpaceOnUse\" x=\"0\" y=\"0\" width=\"128\" height=\"128\">\n" +
                "<g stroke-linecap=\"round\" stroke-linejoin=\"round\">\n" + glyph.Body + "</g>\n</mask>";
            // The filter sits on the outer group and the mask on the square inside it, so the
            // shadow follows the cut-out silhouette. On a single element SVG would filter first
            // and mask afterwards, which would clip the shadow away.
            svg.Render(name, Size, Size,
                "<g filter=\"url(#shadow)\"><rect width=\"128\" height=\"128\" fill=\"#fff\" mask=\"url(#m)\"/></g>", defs);
        }
    }

    static IEnumerable<(string, Glyph)> All()
    {
        yield return ("IconDraw", Pencil());
        yield return ("IconEraser", Eraser());
        // Spacing follows the radii: the dots end at 30 and 65 and the next ones begin at 39 and
        // 72, leaving gaps of 9 and 7.
        yield return ("IconBrushSize", new Glyph().Dot(22, 64, 8).Dot(52, 64, 13).Dot(92, 64, 20));
        yield return ("IconColors", Palette());
        yield return ("IconPicker", Dropper());
        yield return ("IconZoom", new Glyph()
            .Ring(54, 54, 30).Line("M77 77 L104 104", 17).Line("M40 54 H68 M54 40 V68", 10));
        yield return ("IconUndo", Undo(mirror: false));
        yield return ("IconRedo", Undo(mirror: true));
        yield return ("IconClear", Clear());
        yield return ("IconSave", new Glyph()
            .Line("M22 78 V96 Q22 106 32 106 H96 Q106 106 106 96 V78")
            .Line("M64 20 V78 M42 57 L64 79 L86 57", 12));
        yield return ("IconBack", new Glyph().Line("M102 64 H30 M58 34 L28 64 L58 94", 15));
        yield return ("IconHome", Home());
        yield return ("IconNext", new Glyph().Line("M50 26 L88 64 L50 102", 17));
        yield return ("IconPrevious", new Glyph().Line("M78 26 L40 64 L78 102", 17));
        yield return ("IconSettings", Gear());
        // Speaker returns the glyph it was given, so the waves chain onto it. Both arcs are
        // centred at (58, 64), near the mouth of the cone, and open to the right.
        yield return ("IconSoundOn", Speaker(new Glyph())
            .Line(Arc(58, 64, 22, -42, 42)).Line(Arc(58, 64, 40, -44, 44)));
        yield return ("IconSoundOff", Speaker(new Glyph()).Line("M80 50 L106 76 M106 50 L80 76", 11));
        yield return ("IconShare", new Glyph()
            .Line("M56 30 H36 Q24 30 24 42 V92 Q24 104 36 104 H86 Q98 104 98 92 V72")
            .Line("M56 72 L100 28 M74 28 H100 V54", 12));
        // The ribs are added here and not in Bin, because Clear uses the same can without them.
        yield return ("IconDelete", Bin(new Glyph()).Line("M56 62 V94 M72 62 V94", 8));
        yield return ("IconGallery", Gallery());
        yield return ("IconPictures", Brush());
        yield return ("IconClose", new Glyph().Line("M36 36 L92 92 M92 36 L36 92", 17));
        yield return ("IconCheck", new Glyph().Line("M26 66 L52 92 L102 38", 17));
        yield return ("IconPlus", new Glyph().Line("M64 26 V102 M26 64 H102", 17));
        yield return ("IconMinus", new Glyph().Line("M26 64 H102", 17));
        yield return ("IconPrivacy", Shield());
        yield return ("IconRate", new Glyph().Solid(Star(64, 67, 48, 21), 10));
        yield return ("IconContact", new Glyph()
            .Line("M28 30 H100 Q112 30 112 42 V86 Q112 98 100 98 H28 Q16 98 16 86 V42 Q16 30 28 30 Z")
            .Line("M24 40 L64 70 L104 40"));
        yield return ("IconParents", Parents());
        yield return ("IconFolder", Folder());
        yield return ("IconCopy", Copy());
        yield return ("IconPlay", new Glyph().Solid("M46 30 L98 64 L46 98 Z", 16));
        yield return ("IconRetry", Retry());
        // The shackle's legs stand 40 apart and its radius is 20, so the arc is an exact half
        // circle. The keyhole is cut last, as the body would otherwise paint over it.
        yield return ("IconLock", new Glyph()
            .Line("M44 58 V44 A20 20 0 0 1 84 44 V58", 12)
            .Solid("M30 58 H98 V100 Q98 108 90 108 H38 Q30 108 30 100 Z", 8)
            .CutDot(64, 78, 8).CutSolid("M61 80 H67 V94 H61 Z", 3));
        yield return ("IconCloud", Cloud());
        yield return ("IconFill", Bucket());
        yield return ("IconTrace", Trace());
        yield return ("IconPrint", Printer());
    }

    // A tipped pail pouring one big drop.
    static Glyph Bucket() => new Glyph()
        .Group("rotate(38 56 70)", g => g
            .Line("M34 46 Q56 8 78 46", 8)
            .Solid("M24 50 H88 L80 102 Q79 110 71 110 H41 Q33 110 32 102 Z", 8)
            .CutLine("M30 60 H82", 6))
        .Solid("M100 84 Q112 102 112 110 A12 12 0 0 1 88 110 Q88 102 100 84 Z", 2);

    // A dotted outline to go over, and the pencil that goes over it.
    static Glyph Trace()
    {
        var g = new Glyph();
        for (int i = 0; i < 11; i++)
        {
            // Eleven dots sit about 32.7 degrees apart. The test below drops those with both x and
            // y at 66 or more, which are the ones near 33 and 65 degrees at the lower right, so
            // nine remain.
            var (x, y) = Polar(52, 54, 36, i * 360.0 / 11);
            if (x < 66 || y < 66) g.Dot(x, y, 6); // the pencil stands where the rest would be

        }
        // The rightmost transform acts first: the pencil shrinks, then moves. Its pivot at 64
        // lands at 64 * 0.6 + 52 = 90.4 on both axes, and its tip near (72, 109).
        return g.Group("translate(52 52) scale(0.6)", p => PencilBody(p));
    }

    /// <summary>
    /// The slot is cut through the body before the paper is drawn in it. The paper is narrower than
    /// the slot, which leaves a clear gap of 7 at each side and 5 above.
    /// </summary>
    static Glyph Printer() => new Glyph()
        .Line("M40 44 V24 Q40 18 46 18 H82 Q88 18 88 24 V44", 9)
        .Solid("M24 44 H104 Q114 44 114 54 V84 Q114 94 104 94 H24 Q14 94 14 84 V54 Q14 44 24 44 Z", 4)
        .CutSolid("M32 72 H96 V124 H32 Z")
        .Solid("M40 78 H88 V110 Q88 114 84 114 H44 Q40 114 40 110 Z", 2)
        .CutLine("M50 90 H78 M50 101 H70", 5)
        .CutDot(98, 58, 5);

    static Glyph Pencil() => PencilBody(new Glyph());

    /// <summary>
    /// Drawn lying flat with the tip at (20, 64), then turned about the centre. A negative angle
    /// turns anticlockwise on screen, so the tip ends at the lower left, near (33, 95). Trace
    /// reuses this at a smaller scale.
    /// </summary>
    static Glyph PencilBody(Glyph glyph) => glyph.Group("rotate(-45 64 64)", g => g
        .Line("M20 64 L44 46 H100 Q108 46 108 54 V74 Q108 82 100 82 H44 Z", 10)
        .Solid("M20 64 L33 54.5 V73.5 Z", 6)
        .Line("M88 48 V80", 8));

    /// <summary>
    /// The filled end and the outlined end meet at x 58 and turn together. The ground line stays
    /// outside the group so that it remains level.
    /// </summary>
    static Glyph Eraser() => new Glyph()
        .Group("translate(4 -8) rotate(-35 64 64)", g => g
            .Solid("M36 42 H58 V86 H36 Q26 86 26 76 V52 Q26 42 36 42 Z", 4)
            .Line("M58 42 H92 Q102 42 102 52 V76 Q102 86 92 86 H58", 10))
        .Line("M18 110 H58", 9);

    static Glyph Palette() => new Glyph()
        .Solid("M64 16 C98 16 114 40 114 62 C114 80 102 86 90 80 C80 75 70 82 74 94 C78 106 70 112 58 112 " +
               "C32 112 14 92 14 64 C14 36 36 16 64 16 Z", 4)
        .CutDot(42, 44, 9).CutDot(68, 36, 9).CutDot(91, 52, 9).CutDot(34, 72, 9);

    /// <summary>
    /// The tool is drawn flat and tilted so its thin end points to the lower left. The drop is
    /// added outside the group, which keeps it upright below that end.
    /// </summary>
    static Glyph Dropper() => new Glyph()
        .Group("translate(6 -6) rotate(-45 64 64)", g => g
            .Line("M26 64 H66", 13)
            .Solid("M68 48 H78 V80 H68 Z", 6)
            .Solid("M82 52 H98 Q110 52 110 64 Q110 76 98 76 H82 Z", 4))
        .Solid("M28 94 Q36 106 36 111 A8 8 0 0 1 20 111 Q20 106 28 94 Z", 2);

    static Glyph Undo(bool mirror)
    {
        var g = new Glyph();
        void Draw(Glyph x) => x.Line("M36 50 H70 A27 27 0 0 1 70 104 H50").Line("M56 28 L34 50 L56 72", 12);
        // The mirror maps x to 128 - x, so the arrow tip at 34 moves to 94 and redo matches undo
        // exactly. The other branch uses a group that moves nothing.
        return mirror ? g.Group("translate(128 0) scale(-1 1)", Draw) : g.Group("translate(0 0)", Draw);
    }

    static Glyph Bin(Glyph g) => g
        .Line("M24 36 H104")
        .Line("M50 33 V28 Q50 21 57 21 H71 Q78 21 78 28 V33", 9)
        .Line("M34 48 L40 99 Q41 108 50 108 H78 Q87 108 88 99 L94 48");

    /// <summary>
    /// Read from right to left, the transforms shift, shrink and shift again: the centre (64, 64)
    /// ends near (58, 70). That frees the upper right corner for the sparkles.
    /// </summary>
    static Glyph Clear() => new Glyph()
        .Group("translate(-6 6) scale(0.9) translate(7 7)", g => Bin(g))
        .Sparkle(100, 26, 15).Sparkle(110, 56, 8);

    static Glyph Home() => new Glyph()
        .Line("M16 62 L64 20 L112 62", 12)
        .Line("M30 56 V98 Q30 108 40 108 H88 Q98 108 98 98 V56")
        .Solid("M55 80 Q55 74 61 74 H67 Q73 74 73 80 V108 H55 Z", 4);

    static Glyph Gear()
    {
        const int teeth = 8;
        double rOut = 47, rRoot = 36;
        var d = new StringBuilder();
        for (int i = 0; i < teeth; i++)
        {
            double a = i * 360.0 / teeth;
            // Angles are offsets from the middle of the tooth. Each tooth is 34 degrees wide at
            // the root and 20 at the tip, and teeth repeat every 45 degrees, so 11 degrees of root
            // circle show between neighbours.
            var (x0, y0) = Polar(64, 64, rRoot, a - 17);
            var (x1, y1) = Polar(64, 64, rOut, a - 10);
            var (x2, y2) = Polar(64, 64, rOut, a + 10);
            var (x3, y3) = Polar(64, 64, rRoot, a + 17);
            // The first tooth opens the path. Each later one first follows the root circle from
            // the end of the tooth before it.
            d.Append(i == 0 ? $"M{N(x0)} {N(y0)} " : $"A{N(rRoot)} {N(rRoot)} 0 0 1 {N(x0)} {N(y0)} ");
            d.Append($"L{N(x1)} {N(y1)} L{N(x2)} {N(y2)} L{N(x3)} {N(y3)} ");
        }
        // The loop draws no arc after the last tooth, so this one runs back to the starting point
        // at -17 degrees and closes the rim.
        var (sx, sy) = Polar(64, 64, rRoot, -17);
        d.Append($"A{N(rRoot)} {N(rRoot)} 0 0 1 {N(sx)} {N(sy)} Z");
        return new Glyph().Solid(d.ToString(), 6).CutDot(64, 64, 15);
    }

    static Glyph Speaker(Glyph g) => g.Solid("M18 52 H36 L60 31 V97 L36 76 H18 Z", 8);

    /// <summary>
    /// The cut repeats the front frame's outline with a stroke of 22, reaching 11 past it, while
    /// the frame's own stroke reaches 5.5. That leaves a 5.5 gap where the back frame passes
    /// behind, and clears the inside for the picture.
    /// </summary>
    static Glyph Gallery() => new Glyph()
        .Line("M38 24 H98 Q110 24 110 36 V86")
        .CutSolid("M26 40 H82 Q92 40 92 50 V94 Q92 104 82 104 H26 Q16 104 16 94 V50 Q16 40 26 40 Z", 22)
        .Line("M26 40 H82 Q92 40 92 50 V94 Q92 104 82 104 H26 Q16 104 16 94 V50 Q16 40 26 40 Z")
        .Dot(38, 60, 7)
        .Solid("M22 99 L46 73 L60 86 L70 77 L87 99 Z", 4);

    static Glyph Brush() => new Glyph()
        .Group("translate(4 4) rotate(-45 64 64)", g => g
            .Solid("M14 64 C22 50 38 50 50 54 V74 C38 78 22 78 14 64 Z", 4)
            .Solid("M56 52 H66 V76 H56 Z", 6)
            .Line("M76 64 H110", 14))
        .Sparkle(32, 30, 16).Sparkle(100, 96, 10);

    static Glyph Shield() => new Glyph()
        .Solid("M64 16 L102 30 V60 C102 84 86 102 64 112 C42 102 26 84 26 60 V30 Z", 8)
        .CutDot(64, 56, 11)
        .CutSolid("M59 60 L55 84 H73 L69 60 Z", 4);

    /// <summary>
    /// Back figure, cut, then front figure. The cuts are the front shapes made larger: 21 against
    /// 13 for the head, and a stroke of 18 against 6 for the body, giving gaps of 8 and 6. Share
    /// the path string so the cut and shape stay aligned.
    /// </summary>
    static Glyph Parents()
    {
        const string back = "M56 106 V90 C56 72 67 62 82 62 C97 62 108 72 108 90 V106 Z";
        const string front = "M20 108 V96 C20 82 31 74 46 74 C61 74 72 82 72 96 V108 Z";
        return new Glyph()
            .Dot(82, 36, 15).Solid(back, 6)
            .CutSolid(front, 18).CutDot(46, 47, 21)
            .Dot(46, 47, 13).Solid(front, 6);
    }

    static Glyph Folder() => new Glyph()
        .Line("M16 40 Q16 30 26 30 H47 Q53 30 57 35 L62 42 H102 Q112 42 112 52 V94 Q112 104 102 104 H26 Q16 104 16 94 Z", 10)
        .Line("M17 58 H111", 9);

    /// <summary>
    /// The cut erases the back sheet under the front one and 12 units beyond its outline; the line
    /// covers 5 of those, leaving a gap of 7. The outer transform shrinks everything about the
    /// centre.
    /// </summary>
    static Glyph Copy()
    {
        const string front = "M32 40 H74 Q84 40 84 50 V102 Q84 112 74 112 H32 Q22 112 22 102 V50 Q22 40 32 40 Z";
        return new Glyph().Group("translate(64 64) scale(0.92) translate(-64 -64)", g => g
            .Line("M54 16 H96 Q106 16 106 26 V78 Q106 88 96 88 H54 Q44 88 44 78 V26 Q44 16 54 16 Z", 10)
            .CutSolid(front, 24)
            .Line(front, 10)
            .Line("M38 64 H68 M38 84 H60", 8));
    }

    /// <summary>A round arrow with its gap at the top, the head pointing on into the gap.</summary>
    static Glyph Retry()
    {
        const double cx = 64, cy = 68, r = 36;
        // Runs clockwise from the upper right at -60 degrees, round the bottom, to -125. That is
        // 295 degrees, so the path below needs the large-arc flag, and 65 degrees stay open at the
        // top.
        var (x0, y0) = Polar(cx, cy, r, -60);
        var (x1, y1) = Polar(cx, cy, r, -125);
        // Heading of a clockwise path at its end, and the normal beside it.
        double a = -125 * Math.PI / 180, dx = -Math.Sin(a), dy = Math.Cos(a);
        // The head's tip lies 16 past the arc's end along its heading, and its base 10 behind. The
        // base corners are 20 to either side, using the normal (-dy, dx).
        double tipX = x1 + dx * 16, tipY = y1 + dy * 16, bx = x1 - dx * 10, by = y1 - dy * 10;
        return new Glyph()
            .Line($"M{N(x0)} {N(y0)} A{N(r)} {N(r)} 0 1 1 {N(x1)} {N(y1)}", 13)
            .Solid($"M{N(tipX)} {N(tipY)} L{N(bx - dy * 20)} {N(by + dx * 20)} L{N(bx + dy * 20)} {N(by - dx * 20)} Z", 6);
    }

    /// <summary>A glum little cloud: the "not now" of a video that did not come.</summary>
    static Glyph Cloud() => new Glyph()
        .Dot(40, 74, 24).Dot(66, 56, 30).Dot(92, 74, 22)
        .Solid("M40 74 H92 V98 H40 Z").Dot(40, 86, 12).Dot(92, 86, 12)
        .CutDot(54, 74, 5.5).CutDot(78, 74, 5.5)
        .CutLine("M56 92 Q66 84 76 92", 6);

    /// <summary>
    /// Ten points 36 degrees apart alternate between outer and inner radius, starting straight up
    /// at -90. With the values used for IconRate the first point is (64, 19).
    /// </summary>
    static string Star(double cx, double cy, double rOut, double rIn)
    {
        var d = new StringBuilder();
        for (int i = 0; i < 10; i++)
        {
            var (x, y) = Polar(cx, cy, i % 2 == 0 ? rOut : rIn, -90 + i * 36);
            d.Append(i == 0 ? "M" : "L").Append($"{N(x)} {N(y)} ");
        }
        return d.Append('Z').ToString();
    }

    /// <summary>
    /// The flags ask for the short way round, clockwise on screen, so toDeg must exceed fromDeg by
    /// less than 180. From -42 to 42 gives an 84 degree bow facing right.
    /// </summary>
    static string Arc(double cx, double cy, double r, double fromDeg, double toDeg)
    {
        var (x0, y0) = Polar(cx, cy, r, fromDeg);
        var (x1, y1) = Polar(cx, cy, r, toDeg);
        return $"M{N(x0)} {N(y0)} A{N(r)} {N(r)} 0 0 1 {N(x1)} {N(y1)}";
    }

    /// <summary>
    /// Zero degrees points right and angles grow clockwise on screen, because y points down: centre
    /// (64, 64), radius 36 and 90 degrees give (64, 100).
    /// </summary>
    static (double, double) Polar(double cx, double cy, double r, double deg)
    {
        double a = deg * Math.PI / 180;
        return (cx + r * Math.Cos(a), cy + r * Math.Sin(a));
    }
}
