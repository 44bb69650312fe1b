/*
 * Builds the picture book: All calls one method per picture, and each composes shapes from Draw
 * into a new Picture. The order of Step calls is the order a child draws in, while Colour and
 * Shine add only to the finished image. Back, Front and Inside settle how shapes overlap, so joins
 * are given a few units of overlap to hide. Symmetric parts are laid out around x = 256, either
 * through Mirrored or as hand-written pairs whose x values add up to 512. A picture's name ends in
 * its image count, so adding or removing a Step renames it.
 */
using static PictureGen.Draw;

namespace PictureGen;

/// <summary>The picture book. Shapes drawn first sit in front, so later steps tuck in behind them.</summary>
public static class Pictures
{
    /// <summary>
    /// A shade is named once here, so changing one value recolours the pictures that share it, such
    /// as Red in both Heart and Apple.
    /// </summary>
    const string Yellow = "#FFE066", Orange = "#FFB347", Coral = "#FF8C69", Red = "#FF6B6B", Pink = "#FF9EC4",
        Blush = "#FFB8CC", Purple = "#C3A6F2", Blue = "#7EC8F5", DeepBlue = "#5AA9E6", Sky = "#CDEBFF",
        Green = "#8ED16F", DeepGreen = "#5FB84A", Lime = "#C8EBA0", Brown = "#C98F5A", Tan = "#E8B98A",
        Cream = "#FFF3D6", Grey = "#B8C4D6", Steel = "#8D9AAE", White = "#FFFFFF", Mint = "#A8E6CF";

    /// <summary>In the order the home screen shows them.</summary>
    public static List<Picture> All() => new()
    {
        Cat(), Dog(), Fish(), Bunny(), Bird(), Owl(), Butterfly(), Snail(), Turtle(), Elephant(),
        Sun(), Flower(), Tree(), Apple(), IceCream(), House(), Car(), Train(), Boat(), Rocket(),
        Star(), Heart(), Balloon(), Moon(), Mushroom(), Strawberry(), Cupcake(), Umbrella(), Snowman(), Cactus(),
        Pig(), Frog(), Bear(), Duck(), Penguin(), Mouse(), Ladybug(), Whale(), Octopus(), Lion(),
    };

    /// <summary>A five-pointed star, point up.</summary>
    static Shape StarShape(double cx, double cy, double outer, double inner)
    {
        // Ten corners 36 degrees apart alternate between the outer and inner radius, starting at
        // the top. For Star the first is (256, 80) and the sixth, an inner one, is (256, 350).
        var xy = new List<double>();
        for (int i = 0; i < 10; i++)
        {
            double a = (-90 + i * 36) * Math.PI / 180, r = i % 2 == 0 ? outer : inner;
            xy.Add(cx + r * Math.Cos(a));
            xy.Add(cy + r * Math.Sin(a));
        }
        return Polygon(xy.ToArray());
    }

    /// <summary>A falling drop, round at the bottom.</summary>
    static Shape Drop(double x, double y) =>
        Shape.At(x, y - 22).C(x + 14, y - 4, x + 13, y + 12, x, y + 12).C(x - 13, y + 12, x - 14, y - 4, x, y - 22).Z();

    /// <summary>
    /// Three steps give an ImageCount of 4 and so the name Star4.
    /// </summary>
    static Picture Star()
    {
        // Both highlights sit 3 right of and 4 above their eye, 224 to 227 and 288 to 291. They
        // are shifted the same way, not mirrored, so the light seems to come from one side.
        return new Picture("Star")
            .Step(StarShape(256, 270, 190, 80).Fill(Yellow))
            .Step(Dot(224, 262, 11), Dot(288, 262, 11))
            .Step(Smile(256, 282, 30))
            .Colour(Blush, Circle(200, 300, 13), Circle(312, 300, 13))
            .Shine(Circle(227, 258, 3.5), Circle(291, 258, 3.5));
    }

    static Picture Heart()
    {
        // The second row retraces the first backwards with x turned into 512 - x, as 124 into 388
        // and 110 into 402. Change both rows together or the heart goes lopsided.
        var heart = Shape.At(256, 180).C(256, 110, 140, 96, 124, 190).C(110, 280, 210, 350, 256, 410)
            .C(302, 350, 402, 280, 388, 190).C(372, 96, 256, 110, 256, 180).Z().Fill(Red);
        return new Picture("Heart")
            .Step(heart)
            .Step(Dot(214, 230, 12), Dot(298, 230, 12))
            .Step(Smile(256, 256, 40))
            .Colour(Blush, Circle(184, 270, 16), Circle(328, 270, 16))
            .Shine(Ellipse(170, 176, 10, 22, 35), Circle(218, 226, 4), Circle(302, 226, 4));
    }

    static Picture Balloon()
    {
        // The bottom edge lies at 196 + 134 = 330, and the knot's tip at 328 reaches 2 units
        // inside it so no gap shows.
        var red = Ellipse(236, 196, 108, 134).Fill(Red);
        // The blue balloon starts at x 298 while the red one reaches 344, so the two overlap and
        // Back() puts this one behind. Its knot tip at 332 likewise lies 2 inside its edge at 334.
        var blue = Ellipse(370, 244, 72, 90).Fill(Blue).Back();
        return new Picture("Balloon")
            .Step(red)
            .Step(Polygon(224, 346, 248, 346, 236, 328).Fill(Red).Back(), Shape.At(236, 346).C(206, 390, 266, 420, 230, 470))
            .Step(blue, Polygon(360, 346, 380, 346, 370, 332).Fill(Blue).Back())
            .Step(Shape.At(370, 346).C(346, 390, 396, 420, 356, 470))
            .Shine(Ellipse(186, 136, 12, 28, 30), Ellipse(342, 206, 8, 18, 30));
    }

    static Picture Moon()
    {
        // Two circles make the crescent, and the second arc's radius and angles are derived from
        // the first. The outer arc ends near (307, 115), which is also where radius 142.8 around
        // (330, 256) lands at 260.9 degrees. The inner arc then runs backwards to 99.1 to meet the
        // start. Moving either circle means working out these numbers again.
        var moon = new Shape().Arc(256, 256, 150, 150, 70, 290).Arc(330, 256, 142.8, 142.8, 260.9, 99.1).Z().Fill(Yellow);
        return new Picture("Moon")
            .Step(moon)
            .Step(StarShape(390, 150, 44, 19).Fill(Yellow))
            .Step(ArcLine(150, 226, 18, 20, 160), Shape.At(132, 290).Q(152, 310, 174, 292))
            .Step(StarShape(420, 330, 30, 13).Fill(Yellow), Circle(330, 80, 9).Fill(Yellow))
            .Colour(Blush, Circle(178, 262, 12));
    }

