using System.Numerics;
using DrawAlong.App.Painting;
using DrawAlong.Engine;

namespace DrawAlong.App.Tests;

/// <summary>Fills that replace the whole canvas again and again, past a full ring: tiles are reused, never while held.</summary>
public class FillHistoryTests
{
    /// <summary>The canvas's own bytes as the device holds them.</summary>
    static byte[] RawCanvas(AppHost app)
    {
        var rt = app.Drawing.rt!;
        var raw = new byte[rt.width * rt.height * 4];
        app.Host.Device.ReadPixels(rt, new RectInt(0, 0, rt.width, rt.height), raw);
        return raw;
    }

    static readonly Color[] Colours = { new(0.9f, 0.2f, 0.1f, 1), new(0.1f, 0.6f, 0.2f, 1), new(0.2f, 0.3f, 0.9f, 1), new(1f, 0.8f, 0.1f, 1) };

    [Fact]
    public void TilesFallenOutOfTheRingAreReusedButNeverOnesASnapshotOrALentCanvasHolds()
    {
        const int Ring = 3;
        using var app = AppHost.DrawingPage(beforeStart: a => a.Find<DrawingRecord>()!.MaxRecordCount = Ring);
        var d = app.Drawing;
        var r = app.Find<DrawingRecord>()!;
        app.StrokeAt(0, 0);
        app.Host.Frame();

        // what a save on a worker holds while later fills go on
        var lent = r.CanvasNow(d.rt!)!;
        var lentBytes = new byte[d.rt!.width * d.rt.height * 4];
        lent.CopyTo(lentBytes);

        var firstTiles = new HashSet<byte[]>(ReferenceEqualityComparer.Instance);
        var states = new List<byte[]>();
        for (int i = 0; i < Ring * 4; i++)
        {
            // tap the paper beside the stroke: every tile of the page changes
            Assert.True(d.FillAt(new Vector2(-d.rt.width / 2 + 5, 0), Colours[i % Colours.Length]));
            app.Host.Frame();
            states.Add(app.Canvas().Pixels);
            var slot = r.RecordTextures![r.CurrentRecord];
            // the ring full and one more step: from then on every tile is one that fell out
            if (i <= Ring) slot.CollectTiles(firstTiles);
            else
            {
                var made = new HashSet<byte[]>(ReferenceEqualityComparer.Instance);
                slot.CollectTiles(made);
                Assert.Subset(firstTiles, made);
            }
        }
        var check = new byte[lentBytes.Length];
        lent.CopyTo(check);
        Assert.Equal(lentBytes, check);

        // now every other fill recolours the stroke alone, so slots share the tiles around it
        states.Clear();
        for (int i = 0; i < Ring * 3; i++)
        {
            var at = i % 2 == 0 ? Vector2.Zero : new Vector2(-d.rt.width / 2 + 5, 0);
            Assert.True(d.FillAt(at, Colours[i % Colours.Length]));
            app.Host.Frame();
            states.Add(app.Canvas().Pixels);
        }
        for (int back = 1; back < Ring; back++)
        {
            app.Host.Key(Key.Z, ctrl: true);
            Assert.Equal(states[^(back + 1)], app.Canvas().Pixels);
        }
        for (int fwd = Ring - 2; fwd >= 0; fwd--)
        {
            app.Host.Key(Key.Y, ctrl: true);
            Assert.Equal(states[^(fwd + 1)], app.Canvas().Pixels);
        }
        GC.KeepAlive(lent);
    }

