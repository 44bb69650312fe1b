/*
 * Drives the drawing page with simulated touches, wheel turns, drags and taps, then checks the
 * zoom's scale, the content's position and how screen points map to canvas pixels. Pinch and Lift
 * send touch frames through the host, ZoomRouting hands pointer events to the zoom content, and
 * Map moves the pointer before it asks the page for the canvas position. A pinch needs zoom mode
 * and a Began frame, which sets the distance that later frames are measured against. ResizeTests
 * checks the same mapping after the window changes size.
 */
using System.Numerics;
using DrawAlong.App.Painting;
using DrawAlong.Engine;

namespace DrawAlong.App.Tests;

public class PanZoomTests
{
    static readonly Vector2 Mid = new(1000, 500);

    static Touch T(int id, Vector2 at, TouchPhase phase) => new(id, at, Vector2.Zero, phase);

    /// <summary>Two fingers come down `from` pixels apart and move to `to` pixels apart.</summary>
    static void Pinch(HeadlessHost h, float from, float to, int fingers = 2)
    {
        // Finger 0 sits left of Mid and the others right of it. A gap of 100 puts two fingers at x
        // 950 and 1050; a third shares x 1050 but lies 50 higher in y, so it is a separate point.
        Touch[] At(float gap, TouchPhase phase) => Enumerable.Range(0, fingers)
            .Select(i => T(i, Mid + new Vector2((i == 0 ? -0.5f : 0.5f) * gap, i == 2 ? 50 : 0), phase)).ToArray();
        // The Began frame sets the baseline distance; the Moved frame then gives the ratio that
        // becomes the scale.
        h.SetTouches(At(from, TouchPhase.Began));
        h.SetTouches(At(to, TouchPhase.Moved));
    }

    static void Lift(HeadlessHost h)
    {
        // Ends whichever touches are down at their present places, then sends an empty frame so
        // that none is left for the next gesture.
        h.SetTouches(Enumerable.Range(0, Input.touchCount).Select(i => Input.GetTouch(i) with { phase = TouchPhase.Ended }).ToArray());
        h.SetTouches();
    }

    /// <summary>What the lead's zoom-mode switch does: zoom mode, pointer events to the zoom content.</summary>
    static void ZoomRouting(AppHost app)
    {
        var d = app.Drawing;
        d.mode = Drawing.Mode.Zoom;
        // While the canvas image takes pointer events a drag draws on it, so it has to let go
        // before the zoom content can be dragged.
        d.DrawingRawImage!.receivesPointer = false;
        d.panZoom!.GetComponent<Image>()!.receivesPointer = true;
    }

    /// <summary>
    /// Usable only for points over the canvas, as it asserts that the point is inside. The result
    /// is in canvas pixels measured from the canvas centre.
    /// </summary>
    static Vector3 Map(AppHost app, Vector2 screen)
    {
        app.Host.MoveTo(screen);
        var d = app.Drawing;
        Assert.True(d.GetPositionInRect(d.DrawingArea, d.rt!.width, d.rt.height, out var p));
        return p;
    }

    [Theory]
    [InlineData(200, 2)]
    [InlineData(400, 3)]
    [InlineData(50, 1)]
    [InlineData(150, 1.5)]
    public void PinchScalesByTheFingersRatioWithinLimits(float to, float scale)
    {
        using var app = AppHost.DrawingPage();
        var pz = app.Drawing.panZoom!;
        app.Drawing.mode = Drawing.Mode.Zoom;
        // The fingers start 100 apart, so 200 gives 2 and 150 gives 1.5, while 400 would give 4
        // and is held at 3, and 50 would give 0.5 and is held at 1.
        Pinch(app.Host, 100, to);
        Assert.Equal(new Vector3(scale), pz.transform.localScale);
        // The baseline is still the starting distance after the move, so the ratio is taken
        // against the start and not against the previous frame.
        Assert.Equal(100, pz.initialDistance, 3);
        Assert.False(pz.scroll!.horizontal || pz.scroll.vertical);

        // Lifting one finger gives the scroll view its dragging back in that very frame.
        var t = Enumerable.Range(0, 2).Select(i => Input.GetTouch(i)).ToArray();
        // One finger is still down, but a single finger no longer holds scrolling off. The scale
        // reached so far stays.
        app.Host.SetTouches(t[0] with { phase = TouchPhase.Stationary }, t[1] with { phase = TouchPhase.Ended });
        Assert.True(pz.scroll.horizontal && pz.scroll.vertical);
        Assert.Equal(new Vector3(scale), pz.transform.localScale);
    }

