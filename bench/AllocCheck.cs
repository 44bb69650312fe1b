/*
 * Run drives a StrokeRig on the software device and compares the thread's running allocation count
 * before and after the work. It first feeds points straight into the Drawing, then sends drag
 * samples through Sample at two spacings, each part after a warm-up. A single counted byte in
 * either part makes the exit code 1, otherwise it is 0.
 */
using System.Numerics;
using DrawAlong.App.Painting;
using DrawAlong.Engine;

namespace DrawAlong.Bench;

/// <summary>
/// Counts the bytes this thread allocates while stamping, after warm-up. Neither a stamp nor a drag
/// sample may allocate: a slow frame can bring hundreds of samples at once.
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
            // Room for one round's points is set aside here, as a list grown by Add would allocate
            // and be counted against the stamps.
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
            // Rounds run whole, so the count can pass stampsWanted; the average divides by the
            // stamps really made.
            long stamps = d.StampCount - s0;
            Console.WriteLine($"stamping: {bytes} bytes over {stamps} stamps = {(double)bytes / stamps:0.###} bytes per stamp");
            // A later pass can't undo an earlier failure, and the drag part still runs after one.
            ok &= bytes == 0;
        }

        foreach (float spacing in new[] { 0.1f, 2.0f })
        {
            using var rig = new StrokeRig(new SoftwareRenderDevice(), spacing);
            var d = rig.Drawing;
            // warm up, and give the background compiler time to finish its tier-up before counting
            for (int round = 0; round < 3; round++)
            {
                for (int i = 0; i < 3000; i++) Sample(rig);
                Thread.Sleep(200);
            }
            long total = 0, s0 = d.StampCount;
            for (int i = 0; i < samplesWanted; i++) total += Sample(rig);
            long stamps = d.StampCount - s0;
            Console.WriteLine($"drag sample, spacing {spacing:0.0}: {total} bytes over {samplesWanted} samples " +
                $"= {(double)total / samplesWanted:0.###} bytes per sample ({(double)stamps / samplesWanted:0.#} stamps per sample)");
            ok &= total == 0;
        }
        Console.WriteLine(ok ? "no allocation per stamp or sample" : "ALLOCATION PER STAMP OR SAMPLE");
        return ok ? 0 : 1;
    }

    /// <summary>The bytes one drag sample allocates.</summary>
    static long Sample(StrokeRig rig)
    {
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        rig.DragSample();
        // Read before DropQueue, so that its work is not charged to the sample; Round, in
        // contrast, has it inside the count.
        long b1 = GC.GetAllocatedBytesForCurrentThread();
        rig.DropQueue();
        return b1 - b0;
    }
}
