/*
 * Tests the undo and redo history at three levels: a whole drawing page driven by taps and keys,
 * the history component alone, and a bare canvas painted straight through the device. Each
 * recorded stroke stores a snapshot in a ring of MaxRecordCount slots; undo and redo move the
 * current slot and write its snapshot back. Snapshots consist of tiles, and slots share the tiles
 * a stroke left alone. The pixel tests keep a read-back after each stroke to compare with later.
 * The ring is created in the first frame, so its size must be set before that.
 */
using System.Numerics;
using DrawAlong.App.Painting;
using DrawAlong.Engine;

namespace DrawAlong.App.Tests;

public class HistoryTests
{
    static AppHost Page(int ring) => AppHost.DrawingPage(beforeStart: a => a.Find<DrawingRecord>()!.MaxRecordCount = ring);

    /// <summary>
    /// Spells out what is on the canvas by sampling one point per stroke position. Letters come in
    /// left-to-right order, not drawing order.
    /// </summary>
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

        // UndoCount starts at -1 and the first stroke brings it to 0: that stroke has no earlier
        // snapshot to go back to, so it can't be undone.
        Assert.Equal((-1, 0, -1, 0, "", false, false), State());
        app.StrokeAt(-300, 0);
        Assert.Equal((0, 1, 0, 0, "A", false, false), State());
        app.StrokeAt(-150, 0);
        Assert.Equal((1, 2, 1, 0, "AB", true, false), State());
        app.StrokeAt(0, 0);
        Assert.Equal((2, 3, 2, 0, "ABC", true, false), State());
        app.StrokeAt(150, 0);
        // The fourth stroke wraps to slot 0 and overwrites A's snapshot. A stays on the canvas,
        // but UndoCount stops at 2, one less than the slots, because the current slot is not a
        // step back.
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
        // Drawing after an undo drops the redo: D is gone, and E takes slot 0, where D's snapshot
        // was.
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
            // Each stroke overwrites slot 0, and one slot less the current one leaves 0 undos.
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
        // Fractions are cut off, not rounded: 40.9 gives 40.
        r.StartRecord(new System.Numerics.Vector2(40.9f, 30.2f));
        Assert.Equal((40, 30), (r.width, r.height));
        r.Save(canvas);
        // No frame has run, so there is no ring yet; the save is held and lands in slot 0 during
        // the frame below.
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
        // In C# -1 % 3 is -1, which would index before the ring, so wrap has to bring it to 2, the
        // last slot.
        Assert.Equal(expected, r.wrap(x));
    }

    /// <summary>A history on a bare canvas of any size, with strokes drawn straight through the device.</summary>
    sealed class Bare : IDisposable
    {
        public readonly HeadlessHost host = new();
        public readonly DrawingRecord r;
        public readonly RenderTarget canvas;
        readonly Mesh quad;

        /// <summary>
        /// StartRecord gives the size before the frame that builds the ring. The clear comes first
        /// so that strokes start from known blank pixels.
        /// </summary>
        public Bare(int w, int h, int ring)
        {
            r = new SceneObject("History").AddComponent<DrawingRecord>();
            r.MaxRecordCount = ring;
            canvas = host.Device.CreateRenderTarget(w, h);
            host.Device.Clear(canvas, Color.Blank);
            r.StartRecord(new Vector2(w, h));
            host.Frame();
            quad = MeshGenerator.CreateMesh(1, 1);
        }

        /// <summary>Stamps from a to b, in pixels from the bottom-left; not recorded.</summary>
        public void Paint(Vector2 a, Vector2 b, float size, Color c, bool erase = false)
        {
            MeshGenerator.ChangeMeshSize(quad, size, size);
            var mat = new Material(erase ? ShaderKind.Eraser : ShaderKind.Brush) { color = c };
            var batch = new DrawBatch();
            // Rounding down and adding one keeps n at least 1, so equal ends don't divide by zero,
            // and keeps stamps under 2 pixels apart: 10 pixels give n = 6 and seven stamps about
            // 1.67 apart.
            int n = (int)(Vector2.Distance(a, b) / 2) + 1;
            for (int i = 0; i <= n; i++)
            {
                var p = Vector2.Lerp(a, b, i / (float)n);
                batch.Add(quad, new Vector3(p.X - canvas.width / 2f, p.Y - canvas.height / 2f, 0), mat);
            }
            // The view's half height is half the canvas height, so one unit is one pixel with the
            // origin at the centre; that is why half the width and height are taken off above.
            host.Device.Draw(canvas, new CameraView(0, 0, canvas.height / 2f), batch);
        }

        /// <summary>A recorded stroke; returns the canvas after it.</summary>
        public byte[] Stroke(Vector2 a, Vector2 b, float size, Color c, bool erase = false)
        {
            Paint(a, b, size, c, erase);
            r.Save(canvas);
            return Pixels();
        }

        public byte[] Pixels() => host.Device.ReadBack(canvas).Pixels;

        public void Dispose() => host.Dispose();
    }

    /// <summary>
    /// Two of the colours are partly transparent, so they mix with what lies under them and the
    /// result depends on earlier strokes.
    /// </summary>
    static readonly Color HalfGreen = new(0.2f, 0.7f, 0.4f, 0.6f), Red = new(0.9f, 0.1f, 0.1f, 1f), Blue = new(0.1f, 0.3f, 0.9f, 0.8f);

    [Fact]
    public void StrokesOverTileBordersAndOffTheCanvasEdgesAreUndoneAndRedoneExactly()
    {
        // an odd size: the last column and row of tiles are cut short
        using var b = new Bare(203, 131, 6);
        var states = new List<byte[]>
        {
            b.Stroke(new(5, 5), new(230, 150), 21, HalfGreen),       // diagonal, off past the top-right corner
            b.Stroke(new(-10, 127), new(215, 125), 17, Red),          // along the top edge, off both sides
            b.Stroke(new(200, -5), new(199, 140), 30, Blue),          // down the right edge
            b.Stroke(new(40, 40), new(170, 100), 60, Color.White, erase: true), // wipes whole tiles back to blank
            b.Stroke(new(60, 70), new(140, 62), 13, HalfGreen),
        };
        // Five strokes allow four undos, from state 3 down to state 0; the first stroke can't be
        // undone to blank.
        for (int i = states.Count - 2; i >= 0; i--)
        {
            b.r.Undo();
            Assert.True(b.Pixels().AsSpan().SequenceEqual(states[i]), $"undo to state {i}");
        }
        for (int i = 1; i < states.Count; i++)
        {
            b.r.Redo();
            Assert.True(b.Pixels().AsSpan().SequenceEqual(states[i]), $"redo to state {i}");
        }
        // paint not yet recorded goes too: the canvas lands on the snapshot exactly
        b.Paint(new(0, 0), new(203, 131), 40, Red);
        b.r.Undo();
        Assert.True(b.Pixels().AsSpan().SequenceEqual(states[^2]));
        // and the history's own write does not count as the next stroke's change
        Assert.True(b.canvas.PeekChanges().IsEmpty);
    }

    [Fact]
    public void UndoAndRedoAfterManyStrokesWriteExactlyTheTilesThatDiffer()
    {
        const int W = 330, H = 210, T = CanvasTiles.TileSize;
        using var b = new Bare(W, H, 6);
        var rnd = new Random(5);
        var states = new List<byte[]>();
        for (int i = 0; i < 14; i++)
        {
            Vector2 a = new(rnd.Next(W), rnd.Next(H)), e = a + new Vector2(rnd.Next(-90, 90), rnd.Next(-60, 60));
            states.Add(b.Stroke(a, e, rnd.Next(8, 30), i % 3 == 0 ? Red : i % 3 == 1 ? Blue : HalfGreen, erase: i % 5 == 4));
        }
        var written = new HashSet<(int, int)>();
        // Set after the strokes, so it collects just the undo and redo writes. A rectangle may
        // span several tiles; it is split in tile steps, which relies on it starting on a tile
        // border.
        b.r.wrote = rect =>
        {
            for (int y = rect.y; y < rect.yMax; y += T)
                for (int x = rect.x; x < rect.xMax; x += T) Assert.True(written.Add((x / T, y / T)), "a tile written twice");
        };
        // the tiles (rows from the bottom) where two read-backs (top row first) differ
        HashSet<(int, int)> Differ(byte[] p, byte[] q)
        {
            // Read-backs start at the top and tiles count from the bottom, so row y belongs to
            // tile row (H - 1 - y) / T: y = 0 is pixel row 209 and y = 209 is row 0.
            var set = new HashSet<(int, int)>();
            for (int y = 0; y < H; y++)
                for (int x = 0; x < W; x++)
                    if (!p.AsSpan((y * W + x) * 4, 4).SequenceEqual(q.AsSpan((y * W + x) * 4, 4))) set.Add((x / T, (H - 1 - y) / T));
            return set;
        }
        void Step(Action act, byte[] expected, string what)
        {
            var before = b.Pixels();
            written.Clear();
            act();
            var after = b.Pixels();
            Assert.True(after.AsSpan().SequenceEqual(expected), what);
            // Equal sets mean that no differing tile was missed and no unchanged one rewritten.
            // Both are sorted because a hash set has no fixed order.
            Assert.Equal(Differ(before, after).Order(), written.Order());
        }
        // the ring holds the last six: five undos, then five redos
        for (int i = 1; i <= 5; i++) Step(b.r.Undo, states[^(1 + i)], $"undo {i}");
        for (int i = 4; i >= 0; i--) Step(b.r.Redo, states[^(1 + i)], $"redo to {i} from the end");
        // an undo and a redo in a row write nothing but what moved between them
        Step(b.r.Undo, states[^2], "undo again");
        Step(b.r.Redo, states[^1], "redo again");
    }

    [Fact]
    public void TheRingWrapsWithUntouchedTilesSharedBetweenSlots()
    {
        using var b = new Bare(300, 200, 3);
        var states = new List<byte[]>();
        // five strokes, each in its own part of the canvas; the last two overwrite slots 0 and 1
        for (int i = 0; i < 5; i++)
            states.Add(b.Stroke(new(20 + i * 60, 30 + i * 30), new(50 + i * 60, 40 + i * 30), 15, i % 2 == 0 ? Red : Blue));
        // Slots are used in the order 0, 1, 2, 0, 1.
        Assert.Equal(1, b.r.CurrentRecord);
        b.r.Undo();
        Assert.True(b.Pixels().AsSpan().SequenceEqual(states[3]));
        // From slot 0 this wraps back to slot 2, the third stroke.
        b.r.Undo();
        Assert.True(b.Pixels().AsSpan().SequenceEqual(states[2]));
        b.r.Redo();
        b.r.Redo();
        Assert.True(b.Pixels().AsSpan().SequenceEqual(states[4]));

        // slots 0 (4th stroke) and 1 (5th) share every tile the 5th stroke left alone
        var (s4, s5) = (b.r.RecordTextures![0], b.r.RecordTextures[1]);
        // (the 5th stroke covers pixels 252 to 298 across, 142 to 168 up: tiles (3, 2) and (4, 2))
        var apart = new List<(int, int)>();
        // Compares the tile objects themselves, not their pixels: the same object in both slots
        // means the tile was shared, not copied.
        for (int r = 0; r < s4.rows; r++)
            for (int c = 0; c < s4.columns; c++)
                if (!ReferenceEquals(s4[c, r], s5[c, r])) apart.Add((c, r));
        Assert.Equal(new[] { (3, 2), (4, 2) }, apart);
        // The second stroke's own snapshot was in slot 1 and has been overwritten, but its tile
        // lives on through the later snapshots that hold it.
        Assert.NotNull(s4[1, 1]); // the 2nd stroke's tile, held by both
    }

    [Fact]
    public void AfterAClearTheNextStrokesAreRecordedFromTheBlankCanvas()
    {
        using var app = Page(4);
        var r = app.Find<DrawingRecord>()!;
        app.StrokeAt(-300, 0, 200);
        app.StrokeAt(-100, 100, 200);
        app.Drawing.ClearAll();
        // The clear also empties the history, so the next stroke counts as a first one again, in
        // slot 0 with nothing to undo.
        Assert.False(r.undoButton!.interactable);
        app.StrokeAt(150, -50, 300);
        var afterC = app.Canvas().Pixels;
        Assert.Equal((0, false, false), (r.CurrentRecord, r.undoButton.interactable, r.redoButton!.interactable));
        app.StrokeAt(0, 0, 400);
        app.Host.Tap(r.undoButton.layoutRect);
        // back to the first stroke after the clear, with the strokes before the clear still gone
        Assert.Equal(afterC, app.Canvas().Pixels);
        Assert.False(app.PaintedAt(-300, 0));
        Assert.False(r.undoButton.interactable);
        app.Host.Tap(r.redoButton.layoutRect);
        Assert.True(app.PaintedAt(0, 0));
        // Redo must bring back just the later stroke; a tile left from before the clear would show
        // here.
        Assert.False(app.PaintedAt(-100, 100));
    }

    [Fact]
    public void AnEraserStrokeIsUndoneAndRedoneExactly()
    {
        using var app = Page(4);
        var r = app.Find<DrawingRecord>()!;
        app.StrokeAt(0, 0, 500);
        app.StrokeAt(0, 30, 500);
        var painted = app.Canvas().Pixels;
        app.Drawing.Eraser();
        app.Drawing.SetBrushSize(80);
        app.StrokeAt(-50, 10, 300);
        var erased = app.Canvas().Pixels;
        // Makes sure the eraser really removed paint, since otherwise undo and redo would have
        // nothing to restore.
        Assert.False(app.PaintedAt(-50, 10));
        app.Host.Tap(r.undoButton!.layoutRect);
        Assert.Equal(painted, app.Canvas().Pixels);
        app.Host.Tap(r.redoButton!.layoutRect);
        Assert.Equal(erased, app.Canvas().Pixels);
    }
}
