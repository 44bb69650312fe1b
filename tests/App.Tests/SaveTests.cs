/*
 * Checks how the drawing page turns its canvas into a PNG in the gallery folder, and how long the
 * effect after a stroke lives. Tests open AppHost.DrawingPage, paint with StrokeAt and compare the
 * decoded file with the canvas pixels read beforehand. To control timing and failure they replace
 * two hooks on the drawing: runSave decides where and when the work runs, and writePng can hold or
 * refuse the write. With a save on a worker, the page takes up the result on a later frame, so
 * those tests advance a frame before looking at notices or the saved path.
 */
using DrawAlong.Engine;
using DrawAlong.App.UiKit;

namespace DrawAlong.App.Tests;

public class SaveTests
{
    /// <summary>
    /// The folder does not exist until the first save makes it, so a test may find nothing here.
    /// </summary>
    static string Gallery(AppHost app) => Path.Combine(app.Host.Platform.Paths.persistentDataPath, "MyCreation");

    [Fact]
    public void SavedFileIsNamedByTheClockAndHoldsExactlyTheCanvas()
    {
        using var app = AppHost.DrawingPage();
        app.Host.Platform.Now = () => new DateTime(2026, 3, 7, 14, 5, 9);
        Assert.False(Directory.Exists(Gallery(app)));
        app.StrokeAt(0, 0);
        app.Drawing.SaveImage();
        // The name is hour, minute, second, day, month and two-digit year, with a twelve-hour
        // clock: 14:05:09 on 7 March 2026 gives 02 05 09 07 03 26.
        var path = Path.Combine(Gallery(app), "020509070326.png");
        Assert.True(File.Exists(path));
        Assert.Contains("File Saved : " + path, app.Host.LogLines);
        var img = Png.Decode(File.ReadAllBytes(path), out _)!;
        var canvas = app.Canvas();
        Assert.Equal((app.Drawing.rt!.width, app.Drawing.rt.height), (img.Width, img.Height));
        Assert.Equal(canvas.Pixels, img.Pixels);
        // top row first: the stroke sits on the middle row, blank above it
        Assert.Equal((255, 255, 255, 0), img.GetBytes(0, 0));
        Assert.Empty(Directory.GetFiles(Gallery(app), "*.tmp"));
    }

    /// <summary>
    /// Midnight and noon are both written as 12, so the first two rows give the same name twelve
    /// hours apart. 23 becomes 11.
    /// </summary>
    [Theory]
    [InlineData(0, 30, 0, "123000070326")]
    [InlineData(12, 30, 0, "123000070326")]
    [InlineData(23, 59, 59, "115959070326")]
    public void TwelveHourClockStamp(int h, int m, int s, string expected)
    {
        using var app = AppHost.DrawingPage();
        app.Host.Platform.Now = () => new DateTime(2026, 3, 7, h, m, s);
        app.Drawing.SaveImage();
        Assert.True(File.Exists(Path.Combine(Gallery(app), expected + ".png")));
    }

    [Fact]
    public void ASecondSaveInTheSameSecondKeepsTheFirstDrawing()
    {
        using var app = AppHost.DrawingPage();
        app.StrokeAt(-200, 0);
        app.Drawing.SaveImage();
        var first = File.ReadAllBytes(app.Drawing.LastSavedPath!);
        app.StrokeAt(200, 0);
        app.Drawing.SaveImage();
        // The second save finds its name taken and adds "-2" instead of overwriting. That name
        // sorts before the plain one, so in sorted lists the later drawing comes first.
        Assert.Equal(new[] { "103015231226-2.png", "103015231226.png" }, Directory.GetFiles(Gallery(app)).Select(Path.GetFileName).Order());
        Assert.Equal(first, File.ReadAllBytes(Path.Combine(Gallery(app), "103015231226.png")));
    }

    [Fact]
    public void AnEmptyCanvasSavesFullyTransparentAndAFailedWriteKeepsThePanelOpen()
    {
        using var app = AppHost.DrawingPage();
        app.Drawing.SaveImage();
        var img = Png.Decode(File.ReadAllBytes(app.Drawing.LastSavedPath!), out _)!;
        // Alpha is the last of the four bytes of each pixel, hence the offset of 3.
        Assert.All(Enumerable.Range(0, img.Width * img.Height), i => Assert.Equal(0, img.Pixels[i * 4 + 3]));

        Directory.Delete(Gallery(app), true);
        // A plain file now has the folder's name, so the folder cannot be made and the save has to
        // fail.
        File.WriteAllText(Gallery(app), "in the way");
        var panel = new SceneObject("Save Panel", null, ui: true);
        app.Drawing.SavePanel = panel.rect;
        app.Drawing.SaveImage();
        Assert.True(panel.activeOwn);
        Assert.Contains(app.Host.LogLines, l => l.StartsWith("File not saved: "));
    }

    /// <summary>
    /// Sorted, so after two saves in one second index 0 is the newer "-2" file. A missing folder
    /// counts as empty, where GetFiles would throw.
    /// </summary>
    static string[] Files(AppHost app) =>
        Directory.Exists(Gallery(app)) ? Directory.GetFiles(Gallery(app)).Order().ToArray() : Array.Empty<string>();