    static Picture Mushroom()
    {
        var cap = Shape.At(100, 270).C(100, 110, 412, 110, 412, 270).Q(256, 300, 100, 270).Z().Fill(Red);
        // The stem starts at 262, 8 units above the cap's rim at 270, so the join is hidden behind
        // the cap.
        var stem = Rect(196, 262, 120, 170, 40).Fill(Cream).Back();
        return new Picture("Mushroom")
            .Step(cap)
            .Step(stem)
            .Step(Circle(186, 206, 22).Fill(White), Circle(290, 174, 28).Fill(White), Circle(362, 236, 17).Fill(White))
            .Step(Dot(232, 340, 9), Dot(280, 340, 9), Smile(256, 352, 20))
            .Colour(Blush, Circle(216, 368, 10), Circle(296, 368, 10));
    }

    static Picture Strawberry()
    {
        var body = Shape.At(256, 150).C(350, 140, 400, 200, 380, 280).C(360, 370, 300, 440, 256, 450)
            .C(212, 440, 152, 370, 132, 280).C(112, 200, 162, 140, 256, 150).Z().Fill(Red);
        // Front() because the leaves lie across the outline of the body, which an earlier step has
        // already drawn.
        var leaves = Polygon(256, 176, 196, 134, 236, 136, 256, 104, 276, 136, 316, 134).Fill(Green).Front();
        // The seeds come in pairs around 256, such as 200 with 312 and 176 with 336, with two
        // single ones on the middle line.
        var seeds = new[] { (200, 220), (256, 206), (312, 220), (176, 290), (228, 270), (284, 270), (336, 290), (214, 340), (298, 340), (256, 390) }
            .Select(p => Ellipse(p.Item1, p.Item2, 4, 7).Solid()).ToArray();
        return new Picture("Strawberry")
            .Step(body)
            .Step(leaves)
            .Step(Shape.At(256, 124).Q(258, 92, 276, 70).Back())
            .Step(seeds)
            .Shine(Ellipse(178, 230, 8, 20, 25));
    }

    static Picture Cupcake()
    {
        var wrapper = Polygon(160, 300, 352, 300, 322, 440, 190, 440).Fill(Blue);
        // The lower corners at 312 hang 12 below the wrapper's rim at 300, and Front() lets the
        // frosting cover that rim.
        var frosting = Shape.At(140, 312).C(118, 250, 170, 222, 200, 226).C(210, 168, 302, 168, 312, 226)
            .C(342, 222, 394, 250, 372, 312).Q(256, 296, 140, 312).Z().Fill(Pink).Front();
        // The folds lean in less the nearer they are to the middle: the wrapper's sides by 30, the
        // outer folds by 12 and the centre one by 0. The cherry stem starts inside the cherry,
        // whose top is at 146, and goes one layer further back.
        return new Picture("Cupcake")
            .Step(wrapper)
            .Step(Line(210, 300, 222, 440).Inside(wrapper), Line(256, 300, 256, 440).Inside(wrapper), Line(302, 300, 290, 440).Inside(wrapper))
            .Step(frosting)
            .Step(Circle(256, 170, 24).Fill(Red).Back(), Shape.At(260, 150).Q(266, 122, 290, 112).Back(2))
            .Shine(Circle(248, 162, 5), Ellipse(200, 262, 7, 14, 40));
    }

    static Picture Umbrella()
    {
        var canopy = Shape.At(96, 270).C(96, 110, 416, 110, 416, 270);
        for (int i = 0; i < 6; i++)
        {
            // Six equal scallops of 320 / 6, about 53.3, run from the right tip to the left. The
            // first spans 416 to 362.7 and the last ends at 96, where the canopy began, so the
            // outline closes.
            double x0 = 416 - i * 320.0 / 6, x1 = x0 - 320.0 / 6;
            canopy.Q((x0 + x1) / 2, 248, x1, 270);
        }
        canopy.Z().Fill(Purple);
        // The ribs end at 203 and 309 because two scallops meet there, at 202.7 and 309.3; a
        // different scallop count needs new rib ends. The hook's arc starts at 232 + 24 = 256,
        // exactly under the shaft.
        return new Picture("Umbrella")
            .Step(canopy)
            .Step(Shape.At(256, 152).Q(206, 200, 203, 270).Inside(canopy), Shape.At(256, 152).Q(306, 200, 309, 270).Inside(canopy))
            .Step(Shape.At(256, 262).L(256, 420).Arc(232, 420, 24, 0, 180).Back(), Line(256, 170, 256, 112).Back())
            .Step(Drop(120, 360).Fill(Sky), Drop(380, 330).Fill(Sky), Drop(400, 430).Fill(Sky))
            .Shine(Ellipse(170, 196, 9, 20, 40));
    }

    static Picture Snowman()
    {
        // The shoulder end lies inside the body circle, about 89 from its centre against a radius
        // of 104, so the body hides it.
        var arm = Shape.At(172, 286).L(96, 230).Back();
        // The body's top at 212 tucks 12 units under the head's bottom at 224. The hat brim spans
        // 82 to 98 and so covers the top of the head at 96. The twigs start on the arm's line,
        // which is at about y 246 where x is 118, so they must move with the arm.
        return new Picture("Snowman")
            .Step(Circle(256, 160, 64).Fill(White))
            .Step(Circle(256, 316, 104).Fill(White).Back())
            .Step(Rect(216, 26, 80, 62, 6).Fill(Steel).Front(), Rect(192, 82, 128, 16, 8).Fill(Steel).Front())
            .Step(Dot(234, 152, 8), Dot(278, 152, 8), Polygon(252, 166, 300, 176, 252, 184).Fill(Orange), Smile(256, 176, 26))
            .Step(Dot(256, 270, 8), Dot(256, 312, 8), Dot(256, 354, 8))
            .Step(arm, arm.Mirrored(), Line(118, 246, 104, 220).Back(), Line(394, 246, 408, 220).Back())
            .Colour(Blush, Circle(218, 180, 10), Circle(294, 180, 10));
    }

    static Picture Cactus()
    {
        // The arm reaches x 220, 6 units past the trunk's left side at 214, and Back(2) places it
        // behind the trunk's Back().
        var arm = Shape.At(220, 262).L(178, 262).Q(150, 262, 150, 234).L(150, 196).Q(150, 176, 170, 176)
            .Q(190, 176, 190, 196).L(190, 226).L(220, 226).Z().Fill(Green).Back(2);
        // The trunk's radius of 42 is half its width of 84, which makes its top a half circle. Its
        // foot at 350 ends behind the pot's rim, which spans 328 to 358.
        return new Picture("Cactus")
            .Step(Polygon(178, 352, 334, 352, 314, 452, 198, 452).Fill(Coral), Rect(162, 328, 188, 30, 10).Fill(Coral).Front())
            .Step(Rect(214, 120, 84, 230, 42).Fill(Green).Back())
            .Step(arm, arm.Mirrored())
            .Step(Circle(256, 118, 20).Fill(Pink).Front(), Dot(256, 118, 6))
            .Step(Dot(238, 220, 8), Dot(274, 220, 8), Smile(256, 232, 18))
            .Colour(Blush, Circle(226, 248, 9), Circle(286, 248, 9));
    }

