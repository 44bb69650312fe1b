/*
 * Drives a headless page with simulated pointer input and checks where brush stamps and painted
 * pixels land on the canvas. MappingFixture builds the scene by hand, forwards the area's pointer
 * events to Drawing and runs one frame; tests then press, move and release through Host and read
 * Stamps, Drawing.Positions or the render texture. Canvas points count whole pixels from the
 * canvas centre, so a 400 x 300 canvas spans -200 to 199 across and -150 to 149 up. A stroke
 * stamps its press at once, lags behind the pointer while dragging and catches up on release.
 */
using System.Numerics;
using DrawAlong.App.Painting;
using DrawAlong.Engine;

namespace DrawAlong.App.Tests;

/// <summary>A bare page: a UI root, a scaled parent and a drawing area of a chosen size.</summary>
sealed class MappingFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly Drawing Drawing;
    public readonly LayoutRect Area;
    /// <summary>
    /// Filled by the onStamp callback in painting order, so index 0 is the press and the last entry
    /// is where the stroke ended.
    /// </summary>
    public readonly List<Vector3> Stamps = new();

    /// <summary>
    /// The size goes on the zoom parent and the area stretches to fill it, so parentScale enlarges
    /// the area on screen while the canvas keeps its pixel size.
    /// </summary>
    public MappingFixture(int screenW, int screenH, Vector2 areaSize, float parentScale = 1f)
    {
        Host = new HeadlessHost(screenW, screenH);
        var root = Canvas.Create("Canvas").sceneObject;
        var zoom = new SceneObject("Zoom", root, ui: true);
        zoom.rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 0), areaSize);
        zoom.rect.localScale = new Vector3(parentScale, parentScale, 1);
        var area = new SceneObject("Area", zoom, ui: true);
        area.rect.Stretch();
        Area = area.rect;
        area.AddComponent<RawImage>();
        var events = area.AddComponent<PointerEvents>();
        var cam = new SceneObject("Render Camera").AddComponent<Camera>();
        cam.layerMask = 1 << Drawing.StampLayer;
        Drawing = new SceneObject("Drawing").AddComponent<Drawing>();
        Drawing.DrawingArea = Area;
        Drawing.RenderCamera = cam;
        Drawing.onStamp = p => Stamps.Add(p);
        // Drawing gets its input only through these three handlers; without them Host's pointer
        // calls would reach the area but start no stroke.
        events.onDown = _ => Drawing.MouseDown();
        events.onDrag = _ => Drawing.MouseDrag();
        events.onUp = _ => Drawing.MouseUp();
        // One frame has to run before a test touches Drawing.rt, which Map and the tests
        // dereference straight away.
        Host.Frame();
    }

    /// <summary>
    /// Moves the pointer without pressing and asks Drawing for the canvas point directly, so the
    /// mapping is tested apart from stroke handling.
    /// </summary>
    public (bool inside, Vector3 p) Map(Vector2 screen)
    {
        Host.MoveTo(screen);
        bool inside = Drawing.GetPositionInRect(Area, Drawing.rt!.width, Drawing.rt.height, out var p);
        return (inside, p);
    }

    public void Dispose() => Host.Dispose();
}

public class StrokeTests
{
    [Fact]
    public void CanvasMatchesTheDrawingAreaAndStartsBlank()
    {
        using var f = new MappingFixture(1920, 1080, new Vector2(401.7f, 300.2f));
        // Fractions of the area size are cut off, 401.7 x 300.2 giving 401 x 300, and the camera's
        // half height is half of the resulting 300.
        Assert.Equal((401, 300), (f.Drawing.rt!.width, f.Drawing.rt.height));
        Assert.Equal(150, f.Drawing.RenderCamera.halfHeight);
        var img = f.Host.Device.ReadBack(f.Drawing.rt);
        Assert.All(Enumerable.Range(0, img.Width * img.Height), i => Assert.Equal(0, img.Pixels[i * 4 + 3]));
    }

