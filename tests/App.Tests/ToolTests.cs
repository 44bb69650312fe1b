/*
 * Exercises the drawing page's commands from the outside: the tool operations with their sounds
 * and panels, brush size limits, clearing, safe areas, going home, the pop-out size menu and the
 * keyboard shortcuts. Each test opens its own page through AppHost, calls Drawing or taps and
 * presses keys on the host, then reads the public state, the canvas or the list of played sounds.
 * Animations and timeouts advance only when the test runs the host for a stretch of time, so the
 * order of taps and Run calls matters.
 */
using System.Numerics;
using DrawAlong.App.Painting;
using DrawAlong.App.Startup;
using DrawAlong.Engine;

namespace DrawAlong.App.Tests;

public class ToolTests
{
    static readonly Color Red = new(1, 0, 0, 1);

    /// <summary>
    /// Sets a known colour and then empties the sound list, so Heard returns only what the test
    /// itself caused. The caller has to dispose the returned app.
    /// </summary>
    static (AppHost app, Drawing d) Page()
    {
        var app = AppHost.DrawingPage();
        var d = app.Drawing;
        d.SetColor(Red);
        app.Host.Audio.Clear();
        return (app, d);
    }

    static string[] Heard(AppHost app) => app.Host.Audio.PlayedNames.ToArray();

    public static TheoryData<string, string[], bool, Drawing.Mode, bool, bool, bool> Table => new()
    {
        // operation, sounds, canvas receives pointer events, mode, eraser, colour panel, brush-size panel
        { "SetDrawMode", new[] { "ClickButton" }, true, Drawing.Mode.Draw, false, false, false },
        { "Eraser", new[] { "ClickButton" }, true, Drawing.Mode.Draw, true, false, false },
        { "SetZoomMode", new[] { "Zoom" }, false, Drawing.Mode.Zoom, false, false, false },
        { "ShowColorPanel", new[] { "ClickButton" }, true, Drawing.Mode.Draw, false, true, false },
        { "ShowStrokePanel", new[] { "ClickButton" }, true, Drawing.Mode.Draw, false, false, true },
    };

    [Theory, MemberData(nameof(Table))]
    public void ToolOperations(string op, string[] sounds, bool canvasRouting, Drawing.Mode mode, bool eraser, bool colours, bool stroke)
    {
        var (app, d) = Page();
        using var _ = app;
        // The names must match those in Table: one without a case here would run nothing and be
        // compared with the untouched page.
        switch (op)
        {
            case "SetDrawMode": d.SetDrawMode(); break;
            case "Eraser": d.Eraser(); break;
            case "SetZoomMode": d.SetZoomMode(); break;
            case "ShowColorPanel": d.ShowColorPanel(true); break;
            case "ShowStrokePanel": d.ShowStrokePanel(true); break;
        }
        Assert.Equal(sounds, Heard(app));
        Assert.Equal(canvasRouting, d.DrawingRawImage!.receivesPointer);
        // The canvas and the zoom surface take turns: exactly one of them receives the pointer, so
        // a drag either paints or moves the view.
        Assert.Equal(!canvasRouting, d.zoomSurface!.receivesPointer);
        Assert.Equal((mode, eraser), (d.mode, d.isEraser));
        Assert.Equal((colours, stroke), (d.ColorsPanel!.sceneObject.activeOwn, d.StrokePanel!.sceneObject.activeOwn));
        // The eraser paints with the blank colour through the same material, while SelectedColor
        // keeps red for the return to the brush.
        Assert.Equal(eraser ? Color.Blank : Red, d.DrawingMaterial.GetColor("_Color"));
        Assert.Equal(Red, d.SelectedColor);
    }

    [Fact]
    public void EraserThenDrawPaintsTheEarlierColourAndTheColourPanelTurnsTheEraserOff()
    {
        var (app, d) = Page();
        using var _ = app;
        d.Eraser();
        d.SetDrawMode();
        Assert.Equal(Red, d.DrawingMaterial.GetColor("_Color"));
        d.Eraser();
        d.ShowColorPanel(true);
        Assert.False(d.isEraser);
        Assert.Equal(Red, d.DrawingMaterial.GetColor("_Color"));
        app.Host.Audio.Clear();
        d.ShowColorPanel(true);
        // Showing a panel that is already open is silent, hence the cleared sound list before the
        // second call.
        Assert.Empty(Heard(app));
        d.ShowColorPanel(false);
        Assert.False(d.ColorsPanel!.sceneObject.activeOwn);
    }