    static Picture Pig()
    {
        var ear = Polygon(176, 172, 160, 92, 232, 150).Fill(Pink).Back();
        // The mouth starts 30 degrees into its arc, so its ends are at y 306 + 17 = 323, clear of
        // the snout's bottom at 314.
        return new Picture("Pig")
            .Step(Circle(256, 256, 112).Fill(Pink))
            .Step(ear, ear.Mirrored())
            .Step(Ellipse(256, 284, 46, 30).Fill(Blush), Ellipse(240, 284, 6, 9).Solid(), Ellipse(272, 284, 6, 9).Solid())
            .Step(Dot(212, 232, 11), Dot(300, 232, 11))
            .Step(Smile(256, 306, 34))
            .Colour(Blush, Circle(190, 290, 14), Circle(322, 290, 14))
            .Shine(Circle(215, 228, 3.5), Circle(303, 228, 3.5));
    }

    static Picture Frog()
    {
        // Mirroring 186 gives 326, the same x the right eye's white is written with below, so
        // moving the bump means moving both eyes.
        var bump = Circle(186, 200, 46).Fill(Green).Back();
        // The pupils are moved 4 units towards the middle, 186 to 190 and 326 to 322, so the frog
        // looks ahead; the highlights go 3 to the right of both pupils.
        return new Picture("Frog")
            .Step(Ellipse(256, 292, 144, 100).Fill(Green))
            .Step(bump, bump.Mirrored())
            .Step(Circle(186, 196, 26).Fill(White), Dot(190, 200, 12), Circle(326, 196, 26).Fill(White), Dot(322, 200, 12))
            .Step(Shape.At(176, 306).Q(256, 366, 336, 306), Dot(240, 262, 5), Dot(272, 262, 5))
            .Colour(Blush, Circle(160, 318, 16), Circle(352, 318, 16))
            .Shine(Circle(193, 196, 4), Circle(325, 196, 4));
    }

    static Picture Bear()
    {
        // The ear centre is about 133 from the head's centre, less than the two radii together
        // (154), so the head covers the ear's inner edge. The inner ear shares the centre and just
        // touches the head.
        var ear = Circle(164, 164, 42).Fill(Brown).Back();
        var inner = Circle(164, 164, 22).Fill(Tan).Back();
        // Both mouth arcs start at (256, 308), where the line from the nose ends, because 244 + 12
        // and 268 - 12 are both 256. The left one runs from 0 up to 160 and the right one from 180
        // down to 20, so both hang downwards.
        return new Picture("Bear")
            .Step(Circle(256, 260, 112).Fill(Brown))
            .Step(ear, ear.Mirrored())
            .Step(inner, inner.Mirrored())
            .Step(Ellipse(256, 300, 52, 40).Fill(Tan), Ellipse(256, 284, 17, 12).Solid(), Line(256, 296, 256, 308),
                ArcLine(244, 308, 12, 0, 160), ArcLine(268, 308, 12, 180, 20))
            .Step(Dot(212, 238, 11), Dot(300, 238, 11))
            .Shine(Circle(215, 234, 3.5), Circle(303, 234, 3.5), Ellipse(251, 280, 5, 3));
    }

    static Picture Duck()
    {
        var waves = Shape.At(70, 440);
        // One pass adds a crest and a trough 64 units wide, starting where the last ended. The
        // last pass runs from 390 to 454.
        for (int i = 0; i < 6; i++) waves.Q(70 + i * 64 + 16, 420, 70 + i * 64 + 32, 440).Q(70 + i * 64 + 48, 460, 70 + i * 64 + 64, 440);
        // The head comes first, and the body behind it reaches up to 242, under the head's bottom
        // at 268. The beak's base at x 140 lies inside the head, whose left side is at 128.
        return new Picture("Duck")
            .Step(Circle(200, 196, 72).Fill(Yellow))
            .Step(Shape.At(140, 190).Q(96, 192, 98, 210).Q(116, 228, 146, 220).Z().Fill(Orange).Back(2))
            .Step(Dot(188, 182, 10))
            .Step(Ellipse(272, 330, 150, 88).Fill(Yellow).Back())
            .Step(Shape.At(250, 320).C(282, 288, 352, 298, 372, 340).C(332, 372, 280, 362, 250, 320).Z().Fill(Orange))
            .Step(waves)
            .Colour(Blush, Circle(218, 212, 12))
            .Shine(Circle(191, 178, 3.5));
    }

    static Picture Penguin()
    {
        // Both ends of the flipper's root, (150, 230) and (162, 280), lie inside the body, so only
        // the outer part shows.
        var flipper = Shape.At(150, 230).Q(100, 300, 122, 362).Q(152, 330, 162, 280).Z().Fill(Steel).Back();
        // The feet are centred on 440, the body's lowest level, and marked Back so that their tops
        // are hidden. The white belly stops at 432, leaving a rim of 8.
        return new Picture("Penguin")
            .Step(Ellipse(256, 270, 120, 170).Fill(Steel))
            .Step(Ellipse(256, 304, 82, 128).Fill(White))
            .Step(Dot(228, 214, 10), Dot(284, 214, 10), Polygon(240, 236, 272, 236, 256, 258).Fill(Orange))
            .Step(flipper, flipper.Mirrored())
            .Step(Ellipse(214, 440, 36, 15).Fill(Orange).Back(), Ellipse(298, 440, 36, 15).Fill(Orange).Back())
            .Colour(Blush, Circle(206, 244, 11), Circle(306, 244, 11))
            .Shine(Circle(231, 210, 3.5), Circle(287, 210, 3.5));
    }

    static Picture Mouse()
    {
        var ear = Circle(160, 176, 62).Fill(Grey).Back();
        // Same centre as the ear, so the rim is an even 26 wide; keep the two centres together.
        var inner = Circle(160, 176, 36).Fill(Pink).Back();
        // Only the left side is written out. The step below appends the mirrored copies, turning
        // two whiskers into four.
        var whiskers = new[] { Line(206, 318, 136, 304), Line(206, 332, 140, 344) };
        return new Picture("Mouse")
            .Step(Ellipse(256, 292, 112, 92).Fill(Grey))
            .Step(ear, ear.Mirrored())
            .Step(inner, inner.Mirrored())
            .Step(Dot(218, 276, 11), Dot(294, 276, 11), Dot(256, 318, 13))
            .Step(whiskers.Concat(whiskers.Select(w => w.Mirrored())).ToArray())
            .Colour(Blush, Circle(200, 310, 12), Circle(312, 310, 12))
            .Shine(Circle(221, 272, 3.5), Circle(297, 272, 3.5));
    }

