/*
 * Checks the faint guide picture laid under the drawing canvas, using an app driven frame by frame
 * through its host. Page builds the drawing page and waits for the guide's pictures; three tests
 * then switch the trace by button, key or Toggle, let frames run, and read back what is shown,
 * saved or stored. The last test needs no page: it reads the step pictures from the assets and
 * checks the pixels where the trace crops them. Page hands over the app undisposed, so its callers
 * hold it in a using.
 */
using DrawAlong.App.Guide;
using DrawAlong.App.Painting;
using DrawAlong.Engine;

namespace DrawAlong.App.Tests;

public class TraceTests
{
    static (AppHost app, TraceLayer trace, CanvasManager guide) Page()
    {
        var app = AppHost.DrawingPage();
        var guide = app.Find<CanvasManager>()!;
        // The tests dereference StillOf for steps 0 to 2, so the page is handed over only once the
        // last index, StepCount - 1, has its picture.
        app.Host.RunUntil(() => guide.StillOf(guide.StepCount - 1) != null);
        return (app, app.Find<TraceLayer>()!, guide);
    }

    static Image Faint(AppHost app) => app.Named<Image>("Trace");

    [Fact]
    public void TraceShowsTheCurrentStepFaintlyUnderTheCanvasAndFollowsTheSteps()
    {
        var (app, trace, guide) = Page();
        using var _ = app;
        var faint = Faint(app);
        Assert.False(trace.On);
        Assert.False(faint.enabled);

        app.Host.Tap(app.Named<Button>("Trace").layoutRect);
        app.Host.Frame();
        Assert.True(trace.On);
        Assert.True(faint.enabled);
        // Same compares references: the trace has to show the guide's own texture, with only the
        // sprite's rect cut smaller.
        Assert.Same(guide.StillOf(0)!.texture, faint.sprite!.texture);
        Assert.InRange(faint.color.a, 0.25f, 0.35f);
        Assert.False(faint.receivesPointer);
        // under the canvas image, in the same place: it pans and zooms with it
        var area = app.Drawing.DrawingArea;
        Assert.Same(area.sceneObject.parent, faint.sceneObject.parent);
        Assert.True(faint.sceneObject.parent!.Children.ToList().IndexOf(faint.sceneObject) < faint.sceneObject.parent.Children.ToList().IndexOf(area.sceneObject));
        // The step's frame is left out, and the lines lie where the whole step image would show them.
        var whole = guide.StillOf(0)!.rect;
        // The share comes off both sides, hence the factor 2: a share of 0.1 would leave 400 of a
        // width of 500. The equal centres then show that the cut is even.
        Assert.Equal(whole.width * (1 - 2 * TraceLayer.FrameShare), faint.sprite.rect.width, 2);
        Assert.Equal(whole.center, faint.sprite.rect.center);
        var (shown, full) = (faint.layoutRect.WorldRect, area.WorldRect);
        Assert.Equal(full.center, shown.center);
        Assert.Equal(MathF.Min(full.width, full.height) * (1 - 2 * TraceLayer.FrameShare), MathF.Min(shown.width, shown.height), 2);

        // The guide starts at step 0, so next, next, previous gives 1, 2, 1; the frame after each
        // move lets the trace catch up.
        foreach (var (move, step) in new (Action, int)[] { (guide.NextStepEvent, 1), (guide.NextStepEvent, 2), (guide.PreviousStepEvent, 1) })
        {
            move();
            app.Host.Frame();
            Assert.Same(guide.StillOf(step)!.texture, faint.sprite!.texture);
        }

        app.Host.Key(Key.T);
        app.Host.Frame();
        Assert.False(trace.On);
        Assert.False(faint.enabled);
    }

    [Fact]
    public void TraceNeverReachesTheSavedDrawingOrTheHistory()
    {
        var (app, trace, _) = Page();
        using var __ = app;
        var record = app.Drawing.drawingRecord!;
        app.StrokeAt(0, 0, 200);
        app.Drawing.SaveImage();
        var plain = Png.Decode(File.ReadAllBytes(app.Drawing.LastSavedPath!), out _)!;
        // Taken after the stroke and before the trace goes on, so any later difference comes from
        // the trace or the second save.
        int steps = record.RecordCount;
        bool undo = record.undoButton!.interactable;

        trace.Toggle();
        app.Host.Frames(2);
        Assert.Equal((steps, undo), (record.RecordCount, record.undoButton.interactable));
        var first = app.Drawing.LastSavedPath;
        app.Host.Run(DrawingDocument.RepeatWindow + 1); // late enough to write the same canvas again
        app.Drawing.SaveImage();
        // A new path proves that a second file was written; otherwise the pixel comparison would
        // read the first file twice and pass for nothing.
        Assert.NotEqual(first, app.Drawing.LastSavedPath);
        var traced = Png.Decode(File.ReadAllBytes(app.Drawing.LastSavedPath!), out _)!;
        Assert.Equal(plain.Pixels, traced.Pixels);
        Assert.Equal(plain.Pixels, app.Canvas().Pixels);
        Assert.Equal(steps, record.RecordCount);
    }

    [Fact]
    public void TheChoiceIsRememberedAcrossAPageRebuild()
    {
        var (app, trace, _) = Page();
        using var __ = app;
        trace.Toggle();
        Assert.Equal(1, app.Host.Platform.Prefs.GetInt(TraceLayer.PrefKey));
        var op = app.Host.Game.Scenes.LoadSceneAsync("Game Play")!;
        app.Host.RunUntil(() => op.isDone);
        app.Host.Frames(3);
        var again = app.Find<TraceLayer>()!;
        // A new object shows that the scene was really rebuilt, so its On state cannot be left
        // over in the old instance.
        Assert.NotSame(trace, again);
        Assert.True(again.On);
        again.Toggle();
        Assert.Equal(0, app.Host.Platform.Prefs.GetInt(TraceLayer.PrefKey));
    }

    [Fact]
    public void TheTracesCutLeavesOutEveryStepsFrameAndNoneOfItsLines()
    {
        using var host = new HeadlessHost();
        var assets = host.Platform.Assets;
        foreach (var name in UiKit.Pictures.List())
        {
            // A listed name ends in its number of steps: "Cat12" would give the base "Cat" and the
            // files Cat1 to Cat12. A name without digits makes int.Parse throw.
            var baseName = name.TrimEnd("0123456789".ToCharArray());
            for (int k = 1; k <= int.Parse(name[baseName.Length..]); k++)
            {
                var img = Assets.DecodeFile(assets.Resolve($"Images/{baseName}{k}", ".png")!, out _)!;
                // Along the cut, two pixels wide, the paper is plain: the frame is outside it and every line inside.
                int a = (int)MathF.Ceiling(img.Width * TraceLayer.FrameShare), b = img.Width - 1 - a;
                // Walks all four sides of the cut at once, each as its outermost kept line and the
                // one inside it. For a width of 500 and a share of 0.05, a is 25 and b is 474.
                // Both axes use the width, so the pictures are taken as square.
                for (int i = a; i <= b; i++)
                    foreach (var (x, y) in new[] { (i, a), (i, a + 1), (i, b), (i, b - 1), (a, i), (a + 1, i), (b, i), (b - 1, i) })
                    {
                        var p = img.GetBytes(x, y);
                        Assert.True(p.r > 250 && p.g > 250 && p.b > 250, $"{baseName}{k} at {x},{y}: {p}");
                    }
            }
        }
    }
}
