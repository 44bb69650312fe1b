using System.Diagnostics;
using System.Numerics;
using DrawAlong.App.Painting;
using DrawAlong.Engine;

namespace DrawAlong.Bench;

/// <summary>
/// Snapshot, undo and redo of the drawing page's history on the GPU device, through the real
/// DrawingRecord in a game on that device. Each timed step ends with glFinish, so the copies are
/// counted and not only queued. Also the memory of the ring, computed and as the process's RSS.
/// </summary>
public static class UndoBench
{
    const int W = StrokeRig.CanvasWidth, H = StrokeRig.CanvasHeight;

    public static int Run(string[] args)
    {
        int rounds = (int)Options.Long(args, "--rounds", 20);
        using var window = GpuWindow.Open();
        if (window == null) return 1;
        var device = window.Device;
        using var rig = new StrokeRig(device, 0.1f);
        var canvas = rig.Drawing.rt!;
        var record = rig.Drawing.sceneObject.AddComponent<DrawingRecord>();
        rig.Drawing.drawingRecord = record;
        int slots = record.MaxRecordCount;
        long target = (long)W * H * 4;
        Console.WriteLine($"canvas {W} x {H}, ring of {slots} (MaxRecordCount), {rounds} rounds of {slots} snapshots, {slots - 1} undos, {slots - 1} redos; glFinish after each step");

        // The driver compiles each new draw state on first use and keeps the code: warm the copy on
        // small targets first, so that only the ring's targets show in the RSS.
        var small = new[] { device.CreateRenderTarget(16, 16), device.CreateRenderTarget(16, 16) };
        device.Copy(small[0], small[1]);
        GpuWindow.Finish();

        // The ring is made at the end of the frame after StartRecord, the staging copy at the first
        // snapshot; every slot is written once before the timed rounds.
        long m0 = Rss();
        record.StartRecord(new Vector2(W, H));
        rig.Game.Frame(1f / 60f);
        GpuWindow.Finish();
        long mRing = Rss();
        if (record.RecordTextures is not { Length: > 0 } ring || ring.Length != slots) { Console.WriteLine("the ring was not made"); return 1; }
        record.Save(canvas);
        GpuWindow.Finish();
        long mStaging = Rss();
        for (int i = 1; i < slots; i++) record.Save(canvas);
        GpuWindow.Finish();
        long mFilled = Rss();
        foreach (var t in small) t.Release();

        var rnd = new Random(7);
        var copyProbe = device.CreateRenderTarget(W, H);
        var snapshot = new Samples();
        var undo = new Samples();
        var redo = new Samples();

        bool ok = true;
        for (int r = 0; r < rounds; r++)
        {
            ImageData? first = null, last = null;
            for (int i = 0; i < slots; i++)
            {
                rig.Scribble(rnd);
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

        // One bare device copy, for reference: undo and redo are exactly one, a snapshot two.
        var copy = new Samples();
        for (int i = 0; i < rounds * slots; i++) copy.Time(() => device.Copy(canvas, copyProbe));
        copyProbe.Release();

        Console.WriteLine();
        Console.WriteLine("step                             |  median     mean      p95   (ms)");
        Console.WriteLine($"snapshot (canvas->staging->slot) | {snapshot}");
        Console.WriteLine($"undo (slot->canvas)              | {undo}");
        Console.WriteLine($"redo (slot->canvas)              | {redo}");
        Console.WriteLine($"one device copy                  | {copy}");
        Console.WriteLine();
        Console.WriteLine($"ring, computed: {slots} x {W} x {H} x 4 = {MiB(slots * target)} + staging {MiB(target)} = {MiB((slots + 1) * target)}");
        Console.WriteLine($"RSS before StartRecord {MiB(m0)}; ring made: +{MiB(mRing - m0)}; first snapshot (staging made, canvas->staging->slot): +{MiB(mStaging - mRing)} more; every slot written: +{MiB(mFilled - m0)} in all");
        return ok ? 0 : 1;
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

    public double Median => At(0.5);
    public double Mean => ticks.Count == 0 ? 0 : ticks.Average() * 1000.0 / Stopwatch.Frequency;
    public double P95 => At(0.95);

    double At(double q)
    {
        if (ticks.Count == 0) return 0;
        var s = ticks.Order().ToList();
        return s[Math.Min(s.Count - 1, (int)(q * s.Count))] * 1000.0 / Stopwatch.Frequency;
    }

    public override string ToString() => $"{Median,7:0.00}  {Mean,7:0.00}  {P95,7:0.00}";
}