    static Picture Ladybug()
    {
        var body = Circle(256, 286, 130).Fill(Red);
        // The feeler starts inside the head and is marked Back(2), behind the head's Back(). It
        // ends at (192, 58), under the dot of radius 9 at (190, 58).
        var feeler = Shape.At(236, 104).Q(222, 66, 192, 58).Back(2);
        // Spots with equal y and radius form pairs around 256, as 190 with 322; change both sides
        // together.
        var spots = new[] { (190, 240, 22), (322, 240, 22), (186, 330, 18), (326, 330, 18), (226, 390, 14), (286, 390, 14) }
            .Select(p => Circle(p.Item1, p.Item2, p.Item3).Solid()).ToArray();
        // The wing line runs on to 420 although the body ends at 416, and leaves the trimming to
        // Inside(body). The eyes end at y 136, clear of the body's top at 156.
        return new Picture("Ladybug")
            .Step(body)
            .Step(Circle(256, 156, 62).Fill(Steel).Back())
            .Step(Line(256, 164, 256, 420).Inside(body))
            .Step(spots)
            .Step(feeler, Dot(190, 58, 9), feeler.Mirrored(), Dot(322, 58, 9), Circle(232, 126, 10).Fill(White), Circle(280, 126, 10).Fill(White))
            .Shine(Ellipse(200, 190, 9, 18, -40));
    }

    static Picture Whale()
    {
        // Drawn facing left, so nothing here is mirrored and each curve can be changed alone.
        var body = Shape.At(90, 280).C(90, 170, 220, 140, 320, 160).C(400, 176, 430, 250, 420, 300)
            .C(410, 360, 330, 380, 250, 380).C(150, 380, 90, 350, 90, 280).Z().Fill(Blue);
        // The tail starts at x 404, inside the body's right end at 420, and goes behind it. The
        // belly line is held to the body by Inside, while the three spouts start near the top edge
        // with Back.
        return new Picture("Whale")
            .Step(body)
            .Step(Shape.At(404, 272).Q(430, 230, 436, 190).Q(466, 204, 490, 172).Q(484, 236, 416, 296).Z().Fill(DeepBlue).Back())
            .Step(Dot(166, 250, 11), Shape.At(106, 300).Q(136, 322, 168, 304))
            .Step(Shape.At(104, 320).Q(250, 392, 404, 320).Inside(body))
            .Step(Shape.At(244, 156).Q(236, 108, 204, 88).Back(), Line(256, 154, 256, 74).Back(), Shape.At(268, 156).Q(276, 108, 308, 88).Back())
            .Colour(Blush, Circle(196, 286, 13))
            .Shine(Circle(169, 246, 3.5));
    }

    static Picture Octopus()
    {
        // A leg is 36 wide at the top and starts at y 270, 10 above the head's lower corners at
        // 280, so the head covers the join. Legs sway the same way because they are shifted by x,
        // not mirrored.
        Shape Leg(double x) => Shape.At(x - 18, 270).C(x - 20, 330, x - 42, 360, x - 32, 400).Q(x - 12, 422, x + 4, 398)
            .C(x, 362, x + 20, 330, x + 18, 270).Z().Fill(Purple).Back();
        // Leg positions are 56 apart, which leaves 20 between the tops. They are split over two
        // steps, left pair first.
        return new Picture("Octopus")
            .Step(Shape.At(136, 280).C(120, 86, 392, 86, 376, 280).Q(256, 300, 136, 280).Z().Fill(Purple))
            .Step(Leg(176), Leg(232))
            .Step(Leg(288), Leg(344))
            .Step(Circle(214, 206, 26).Fill(White), Dot(218, 210, 12), Circle(298, 206, 26).Fill(White), Dot(294, 210, 12))
            .Step(Smile(256, 236, 30), Circle(190, 176, 10).Fill(Pink), Circle(322, 170, 12).Fill(Pink), Circle(256, 156, 8).Fill(Pink))
            .Shine(Circle(221, 206, 4), Circle(297, 206, 4));
    }

    static Picture Lion()
    {
        var ear = Circle(186, 178, 28).Fill(Yellow).Back();
        var whiskers = new[] { Line(214, 300, 150, 290), Line(214, 312, 154, 326) };
        // The mane is Back(2) and the ears only Back(), which places the ears between the face and
        // the mane. Their outer edge is about 133 from the centre, within the mane's ring of 150,
        // so the same depth would mix the two.
        return new Picture("Lion")
            .Step(Circle(256, 256, 92).Fill(Yellow))
            .Step(Cloud(256, 256, 150, 12).Fill(Orange).Back(2))
            .Step(ear, ear.Mirrored())
            .Step(Dot(222, 242, 10), Dot(290, 242, 10), Polygon(240, 272, 272, 272, 256, 290).Fill(Brown),
                Line(256, 290, 256, 302), ArcLine(244, 302, 12, 0, 160), ArcLine(268, 302, 12, 180, 20))
            .Step(whiskers.Concat(whiskers.Select(w => w.Mirrored())).ToArray())
            .Shine(Circle(225, 238, 3.5), Circle(293, 238, 3.5));
    }

    static Picture Sun()
    {
        var rays = new List<Shape>();
        for (int i = 0; i < 8; i++)
        {
            // Rays stand 45 degrees apart and are 26 wide at the base (w on either side), leaving
            // 19 between neighbours. The base at 132 stays 24 clear of the disc's edge at 108, and
            // the first tip is at (448, 256).
            double a = i * 45 * Math.PI / 180, w = 13 * Math.PI / 180;
            rays.Add(Polygon(256 + 132 * Math.Cos(a - w), 256 + 132 * Math.Sin(a - w),
                256 + 192 * Math.Cos(a), 256 + 192 * Math.Sin(a),
                256 + 132 * Math.Cos(a + w), 256 + 132 * Math.Sin(a + w)).Fill(Orange));
        }
        return new Picture("Sun")
            .Step(Circle(256, 256, 108).Fill(Yellow))
            .Step(rays.ToArray())
            .Step(Dot(218, 236, 12), Dot(294, 236, 12), Smile(256, 262, 50))
            .Colour(Blush, Circle(194, 276, 15), Circle(318, 276, 15))
            .Shine(Circle(222, 232, 4), Circle(298, 232, 4));
    }

    static Picture Apple()
    {
        // Both halves match around 256, as 112 with 400 and 195 with 317, so a change to one curve
        // needs its twin changed too.
        var body = Shape.At(256, 172).C(215, 130, 112, 145, 112, 270).C(112, 385, 195, 445, 256, 422)
            .C(317, 445, 400, 385, 400, 270).C(400, 145, 297, 130, 256, 172).Z().Fill(Red);
        // The stem starts at 195, below the notch at 172, and Back() hides its foot behind the
        // apple.
        var stem = Shape.At(247, 195).Q(245, 140, 262, 100).L(280, 106).Q(265, 142, 268, 195).Z().Fill(Brown).Back();
        var leaf = Shape.At(270, 134).Q(300, 78, 362, 90).Q(336, 148, 270, 134).Z().Fill(Green);
        // Left open and without a fill, since it is a line on the leaf; it shares the leaf's step
        // so both are drawn together.
        var vein = Shape.At(282, 130).Q(318, 110, 348, 96);
        return new Picture("Apple")
            .Step(body)
            .Step(stem)
            .Step(leaf, vein)
            .Step(Dot(218, 280, 12), Dot(294, 280, 12), Smile(256, 300, 36))
            .Colour(Blush, Circle(184, 318, 17), Circle(328, 318, 17))
            .Shine(Ellipse(168, 232, 12, 26, 30), Circle(222, 276, 4), Circle(298, 276, 4));
    }

