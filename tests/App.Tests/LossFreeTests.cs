/*
 * Checks that work on the drawing page survives quitting, going home and a failed save. The tests
 * start on a drawing page, paint with StrokeAt, act through taps, keys or direct calls, then count
 * or decode the files in the gallery folder. Notice.Last gives the picture and outcome of the
 * latest notice, and HasUnsavedChanges tells whether leaving would lose something.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using DrawAlong.App.UiKit;
using DrawAlong.Engine;

namespace DrawAlong.App.Tests;

/// <summary>No drawing is lost on the way out, and a save that fails says so.</summary>
public class LossFreeTests
{
    static string Gallery(AppHost app) => Path.Combine(app.Host.Platform.Paths.persistentDataPath, "MyCreation");

    /// <summary>
    /// Sorted file names, temporaries included. The result is empty while the folder does not
    /// exist, and also when a plain file stands in its place.
    /// </summary>
    static string[] Saved(AppHost app) =>
        Directory.Exists(Gallery(app)) ? Directory.GetFiles(Gallery(app)).Select(f => Path.GetFileName(f)).Order().ToArray() : Array.Empty<string>();

    /// <summary>
    /// Depth first, in the active scene only, and closed dialogs are found too. Where a name occurs
    /// twice the first one wins.
    /// </summary>
    static SceneObject Named(AppHost app, string name)
    {
        static SceneObject? In(IEnumerable<SceneObject> objs, string name)
        {
            foreach (var o in objs)
            {
                if (o.name == name) return o;
                if (In(o.Children, name) is { } f) return f;
            }
            return null;
        }
        return In(app.Host.Game.Scenes.ActiveScene.RootObjects, name)!;
    }

    static string Scene(AppHost app) => app.Host.Game.Scenes.ActiveScene.name;

    static void ToHomeAndWait(AppHost app) => Assert.True(app.Host.RunUntil(() => Scene(app) == "Home Page", 600));

    /// <summary>
    /// Four ways to quit times four states of the page give 16 cases.
    /// </summary>
    public static TheoryData<string, string> QuitCases()
    {
        var data = new TheoryData<string, string>();
        foreach (var path in new[] { "window close", "SIGTERM", "SIGHUP", "SIGINT" })
            foreach (var state in new[] { "unsaved", "saved", "blank", "left the page" })
                data.Add(path, state);
        return data;
    }

    [Theory]
    [MemberData(nameof(QuitCases))]
    public void EveryQuitPathKeepsUnsavedWorkOnceAndNothingElse(string path, string state)
    {
        using var app = AppHost.DrawingPage();
        var game = app.Host.Game;
        if (state != "blank") app.StrokeAt(0, 0);
        if (state == "saved") app.Drawing.SaveImage();
        if (state == "left the page") { app.Drawing.Back(); ToHomeAndWait(app); }
        // Counted once the state is set up, so a file written by the save or on leaving the page
        // is not put down to the quit.
        int before = Saved(app).Length;

        if (path != "window close")
        {
            // what the desktop loop sees: the signal is swallowed and the loop told to end
            var signals = new QuitSignals();
            bool woken = false;
            signals.onSignal = () => woken = true;
            // The case's text is the enum member's own name, so it must be spelt exactly like it.
            var ctx = new PosixSignalContext(Enum.Parse<PosixSignal>(path));
            signals.Handle(ctx);
            Assert.True(ctx.Cancel && signals.Received && woken);
        }
        // The signal only asks the loop to end; the saving hangs on this event, which the test
        // raises itself in place of the loop.
        game.RaiseQuitting();
        game.RaiseQuitting(); // the hook runs once however the quit came

        var files = Saved(app);
        // One new file for unsaved work although the event came twice, and none in the other three
        // states.
        Assert.Equal(state == "unsaved" ? before + 1 : before, files.Length);
        if (state == "unsaved")
        {
            // In this state the gallery was empty before, so the first file is the one written on
            // quitting; its pixels must match the canvas.
            var img = Png.Decode(File.ReadAllBytes(Path.Combine(Gallery(app), files[0])), out _)!;
            Assert.Equal(app.Canvas().Pixels, img.Pixels);
            Assert.Empty(Directory.GetFiles(Gallery(app), "*.tmp"));
        }
    }

    [Fact]
    public void TheThreeQuitSignalsAreRegisteredToTheSameHandler()
    {
        Assert.Equal(new[] { PosixSignal.SIGTERM, PosixSignal.SIGHUP, PosixSignal.SIGINT }, QuitSignals.Signals);
        // Signal handling concerns the whole test process, so the registration is disposed when
        // the test ends.
        using var signals = QuitSignals.Register(null);
        Assert.Equal(3, signals.Registered);
        Assert.False(signals.Received);
    }

    [Theory]
    [InlineData("read-only folder")]
    [InlineData("file in the way")]
    [InlineData("disk full")]
    public void AFailedSaveShowsAFailureAndKeepsTheDrawing(string failure)
    {
        using var app = AppHost.DrawingPage();
        var d = app.Drawing;
        app.StrokeAt(0, 0);
        // A good save comes first: it creates the folder and gives the list of files that the
        // failure must leave as it was.
        d.SaveImage();
        Assert.Equal(("UI/IconSave", true), Notice.Last);
        var good = Saved(app);
        switch (failure)
        {
            case "read-only folder":
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Gallery(app), UnixFileMode.UserRead | UnixFileMode.UserExecute);
                // root may write there anyway: the write then fails as the system would refuse it
                d.writePng = (_, _) => throw new UnauthorizedAccessException("Access to the path is denied.");
                break;
            case "file in the way":
                // With a plain file under the folder's name, the folder can be neither used nor
                // created.
                Directory.Delete(Gallery(app), true);
                File.WriteAllText(Gallery(app), "in the way");
                break;
            case "disk full":
                d.writePng = (_, _) => throw new IOException("No space left on device");
                break;
        }
        // Makes the page differ from the saved file again, so there is something to lose when the
        // next save fails.
        app.StrokeAt(0, 100);
        d.ShowSavePanel(true);
        d.SaveImage();
        Assert.Equal(("UI/IconSave", false), Notice.Last);
        Assert.True(d.SavePanel!.sceneObject.activeOwn);
        Assert.True(d.HasUnsavedChanges);
        Assert.Contains(app.Host.LogLines, l => l.StartsWith("File not saved: "));
        // keep on the go-home card fails the same way and stays
        d.KeepAndGoHome();
        app.Host.Run(1f);
        Assert.Equal("Game Play", Scene(app));
        Assert.True(app.PaintedAt(0, 0) && app.PaintedAt(0, 100));
        // In the remaining case the folder itself was deleted, so there is no earlier list to
        // compare with.
        if (failure != "file in the way")
        {
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Gallery(app), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Assert.Equal(good, Saved(app)); // no half file, no stray temporary
        }
    }

    [Theory]
    [InlineData("nothing drawn", false)]
    [InlineData("saved", false)]
    [InlineData("stroke", true)]
    [InlineData("undo after save", true)]
    // A wiped page has nothing to lose, saved before or not; drawing on it again has.
    [InlineData("clear after save", false)]
    [InlineData("clear", false)]
    [InlineData("stroke after clear", true)]
    public void GoingHomeAsksOnlyWhenSomethingWouldBeLost(string before, bool asks)
    {
        using var app = AppHost.DrawingPage();
        var d = app.Drawing;
        if (before != "nothing drawn") app.StrokeAt(0, 0);
        // Two strokes go in before the save, so the undo after it leaves one: the page is not
        // blank, yet no longer what the file holds.
        if (before is "saved" or "undo after save" or "clear after save") { app.StrokeAt(0, 100); d.SaveImage(); }
        if (before == "undo after save") d.drawingRecord!.Undo();
        // "stroke after clear" does not begin with "clear" and has to be named by itself.
        if (before.StartsWith("clear") || before == "stroke after clear") d.ClearAll();
        if (before == "stroke after clear") app.StrokeAt(0, 50);
        int files = Saved(app).Length;
        app.Host.Tap(Named(app, "Back").rect);
        app.Host.Run(0.3f);
        Assert.Equal(asks, Named(app, "Back Dialog").activeOwn);
        // With nothing to lose, the one tap leads home without a question and without writing a
        // file.
        if (!asks) { ToHomeAndWait(app); Assert.Equal(files, Saved(app).Length); }
    }

    [Theory]
    [InlineData("Yes", "Home Page", 1)]        // keep: saved, then home, on one tap
    [InlineData("hold the bin", "Home Page", 0)] // thrown away once the ring is full
    [InlineData("tap the bin", "Game Play", 0)]
    [InlineData("let go early", "Game Play", 0)]
    [InlineData("slide off the bin", "Game Play", 0)]
    [InlineData("Stay", "Game Play", 0)]
    [InlineData("Esc", "Game Play", 0)]
    public void TheGoHomeCardKeepsThrowsAwayOrStays(string choice, string scene, int files)
    {
        using var app = AppHost.DrawingPage();
        var host = app.Host;
        app.StrokeAt(0, 0);
        host.Key(Key.Escape);
        host.Run(0.3f);
        var card = Named(app, "Back Dialog");
        Assert.True(card.activeOwn);
        var bin = Named(app, "Bin");
        var at = bin.rect.WorldRect.center;
        switch (choice)
        {
            case "Esc": host.Key(Key.Escape); break;
            // Held just past HoldSeconds, so the ring fills; letting go at three quarters of that
            // time, as a case below does, must not count.
            case "hold the bin": host.Press(at); host.Run(HoldButton.HoldSeconds + 0.05f); host.Release(); break;
            case "tap the bin":
                host.Tap(at);
                // 0.1 s catches the bin in mid-shake; the run of 1 s after the switch lets it
                // settle back to scale 1.
                host.Run(0.1f);
                // it shakes its head, then settles
                Assert.NotEqual(1f, bin.transform.localScale.X, 3);
                Assert.True(card.activeOwn);
                break;
            case "let go early": host.Press(at); host.Run(HoldButton.HoldSeconds * 0.75f); host.Release(); break;
            case "slide off the bin":
                host.Press(at);
                host.Run(0.3f);
                // One bin's width from its centre is half a width past its edge. The press then
                // lasts longer than a full hold, so time alone must not throw the drawing away.
                host.MoveTo(at + new Vector2(bin.rect.WorldRect.width, 0));
                host.Run(HoldButton.HoldSeconds);
                host.Release();
                break;
            default: host.Tap(Named(app, choice).rect); break;
        }
        host.Run(1f);
        if (scene == "Home Page") ToHomeAndWait(app);
        Assert.Equal(scene, Scene(app));
        Assert.Equal(files, Saved(app).Length);
        // The checks below are about the drawing page, which is gone once the app is home.
        if (scene != "Game Play") return;
        Assert.True(app.PaintedAt(0, 0) && app.Drawing.HasUnsavedChanges);
        // "hold the bin" contains the word too but has already returned above. Of the choices
        // left, Stay and Esc close the card, and those on the bin keep it open.
        bool bins = choice.Contains("bin") || choice == "let go early";
        // Letting go of the bin leaves the card up, the bin at rest with its ring gone.
        Assert.Equal(bins, card.activeOwn);
        Assert.Equal(1f, bin.transform.localScale.X, 3);
        Assert.False(bin.Find("Hold Ring")!.activeOwn);
    }

    [Fact]
    public void QuickRepeatedSavesOfTheSameDrawingWriteOneFile()
    {
        using var app = AppHost.DrawingPage();
        app.StrokeAt(0, 0);
        // Ten rounds in quick succession: each reports success, yet only the first adds a file.
        for (int i = 0; i < 10; i++)
        {
            app.Host.Key(Key.S, ctrl: true);
            app.Host.Run(0.3f);
            Assert.True(app.Drawing.SavePanel!.sceneObject.activeOwn);
            // Reached by way of the save panel, because the go-home card has a "Yes" of its own.
            app.Host.Tap(Named(app, "Save Panel").Find("Card")!.Find("Yes")!.rect);
            Assert.Equal(("UI/IconSave", true), Notice.Last);
            Assert.False(app.Drawing.SavePanel.sceneObject.activeOwn);
        }
        Assert.Single(Saved(app));
        // a stroke, or a save long after, is a new drawing in the gallery
        app.StrokeAt(0, 100);
        app.Drawing.SaveImage();
        // One second past the window, the unchanged drawing counts as new: one file from the
        // rounds, one after the stroke and this one make three.
        app.Host.Run(Painting.Drawing.RepeatWindow + 1);
        app.Drawing.SaveImage();
        Assert.Equal(3, Saved(app).Length);
    }
}
