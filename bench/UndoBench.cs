using System.Diagnostics;
using System.Numerics;
using DrawAlong.App.Painting;
using DrawAlong.Engine;

namespace DrawAlong.Bench;

/// <summary>
/// Snapshot, undo and redo of the drawing page's history on the GPU device, through the real
/// DrawingRecord in a game on that device, for the rig's scribbles and for strokes that cover the
/// whole canvas (every tile changes). Each timed step ends with glFinish, so the device's work is
/// counted and not only queued. Also the history's memory, computed and as the process's RSS.
/// </summary>
public static class UndoBench
{
    const int W = StrokeRig.CanvasWidth, H = StrokeRig.CanvasHeight;

    public static int Run(string[] args)
    {
        int rounds = (int)Options.Long(args, "--rounds", 20);
        int wholeRounds = (int)Options.Long(args, "--whole-rounds", 5);
        using var window = GpuWindow.Open();
        if (window == null) return 1;
        var device = window.Device;
        var rig = new StrokeRig(device, 0.1f);
        var canvas = rig.Drawing.rt!;
        var historyObject = new SceneObject("History");
        var record = historyObject.AddComponent<DrawingRecord>();
        rig.Drawing.drawingRecord = record;
        int slots = record.MaxRecordCount;
        Console.WriteLine($"canvas {W} x {H}, ring of {slots} (MaxRecordCount); per round {slots} snapshots, {slots - 1} undos, {slots - 1} redos: " +
            $"{rounds} rounds of scribbles, {wholeRounds} of strokes over the whole canvas; glFinish after each step");

        // The driver compiles each new draw state on first use and keeps the code: warm the device's
        // paths on small targets first, so that only the history shows in the RSS.
        WarmUp(device);
        GpuWindow.Finish();

        // The ring is made at the end of the frame after StartRecord, the staging capture at the
        // first snapshot; every slot is written once before the timed rounds.
        long m0 = Rss();
        record.StartRecord(new Vector2(W, H));
        rig.Game.Frame(1f / 60f);
        GpuWindow.Finish();
        long mRing = Rss();
        if (!RingMade(record, slots)) { Console.WriteLine("the ring was not made"); return 1; }
        record.Save(canvas);
        GpuWindow.Finish();
        long mStaging = Rss();
        for (int i = 1; i < slots; i++) record.Save(canvas);
        GpuWindow.Finish();
        long mFilled = Rss();

        var rnd = new Random(7);
        var scribble = Phase(record, canvas, slots, rounds, () => rig.Scribble(rnd));
        long heldScribbles = HistoryBytes(record);
        long mScribbles = Rss();
        int colour = 0;
        var whole = Phase(record, canvas, slots, wholeRounds, () => CoverCanvas(rig, colour++));
        long heldWhole = HistoryBytes(record);
        long mWhole = Rss(), gWhole = GC.GetTotalMemory(true);
        // What the history gives back when it goes, as when the page unloads.
        SceneObject.Destroy(historyObject);
        rig.Game.Frame(1f / 60f);
        GpuWindow.Finish();
        long mGone = Rss(), gGone = GC.GetTotalMemory(true);

        var (refA, refB, refNames) = References(device, canvas, rounds * slots);

        Console.WriteLine();
        Console.WriteLine("step                                |  median     mean      p95   (ms)");
        Console.WriteLine($"snapshot, scribble                  | {scribble.snapshot}");
        Console.WriteLine($"undo, scribble                      | {scribble.undo}");
        Console.WriteLine($"redo, scribble                      | {scribble.redo}");
        Console.WriteLine($"snapshot, stroke over whole canvas  | {whole.snapshot}");
        Console.WriteLine($"undo, stroke over whole canvas      | {whole.undo}");
        Console.WriteLine($"redo, stroke over whole canvas      | {whole.redo}");
        Console.WriteLine($"{refNames.Item1,-36}| {refA}");
        Console.WriteLine($"{refNames.Item2,-36}| {refB}");
        Console.WriteLine();
        Console.WriteLine($"history, computed: ring filled with scribbles {MiB(heldScribbles)}; filled with whole-canvas strokes {MiB(heldWhole)} " +
            $"(one canvas is {MiB((long)W * H * 4)})");
        Console.WriteLine($"RSS before StartRecord {MiB(m0)}; ring made: +{MiB(mRing - m0)}; first snapshot: +{MiB(mStaging - mRing)} more; " +
            $"every slot written: +{MiB(mFilled - m0)} in all");
        Console.WriteLine($"given back when the history is destroyed after the whole-canvas rounds: GC heap {MiB(gWhole - gGone)}, RSS {MiB(mWhole - mGone)} " +
            $"(the rounds themselves grow the stroke pipeline's buffers: RSS +{MiB(mScribbles - mFilled)} over the scribbles, +{MiB(mWhole - mScribbles)} over the whole-canvas strokes)");
        rig.Dispose();
        bool framesOk = Options.Long(args, "--frames", 1) == 0 || Frames(device, (int)Options.Long(args, "--frame-rounds", 3));
        return scribble.ok && whole.ok && framesOk ? 0 : 1;
    }