    static ImageData Decoded(string path) => Png.Decode(File.ReadAllBytes(path), out _)!;

    [Theory]
    [InlineData("written")]
    [InlineData("read-only folder")]
    public void ASaveIsWrittenOnAWorkerAndAnsweredOnceTheFileIsOnDisk(string outcome)
    {
        using var app = AppHost.DrawingPage();
        var d = app.Drawing;
        // the test plays the worker: it runs the held work when it chooses
        var held = new Queue<(Func<string> work, TaskCompletionSource<string> done)>();
        // Hands back a task that is not finished, so SaveImage returns with its write still to
        // come and the test can look at the state in between.
        d.runSave = work =>
        {
            var done = new TaskCompletionSource<string>();
            held.Enqueue((work, done));
            return done.Task;
        };
        if (outcome == "read-only folder")
        {
            Directory.CreateDirectory(Gallery(app));
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Gallery(app), UnixFileMode.UserRead | UnixFileMode.UserExecute);
            // root may write there anyway: the write then fails as the system would refuse it
            d.writePng = (_, _) => throw new UnauthorizedAccessException("Access to the path is denied.");
        }
        app.StrokeAt(0, 0);
        var atTap = app.Canvas().Pixels;
        // A known notice is put up first. Finding it unchanged after SaveImage shows that the save
        // announces nothing before its outcome is known.
        Notice.Show("none yet", true);
        d.SaveImage();
        app.StrokeAt(0, 100); // drawn while the save is on the worker
        d.ShowSavePanel(true);
        Assert.Empty(Files(app));
        Assert.Equal(("none yet", true), Notice.Last);
        Assert.True(d.SavePanel!.sceneObject.activeOwn);