    [Fact]
    public void ErasingReturnsPaintToBlankAndZoomModeDrawsNothing()
    {
        var (app, d) = Page();
        using var _ = app;
        app.StrokeAt(0, 0);
        Assert.True(app.PaintedAt(0, 0));
        d.SetBrushSize(60);
        d.Eraser();
        app.StrokeAt(0, 0, 120);
        Assert.False(app.PaintedAt(0, 0));
        // Erased means back to white with zero alpha, the same bytes as a canvas that was never
        // painted, and not just transparent.
        Assert.Equal((255, 255, 255, 0), app.Canvas().GetBytes(app.Canvas().Width / 2, app.Canvas().Height / 2));
        d.SetDrawMode();
        d.SetZoomMode();
        long before = d.StampCount;
        app.StrokeAt(100, 0);
        // Counting stamps catches painting anywhere on the canvas, which a look at one pixel would
        // miss.
        Assert.Equal(before, d.StampCount);
    }

    /// <summary>
    /// Sizes are held between 10 and 100: 5 is raised to 10, 150 is cut to 100, and 42.5 passes
    /// without rounding.
    /// </summary>
    [Theory]
    [InlineData(5f, 10f)]
    [InlineData(150f, 100f)]
    [InlineData(42.5f, 42.5f)]
    public void BrushSizeLimits(float asked, float got)
    {
        var (app, d) = Page();
        using var _ = app;
        d.SetBrushSize(asked);
        Assert.Equal(got, d.BrushSize);
    }

    [Fact]
    public void ClearAllBlanksTheCanvasAndResetsTheHistory()
    {
        var (app, d) = Page();
        using var _ = app;
        var r = d.drawingRecord!;
        app.StrokeAt(-100, 0);
        app.StrokeAt(100, 0);
        Assert.True(r.undoButton!.interactable);
        d.ShowColorPanel(true);
        app.Host.Audio.Clear();
        d.ClearAll();
        // Clearing also closes the colour panel, yet a single click is heard, so the closing adds
        // no sound of its own.
        Assert.Equal(new[] { "ClickButton" }, Heard(app));
        Assert.False(app.PaintedAt(-100, 0));
        Assert.False(app.PaintedAt(100, 0));
        // An empty history has -1 as its current record and undo count, because records are
        // numbered from 0; the stroke below then becomes record 0.
        Assert.Equal((-1, 0, -1, 0), (r.CurrentRecord, r.RecordCount, r.UndoCount, r.RedoCount));
        Assert.False(r.undoButton.interactable);
        Assert.False(r.redoButton!.interactable);
        Assert.False(d.ColorsPanel!.sceneObject.activeOwn);
        app.StrokeAt(0, 0);
        Assert.Equal(0, r.CurrentRecord);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(150f, 150f * 1440f / 1280f)] // a tall window's root is 1440 units wide, so 2700 high
    public void SafeAreasRiseAboveTheBanner(float banner, float offset)
    {
        // Opened directly and not through Page, since the expected numbers depend on this window
        // size.
        var app = AppHost.DrawingPage(1280, 2400);
        using var _ = app;
        var d = app.Drawing;
        DisablePanel.Instance!.adHeight = banner;
        // Anchors are fractions of the window height: the bottom is 60 / 2400 and the top (60 +
        // 2300) / 2400. The banner is left out of them and lifts the lower edge by an offset, 150
        // px * 1440 / 1280 = 168.75 units.
        Screen.safeArea = new Rect(0, 60, 1280, 2300);
        d.ResizeAreas();
        var area = d.SafeAreas[0]!;
        Assert.Equal(new Vector2(0, 60f / 2400), area.anchorMin);
        Assert.Equal(new Vector2(1, 2360f / 2400), area.anchorMax);
        Assert.Equal(offset, area.offsetMin.Y, 3);
    }