    static Picture Flower()
    {
        var petals = new List<Shape>();
        for (int i = 0; i < 6; i++)
        {
            double deg = -90 + i * 60, a = deg * Math.PI / 180;
            // Turning each petal by its own angle points its long side outwards. It covers
            // distances 44 to 140 from the centre, so 10 units slip under the disc of radius 54.
            // An even number of petals keeps pink and purple alternating all the way round.
            petals.Add(Ellipse(256 + 92 * Math.Cos(a), 190 + 92 * Math.Sin(a), 48, 34, deg).Fill(i % 2 == 0 ? Pink : Purple).Back());
        }
        // The stem starts at 300, behind the lowest petal, which reaches 330; Back(2) puts it
        // below the petals' Back().
        var stem = Line(256, 300, 256, 452).Back(2);
        var leftLeaf = Shape.At(254, 405).Q(205, 348, 160, 368).Q(196, 425, 254, 405).Z().Fill(Green);
        var rightLeaf = leftLeaf.Mirrored();
        // The right leaf has its own numbers because it sits about 30 higher on the stem than the
        // left one, joining at 375 against 405.
        return new Picture("Flower")
            .Step(Circle(256, 190, 54).Fill(Yellow))
            .Step(petals.ToArray())
            .Step(stem, leftLeaf, Shape.At(258, 375).Q(306, 318, 352, 338).Q(318, 394, 258, 375).Z().Fill(Green))
            .Step(Dot(236, 178, 8), Dot(276, 178, 8), Smile(256, 190, 24))
            .Shine(Circle(239, 175, 3), Circle(279, 175, 3));
    }

    static Picture Fish()
    {
        var body = Shape.At(95, 256).C(95, 190, 180, 150, 250, 152).C(320, 154, 360, 215, 378, 256)
            .C(360, 297, 320, 358, 250, 360).C(180, 362, 95, 322, 95, 256).Z().Fill(Orange);
        // The tail's point at 376 overlaps the body's end at 378 by 2 units, which closes the
        // join.
        var tail = Shape.At(376, 256).C(398, 226, 416, 204, 444, 188).Q(426, 256, 444, 324)
            .C(416, 308, 398, 286, 376, 256).Z().Fill(Coral).Back();
        // Both fins end inside the body, here at (300, 200), so their straight closing edges are
        // hidden.
        var topFin = Shape.At(190, 175).C(205, 112, 265, 100, 312, 130).L(300, 200).Z().Fill(Coral).Back();
        var lowFin = Shape.At(215, 340).Q(235, 402, 290, 392).L(280, 330).Z().Fill(Coral).Back();
        // The stripes run from 150 to 362, slightly past the body's 152 to 360, so that
        // Inside(body) ends them right on the outline.
        return new Picture("Fish")
            .Step(body)
            .Step(tail)
            .Step(Dot(162, 236, 14), Shape.At(108, 276).Q(124, 294, 144, 282))
            .Step(topFin, lowFin)
            .Step(Shape.At(215, 150).Q(250, 256, 215, 362).Inside(body), Shape.At(275, 150).Q(305, 256, 275, 362).Inside(body),
                Circle(62, 196, 12), Circle(48, 146, 17))
            .Shine(Circle(166, 231, 4));
    }

    static Picture Cat()
    {
        var head = Circle(256, 200, 92).Fill(Orange);
        var ear = Polygon(174, 168, 184, 70, 250, 122).Fill(Orange).Back();
        // Has no Fill here because Colour below sets it. The inner ears therefore appear only in
        // the finished picture and are not a step to draw.
        var innerEar = Polygon(186, 150, 192, 92, 234, 126).Back();
        // The neck starts at 265, behind the head, whose bottom is at 292.
        var body = Shape.At(205, 265).C(172, 320, 166, 400, 190, 440).L(322, 440).C(346, 400, 340, 320, 307, 265).Z()
            .Fill(Orange).Back();
        // The outer edge goes up to x 430, the arc turns over the top to x 402 (416 plus and minus
        // 14), and the inner edge comes back down. Back(2) sets the tail behind the body.
        var tail = Shape.At(316, 428).C(400, 440, 450, 390, 430, 320).Arc(416, 320, 14, 0, -180)
            .C(408, 370, 380, 402, 316, 402).Z().Fill(Orange).Back(2);
        var paws = new[] { Ellipse(218, 438, 30, 15).Fill(Orange), Ellipse(294, 438, 30, 15).Fill(Orange) };
        var whiskers = new[]
        {
            Line(190, 232, 120, 220), Line(190, 246, 114, 250), Line(190, 260, 122, 280),
        };
        return new Picture("Cat")
            .Step(head)
            .Step(ear, ear.Mirrored())
            .Step(Ellipse(220, 190, 11, 16).Solid(), Ellipse(292, 190, 11, 16).Solid(),
                Polygon(245, 220, 267, 220, 256, 231).Fill(Pink),
                Line(256, 232, 256, 240), ArcLine(244, 240, 12, 0, 160), ArcLine(268, 240, 12, 180, 20))
            .Step(whiskers.Concat(whiskers.Select(w => w.Mirrored())).ToArray())
            .Step(body, paws[0], paws[1], tail)
            .Colour(Pink, innerEar, innerEar.Mirrored())
            .Colour(Blush, Circle(204, 218, 13), Circle(308, 218, 13))
            .Shine(Circle(223, 183, 3.5), Circle(295, 183, 3.5));
    }

    static Picture Dog()
    {
        var head = Ellipse(256, 215, 104, 96).Fill(Tan);
        // Only the left ear is placed; its tilt, fill and depth are set before Mirrored is called
        // for the right one.
        var ear = Ellipse(160, 238, 38, 84, 18).Fill(Brown).Back();
        var muzzle = Ellipse(256, 258, 52, 34).Fill(Cream);
        // Starts at 280, within the muzzle that ends at 292, and goes behind it so the tongue
        // seems to hang out of the mouth.
        var tongue = Shape.At(242, 280).L(242, 322).Q(242, 338, 256, 338).Q(270, 338, 270, 322).L(270, 280).Z().Fill(Red).Back();
        // The patch at (304, 192) is on the right eye only, so this step must stay written out and
        // not be mirrored.
        return new Picture("Dog")
            .Step(head)
            .Step(ear, ear.Mirrored())
            .Step(muzzle, Ellipse(256, 240, 19, 13).Solid(), Line(256, 252, 256, 264),
                ArcLine(243, 264, 13, 0, 160), ArcLine(269, 264, 13, 180, 20))
            .Step(Ellipse(304, 192, 32, 36).Fill(Brown), Dot(210, 194, 12), Dot(304, 194, 12), tongue)
            .Shine(Circle(213, 190, 3.5), Circle(307, 190, 3.5), Ellipse(250, 236, 5, 3));
    }