        var (work, done) = held.Dequeue();
        // Runs the work here and passes its result or exception on through the task, the way a
        // real worker would report it.
        try { done.SetResult(work()); } catch (Exception e) { done.SetException(e); }
        Assert.Empty(held);
        // The finished task changes nothing on the page by itself; this frame brings the notice,
        // the path and the closing of the panel.
        app.Host.Frame();
        if (outcome == "written")
        {
            var path = Assert.Single(Files(app));
            Assert.Contains("File Saved : " + path, app.Host.LogLines);
            Assert.Equal(("UI/IconSave", true), Notice.Last);
            Assert.Equal(path, d.LastSavedPath);
            Assert.False(d.SavePanel.sceneObject.activeOwn);
            // the canvas as it was at the tap; the stroke after it is still to save
            Assert.Equal(atTap, Decoded(path).Pixels);
            Assert.True(d.HasUnsavedChanges);
        }
        else
        {
            // Gives back the write permission so that the folder can be cleaned up afterwards.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Gallery(app), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Assert.Empty(Files(app));
            Assert.DoesNotContain(app.Host.LogLines, l => l.StartsWith("File Saved"));
            Assert.Contains(app.Host.LogLines, l => l.StartsWith("File not saved: "));
            Assert.Equal(("UI/IconSave", false), Notice.Last);
            Assert.True(d.SavePanel.sceneObject.activeOwn);
            Assert.True(d.HasUnsavedChanges);
        }
    }

    [Theory]
    [InlineData("cleared")]
    // moments after a save: the file on disk is not what the page shows any more
    [InlineData("cleared after a save")]
    [InlineData("undone")]
    [InlineData("painted past the history")]
    public void ASaveHoldsTheCanvasAsItIsNotAsTheHistoryLastSawIt(string change)
    {
        using var app = AppHost.DrawingPage();
        var d = app.Drawing;
        app.StrokeAt(-200, 0);
        app.StrokeAt(200, 0);
        switch (change)
        {
            case "cleared": d.ClearAll(); break;
            // Saves first, so the picture last written differs from the page when the second save
            // comes. Reusing the earlier file's pixels would fail here.
            case "cleared after a save": d.SaveImage(); d.ClearAll(); break;
            case "undone": d.drawingRecord!.Undo(); break;
            case "painted past the history":
                // drawn on the canvas without a release, so no snapshot holds it
                d.BeginLine(new System.Numerics.Vector2(0, 100));
                d.FinishLine(new System.Numerics.Vector2(60, 100));
                break;
        }
        // Read before the save, so the file is compared with what the page showed and not with
        // something the save changed.
        var canvas = app.Canvas().Pixels;
        d.SaveImage();
        Assert.Equal(canvas, Decoded(d.LastSavedPath!).Pixels);
        // the history still undoes exactly after the save looked at the canvas
        if (change == "painted past the history")
        {
            // One undo takes back the unreleased line together with the second stroke, since no
            // snapshot lies between them. The point (30, 100) is the middle of that line, and the
            // first stroke must remain.
            d.drawingRecord!.Undo();
            Assert.False(app.PaintedAt(200, 0) || app.PaintedAt(30, 100));
            Assert.True(app.PaintedAt(-200, 0));
        }
    }

    [Fact]
    public void TwoQuickSavesOnWorkersAreWrittenOneAfterTheOtherAsTwoFiles()
    {
        using var app = AppHost.DrawingPage();
        var d = app.Drawing;
        d.runSave = work => Painting.DrawingSaves.Run(work, threaded: true);
        using var gate = new ManualResetEventSlim();
        var order = new System.Collections.Concurrent.ConcurrentQueue<string>();
        int writes = 0;
        // The first write waits at the gate, and each write notes its place in the order. A second
        // write that began before the gate opened would leave the longer text and fail the
        // comparison below. The counter is interlocked because writes may come from different
        // threads.
        d.writePng = (s, png) =>
        {
            bool first = Interlocked.Increment(ref writes) == 1;
            order.Enqueue(first ? "first" : gate.IsSet ? "second" : "second while the first was writing");
            if (first) gate.Wait();
            s.Write(png);
        };
        app.StrokeAt(-200, 0);
        var a = app.Canvas().Pixels;
        d.SaveImage();
        app.StrokeAt(200, 0);
        var b = app.Canvas().Pixels;
        d.SaveImage();
        // Opened only after both saves are queued, so they really do overlap. It must come before
        // WaitForAll, which would otherwise wait for a write that cannot end.
        gate.Set();
        Painting.DrawingSaves.WaitForAll();
        app.Host.Frame();
        Assert.Equal(new[] { "first", "second" }, order);
        var files = Files(app);
        Assert.Equal(new[] { "103015231226-2.png", "103015231226.png" }, files.Select(Path.GetFileName));
        Assert.Equal(a, Decoded(files[1]).Pixels);
        Assert.Equal(b, Decoded(files[0]).Pixels);
        // The newer save finished last, so its file is the one remembered, and nothing painted is
        // left unsaved.
        Assert.Equal(files[0], d.LastSavedPath);
        Assert.False(d.HasUnsavedChanges);
        Assert.Equal(("UI/IconSave", true), Notice.Last);
    }

    [Fact]
    public void QuittingWhileASaveIsOnAWorkerFinishesItAndKeepsTheNewerDrawingToo()
    {
        using var app = AppHost.DrawingPage();
        var d = app.Drawing;
        d.runSave = work => Painting.DrawingSaves.Run(work, threaded: true);
        using var started = new ManualResetEventSlim();
        using var gate = new ManualResetEventSlim();
        d.writePng = (s, png) => { started.Set(); gate.Wait(); s.Write(png); };
        app.StrokeAt(-200, 0);
        var atTap = app.Canvas().Pixels;
        d.SaveImage();
        // Makes sure the write has begun before more is painted, so the second stroke cannot get
        // into the first file.
        started.Wait();
        app.StrokeAt(200, 0);
        var last = app.Canvas().Pixels;
        // let the write go on while the quit is under way; the quit must wait for it
        _ = Task.Run(gate.Set);
        // This blocks until the held write ends, which is why the gate is opened from another
        // thread. Quitting then saves the newer stroke as a second file; the gate stays open, so
        // that write passes straight through.
        app.Host.Game.RaiseQuitting();
        var files = Files(app);
        Assert.Equal(2, files.Length);
        Assert.Equal(atTap, Decoded(files[1]).Pixels);
        Assert.Equal(last, Decoded(files[0]).Pixels);
        Assert.False(d.HasUnsavedChanges);
    }
}

/// <summary>
/// Checks the particle effect shown where a stroke ends: a single one at a time, with a limited
/// life, and none for the eraser.
/// </summary>
public class FinishEffectTests
{
    [Fact]
    public void EffectLivesOneAndAHalfSecondsAndANewStrokeReplacesIt()
    {
        using var app = AppHost.DrawingPage();
        app.StrokeAt(0, 0);
        var first = app.Drawing.effectObject!;
        Assert.True(first.IsAlive);
        Assert.NotNull(first.GetComponent<ParticleSystem>());
        Assert.Equal(app.Drawing.SelectedColor, first.GetComponent<ParticleSystem>()!.startColor.min);
        app.Host.Run(0.5f);
        app.StrokeAt(100, 0);
        Assert.False(first.IsAlive);
        var second = app.Drawing.effectObject!;
        // The second effect is alive after 1.3 s and gone after 1.6 s, which brackets its life of
        // one and a half seconds. Its time runs from its own stroke, not from the first one.
        app.Host.Run(1.3f);
        Assert.True(second.IsAlive);
        app.Host.Run(0.3f);
        Assert.False(second.IsAlive);
    }

    [Fact]
    public void ErasingShowsNoEffect()
    {
        using var app = AppHost.DrawingPage();
        app.StrokeAt(0, 0);
        var first = app.Drawing.effectObject!;
        app.Drawing.isEraser = true;
        app.StrokeAt(0, 0);
        // Erasing also ends the effect of the stroke before it, although it puts no new one in its
        // place.
        Assert.False(first.IsAlive);
        Assert.Null(app.Drawing.effectObject.Alive());
    }
}
