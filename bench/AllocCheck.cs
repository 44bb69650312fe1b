using System.Numerics;
using DrawAlong.App.Painting;
using DrawAlong.Engine;

namespace DrawAlong.Bench;

/// <summary>
/// Counts the bytes this thread allocates while stamping, after warm-up. A stamp must allocate
/// nothing; a drag sample only the result lists of CreateCurve and CreateDottedPoint.
/// </summary>
public static class AllocCheck
{
    public static int Run(string[] args)
    {
        long stampsWanted = Options.Long(args, "--stamps", 1_000_000);
        int samplesWanted = (int)Options.Long(args, "--samples", 20_000);
        bool ok = true;

        using (var rig = new StrokeRig(new SoftwareRenderDevice(), 0.1f))
        {
            var points = new Vector3[StampBenchmarks.Stamps];
            for (int i = 0; i < points.Length; i++) points[i] = new Vector3(i * 0.1f - 6f, 0, 0);
            var d = rig.Drawing;
            d.NewPoints = new List<Vector3>(points.Length);
            void Round()
            {
                foreach (var p in points) d.NewPoints.Add(p);
                d.Apply();
                rig.DropQueue();
            }
            for (int round = 0; round < 3; round++)
            {
                for (int i = 0; i < 2000; i++) Round();
                Thread.Sleep(200);
            }
            long s0 = d.StampCount;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            while (d.StampCount - s0 < stampsWanted) Round();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
            long stamps = d.StampCount - s0;
            Console.WriteLine($"stamping: {bytes} bytes over {stamps} stamps = {(double)bytes / stamps:0.###} bytes per stamp");
            ok &= bytes == 0;
        }

        foreach (float spacing in new[] { 0.1f, 2.0f })
        {
            using var rig = new StrokeRig(new SoftwareRenderDevice(), spacing);
            var d = rig.Drawing;
            var window = new List<Vector3>(4);
            // warm up, and give the background compiler time to finish its tier-up before counting
            for (int round = 0; round < 3; round++)
            {
                for (int i = 0; i < 3000; i++) Sample(rig, window, out _, out _);
                Thread.Sleep(200);
            }
            long total = 0, lists = 0, s0 = d.StampCount;
            for (int i = 0; i < samplesWanted; i++)
            {
                Sample(rig, window, out long t, out long l);
                total += t;
                lists += l;
            }
            long stamps = d.StampCount - s0;
            long extra = total - lists;
            Console.WriteLine($"drag sample, spacing {spacing:0.0}: {(double)total / samplesWanted:0.#} bytes per sample, " +
                $"of which result lists {(double)lists / samplesWanted:0.#}; beyond the lists {extra} bytes over {stamps} stamps " +
                $"= {(double)extra / stamps:0.###} bytes per stamp ({(double)stamps / samplesWanted:0.#} stamps per sample)");
            ok &= extra == 0;
        }
        Console.WriteLine(ok ? "no allocation per stamp" : "ALLOCATION PER STAMP");
        return ok ? 0 : 1;
    }

    /// <summary>One drag sample, then the same geometry again on its own to size its result lists.</summary>
    static void Sample(StrokeRig rig, List<Vector3> window, out long total, out long lists)
    {
        var d = rig.Drawing;
        window.Clear();
        foreach (var p in d.Positions) window.Add(p);
        window.Add(new Vector3(rig.NextPoint, 0));
        var last = d.LastPoint;
        bool computes = window.Count == 4;

        long b0 = GC.GetAllocatedBytesForCurrentThread();
        rig.DragSample();
        long b1 = GC.GetAllocatedBytesForCurrentThread();
        rig.DropQueue();
        total = b1 - b0;

        lists = 0;
        if (!computes) return;
        long b2 = GC.GetAllocatedBytesForCurrentThread();
        var curve = DrawPoints.CreateCurve(window);
        var dots = DrawPoints.CreateDottedPoint(curve, last, d.SpacingBrush);
        long b3 = GC.GetAllocatedBytesForCurrentThread();
        GC.KeepAlive(dots);
        lists = b3 - b2;
    }
}
