/*
 * Checks that a tool, colour, size or mode change is announced once, and that the page, its tool
 * ring and its strokes follow it. The first test works on a bare ToolState; the others open a
 * whole drawing page through AppHost and act by method calls, taps and keys. Drawing holds the
 * state in Tools, the ring shows it through Active, and a stroke keeps the tool it was begun with
 * until the release.
 */
using System.Numerics;
using DrawAlong.App.Painting;
using DrawAlong.Engine;

namespace DrawAlong.App.Tests;

public class ToolStateTests
{
    static readonly Color Red = new(1, 0, 0, 1);

    [Fact]
    public void ChangedFiresOncePerRealChangeAndNeverForTheSameValue()
    {
        var s = new ToolState();
        int fired = 0;
        s.Changed += () => fired++;
        // The rows share one state and depend on their order. Size goes 40, then 100 for 150,
        // stays there for 500, NaN and a step up, then goes one step down and back to 100, the
        // size expected at the end.
        var steps = new (string what, Action act, int fires)[]
        {
            ("eraser", () => s.SetTool(Tool.Eraser), 1),
            ("eraser again", () => s.SetTool(Tool.Eraser), 0),
            ("back to the brush", () => s.SetTool(Tool.Brush), 1),
            ("a colour", () => s.SetColour(Red), 1),
            ("the same colour", () => s.SetColour(new Color(1, 0, 0, 1)), 0),
            ("a size", () => s.SetSize(40), 1),
            ("the same size", () => s.SetSize(40), 0),
            ("too big: the largest", () => s.SetSize(150), 1),
            ("bigger still: the largest again", () => s.SetSize(500), 0),
            ("not a number", () => s.SetSize(float.NaN), 0),
            ("a size key up at the largest", () => s.StepSize(1), 0),
            ("a size key down", () => s.StepSize(-1), 1),
            ("and up again", () => s.StepSize(1), 1),
            ("zoom", () => s.SetMode(Drawing.Mode.Zoom), 1),
            ("zoom again", () => s.SetMode(Drawing.Mode.Zoom), 0),
        };
        foreach (var (what, act, fires) in steps)
        {
            // Reset for each row, so a surplus event is reported against the step that raised it.
            fired = 0;
            act();
            Assert.True(fires == fired, $"{what}: fired {fired} times, expected {fires}");
        }
        Assert.Equal((Tool.Brush, Red, 100f, Drawing.Mode.Zoom), (s.Tool, s.Colour, s.Size, s.Mode));
    }

    [Fact]
    public void TheToolButtonsOfThePageRaiseOnlyRealChanges()
    {
        using var app = AppHost.DrawingPage();
        var d = app.Drawing;
        int fired = 0;
        d.Tools.Changed += () => fired++;
        d.SetDrawMode(); // already the brush in drawing mode
        d.ShowColorPanel(true);
        d.ShowColorPanel(false);
        Assert.Equal(0, fired);
        d.SetZoomMode();
        d.Eraser(); // zoom off and eraser on: two values
        d.Eraser();
        // One event for entering zoom, two for the first Eraser call and none for the second make
        // 3.
        Assert.Equal(3, fired);
    }

    [Fact]
    public void TheStrokeFollowsTheToolState()
    {
        using var app = AppHost.DrawingPage();
        var d = app.Drawing;
        d.SetColor(Red);
        d.SetBrushSize(40);
        app.StrokeAt(0, 0, 300);
        Assert.True(app.PaintedAt(0, 0));

        d.Tools.SetTool(Tool.Eraser);
        app.StrokeAt(0, 0, 120);
        Assert.False(app.PaintedAt(0, 0));
        // The erasing stroke is the shorter one, so paint from the first stroke must survive here;
        // otherwise clearing the whole canvas would pass too.
        Assert.True(app.PaintedAt(120, 0)); // past the eraser's reach

        d.Tools.SetTool(Tool.Brush);
        app.StrokeAt(0, 0, 120);
        var img = app.Canvas();
        var px = img.GetPixelFromBottom(img.Width / 2, img.Height / 2);
        // Red comes back without another SetColor, so erasing did not overwrite the chosen colour.
        // Only blue is rounded, which lets a trace below 0.005 through.
        Assert.Equal((1f, 0f, 0f, 1f), (px.r, px.g, MathF.Round(px.b, 2), px.a));
    }