    static Picture Bunny()
    {
        var head = Circle(256, 300, 95).Fill(White);
        var ear = Ellipse(214, 150, 33, 88, -8).Fill(White).Back();
        // Tilted by -8 like the ear so the edges stay parallel. It ends near y 200, above the
        // head's top at 205, and so needs no Back(), unlike the ear.
        var inner = Ellipse(214, 142, 16, 58, -8).Fill(Pink);
        var whiskers = new[] { Line(198, 332, 136, 320), Line(198, 346, 138, 356) };
        return new Picture("Bunny")
            .Step(head)
            .Step(ear, ear.Mirrored())
            .Step(inner, inner.Mirrored())
            .Step(Dot(222, 288, 12), Dot(290, 288, 12), Ellipse(256, 318, 12, 9).Fill(Pink),
                Line(256, 327, 256, 338), ArcLine(244, 338, 12, 0, 160), ArcLine(268, 338, 12, 180, 20))
            .Step(whiskers.Concat(whiskers.Select(w => w.Mirrored())).ToArray())
            .Colour(Blush, Circle(204, 312, 13), Circle(308, 312, 13))
            .Shine(Circle(225, 284, 3.5), Circle(293, 284, 3.5));
    }

    static Picture Bird()
    {
        var body = Circle(250, 272, 115).Fill(Blue);
        // The two base corners at x 350 lie inside the body, which reaches 365, so only the point
        // sticks out.
        var beak = Polygon(350, 228, 414, 252, 350, 278).Fill(Orange).Back();
        var wing = Shape.At(168, 262).C(200, 222, 272, 232, 292, 286).C(268, 340, 196, 334, 168, 262).Z().Fill(DeepBlue);
        var tail = Shape.At(150, 246).L(74, 212).Q(62, 262, 76, 306).L(150, 292).Z().Fill(DeepBlue).Back();
        // The legs start at y 372, inside the body's lower edge, and run to 424, where the middle
        // point of each three-point foot meets them.
        return new Picture("Bird")
            .Step(body)
            .Step(beak, Dot(310, 234, 14))
            .Step(wing)
            .Step(tail, Shape.At(238, 170).Q(228, 126, 258, 116).Back(), Shape.At(254, 168).Q(262, 128, 292, 128).Back())
            .Step(Poly(226, 372, 226, 424).Back(), Poly(206, 436, 226, 424, 246, 436),
                Poly(274, 372, 274, 424).Back(), Poly(254, 436, 274, 424, 294, 436))
            .Colour(Blush, Circle(312, 272, 13))
            .Shine(Circle(314, 229, 4));
    }

    static Picture Owl()
    {
        var body = Shape.At(140, 120).L(192, 170).Q(256, 152, 320, 170).L(372, 120).C(402, 200, 410, 280, 392, 340)
            .C(372, 410, 312, 440, 256, 440).C(200, 440, 140, 410, 120, 340).C(102, 280, 110, 200, 140, 120).Z().Fill(Brown);
        // Front() puts the belly over the body already drawn, and the feather marks below are
        // given Front() as well because they lie on the belly.
        var belly = Ellipse(256, 376, 76, 54).Fill(Cream).Front();
        var wing = Shape.At(132, 250).C(150, 300, 170, 350, 196, 388).C(150, 380, 122, 330, 132, 250).Z().Fill(Tan);
        var marks = new[]
        {
            Poly(222, 356, 234, 368, 246, 356).Front(), Poly(266, 356, 278, 368, 290, 356).Front(),
            Poly(244, 388, 256, 400, 268, 388).Front(),
        };
        // The pupils are set 6 units towards the beak, 206 to 212 and 306 to 300. The feet are
        // centred at 446, just under the body's bottom at 440, so Back hides their upper part.
        return new Picture("Owl")
            .Step(body)
            .Step(Circle(206, 226, 46).Fill(White), Circle(306, 226, 46).Fill(White), Dot(212, 232, 18), Dot(300, 232, 18))
            .Step(Polygon(242, 286, 270, 286, 256, 308).Fill(Orange))
            .Step(belly, marks[0], marks[1], marks[2])
            .Step(wing, wing.Mirrored(), Ellipse(224, 446, 26, 16).Fill(Orange).Back(), Ellipse(288, 446, 26, 16).Fill(Orange).Back())
            .Shine(Circle(218, 224, 5), Circle(306, 224, 5));
    }

    static Picture Butterfly()
    {
        var body = Ellipse(256, 284, 22, 100).Fill(Purple);
        var head = Circle(256, 156, 44).Fill(Purple);
        // The wing's root at x 250 to 252 lies under the body, which spans 234 to 278, so the
        // mirrored wing overlaps it out of sight.
        var upper = Shape.At(250, 190).C(200, 120, 105, 88, 86, 150).C(70, 212, 130, 262, 252, 262).Z().Fill(Pink).Back();
        var lower = Shape.At(252, 276).C(172, 270, 110, 310, 124, 364).C(138, 412, 210, 402, 252, 330).Z().Fill(Yellow).Back();
        var feeler = Shape.At(240, 130).Q(226, 92, 196, 78).Back();
        // The dots cover the feelers' ends, (196, 78) under the dot at (192, 76). The wing spots
        // are written as pairs, 144 with 368 and 166 with 346, and have to follow any change to
        // the wings.
        return new Picture("Butterfly")
            .Step(body, head)
            .Step(upper, upper.Mirrored())
            .Step(lower, lower.Mirrored())
            .Step(feeler, Dot(192, 76, 10), feeler.Mirrored(), Dot(320, 76, 10),
                Dot(238, 148, 8), Dot(274, 148, 8), Smile(256, 160, 18))
            .Step(Circle(144, 170, 26).Fill(Yellow), Circle(368, 170, 26).Fill(Yellow),
                Circle(166, 352, 18).Fill(Pink), Circle(346, 352, 18).Fill(Pink))
            .Shine(Circle(241, 145, 3), Circle(277, 145, 3));
    }

    static Picture Snail()
    {
        var shell = Circle(228, 262, 115).Fill(Pink);
        // The head is the arc of radius 28 around (398, 258), which goes over the top from x 426
        // to 370 and joins the front of the neck to its back.
        var foot = Shape.At(70, 396).L(398, 396).C(432, 396, 440, 370, 432, 330).C(428, 304, 426, 282, 426, 258)
            .Arc(398, 258, 28, 0, -180).C(368, 292, 350, 314, 300, 332).L(176, 340).Q(112, 356, 70, 396).Z()
            .Fill(Yellow).Back();
        // The spiral grows from 0 to 88 over 2.4 turns, so its rings are about 37 apart and the
        // last point stays 27 inside the shell's edge of 115. The eye stalks start inside the head
        // and end under their dots.
        return new Picture("Snail")
            .Step(shell)
            .Step(Spiral(228, 262, 0, 88, 2.4, 200))
            .Step(foot)
            .Step(Line(386, 240, 372, 168).Back(2), Dot(370, 160, 12), Line(410, 240, 436, 174).Back(2), Dot(440, 166, 12))
            .Step(Dot(404, 262, 6), Smile(406, 276, 14))
            .Shine(Circle(367, 156, 3.5), Circle(437, 162, 3.5));
    }