    [Theory]
    [InlineData(12, "page undo stroke draw page undo undo redo page stroke page")]
    // strokes over one place after a fill recycle the tiles the fill's bytes were last in step with
    [InlineData(2, "page draw draw draw draw draw page")]
    public void EachFillWorksOnTheCanvasAsShownAfterUndoRedoAndStrokesBetween(int ring, string script)
    {
        using var app = AppHost.DrawingPage(beforeStart: a => a.Find<DrawingRecord>()!.MaxRecordCount = ring);
        var d = app.Drawing;
        app.StrokeAt(0, 0);
        app.Host.Frame();
        int w = d.rt!.width, h = d.rt.height, k = 0, draws = 0;
        byte[] Raw() => RawCanvas(app);
        foreach (var step in script.Split(' '))
        {
            switch (step)
            {
                case "undo": app.Host.Key(Key.Z, ctrl: true); continue;
                case "redo": app.Host.Key(Key.Y, ctrl: true); continue;
                // each a little lower, so it changes the same tiles again
                case "draw": app.StrokeAt(300, 100 - 4 * draws++); app.Host.Frame(); continue;
            }
            var at = step == "page" ? new Vector2(-w / 2 + 5, 0) : Vector2.Zero;
            var colour = Colours[k++ % Colours.Length];
            // what the fill must give: the fill itself on the canvas as read back just now
            var expected = Raw();
            FloodFill.Fill(expected, w, h, (int)MathF.Floor(at.X + w * 0.5f), (int)MathF.Floor(at.Y + h * 0.5f), colour);
            Assert.True(d.FillAt(at, colour));
            app.Host.Frame();
            Assert.True(expected.AsSpan().SequenceEqual(Raw()), $"fill {k} ({step})");
        }
    }

    // What may reach the canvas or the history while a fill is still running on a worker, or before
    // its tiles are taken on the next frame: each sees the fill as one step, done.
    [Theory]
    [InlineData("undo", false)]
    [InlineData("fill", false)]
    [InlineData("stroke", false)]
    [InlineData("save", false)]
    [InlineData("undo", true)]
    [InlineData("fill", true)]
    [InlineData("stroke", true)]
    [InlineData("save", true)]
    [InlineData("frames", true)]
    public void WhatArrivesBeforeAFillHasLandedSeesTheFillAsOneStep(string next, bool onWorker)
    {
        using var app = AppHost.DrawingPage();
        var d = app.Drawing;
        var r = app.Find<DrawingRecord>()!;
        int w = d.rt!.width, h = d.rt.height;
        byte[] Raw() => RawCanvas(app);
        var paper = new Vector2(-w / 2 + 5, 0);
        byte[] Filled(byte[] before, Color colour)
        {
            var after = (byte[])before.Clone();
            FloodFill.Fill(after, w, h, (int)paper.X + w / 2, h / 2, colour);
            return after;
        }
        app.StrokeAt(0, 0);
        app.Host.Frame();
        var states = new List<byte[]> { Raw() };
        states.Add(Filled(states[0], Colours[0]));
        Platform.Current!.Assets.Threaded = onWorker;
        Assert.True(d.FillAt(paper, Colours[0]));
        switch (next)
        {
            case "undo":
                // straight to the history, in this frame, as a button's click may come
                r.Undo();
                Assert.Equal(states[0], Raw());
                r.Redo();
                break;
            case "fill":
                Assert.True(d.FillAt(paper, Colours[1]));
                states.Add(Filled(states[1], Colours[1]));
                break;
            case "stroke":
                d.BeginLine(new Vector2(100, 100));
                d.ContinueLine(new Vector2(160, 100));
                d.FinishLine(new Vector2(160, 100));
                d.EndLine();
                var stroked = Raw();
                // the stroke lies over the fill, not under it: the fill around it, the stroke itself kept
                Assert.Equal(states[1].AsSpan(0, 64 * 4).ToArray(), stroked.AsSpan(0, 64 * 4).ToArray());
                int at = ((h / 2 + 100) * w + w / 2 + 130) * 4;
                Assert.NotEqual(states[1].AsSpan(at, 4).ToArray(), stroked.AsSpan(at, 4).ToArray());
                states.Add(stroked);
                break;
            case "save":
                var held = new byte[w * h * 4];
                r.CanvasNow(d.rt)!.CopyTo(held);
                Assert.Equal(states[1], held);
                break;
            case "frames":
                Assert.True(app.Host.RunUntil(() => !d.FillRunning));
                break;
        }
        app.Host.Frame();
        Assert.False(d.FillRunning);
        Assert.Equal(states[^1], Raw());
        // each step undone on its own, back to the stroke, and redone
        for (int back = states.Count - 2; back >= 0; back--)
        {
            app.Host.Key(Key.Z, ctrl: true);
            Assert.Equal(states[back], Raw());
        }
        for (int fwd = 1; fwd < states.Count; fwd++)
        {
            app.Host.Key(Key.Y, ctrl: true);
            Assert.Equal(states[fwd], Raw());
        }
    }
}
