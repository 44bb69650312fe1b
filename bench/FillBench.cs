using System.Diagnostics;
using System.Numerics;
using DrawAlong.App.Painting;
using DrawAlong.Engine;

namespace DrawAlong.Bench;

/// <summary>
/// The fill bucket on a 1600 x 1000 canvas on the GPU device, with the page's history and workers on,
/// as in the window: the frame of a tap, whose update calls Drawing.FillAt (the canvas from the
/// history's tiles, the fill handed to a worker), and the frames after it at the display's pace, up to
/// the second after the fill is on the canvas (the upload and the undo step land in the first of them,
/// the step's tiles are taken in the next), each up to glFinish; and how many frames after the tap the
/// fill showed. Blank paper (the whole canvas changes) and taps between the strokes of a busy drawing.
/// </summary>
public static class FillBench
{
    const double Goal = 17;

    public static int Run(string[] args)
    {
        int runs = (int)Options.Long(args, "--runs", 30);
        using var window = GpuWindow.Open();
        if (window == null) return 1;
        var rig = new StrokeRig(window.Device, 0.1f);
        var record = new SceneObject("History").AddComponent<DrawingRecord>();
        rig.Drawing.drawingRecord = record;
        record.StartRecord(new Vector2(StrokeRig.CanvasWidth, StrokeRig.CanvasHeight));
        rig.Game.Frame(1f / 60f);
        record.Save(rig.Drawing.rt);
        rig.Game.Frame(1f / 60f);

        var colours = new[] { new Color(0.95f, 0.3f, 0.2f, 1), new Color(0.2f, 0.7f, 0.3f, 1), new Color(1f, 0.85f, 0.2f, 1) };
        // The page handles a tap inside a frame's update, so the bench taps there too: work the page
        // leaves for later lands in the frames after, which are timed as well.
        var tapper = new SceneObject("Tap").AddComponent<TapInUpdate>();
        // workers on, as in the window
        Platform.Current!.Assets.Threaded = true;
        int n = 0, fullGcs = 0, steadyTaps = 0;
        long steadyBytes = 0;
        long frameTicks = Stopwatch.Frequency / 60;
        // The frames after a tap come at the display's pace, as the window's do: a fill left to a
        // worker has that long to land before the next frame looks.
        long nextFrame = 0;
        void Frame(Samples into, bool keep)
        {
            long wait = nextFrame - Stopwatch.GetTimestamp();
            if (wait > 0) Thread.Sleep(TimeSpan.FromTicks(wait * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
            nextFrame = Stopwatch.GetTimestamp() + frameTicks;
            into.Time(() => rig.Game.Frame(1f / 60f), keep);
        }
        // The tap's frame, its FillAt alone, the frames after it up to the second after the fill is on
        // the canvas, and how many frames after the tap it showed.
        (Samples tap, Samples fill, Samples after, List<int> shownAfter) Tap(Func<Vector2> where)
        {
            Samples s = new(), f = new(), g = new();
            var shown = new List<int>();
            for (int i = -3; i < runs; i++)
            {
                var at = where();
                var colour = colours[n++ % colours.Length];
                bool keep = i >= 0;
                int gen2 = GC.CollectionCount(2);
                long bytes0 = GC.GetAllocatedBytesForCurrentThread();
                tapper.tap = () =>
                {
                    long t = Stopwatch.GetTimestamp();
                    rig.Drawing.FillAt(at, colour);
                    if (keep) f.Add(Stopwatch.GetTimestamp() - t);
                };
                Frame(s, keep);
                // 0: on the canvas in the tap's own frame
                int frames = 0, landedAt = rig.Drawing.FillRunning ? -1 : 0;
                while (landedAt < 0 || frames < landedAt + 2)
                {
                    Frame(g, keep);
                    frames++;
                    if (landedAt < 0 && !rig.Drawing.FillRunning) landedAt = frames;
                }
                if (keep) shown.Add(landedAt);
                // the last ten taps: the ring is full by then, so this is the steady state
                if (i >= runs - 10) { fullGcs += GC.CollectionCount(2) - gen2; steadyBytes += GC.GetAllocatedBytesForCurrentThread() - bytes0; steadyTaps++; }
                else if (i >= 0) fullGcs += GC.CollectionCount(2) - gen2;
            }
            return (s, f, g, shown);
        }

        var (blank, blankFillAt, blankFrame, blankShown) = Tap(() => Vector2.Zero);
        var rnd = new Random(11);
        for (int i = 0; i < 40; i++) rig.Scribble(rnd);
        record.Save(rig.Drawing.rt);
        rig.Game.Frame(1f / 60f);
        var (busy, busyFillAt, busyFrame, busyShown) = Tap(() => new Vector2(rnd.Next(-790, 790), rnd.Next(-490, 490)));

        // Where the time goes: the parts alone, on the busy drawing.
        int w = StrokeRig.CanvasWidth, h = StrokeRig.CanvasHeight;
        var image = new byte[w * h * 4];
        var copy = new byte[image.Length];
        Samples read = new(), fillOnly = new(), blankFill = new(), upload = new(), keep = new();
        var tilesNow = record.CanvasNow(rig.Drawing.rt!)!;
        byte[] scratch = [];
        for (int i = -3; i < runs; i++)
        {
            read.Time(() => record.CanvasNow(rig.Drawing.rt!)!.CopyTo(image), i >= 0);
            Array.Copy(image, copy, image.Length);
            var at = new Vector2(rnd.Next(-790, 790), rnd.Next(-490, 490));
            fillOnly.Time(() => FloodFill.Fill(copy, w, h, (int)at.X + w / 2, (int)at.Y + h / 2, colours[i & 1]), i >= 0);
            var empty = new byte[image.Length];
            blankFill.Time(() => FloodFill.Fill(empty, w, h, w / 2, h / 2, colours[0]), i >= 0);
            upload.Time(() => window.Device.WritePixels(rig.Drawing.rt!, new RectInt(0, 0, w, h), empty), i >= 0);
            keep.Time(() => tilesNow.Capture(empty, new RectInt(0, 0, w, h)), i >= 0);
        }
        Console.WriteLine("part                                |  median     mean      p95   (ms)");
        Console.WriteLine($"canvas from the history's tiles     | {read}");
        Console.WriteLine($"fill alone, busy drawing            | {fillOnly}");
        Console.WriteLine($"fill alone, blank paper             | {blankFill}");
        Console.WriteLine($"upload of the whole canvas          | {upload}");
        Console.WriteLine($"whole canvas into the history       | {keep}");
        Console.WriteLine();
        Console.WriteLine($"fill on {StrokeRig.CanvasWidth} x {StrokeRig.CanvasHeight}, {runs} taps each, glFinish after each frame");
        Console.WriteLine("tap's frame                         |  median     mean      p95    worst  (ms)");
        Console.WriteLine($"blank paper (whole canvas changes)  | {blank}  {blank.Worst,7:0.00}");
        Console.WriteLine($"between the strokes of 40 scribbles | {busy}  {busy.Worst,7:0.00}");
        Console.WriteLine($"  blank: FillAt in it               | {blankFillAt}  {blankFillAt.Worst,7:0.00}");
        Console.WriteLine($"  blank: the frames after           | {blankFrame}  {blankFrame.Worst,7:0.00}");
        Console.WriteLine($"  busy:  FillAt in it               | {busyFillAt}  {busyFillAt.Worst,7:0.00}");
        Console.WriteLine($"  busy:  the frames after           | {busyFrame}  {busyFrame.Worst,7:0.00}");
        string Shown(List<int> k) => string.Join(", ", k.GroupBy(v => v).OrderBy(g => g.Key).Select(g => $"{g.Count()} in frame {g.Key}"));
        Console.WriteLine($"fill on the canvas, frames after the tap's: blank {Shown(blankShown)}; busy {Shown(busyShown)}");
        Console.WriteLine($"allocated on the main thread per tap, last ten of each kind: {steadyBytes / Math.Max(1, steadyTaps):N0} bytes");
        Console.WriteLine($"full collections during the taps: {fullGcs} (server GC off; load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]})");
        double worst = new[] { blank.Worst, busy.Worst, blankFrame.Worst, busyFrame.Worst }.Max();
        Console.WriteLine($"worst frame {worst:0.0} ms; goal: none over {Goal} ms: {(worst <= Goal ? "met" : "NOT met")}");
        rig.Dispose();
        return worst <= Goal ? 0 : 1;
    }
}

/// <summary>Runs a tap given to it in its next update, as the page's pointer handling does.</summary>
sealed class TapInUpdate : Component
{
    public Action? tap;

    protected override void Update()
    {
        var t = tap;
        tap = null;
        t?.Invoke();
    }
}