    static Picture Turtle()
    {
        var shell = Shape.At(104, 330).C(104, 140, 396, 140, 396, 330).Z().Fill(Green);
        // The corner radius of 22 is half the height of 44, which gives the rim fully round ends.
        var rim = Rect(84, 316, 332, 44, 22).Fill(DeepGreen);
        var hex = new Shape();
        // Seven passes for six corners: the last one, at 360 degrees, returns to the first corner.
        for (int i = 0; i <= 6; i++)
        {
            double a = i * 60 * Math.PI / 180;
            if (i == 0) hex.M(250 + 44 * Math.Cos(a), 240 + 40 * Math.Sin(a));
            else hex.L(250 + 44 * Math.Cos(a), 240 + 40 * Math.Sin(a));
        }
        hex.Z().Fill(DeepGreen);
        // Inner ends are the hexagon's corners, rounded: 60 degrees gives (272, 274.6), written as
        // 272, 275. Changing the hexagon means changing these. Outer ends overshoot the shell, as
        // x 420 against its edge at 396, and depend on the Inside(shell) call below.
        var spokes = new[]
        {
            Line(228, 205, 196, 150), Line(272, 205, 304, 150), Line(294, 240, 420, 240),
            Line(206, 240, 80, 240), Line(228, 275, 212, 330), Line(272, 275, 288, 330),
        };
        // The legs start at 330, 30 above the rim's bottom at 360, and go behind it.
        return new Picture("Turtle")
            .Step(shell, rim)
            .Step(Circle(428, 274, 48).Fill(Lime).Back())
            .Step(Rect(124, 330, 62, 76, 24).Fill(Lime).Back(), Rect(314, 330, 62, 76, 24).Fill(Lime).Back(),
                Polygon(94, 326, 130, 352, 52, 374).Fill(Lime).Back())
            .Step(new[] { hex }.Concat(spokes.Select(s => s.Inside(shell))).ToArray())
            .Step(Dot(442, 262, 9), Smile(440, 280, 20))
            .Shine(Circle(445, 258, 3.5));
    }

    static Picture Elephant()
    {
        var head = Circle(256, 222, 92).Fill(Grey);
        var ear = Circle(148, 212, 80).Fill(Grey).Back();
        var inner = Circle(140, 214, 50).Fill(Blush).Back();
        // The small arc around (338, 372) rounds the trunk's tip, going over the top from x 356 to
        // 320. The trunk starts at 290, behind the head that ends at 314.
        var trunk = Shape.At(228, 290).C(224, 384, 240, 432, 300, 432).C(340, 432, 362, 404, 356, 372)
            .Arc(338, 372, 18, 0, -180).C(322, 392, 312, 404, 298, 404).C(284, 404, 284, 376, 284, 290).Z()
            .Fill(Grey).Back(2);
        // The creases run from 220 to 290, wider than the trunk, and are cut to it by
        // Inside(trunk). The hairs start inside the head, whose top is at 130, and are marked
        // Back(3).
        return new Picture("Elephant")
            .Step(head)
            .Step(ear, ear.Mirrored())
            .Step(inner, inner.Mirrored())
            .Step(trunk)
            .Step(Dot(222, 212, 12), Dot(290, 212, 12), Line(220, 338, 290, 338).Inside(trunk),
                Line(220, 366, 290, 366).Inside(trunk),
                Line(244, 142, 232, 104).Back(3), Line(256, 140, 256, 98).Back(3), Line(268, 142, 280, 104).Back(3))
            .Colour(Blush, Circle(200, 254, 15), Circle(312, 254, 15))
            .Shine(Circle(225, 208, 3.5), Circle(293, 208, 3.5));
    }

    static Picture Tree()
    {
        // Nine bumps of 40 degrees on a ring of radius 118 have a radius of about 41 each, so the
        // crown reaches well past the ring.
        var crown = Cloud(256, 195, 118, 9).Fill(Green);
        // Starts at 290, above the ring's bottom at 313, so the crown covers the top of the trunk.
        var trunk = Shape.At(226, 290).L(224, 396).Q(220, 428, 196, 440).L(316, 440).Q(292, 428, 288, 396).L(286, 290).Z()
            .Fill(Brown).Back();
        var apples = new[] { (196, 160), (300, 138), (326, 232), (226, 250), (268, 196) }
            .Select(p => Circle(p.Item1, p.Item2, 17).Fill(Red)).ToArray();
        // Averaging an apple's points finds its centre closely enough to place the highlight 6
        // left and 6 up, so (196, 160) gives about (190, 154). Moving an apple moves its highlight
        // too.
        return new Picture("Tree")
            .Step(crown)
            .Step(trunk)
            .Step(apples)
            .Shine(apples.Select(a => Circle(a.Points.Average(q => q.X) - 6, a.Points.Average(q => q.Y) - 6, 4)).ToArray());
    }

    static Picture IceCream()
    {
        var cone = Polygon(174, 272, 338, 272, 256, 456).Fill(Tan);
        var waffle = new List<Shape>();
        // Criss-cross lines parallel to the cone's sides, starting along its rim.
        for (int k = 1; k <= 3; k++)
        {
            // Steps of 41 quarter the rim's width of 164, so left takes 215, 256 and 297 while
            // right takes the same values in reverse.
            double left = 174 + k * 41, right = 338 - k * 41;
            // Moving 98 across in 220 down matches the side's 82 in 184, which keeps the lines
            // parallel. They start 36 above the rim so as to cross it exactly at left, and
            // Inside(cone) removes the excess.
            waffle.Add(Line(left - 16, 236, left + 82, 456).Inside(cone));
            waffle.Add(Line(right + 16, 236, right - 82, 456).Inside(cone));
        }
        // Four drips of radius 26, centred 52 apart, fill the 208 from x 360 back to 152. A wider
        // scoop needs other centres or radii to end at its starting point.
        var scoop = Shape.At(152, 272).C(144, 172, 368, 172, 360, 272)
            .Arc(334, 272, 26, 0, 180).Arc(282, 272, 26, 0, 180).Arc(230, 272, 26, 0, 180).Arc(178, 272, 26, 0, 180)
            .Z().Fill(Pink);
        var top = Circle(256, 158, 80).Fill(Mint).Back();
        // Its bottom at 104 overlaps the top scoop, which begins at 78. It has no Back(), so the
        // whole cherry shows.
        var cherry = Circle(256, 82, 22).Fill(Red);
        return new Picture("IceCream")
            .Step(cone)
            .Step(waffle.ToArray())
            .Step(scoop)
            .Step(top)
            .Step(cherry, Shape.At(258, 62).Q(262, 36, 290, 28))
            .Shine(Circle(248, 75, 5), Ellipse(196, 240, 7, 12, 40), Ellipse(212, 126, 7, 14, 40));
    }

