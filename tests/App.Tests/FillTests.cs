/*
 * Tests the flood fill at two levels. The table cases draw small canvases as text, run the fill
 * directly on the bytes and compare each pixel, and the returned rectangle, with a second drawing
 * of what is expected. The page tests run the same fill through the drawing page, by call or by a
 * tap with the bucket, and check pixels, undo steps, sound and the unsaved mark. In the drawings
 * row 0 is the top line and a seed is given as column, row; on the page a fill point is measured
 * from the canvas centre.
 */
using System.Numerics;
using DrawAlong.App.Painting;
using DrawAlong.Engine;

namespace DrawAlong.App.Tests;

public class FillTests
{
    // Canvas pixels, premultiplied as the canvas holds them: '.' blank paper, '#' black line,
    // '+' and ':' its soft edge at half and a quarter, 'r' a red line, 'w' white paint.
    static readonly Dictionary<char, (byte r, byte g, byte b, byte a)> Ink = new()
    {
        ['.'] = (0, 0, 0, 0), ['#'] = (0, 0, 0, 255), ['+'] = (0, 0, 0, 128), [':'] = (0, 0, 0, 64),
        ['r'] = (255, 0, 0, 255), ['w'] = (255, 255, 255, 255),
    };

    /// <summary>
    /// Given as 200 / 255 so that it lands on the byte 200 exactly, which the byte comparisons
    /// below rely on.
    /// </summary>
    static readonly Color Green = new(0, 200 / 255f, 0, 1);