    [Fact]
    public void BackPlaysCloseAndGoesHomeWithTheCadence()
    {
        var (app, d) = Page();
        using var _ = app;
        int cadence = 0;
        DisablePanel.Instance!.panelCadence = () => cadence++;
        d.Back();
        Assert.Equal(new[] { "Close" }, Heard(app));
        // The loading panel must be up as soon as Back returns; the scene itself is checked only
        // after a second has run.
        Assert.True(DisablePanel.Instance.LoadingPanel!.activeOwn);
        app.Host.Run(1f);
        Assert.Equal("Home Page", DisablePanel.Instance.SceneName);
        Assert.Equal(1, cadence);
    }
}

public class QuickSizeTests
{
    [Fact]
    public void TheBrushSizeButtonPopsOutSizesThatPickWithOneTap()
    {
        using var app = AppHost.DrawingPage();
        var tools = app.Host.Game.Scenes.ActiveScene.RootObjects.First(o => o.name == "Canvas").Find("Safe Area")!.Find("Tools")!;
        var size = tools.Find("Brush Size")!;
        var medium = tools.Find("Size 30")!;
        Assert.False(medium.activeOwn);
        app.Host.Tap(size.rect);
        // Gives the pop-out time to reach full scale before a size is tapped.
        app.Host.Run(0.5f);
        Assert.True(medium.activeOwn);
        Assert.Equal(1f, medium.rect.localScale.X, 2);
        app.Host.Tap(medium.rect);
        Assert.Equal(30f, app.Drawing.BrushSize);
        app.Host.Run(0.6f);
        Assert.False(medium.activeOwn);
        // Picking a size also has to switch the toggle off, or the next tap on the button would
        // close the menu instead of opening it.
        Assert.False(size.GetComponent<Toggle>()!.isOn);

        // the last one opens the slider panel; left alone the menu closes itself after ten seconds
        app.Host.Tap(size.rect);
        app.Host.Run(0.5f);
        app.Host.Tap(tools.Find("More Sizes")!.rect);
        Assert.True(app.Drawing.StrokePanel!.sceneObject.activeOwn);
        app.Host.Tap(size.rect);
        // 9.5 s is just short of the timeout and the further second brings it to 10.5 s, so the
        // two checks enclose the ten seconds.
        app.Host.Run(9.5f);
        Assert.True(medium.activeOwn);
        app.Host.Run(1f);
        Assert.False(medium.activeOwn);
    }

    [Fact]
    public void OpeningTheSizesClosesAPanelThatWouldCoverThem()
    {
        using var app = AppHost.DrawingPage();
        var tools = app.Host.Game.Scenes.ActiveScene.RootObjects.First(o => o.name == "Canvas").Find("Safe Area")!.Find("Tools")!;
        app.Drawing.ShowColorPanel(true);
        app.Host.Tap(tools.Find("Brush Size")!.rect);
        app.Host.Run(0.5f);
        Assert.False(app.Drawing.ColorsPanel!.sceneObject.activeOwn);
        // The tap goes through the real pointer route, so a panel still lying over the button
        // would take it and leave the size unchanged.
        app.Host.Tap(tools.Find("Size 60")!.rect);
        Assert.Equal(60f, app.Drawing.BrushSize);
    }
}

public class PageKeyTests
{
    [Fact]
    public void EscClosesWhatIsOpenFirstThenAsksToGoHomeAndCtrlSOpensTheSavePanel()
    {
        using var app = AppHost.DrawingPage();
        var d = app.Drawing;
        var dialogs = app.Host.Game.Scenes.ActiveScene.RootObjects.First(o => o.name == "Dialogs");
        var back = dialogs.Find("Back Dialog")!;
        app.StrokeAt(0, 0); // something to lose, so going home asks
        d.ShowColorPanel(true);
        app.Host.Key(Key.Escape);
        // One press closes one thing: the panel goes and the question about leaving must not
        // appear with it.
        Assert.False(d.ColorsPanel!.sceneObject.activeOwn);
        Assert.False(back.activeOwn);
        app.Host.Key(Key.S, ctrl: true);
        Assert.True(d.SavePanel!.sceneObject.activeOwn);
        app.Host.Key(Key.Escape);
        Assert.False(d.SavePanel.sceneObject.activeOwn);
        app.Host.Key(Key.Escape);
        Assert.True(back.activeOwn);
        app.Host.Key(Key.Escape);
        Assert.False(back.activeOwn);
        // Closing the question with Esc counts as staying, so the page is still the active scene.
        Assert.Equal("Game Play", app.Host.Game.Scenes.ActiveScene.name);
    }
}