    /// <summary>
    /// The expected point is the offset converted to canvas pixels, rounded down, less half the
    /// canvas. In the last row the area is 800 px wide, so 799.9 / 800 * 400 = 399.95, which
    /// becomes 399 and then 199; y is 10 / 2 - 150 = -145. A point outside reports zero.
    /// </summary>
    public static TheoryData<int, int, float, float, float, bool, float, float> Edges => new()
    {
        // screen, scale, pointer offset from the area's bottom-left (screen px) -> inside, canvas point
        { 1920, 1080, 1, 0, 0, true, -200, -150 },          // bottom-left corner is inside
        { 1920, 1080, 1, 399.99f, 299.99f, true, 199, 149 },
        { 1920, 1080, 1, 400, 10, false, 0, 0 },            // right edge is outside
        { 1920, 1080, 1, 10, 300, false, 0, 0 },            // top edge is outside
        { 1920, 1080, 1, -0.01f, 10, false, 0, 0 },
        { 960, 540, 1, 100, 50, true, 0, -50 },             // half-size screen: 1 px = 2 units
        { 1920, 1080, 2, 400, 300, true, 0, 0 },            // zoomed x2: the middle of the grown area
        { 1920, 1080, 2, 799.9f, 10, true, 199, -145 },
    };

    [Theory, MemberData(nameof(Edges))]
    public void ScreenToCanvasMapping(int sw, int sh, float scale, float dx, float dy, bool inside, float px, float py)
    {
        using var f = new MappingFixture(sw, sh, new Vector2(400, 300), scale);
        // Corner 0 is the bottom-left in screen pixels, so the offsets in the table hold wherever
        // the area lies.
        var bl = f.Area.GetWorldCorners()[0];
        var (ins, p) = f.Map(new Vector2(bl.X + dx, bl.Y + dy));
        Assert.Equal(inside, ins);
        Assert.Equal(new Vector3(px, py, 0), p);
    }

    [Fact]
    public void OddCanvasSizesMapToHalfPixels()
    {
        using var f = new MappingFixture(1920, 1080, new Vector2(301, 201));
        var bl = f.Area.GetWorldCorners()[0];
        var (_, p) = f.Map(new Vector2(bl.X + 10.2f, bl.Y + 200.5f));
        // Rounding down comes before the centre is subtracted: 10.2 becomes 10 and then -140.5,
        // 200.5 becomes 200 and then 99.5. Odd sizes therefore give halves.
        Assert.Equal(new Vector3(10 - 150.5f, 200 - 100.5f, 0), p);
    }

    [Fact]
    public void ZoomHalvesTheCanvasMovementOfAPointerMovement()
    {
        float Move(float scale)
        {
            using var f = new MappingFixture(960, 540, new Vector2(400, 300), scale);
            var c = f.Area.WorldRect.center;
            var a = f.Map(c).p;
            var b = f.Map(c + new Vector2(40, 0)).p;
            return b.X - a.X;
        }
        // 40 px * (1920 / 960) * 400 / (400 * k)
        Assert.Equal(80, Move(1));
        Assert.Equal(40, Move(2));
    }