    public static TheoryData<string> IdlePinches => new() { "draw mode", "three fingers", "no baseline" };

    [Theory]
    [MemberData(nameof(IdlePinches))]
    public void PinchOutsideItsCaseChangesNothing(string pinch)
    {
        using var app = AppHost.DrawingPage();
        var pz = app.Drawing.panZoom!;
        if (pinch != "draw mode") app.Drawing.mode = Drawing.Mode.Zoom;
        if (pinch == "no baseline")
        {
            // Neither frame has a Began phase. Were the first taken as the baseline, 100 to 300
            // would triple the scale.
            app.Host.SetTouches(T(0, Mid, TouchPhase.Moved), T(1, Mid + new Vector2(100, 0), TouchPhase.Moved));
            app.Host.SetTouches(T(0, Mid, TouchPhase.Moved), T(1, Mid + new Vector2(300, 0), TouchPhase.Moved));
        }
        else Pinch(app.Host, 100, 300, pinch == "three fingers" ? 3 : 2);
        Assert.Equal(Vector3.One, pz.transform.localScale);
        // Two fingers in zoom mode hold scrolling off even without a baseline; otherwise it stays as it was.
        bool scrolling = pinch != "no baseline";
        Assert.Equal(scrolling, pz.scroll!.horizontal && pz.scroll.vertical);
    }

    [Theory]
    [InlineData(1, 3, 0.5, 1)]
    [InlineData(1, 3, 2.5, 2.5)]
    [InlineData(1, 3, 5, 3)]
    [InlineData(2, 1.5, 1, 1.5)] // a range upside down gives its largest value
    [InlineData(1, 3, float.NaN, 1)]
    public void ClampDesiredScaleHoldsEachComponentInRange(float min, float max, float c, float expected)
    {
        var pz = new PanZoom { minZoom = min, maxZoom = max };
        // The z given is 0, so it comes out as the lower bound: (0.5, 0.5, 0) in 1 to 3 becomes
        // (1, 1, 1). With 2 to 1.5 all three components become 1.5, and NaN gives the minimum.
        Assert.Equal(new Vector3(expected, expected, min > max ? max : min), pz.ClampDesiredScale(new Vector3(c, c, 0)));
    }

    /// <summary>
    /// One wheel step adds 0.1 to the scale. Going below 1 or, with 50 steps, above 3 is held at
    /// the limit; draw mode and a mobile platform ignore the wheel.
    /// </summary>
    [Theory]
    [InlineData(Drawing.Mode.Zoom, false, 1, 1.1)]
    [InlineData(Drawing.Mode.Zoom, false, -1, 1)]
    [InlineData(Drawing.Mode.Zoom, false, 50, 3)]
    [InlineData(Drawing.Mode.Draw, false, 1, 1)]
    [InlineData(Drawing.Mode.Zoom, true, 1, 1)]
    public void WheelZoomsOnTheDesktopInZoomMode(Drawing.Mode mode, bool mobile, float wheel, float scale)
    {
        using var app = AppHost.DrawingPage();
        app.Host.Platform.IsMobilePlatform = mobile;
        app.Drawing.mode = mode;
        app.Host.Wheel(Mid, wheel);
        Assert.Equal(scale, app.Drawing.panZoom!.transform.localScale.X, 5);
    }

