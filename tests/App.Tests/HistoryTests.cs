using DrawAlong.App.Painting;
using DrawAlong.Engine;

namespace DrawAlong.App.Tests;

public class HistoryTests
{
    static AppHost Page(int ring) => AppHost.DrawingPage(beforeStart: a => a.Find<DrawingRecord>()!.MaxRecordCount = ring);

    static string Canvas(AppHost app)
    {
        var strokes = new[] { ('A', -300f), ('B', -150f), ('C', 0f), ('D', 150f), ('E', 300f) };
        return new string(strokes.Where(s => app.PaintedAt(s.Item2, 0)).Select(s => s.Item1).ToArray());
    }

    [Fact]
    public void WorkedSequenceWithThreeSlots()
    {
        using var app = Page(3);
        var r = app.Find<DrawingRecord>()!;
        (int, int, int, int, string, bool, bool) State() =>
            (r.CurrentRecord, r.RecordCount, r.UndoCount, r.RedoCount, Canvas(app), r.undoButton!.interactable, r.redoButton!.interactable);

        Assert.Equal((-1, 0, -1, 0, "", false, false), State());
        app.StrokeAt(-300, 0);
        Assert.Equal((0, 1, 0, 0, "A", false, false), State());
        app.StrokeAt(-150, 0);
        Assert.Equal((1, 2, 1, 0, "AB", true, false), State());
        app.StrokeAt(0, 0);
        Assert.Equal((2, 3, 2, 0, "ABC", true, false), State());
        app.StrokeAt(150, 0);
        Assert.Equal((0, 3, 2, 0, "ABCD", true, false), State());
        app.Host.Tap(r.undoButton!.layoutRect);
        Assert.Equal((2, 3, 1, 1, "ABC", true, true), State());
        app.Host.Key(Key.Z, ctrl: true);
        Assert.Equal((1, 3, 0, 2, "AB", false, true), State());
        // a third undo is not available: neither the key nor the button does anything
        app.Host.Key(Key.Z, ctrl: true);
        app.Host.Tap(r.undoButton!.layoutRect);
        Assert.Equal((1, 3, 0, 2, "AB", false, true), State());
        app.Host.Key(Key.Y, ctrl: true);
        Assert.Equal((2, 3, 1, 1, "ABC", true, true), State());
        app.StrokeAt(300, 0);
        Assert.Equal((0, 3, 2, 0, "ABCE", true, false), State());
        app.Host.Key(Key.Z, ctrl: true, shift: true);
        Assert.Equal((0, 3, 2, 0, "ABCE", true, false), State());
    }

    [Fact]
    public void ASingleSlotRingNeverOffersUndoOrRedo()
    {
        using var app = Page(1);
        var r = app.Find<DrawingRecord>()!;
        for (int i = 0; i < 3; i++)
        {
            app.StrokeAt(-300 + i * 150, 0);
            Assert.Equal((0, 1, 0), (r.CurrentRecord, r.RecordCount, r.UndoCount));
            Assert.False(r.undoButton!.interactable);
            Assert.False(r.redoButton!.interactable);
        }
    }

    [Fact]
    public void AReleaseBeforeTheRingExistsIsStoredOnceItDoes()
    {
        using var host = new HeadlessHost();
        var r = new SceneObject("History").AddComponent<DrawingRecord>();
        r.MaxRecordCount = 2;
        var canvas = host.Device.CreateRenderTarget(40, 30);
        r.StartRecord(new System.Numerics.Vector2(40.9f, 30.2f));
        Assert.Equal((40, 30), (r.width, r.height));
        r.Save(canvas);
        Assert.Equal(-1, r.CurrentRecord);
        host.Frame();
        Assert.Equal((0, 1, 0), (r.CurrentRecord, r.RecordCount, r.UndoCount));
        Assert.Equal(2, r.RecordTextures!.Length);
    }

    [Fact]
    public void AMissingRingIsLoggedAndNothingIsRecorded()
    {
        using var host = new HeadlessHost();
        var r = new SceneObject("History").AddComponent<DrawingRecord>();
        r.StartRecord(new System.Numerics.Vector2(10, 10));
        host.Frame();
        r.RecordTextures = null;
        r.Save(host.Device.CreateRenderTarget(10, 10));
        Assert.Contains("error 1", host.LogLines);
        Assert.Equal(-1, r.CurrentRecord);
        r.Save(null);
        Assert.Equal(0, r.RecordCount);
    }

    [Theory]
    [InlineData(3, -1, 2)]
    [InlineData(3, 3, 0)]
    [InlineData(3, 1, 1)]
    [InlineData(1, 5, 0)]
    public void WrapIsTheNonNegativeRemainder(int ring, int x, int expected)
    {
        using var host = new HeadlessHost();
        var r = new SceneObject("History").AddComponent<DrawingRecord>();
        r.MaxRecordCount = ring;
        Assert.Equal(expected, r.wrap(x));
    }
}