    /// <summary>
    /// Inverse of the mapping for a 400 x 300 canvas only. The added 0.5 aims at the middle of a
    /// pixel, so rounding down gives back exactly cx and cy: -100 becomes 100.5, then 100, then
    /// -100.
    /// </summary>
    static Vector2 At(MappingFixture f, float cx, float cy)
    {
        var r = f.Area.WorldRect;
        return new Vector2(r.x + (cx + 200 + 0.5f) / 400 * r.width, r.y + (cy + 150 + 0.5f) / 300 * r.height);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void PressAndUpToThreeDragsStampThePressThenRunToTheReleasePoint(int drags)
    {
        using var f = new MappingFixture(1920, 1080, new Vector2(400, 300));
        f.Drawing.SpacingBrush = 4f;
        f.Host.Press(At(f, -100, 0));
        for (int i = 1; i <= drags; i++) f.Host.MoveTo(At(f, -100 + i * 20, 0));
        // before the release only the press is stamped: the curve needs four samples
        Assert.Equal(new[] { new Vector3(-100, 0, 0) }, f.Stamps);
        f.Host.Release();
        // the release adds an even run through the samples, ending where the pointer left
        var xs = f.Stamps.Select(s => s.X).ToList();
        // Each drag covers 20 px, five steps at a spacing of 4, so three drags give 1 + 15 = 16
        // stamps ending at -40. With no drag the release adds nothing to the press.
        Assert.Equal(1 + drags * 5, xs.Count);
        for (int i = 1; i < xs.Count; i++) Assert.Equal(4f, xs[i] - xs[i - 1], 2);
        Assert.Equal(-100 + drags * 20, xs[^1], 3);
    }

    [Fact]
    public void EachDragFromTheFourthStampsTheSegmentBeforeTheLastSample()
    {
        using var f = new MappingFixture(1920, 1080, new Vector2(400, 300));
        f.Drawing.SpacingBrush = 2f;
        // D0 = -100; D1..D6 every 20 px along x
        f.Host.Press(At(f, -100, 0));
        for (int i = 1; i <= 6; i++) f.Host.MoveTo(At(f, -100 + i * 20, 0));
        int beforeRelease = f.Stamps.Count;
        var xs = f.Stamps.Select(s => s.X).ToList();
        Assert.All(f.Stamps, s => Assert.Equal(0, s.Y, 3));
        Assert.Equal(-100, xs[0]);
        // evenly spaced from the press, never stamping a spot twice
        for (int i = 1; i < xs.Count; i++) Assert.Equal(2f, xs[i] - xs[i - 1], 2);
        // D4 stamps toward D3 (-40), D6 toward D5 (0): the last stretch D5..D6 is not drawn yet
        Assert.InRange(xs[^1], -2.01f, 0f);

        // the release fills D5..D6 at the same spacing, ending on D6 (20)
        f.Host.Release();
        // Starts one stamp early, so the gap between the last stamp of the drag and the first of
        // the release is checked as well.
        var tail = f.Stamps.Skip(beforeRelease - 1).Select(s => s.X).ToList();
        Assert.True(tail.Count > 10);
        for (int i = 1; i < tail.Count - 1; i++) Assert.Equal(2f, tail[i] - tail[i - 1], 2);
        // The final gap may be shorter than the spacing, because the release point is stamped even
        // when the remaining distance is not a full step.
        Assert.InRange(tail[^1] - tail[^2], 0.001f, 2.01f);
        Assert.Equal(20, tail[^1], 3);
        Assert.All(f.Stamps, s => Assert.Equal(0, s.Y, 3));
        // the window never holds more than four points, and is empty after release
        Assert.Empty(f.Drawing.Positions);
    }

    [Fact]
    public void AReleaseOffTheCanvasEndsOnTheLastSampleOnIt()
    {
        using var f = new MappingFixture(1920, 1080, new Vector2(400, 300));
        f.Drawing.SpacingBrush = 5f;
        f.Host.Press(At(f, -100, 0));
        f.Host.MoveTo(At(f, -80, 0));
        f.Host.Release(f.Area.WorldRect.min - new Vector2(5, 5));
        Assert.Equal(new[] { -100f, -95, -90, -85, -80 }, f.Stamps.Select(s => s.X));
    }

    [Fact]
    public void SamplesOutsideTheAreaAreDroppedAndAPressOutsideStampsNothing()
    {
        using var f = new MappingFixture(1920, 1080, new Vector2(400, 300));
        var outside = f.Area.WorldRect.min - new Vector2(5, 5);
        // The press decides: the later points are all inside the area, yet no stroke begins
        // because the button went down outside.
        f.Host.Drag(outside, At(f, 0, 0), At(f, 20, 0), At(f, 40, 0), At(f, 60, 0), At(f, 80, 0));
        Assert.Empty(f.Stamps);

        f.Drawing.SpacingBrush = 1f;
        f.Host.Press(At(f, -100, 0));
        f.Host.MoveTo(At(f, -80, 0));
        f.Host.MoveTo(outside);             // dropped: the window does not see it
        f.Host.MoveTo(At(f, -60, 0));
        f.Host.MoveTo(At(f, -40, 0));
        Assert.Equal(3, f.Drawing.Positions.Count);
        f.Host.MoveTo(At(f, -20, 0));
        // D4 (-20) stamps the curve from D2 (-60) toward D3 (-40); the outside sample left no trace
        Assert.All(f.Stamps, s => { Assert.InRange(s.X, -100, -40); Assert.Equal(0, s.Y, 3); });
        // With a spacing of 1 the last stamp must come within 2 px of D3, which shows that the
        // segment was really drawn and not merely kept in range.
        Assert.InRange(f.Stamps.Max(s => s.X), -42, -40);
        // the release runs on to D4
        f.Host.Release();
        Assert.All(f.Stamps, s => { Assert.InRange(s.X, -100, -20); Assert.Equal(0, s.Y, 3); });
        Assert.Equal(-20, f.Stamps[^1].X, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AQuarterCircleDrawnWithinOneFrameFollowsTheArcNotItsChord(bool withThePress)
    {
        using var f = new MappingFixture(1920, 1080, new Vector2(400, 300));
        f.Drawing.SetColor(new Color(0, 0, 1, 1));
        const float R = 120, cx = -60, cy = -100;
        // 25 samples, 3.75 degrees apart, run from (60, -100) to (-60, 20) around the centre.
        var arc = Enumerable.Range(0, 25).Select(i => i * MathF.PI / 48)
            .Select(t => new Vector2(cx + R * MathF.Cos(t), cy + R * MathF.Sin(t))).ToArray();
        var way = arc.Select(p => At(f, p.X, p.Y)).ToArray();
        // a slow frame: the whole quarter circle arrives at once, after the press or with it
        if (withThePress)
        {
            // The path is queued before the press and the press itself is at the far end, yet the
            // first stamp must be the start of the arc: queued points come first.
            f.Host.input.path.AddRange(way);
            f.Host.Press(way[^1]);
        }
        else
        {
            f.Host.Press(way[0]);
            f.Host.MoveThrough(way[1..]);
        }
        f.Host.Release();
        Assert.Equal(arc[0], new Vector2(f.Stamps[0].X, f.Stamps[0].Y));

        Assert.All(f.Stamps, s => Assert.InRange(Vector2.Distance(new Vector2(s.X, s.Y), new Vector2(cx, cy)), R - 2, R + 2));
        var img = f.Host.Device.ReadBack(f.Drawing.rt!);
        bool Painted(Vector2 c) => img.GetPixelFromBottom((int)(img.Width / 2 + c.X), (int)(img.Height / 2 + c.Y)).a > 0.5f;
        float half = f.Drawing.BrushSize / 2;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                if (img.GetPixelFromBottom(x, y).a == 0) continue;
                float r = Vector2.Distance(new Vector2(x - img.Width / 2, y - img.Height / 2), new Vector2(cx, cy));
                // Allows half the brush plus 3 px on either side of the arc, 1 px more than the
                // stamp centres were allowed above.
                Assert.InRange(r, R - half - 3, R + half + 3);
            }
        var mid = new Vector2(cx, cy) + R * new Vector2(MathF.Sqrt(0.5f));
        Assert.True(Painted(mid));
        // The middle of the chord is (0, -40), about 85 px from the centre and so 35 px inside the
        // arc; a stroke that joined only its ends would paint it.
        Assert.False(Painted((arc[0] + arc[^1]) / 2));
    }

    [Fact]
    public void StrokePixelsCarryTheBrushColourWithoutFringe()
    {
        using var f = new MappingFixture(1920, 1080, new Vector2(400, 300));
        f.Drawing.SetColor(new Color(1, 0.5f, 0, 1));
        f.Host.Drag(Enumerable.Range(0, 10).Select(i => At(f, -100 + i * 15, 10)).ToArray());
        var img = f.Host.Device.ReadBack(f.Drawing.rt!);
        int painted = 0;
        for (int i = 0; i < img.Pixels.Length; i += 4)
        {
            var (r, g, b, a) = (img.Pixels[i], img.Pixels[i + 1], img.Pixels[i + 2], img.Pixels[i + 3]);
            // Untouched pixels must stay white under zero alpha, not black, or the blank colour
            // has changed.
            if (a == 0) { Assert.Equal((255, 255, 255), (r, g, b)); continue; }
            painted++;
            if (a < 8) continue; // a few levels of alpha cannot carry a colour exactly
            Assert.InRange(r, 250, 255);
            Assert.InRange(g, 120, 135);
            Assert.InRange(b, 0, 5);
        }
        // Keeps the loop from passing on an empty canvas, where no colour would be checked.
        Assert.True(painted > 1000);
    }
}