    /// <summary>The sizes the worst frames are told at: a laptop's window and a large one.</summary>
    public static readonly (int w, int h)[] FrameSizes = { (1280, 800), (2400, 1350) };

    /// <summary>
    /// The worst main-thread time of an undo or a redo at each frame size, on a canvas the size of the
    /// whole window (the page's canvas is smaller, so this is the worse case), up to the GPU's finishing.
    /// </summary>
    static bool Frames(IRenderDevice device, int rounds)
    {
        bool ok = true;
        Console.WriteLine();
        Console.WriteLine($"worst frames, canvas the size of the window, ring of the page's size; {rounds} rounds each of scribbles and of whole-canvas strokes");
        Console.WriteLine("size        | undo scribble  redo scribble | undo whole  redo whole (worst ms; median in brackets)");
        foreach (var (w, h) in FrameSizes)
        {
            using var rig = new StrokeRig(device, 0.1f, w, h);
            var record = new SceneObject("History").AddComponent<DrawingRecord>();
            rig.Drawing.drawingRecord = record;
            record.StartRecord(new Vector2(w, h));
            rig.Game.Frame(1f / 60f);
            var canvas = rig.Drawing.rt!;
            int slots = record.MaxRecordCount;
            for (int i = 0; i < slots; i++) record.Save(canvas);
            var rnd = new Random(7);
            var scribble = Phase(record, canvas, slots, rounds, () => rig.Scribble(rnd));
            int colour = 0;
            var whole = Phase(record, canvas, slots, Math.Max(1, rounds / 2), () => CoverCanvas(rig, colour++));
            ok &= scribble.ok && whole.ok;
            static string F(Samples s) => $"{s.Worst,6:0.0} ({s.Median:0.0})";
            Console.WriteLine($"{w} x {h,-5} | {F(scribble.undo),13}  {F(scribble.redo),13} | {F(whole.undo),10}  {F(whole.redo),10}");
        }
        return ok;
    }

    /// <summary>Rounds of: a stroke (untimed) then a snapshot, once per slot; then the undos and redos, checked against the first and last snapshot.</summary>
    static (Samples snapshot, Samples undo, Samples redo, bool ok) Phase(DrawingRecord record, RenderTarget canvas, int slots, int rounds, Action stroke)
    {
        var device = Game.Current!.Render;
        var snapshot = new Samples();
        var undo = new Samples();
        var redo = new Samples();
        bool ok = true;
        for (int r = 0; r < rounds; r++)
        {
            ImageData? first = null, last = null;
            for (int i = 0; i < slots; i++)
            {
                stroke();
                GpuWindow.Finish();
                snapshot.Time(() => record.Save(canvas));
                if (r == 0 && i == 0) first = device.ReadBack(canvas);
                if (r == 0 && i == slots - 1) last = device.ReadBack(canvas);
            }
            for (int i = 0; i < slots - 1; i++) undo.Time(record.Undo);
            if (first != null) ok &= Same("after the undos the canvas is the first snapshot", device.ReadBack(canvas), first);
            for (int i = 0; i < slots - 1; i++) redo.Time(record.Redo);
            if (last != null) ok &= Same("after the redos the canvas is the last snapshot", device.ReadBack(canvas), last);
        }
        return (snapshot, undo, redo, ok);
    }

    static readonly Color[] Cover = { new(0.95f, 0.3f, 0.2f, 1f), new(0.2f, 0.6f, 0.95f, 1f), new(0.3f, 0.8f, 0.3f, 1f) };