    static Picture House()
    {
        var roof = Polygon(100, 255, 256, 105, 412, 255).Fill(Red);
        // The walls start at 236, behind the roof whose eaves are at 255, so no gap opens between
        // them.
        var walls = Rect(136, 236, 240, 205).Fill(Yellow).Back();
        // Left open at the bottom so the wall's base line stays whole under it.
        var door = Shape.At(226, 436).L(226, 362).Arc(256, 362, 30, 180, 360).L(286, 436).Fill(Blue);
        // Mirrored below to x 304 to 356. The window bars are written by hand for both sides, 182
        // with 330, and must be moved along with the pane.
        var pane = Rect(156, 282, 52, 52, 6).Fill(Sky);
        // Rises from behind the roof: its top at 118 is above the slope, which is at about 147
        // there, and its foot at 228 stays hidden.
        var chimney = Rect(300, 118, 42, 110).Fill(Brown).Back(2);
        return new Picture("House")
            .Step(roof)
            .Step(walls)
            .Step(door, Dot(270, 402, 6))
            .Step(pane, Line(182, 282, 182, 334), Line(156, 308, 208, 308),
                pane.Mirrored(), Line(330, 282, 330, 334), Line(304, 308, 356, 308), Circle(256, 196, 24).Fill(Sky))
            .Step(chimney);
    }

    static Picture Car()
    {
        // The lower edge is traced from right to left, rising over each wheel in an arc of radius
        // 52. The wheels share those centres with radius 40, leaving a gap of 12.
        var body = Shape.At(78, 340).L(78, 282).Q(78, 256, 108, 253).L(162, 250).L(204, 180).Q(210, 170, 224, 170)
            .L(328, 170).Q(342, 170, 350, 180).L(394, 250).L(416, 254).Q(440, 258, 440, 286).L(440, 340).L(414, 340)
            .Arc(362, 340, 52, 0, -180).L(202, 340).Arc(150, 340, 52, 0, -180).Z().Fill(Red);
        // The windows leave a pillar from x 254 to 270, and the door line at 262 continues down
        // its middle.
        return new Picture("Car")
            .Step(body)
            .Step(Polygon(188, 244, 218, 192, 254, 192, 254, 244).Fill(Sky), Polygon(270, 192, 320, 192, 356, 244, 270, 244).Fill(Sky))
            .Step(Circle(150, 340, 40).Fill(Steel), Circle(150, 340, 14).Fill(White),
                Circle(362, 340, 40).Fill(Steel), Circle(362, 340, 14).Fill(White))
            .Step(Ellipse(424, 282, 9, 12).Fill(Yellow), Line(262, 256, 262, 300), Line(278, 270, 298, 270));
    }

    static Picture Train()
    {
        var cabin = Rect(90, 170, 120, 192).Fill(Red);
        var roof = Rect(72, 150, 156, 26, 10).Fill(Coral);
        // The front arc's radius of 61 is half the height between 240 and 362, so it meets both
        // edges. The back end at 204 slips 6 units behind the cabin.
        var boiler = Shape.At(204, 240).L(380, 240).Arc(380, 301, 61, -90, 90).L(204, 362).Z().Fill(Blue).Back();
        var chimney = Shape.At(326, 250).L(326, 192).L(314, 166).L(386, 166).L(374, 192).L(374, 250).Z().Fill(Steel).Back(2);
        // The Select is deferred: Fill and Back(3) run when the step below builds its array, which
        // reads the sequence once.
        var wheels = new[] { Circle(150, 394, 44), Circle(274, 388, 34), Circle(370, 388, 34) }.Select(w => w.Fill(Yellow).Back(3));
        // The wheel hubs are added after the wheels and repeat their centres, so the two lists
        // must change together. The smoke grows from 18 to 30 as it drifts away from the chimney.
        return new Picture("Train")
            .Step(cabin, roof)
            .Step(boiler, chimney)
            .Step(Rect(114, 196, 72, 60, 10).Fill(Sky))
            .Step(wheels.Concat(new[] { Dot(150, 394, 9), Dot(274, 388, 8), Dot(370, 388, 8) }).ToArray())
            .Step(Circle(352, 130, 18).Fill(White), Circle(384, 96, 24).Fill(White), Circle(428, 58, 30).Fill(White));
    }

    static Picture Boat()
    {
        var hull = Shape.At(94, 322).L(418, 322).Q(392, 400, 340, 400).L(172, 400).Q(120, 400, 94, 322).Z().Fill(Red);
        var waves = Shape.At(62, 432);
        // Same pattern as the duck's water, but 66 wide per pass: the first spans 62 to 128 and
        // the last ends at 458.
        for (int i = 0; i < 6; i++) waves.Q(62 + i * 66 + 16, 412, 62 + i * 66 + 33, 432).Q(62 + i * 66 + 50, 452, 62 + i * 66 + 66, 432);
        // The sails stand 16 away from the mast at 256 on either side, and their feet at 302 stay
        // 20 above the deck.
        return new Picture("Boat")
            .Step(hull)
            .Step(Line(256, 322, 256, 84), Polygon(256, 84, 304, 100, 256, 116).Fill(Orange))
            .Step(Shape.At(272, 130).Q(360, 200, 402, 302).L(272, 302).Z().Fill(White),
                Shape.At(240, 150).Q(176, 226, 136, 302).L(240, 302).Z().Fill(Yellow))
            .Step(Circle(184, 358, 14).Fill(White), Circle(234, 358, 14).Fill(White), Circle(284, 358, 14).Fill(White),
                Circle(334, 358, 14).Fill(White))
            .Step(waves);
    }

    static Picture Rocket()
    {
        var body = Shape.At(256, 70).C(320, 115, 332, 210, 322, 330).L(190, 330).C(180, 210, 192, 115, 256, 70).Z().Fill(White);
        var fin = Shape.At(196, 232).C(160, 258, 138, 300, 140, 372).L(206, 320).Z().Fill(Red).Back();
        // Begins at 350, behind the nozzle that ends at 364, and uses Back(3) to sit behind the
        // nozzle's Back(2).
        var flame = Shape.At(222, 350).Q(220, 410, 256, 456).Q(292, 410, 290, 350).Z().Fill(Orange).Back(3);
        var core = Shape.At(236, 356).Q(234, 398, 256, 426).Q(278, 398, 276, 356).Z().Fill(Yellow).Back(3);
        // The nose is red only in the finished picture. The line drawn at 132 and the cut passed
        // to Above must keep the same value, or the colour will not end at the line. The cut must
        // also stay within the body's height, 70 to 330.
        return new Picture("Rocket")
            .Step(body)
            .Step(Circle(256, 196, 42).Fill(Sky), Circle(256, 196, 24).Fill(Blue))
            .Step(fin, fin.Mirrored())
            .Step(Polygon(210, 322, 302, 322, 290, 364, 222, 364).Fill(Steel).Back(2), flame, core)
            .Step(Line(180, 132, 332, 132).Inside(body))
            .Colour(Red, Above(body, 132))
            .Shine(Circle(244, 184, 6));
    }
}