    // Expected: 'F' the fill colour exactly, '=' untouched, 'b' a soft edge now over the fill (opaque, no paper showing).
    public static TheoryData<string, string, int, int, string> Cases => new()
    {
        { "closed ring", """
            .......
            .#####.
            .#...#.
            .#...#.
            .#####.
            .......
            """, 3, 2, """
            =======
            =======
            ==FFF==
            ==FFF==
            =======
            =======
            """ },
        { "open ring leaks", """
            .......
            .##.##.
            .#...#.
            .#####.
            .......
            """, 3, 2, """
            FFFFFFF
            F==F==F
            F=FFF=F
            F=====F
            FFFFFFF
            """ },
        { "edge is a wall, no wrap to the next row", """
            ....#..
            ....#..
            ....#..
            """, 6, 0, """
            =====FF
            =====FF
            =====FF
            """ },
        { "soft edge blends, far side untouched", """
            ..:+#+:..
            ..:+#+:..
            ..:+#+:..
            """, 0, 1, """
            FFbb=====
            FFbb=====
            FFbb=====
            """ },
        { "soft corners of a ring", """
            .......
            .+###+.
            .#+.+#.
            .#...#.
            .#+.+#.
            .+###+.
            .......
            """, 3, 3, """
            =======
            =======
            ==bFb==
            ==FFF==
            ==bFb==
            =======
            =======
            """ },
        { "another colour stops it", """
            .rrrr.
            .r..r.
            .rrrr.
            """, 2, 1, """
            ======
            ==FF==
            ======
            """ },
        { "a thin diagonal holds", """
            #....
            .#...
            ..#..
            ...#.
            ....#
            """, 4, 0, """
            =FFFF
            ==FFF
            ===FF
            ====F
            =====
            """ },
        { "blank paper fills the page", """
            ....
            ....
            """, 1, 1, """
            FFFF
            FFFF
            """ },
        { "seed on a line recolours the line", """
            ......
            .####.
            .#..#.
            .####.
            """, 1, 1, """
            ======
            =FFFF=
            =F==F=
            =FFFF=
            """ },
        { "white paint beside blank paper is one area, as it looks", """
            ..www
            .#ww.
            ..w..
            """, 0, 0, """
            FFFFF
            F=FFF
            FFFFF
            """ },
        { "a painted area fills like paper", """
            wwwww
            w#w#w
            wwwww
            """, 0, 0, """
            FFFFF
            F=F=F
            FFFFF
            """ },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void FillsTheRegionUnderTheSeed(string name, string canvas, int x, int y, string expected)
    {
        var rows = Rows(canvas);
        var want = Rows(expected);
        int w = rows[0].Length, h = rows.Length;
        var image = new byte[w * h * 4];
        // Pixels run row by row: in a canvas 7 wide, i = 9 is column 2 of row 1.
        for (int i = 0; i < w * h; i++) Put(image, i, Ink[rows[i / w][i % w]]);
        // The fill works in place, so the old pixels are kept to tell untouched from changed.
        var before = (byte[])image.Clone();

        var changed = FloodFill.Fill(image, w, h, x, y, Green);

        // Green as bytes; the two must change together, as must the 200 in the soft edge check.
        var fill = (r: (byte)0, g: (byte)200, b: (byte)0, a: (byte)255);
        // Grows to the box around the pixels that really changed. In the closed ring these are
        // columns 2 to 4 of rows 2 and 3, giving x 2, y 2, width 3, height 2.
        RectInt touched = default;
        for (int i = 0; i < w * h; i++)
        {
            var at = $"{name}: pixel ({i % w}, {i / w})";
            var got = Get(image, i);
            var was = Get(before, i);
            if (got != was) touched = touched.Union(new RectInt(i % w, i / w, 1, 1));
            switch (want[i / w][i % w])
            {
                case 'F': Assert.True(got == fill, $"{at} is {got}, not the fill"); break;
                case '=': Assert.True(got == was, $"{at} changed to {got}"); break;
                case 'b':
                    // the line over the fill: what it held plus the fill under its uncovered part
                    float keep = 1 - was.a / 255f;
                    Assert.Equal(255, got.a);
                    // For '+', alpha 128 leaves 0.498 uncovered, so green is expected near 99 and
                    // 96 to 102 passes. For ':', alpha 64 leaves 0.749, so 146 to 152 passes. The
                    // margin of 3 allows for rounding.
                    Assert.InRange(got.g, (int)(was.g + 200 * keep) - 3, (int)(was.g + 200 * keep) + 3);
                    Assert.True(got.r == was.r && got.b == was.b, $"{at} is {got}");
                    break;
            }
        }
        // The returned rectangle must fit exactly; one that is too large fails as surely as one
        // that misses a pixel.
        Assert.Equal(touched, changed);
    }

    [Fact]
    public void NothingToChangeGivesAnEmptyRectangle()
    {
        var image = new byte[4 * 4 * 4];
        // Every pixel already has the fill colour, so the seed inside finds nothing to change. The
        // seeds outside use red, so that only their position can be the reason for an empty
        // result: column 4 is one past the last, row -1 one before the first.
        for (int i = 0; i < 16; i++) Put(image, i, (0, 200, 0, 255));
        Assert.True(FloodFill.Fill(image, 4, 4, 1, 1, Green).IsEmpty);
        Assert.True(FloodFill.Fill(image, 4, 4, 4, 0, new Color(1, 0, 0, 1)).IsEmpty); // seed off the image
        Assert.True(FloodFill.Fill(image, 4, 4, 0, -1, new Color(1, 0, 0, 1)).IsEmpty);
        Assert.All(Enumerable.Range(0, 16), i => Assert.Equal((0, 200, 0, 255), ((int, int, int, int))Get(image, i)));
    }

    [Fact]
    public void FillOnThePageIsOneUndoStepAndUndoRestoresThePixelsExactly()
    {
        using var app = AppHost.DrawingPage();
        var d = app.Drawing;
        var r = app.Find<DrawingRecord>()!;
        app.StrokeAt(-300, 0);
        // a ring round the canvas centre, drawn as strokes would be
        app.StrokeAt(0, 40, 120); app.StrokeAt(0, -40, 120);
        app.Host.Frame();
        var before = app.Canvas();
        int steps = r.RecordCount;

        Assert.True(d.FillAt(new Vector2(0, 0), Green));
        // The page takes a fill's result on the next frame, so the canvas is read only after one
        // has run.
        app.Host.Frame();
        var filled = app.Canvas();
        Assert.Equal(Green, filled.GetPixelFromBottom(filled.Width / 2, filled.Height / 2));
        Assert.Equal(Green, filled.GetPixelFromBottom(2, 2)); // the paper around the strokes too: they hold no area
        // One fill adds exactly one step, however many pixels it covers, and leaves the undo
        // button enabled.
        Assert.Equal((steps + 1, true), (r.RecordCount, r.undoButton!.interactable));
        Assert.True(d.HasUnsavedChanges);

        app.Host.Key(Key.Z, ctrl: true);
        Assert.Equal(before.Pixels, app.Canvas().Pixels);
        app.Host.Key(Key.Y, ctrl: true);
        Assert.Equal(filled.Pixels, app.Canvas().Pixels);
        // the next stroke goes over the fill and its snapshot holds both
        app.StrokeAt(300, 0);
        // One undo takes off the new stroke alone. Getting the filled canvas back shows that the
        // stroke was recorded as a step of its own on top of the fill.
        app.Host.Key(Key.Z, ctrl: true);
        Assert.Equal(filled.Pixels, app.Canvas().Pixels);
    }

    [Fact]
    public void TheBucketFillsWithOneTapAsOneUndoStepAndAFillOfTheSameColourRecordsNothing()
    {
        using var app = AppHost.DrawingPage();
        var d = app.Drawing;
        var r = app.Find<DrawingRecord>()!;
        d.SetColor(Green);
        d.SetBrushSize(12);
        app.StrokeAt(0, 40, 120); app.StrokeAt(0, -40, 120);
        app.Host.Frame();
        var before = app.Canvas();
        int steps = r.RecordCount;

        app.Host.Tap(app.Named<Button>("Fill").layoutRect);
        Assert.Equal(Tool.Fill, d.Tool);
        var red = new Color(1, 0, 0, 1);
        d.SetColor(red);
        Assert.Equal(Tool.Fill, d.Tool); // a tool that paints stays picked with a new colour
        // Clears the sounds of the strokes and taps so far, so that the finish sound found below
        // can only come from the fill.
        app.Host.Audio.Clear();
        var centre = app.ScreenOfCanvas(before.Width / 2, before.Height / 2);
        // a drag with the bucket is a tap where it pressed: nothing follows the finger
        app.Host.Drag(centre, centre + new Vector2(0, 300));
        var filled = app.Canvas();
        Assert.Equal(red, filled.GetPixelFromBottom(filled.Width / 2, filled.Height / 2));
        // The drag must count as a single step; a fill for each move of the pointer would add
        // more.
        Assert.Equal(steps + 1, r.RecordCount);
        Assert.Contains(app.Host.Audio.PlayedNames, n => n.StartsWith("OnFinish")); // the finish sound, as a stroke has
        Assert.NotNull(d.effectObject.Alive());

        // The centre is already red, so this tap is a fill that changes nothing.
        app.Host.Tap(centre); // the same colour again: nothing to record
        Assert.Equal(steps + 1, r.RecordCount);
        Assert.Equal(filled.Pixels, app.Canvas().Pixels);

        // A single undo leads back to the canvas before the fill, which would fail if the second
        // tap had recorded an empty step.
        app.Host.Tap(app.Named<Button>("Undo").layoutRect);
        Assert.Equal(before.Pixels, app.Canvas().Pixels);
    }

    [Fact]
    public void FillOffTheCanvasDoesNothing()
    {
        using var app = AppHost.DrawingPage();
        var d = app.Drawing;
        int steps = app.Find<DrawingRecord>()!.RecordCount;
        // Points are measured from the centre, so the canvas ends at half its width and a whole
        // width lies well outside.
        Assert.False(d.FillAt(new Vector2(d.rt!.width, 0), Green));
        // Comparisons with NaN are false, so a check that only asks whether a point is too low or
        // too high would let it through.
        Assert.False(d.FillAt(new Vector2(float.NaN, 0), Green));
        // A refused fill leaves no trace: neither an undo step nor unsaved changes.
        Assert.Equal(steps, app.Find<DrawingRecord>()!.RecordCount);
        Assert.False(d.HasUnsavedChanges);
    }

    /// <summary>
    /// Trimming drops the indentation, and a carriage return if the source has them, and blank
    /// lines are skipped. Blank paper must therefore be drawn as '.', since a space at the end of a
    /// row would be lost.
    /// </summary>
    static string[] Rows(string art) => art.Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0).ToArray();

    /// <summary>
    /// Here i counts pixels, not bytes: pixel 9 takes bytes 36 to 39, in the order red, green,
    /// blue, alpha.
    /// </summary>
    static void Put(byte[] image, int i, (byte r, byte g, byte b, byte a) c)
    {
        image[i * 4] = c.r; image[i * 4 + 1] = c.g; image[i * 4 + 2] = c.b; image[i * 4 + 3] = c.a;
    }

    /// <summary>
    /// Returns a tuple so that two pixels can be compared with == in all four channels at once.
    /// </summary>
    static (byte r, byte g, byte b, byte a) Get(byte[] image, int i) => (image[i * 4], image[i * 4 + 1], image[i * 4 + 2], image[i * 4 + 3]);
}