    [Fact]
    public void AToolPickedMidStrokeWaitsForTheNextStroke()
    {
        using var app = AppHost.DrawingPage();
        var d = app.Drawing;
        d.SetBrushSize(40);
        app.StrokeAt(0, 0, 300);
        // ScreenOfCanvas is given points counted from the canvas corner, so half the size is
        // added; StrokeAt and PaintedAt count from the centre.
        var w = d.rt!.width / 2f;
        var h = d.rt.height / 2f;
        app.Host.Press(app.ScreenOfCanvas(w - 60, h));
        app.Host.Key(Key.E); // the eraser, while the brush is still down
        Assert.Equal(Tool.Eraser, d.Tool);
        // No Release comes between these presses, so they carry on the stroke begun at -60 and
        // take it across the centre, where an eraser would remove the paint.
        for (int x = -50; x <= 60; x += 10) app.Host.Press(app.ScreenOfCanvas(w + x, h));
        app.Host.Release();
        Assert.True(app.PaintedAt(0, 0)); // the brush's stroke stayed a brush stroke
        app.StrokeAt(0, 0, 120);
        Assert.False(app.PaintedAt(0, 0));
    }

    /// <summary>
    /// Built from the enum and not from ToolTable, so a newly added tool gets its own case even
    /// before it has a row.
    /// </summary>
    public static TheoryData<Tool> EveryTool => new(Enum.GetValues<Tool>());

    /// <summary>Every tool has a row, and every row a working button, key and ring on the page.</summary>
    [Theory, MemberData(nameof(EveryTool))]
    public void EachToolHasAButtonAndAKeyThatPickItAndTheRingFollows(Tool tool)
    {
        using var app = AppHost.DrawingPage();
        var d = app.Drawing;
        var row = ToolTable.Of(tool);
        var ring = app.Find<ToolRing>()!;
        var button = ring.buttons[tool];
        // Starting from a different tool makes each pick a real change; otherwise the tap and the
        // key could do nothing and still pass.
        var other = ToolTable.All.First(r => r.Tool != tool);
        Assert.Equal(row.Name, button.sceneObject.name);

        d.UseTool(other.Tool);
        // Zoom is switched on first because tapping a tool must also return the page to drawing
        // and give the canvas its pointer events back.
        d.SetZoomMode();
        app.Host.Tap(button.layoutRect);
        Assert.Equal((tool, Drawing.Mode.Draw), (d.Tool, d.mode));
        Assert.Same(button, ring.Active);
        Assert.True(d.DrawingRawImage!.receivesPointer);

        d.UseTool(other.Tool);
        Assert.Same(ring.buttons[other.Tool], ring.Active);
        app.Host.Key(row.Key);
        Assert.Equal(tool, d.Tool);
        Assert.Same(button, ring.Active);
        d.SetZoomMode();
        Assert.Same(ring.zoom, ring.Active);
    }

    [Fact]
    public void TheCrayonWearsTheBrushColourAsSoonAsItIsPicked()
    {
        using var app = AppHost.DrawingPage();
        var d = app.Drawing;
        var face = (Image)app.Find<ToolRing>()!.buttons[Tool.Brush].targetGraphic!;
        d.SetColor(new Color(0.2f, 0.8f, 0.1f, 0.5f));
        // The face takes red, green and blue from the brush but stays opaque: alpha 0.5 becomes 1.
        // No frame is run in between, so the update has to be immediate.
        Assert.Equal(new Color(0.2f, 0.8f, 0.1f, 1f), face.color);
    }
}