    [Fact]
    public void WheelZoomKeepsThePointUnderThePointer()
    {
        using var app = AppHost.DrawingPage();
        ZoomRouting(app);
        // Well off the centre on purpose: zooming about the centre would move the canvas away from
        // under this point and the mapping would differ.
        var p = app.Drawing.DrawingArea.WorldRect.center + new Vector2(230, -140);
        var before = Map(app, p);
        // Ten steps of 0.1 add up to scale 2; they add rather than multiply.
        app.Host.Wheel(p, 10);
        Assert.Equal(2, app.Drawing.panZoom!.transform.localScale.X, 4);
        var after = Map(app, p);
        Assert.InRange(after.X - before.X, -1, 1);
        Assert.InRange(after.Y - before.Y, -1, 1);
    }

    [Fact]
    public void DisablingResetsScaleAndPosition()
    {
        using var app = AppHost.DrawingPage();
        var pz = app.Drawing.panZoom!;
        ZoomRouting(app);
        app.Host.Wheel(Mid, 10);
        app.Host.Drag(Mid, Mid + new Vector2(60, 40), Mid + new Vector2(120, 80));
        // Makes sure there is something to reset, otherwise the checks below would pass without
        // any work done.
        Assert.NotEqual(pz.scroll!.viewport!.WorldRect, pz.layoutRect.WorldRect);

        // The reset happens inside the setter's call, as no frame runs before the checks.
        pz.enabled = false;
        Assert.Equal(Vector3.One, pz.transform.localScale);
        Assert.Equal(Vector2.Zero, pz.scroll.normalizedPosition);
        var (view, content) = (pz.scroll.viewport.WorldRect, pz.layoutRect.WorldRect);
        Assert.Equal(view.x, content.x, 3);
        Assert.Equal(view.y, content.y, 3);
        Assert.Equal(view.width, content.width, 3);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    public void MovementMapsToHalfAsManyCanvasPixelsAtScaleTwo(int sw, int sh)
    {
        using var app = AppHost.DrawingPage(sw, sh);
        var d = app.Drawing;
        var centre = d.DrawingArea.WorldRect.center;
        float rootW = d.DrawingArea.root.width, aw = d.DrawingArea.width;
        const float move = 200;
        // rootW / sw turns screen pixels into layout units, and canvas width over area width turns
        // those into canvas pixels. At scale 2 the same movement covers half as many.
        float expected = move * (rootW / sw) * d.rt!.width / aw;

        var step = new Vector2(move, move);
        // Subtracting two mapped points cancels the origin, so a shift of the content caused by
        // the pinch doesn't matter.
        var atOne = Map(app, centre + step) - Map(app, centre);
        d.mode = Drawing.Mode.Zoom;
        Pinch(app.Host, 100, 200);
        Assert.Equal(2, d.panZoom!.transform.localScale.X);
        var atTwo = Map(app, centre + step) - Map(app, centre);

        Assert.InRange(atOne.X, expected - 1, expected + 1);
        Assert.InRange(atTwo.X, expected / 2 - 1, expected / 2 + 1);
        // Compared with the movement at scale 1, because the expected value above is worked out
        // from widths only.
        Assert.InRange(atTwo.Y, atOne.Y / 2 - 1, atOne.Y / 2 + 1);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EdgesMapCorrectlyAfterZoomAndPan(bool zoomRouting)
    {
        using var app = AppHost.DrawingPage();
        var d = app.Drawing;
        d.mode = Drawing.Mode.Zoom;
        Pinch(app.Host, 100, 200);
        // The fingers must be up before the drag, or the pinch would still be holding scrolling
        // off.
        Lift(app.Host);
        if (zoomRouting) ZoomRouting(app);
        var before = d.DrawingArea.GetWorldCorners()[0];
        var pan = new Vector2(-150, 80);
        // With the zoom content taking events, the canvas follows by the whole (-150, 80); nothing
        // is lost at the start of the drag.
        app.Host.Drag(Mid, Mid + pan * 0.5f, Mid + pan);

        // The drag pans the canvas only when the zoom content takes pointer events; else it draws.
        var c = d.DrawingArea.GetWorldCorners();
        var moved = zoomRouting ? pan : Vector2.Zero;
        Assert.Equal(before.X + moved.X, c[0].X, 3);
        Assert.Equal(before.Y + moved.Y, c[0].Y, 3);
        // Zoom mode alone doesn't stop drawing: without the routing the canvas image still takes
        // the drag and leaves stamps.
        Assert.Equal(zoomRouting, d.StampCount == 0);

        int w = d.rt!.width, h = d.rt.height;
        var bl = new Vector2(c[0].X, c[0].Y);
        var tr = new Vector2(c[2].X, c[2].Y);
        // The bottom and left edges belong to the canvas, the top and right ones don't. On a
        // canvas 1000 pixels wide x would run from -500 to 499, so half a pixel inside the top
        // right corner gives w / 2 - 1. A point outside yields false and a zero position.
        var cases = new (Vector2 at, bool inside, Vector2 canvas)[]
        {
            (bl, true, new(-w * 0.5f, -h * 0.5f)),
            (tr - new Vector2(0.5f), true, new(w * 0.5f - 1, h * 0.5f - 1)),
            (new(tr.X, bl.Y), false, default),
            (new(bl.X, tr.Y), false, default),
            (bl - new Vector2(0.01f, 0), false, default),
        };
        foreach (var (at, inside, canvas) in cases)
        {
            app.Host.MoveTo(at);
            Assert.Equal(inside, d.GetPositionInRect(d.DrawingArea, w, h, out var p));
            Assert.Equal(canvas, new Vector2(p.X, p.Y));
        }
    }

    /// <summary>
    /// The content has to cover the viewport again in place and in size; scale 1 alone would still
    /// allow a leftover pan.
    /// </summary>
    static void AssertWholePage(PanZoom pz)
    {
        var (view, content) = (pz.scroll!.viewport!.WorldRect, pz.layoutRect.WorldRect);
        Assert.Equal(1, pz.transform.localScale.X, 5);
        Assert.Equal(view.x, content.x, 2);
        Assert.Equal(view.y, content.y, 2);
        Assert.Equal(view.width, content.width, 2);
        Assert.Equal(view.height, content.height, 2);
    }

    public static TheoryData<string> WaysBackToTheWholePage => new() { "wheel out", "pinch out", "double tap" };

    [Theory]
    [MemberData(nameof(WaysBackToTheWholePage))]
    public void AfterZoomAndPanTheWholePageComesBackExactly(string way)
    {
        using var app = AppHost.DrawingPage();
        var pz = app.Drawing.panZoom!;
        ZoomRouting(app);
        var off = app.Drawing.DrawingArea.WorldRect.center + new Vector2(300, -200);
        app.Host.Wheel(off, 10);
        app.Host.Drag(Mid, Mid + new Vector2(-60, 40), Mid + new Vector2(-120, 80));
        Assert.NotEqual(pz.scroll!.viewport!.WorldRect, pz.layoutRect.WorldRect);

        // The first two ways overshoot: -30 steps against the 10 taken, and a finger ratio of 50 /
        // 200 = 0.25. The lower limit therefore sets the final scale, not the gesture.
        if (way == "wheel out") app.Host.Wheel(off, -30);
        else if (way == "pinch out") { Pinch(app.Host, 200, 50); Lift(app.Host); }
        else { app.Host.Tap(Mid); app.Host.Tap(Mid); }
        app.Host.Frame();
        AssertWholePage(pz);
    }

    [Fact]
    public void TapsFarApartDoNotReset()
    {
        using var app = AppHost.DrawingPage();
        var pz = app.Drawing.panZoom!;
        ZoomRouting(app);
        app.Host.Wheel(Mid, 10);
        app.Host.Tap(Mid);
        // Both taps hit the same spot, so only the second between them keeps them from counting as
        // a double tap.
        app.Host.Run(1);
        app.Host.Tap(Mid);
        Assert.Equal(2, pz.transform.localScale.X, 4);
    }

    [Fact]
    public void TheZoomButtonSwitchesZoomOnAndOff()
    {
        using var app = AppHost.DrawingPage();
        var d = app.Drawing;
        var buttons = new List<Button>();
        foreach (var r in app.Host.Game.Scenes.ActiveScene.RootObjects) r.GetComponentsInChildren(buttons);
        var zoom = buttons.First(b => b.sceneObject.name == "Zoom");
        // A real tap on the button, so its handler has to change both the mode and which surface
        // takes pointer events.
        app.Host.Tap(zoom.layoutRect);
        Assert.Equal(Drawing.Mode.Zoom, d.mode);
        Assert.True(d.zoomSurface!.receivesPointer);
        app.Host.Tap(zoom.layoutRect);
        Assert.Equal(Drawing.Mode.Draw, d.mode);
        Assert.True(d.DrawingRawImage!.receivesPointer);
        Assert.False(d.zoomSurface.receivesPointer);
    }
}

public class ResizeTests
{
    [Theory]
    [InlineData(800, 540)]
    [InlineData(800, 600)]
    [InlineData(2560, 1080)]
    [InlineData(1280, 1024)]
    public void AfterAResizeTheCanvasKeepsItsAspectAndThePointerMapsOntoIt(int w, int h)
    {
        using var app = AppHost.DrawingPage();
        var d = app.Drawing;
        // Read before the resize, so the shown shape is compared with the canvas as it was made.
        int cw = d.rt!.width, ch = d.rt.height;
        app.Host.Resize(w, h);
        app.Host.Frames(2);

        var shown = d.DrawingArea.WorldRect;
        Assert.Equal(cw / (float)ch, shown.width / shown.height, 2);
        var paper = d.DrawingArea.parentRect!.parentRect!.parentRect!.WorldRect;
        Assert.True(shown.x >= paper.x && shown.xMax <= paper.xMax + 0.01f && shown.y >= paper.y && shown.yMax <= paper.yMax + 0.01f);
        // as big as the paper allows on one axis, and a good part of even the smallest window
        Assert.True(shown.width >= paper.width - 37 || shown.height >= paper.height - 37);
        // At 800 x 540 this asks for at least 95,040 square pixels.
        Assert.True(shown.width * shown.height >= w * h * 0.22f, $"{shown.width} x {shown.height}");
        // The camera works in window pixels: half the height, centred on the window, so 540 high
        // gives 270.
        Assert.Equal(h / 2, d.CameraMain!.halfHeight);
        Assert.Equal(new Vector3(w / 2, h / 2, 0), d.CameraMain.transform.position);

        // cw - 11 mirrors 10, since the last pixel is cw - 1.
        foreach (var (px, py) in new[] { (10, 10), (cw / 2, ch / 2), (cw - 11, ch - 11) })
        {
            // A round trip: canvas pixel to screen, then back through the pointer. Half the canvas
            // size is subtracted below because the result counts from the centre.
            app.Host.MoveTo(app.ScreenOfCanvas(px, py));
            Assert.True(d.GetPositionInRect(d.DrawingArea, cw, ch, out var p));
            Assert.InRange(p.X - (px - cw * 0.5f), -2, 2);
            Assert.InRange(p.Y - (py - ch * 0.5f), -2, 2);
        }
        d.SetBrushSize(30);
        app.StrokeAt(-100, 50, 200);
        // The last point lies 40 pixels off the stroke's line, out of reach of a brush of size 30.
        Assert.True(app.PaintedAt(-100, 50) && app.PaintedAt(-10, 50) && !app.PaintedAt(-100, 90));
    }
}