    /// <summary>One stroke of the widest brush sweeping the canvas row by row, past every edge: it changes every tile.</summary>
    static void CoverCanvas(StrokeRig rig, int colour)
    {
        var d = rig.Drawing;
        int W = d.rt!.width, H = d.rt.height;
        d.SetBrushSize(100);
        d.SetColor(Cover[colour % Cover.Length]);
        d.Positions.Clear();
        d.BeginLine(new Vector2(-W / 2 + 10, -H / 2 + 45));
        bool right = true;
        for (float y = -H / 2 + 45; y <= H / 2 - 45 + 70; y += 70, right = !right)
            for (float x = -W / 2 + 10; x <= W / 2 - 10; x += 12)
                d.ContinueLine(new Vector2(MathF.Round(right ? x : -x), MathF.Round(y)));
        rig.Camera.Render();
        d.Positions.Clear();
        d.SetBrushSize(StrokeRig.Brush);
    }

    // Apart, so that no temporary of the long-running method keeps the ring reachable.
    static bool RingMade(DrawingRecord record, int slots) => slots > 0 && record.RecordTextures?.Length == slots;

    static long HistoryBytes(DrawingRecord record) => record.HeldBytes;

    static void WarmUp(IRenderDevice device)
    {
        var small = device.CreateRenderTarget(16, 16);
        var px = new byte[16 * 16 * 4];
        device.ReadPixels(small, new RectInt(0, 0, 16, 16), px);
        device.WritePixels(small, new RectInt(0, 0, 16, 16), px);
        small.Release();
    }

    /// <summary>The device's own steps that the history is made of, on the whole canvas, for reference.</summary>
    static (Samples, Samples, (string, string)) References(IRenderDevice device, RenderTarget canvas, int n)
    {
        var all = new RectInt(0, 0, W, H);
        var px = new byte[W * H * 4];
        var read = new Samples();
        var write = new Samples();
        device.ReadPixels(canvas, all, px);
        for (int i = 0; i < n; i++) read.Time(() => device.ReadPixels(canvas, all, px));
        for (int i = 0; i < n; i++) write.Time(() => device.WritePixels(canvas, all, px));
        return (read, write, ("one whole-canvas ReadPixels", "one whole-canvas WritePixels"));
    }

    static bool Same(string what, ImageData got, ImageData want)
    {
        bool same = got.Pixels.AsSpan().SequenceEqual(want.Pixels);
        if (!same) Console.WriteLine("FAILED: " + what);
        return same;
    }

    static string MiB(long bytes) => $"{bytes / (1024.0 * 1024.0):0.0} MiB";

    /// <summary>Resident set size now, from the kernel (the GL driver's own allocations included).</summary>
    static long Rss()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var statm = File.ReadAllText("/proc/self/statm").Split(' ');
        return long.Parse(statm[1], System.Globalization.CultureInfo.InvariantCulture) * Environment.SystemPageSize;
    }
}

/// <summary>Times of repeated steps, shown as median, mean and 95th percentile in ms.</summary>
public sealed class Samples
{
    readonly List<long> ticks = new();

    /// <summary>Runs the step and keeps its time up to the GPU's finishing it (unless only warming up).</summary>
    public void Time(Action step, bool keep = true)
    {
        long t0 = Stopwatch.GetTimestamp();
        step();
        GpuWindow.Finish();
        if (keep) ticks.Add(Stopwatch.GetTimestamp() - t0);
    }

    /// <summary>Keeps a time measured by the caller, in stopwatch ticks.</summary>
    public void Add(long elapsed) => ticks.Add(elapsed);

    public double Median => At(0.5);
    public double Mean => ticks.Count == 0 ? 0 : ticks.Average() * 1000.0 / Stopwatch.Frequency;
    public double P95 => At(0.95);
    public double Worst => At(1);

    double At(double q)
    {
        if (ticks.Count == 0) return 0;
        var s = ticks.Order().ToList();
        return s[Math.Min(s.Count - 1, (int)(q * s.Count))] * 1000.0 / Stopwatch.Frequency;
    }

    public override string ToString() => $"{Median,7:0.00}  {Mean,7:0.00}  {P95,7:0.00}";
}
