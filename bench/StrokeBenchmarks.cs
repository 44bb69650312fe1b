using System.Numerics;
using BenchmarkDotNet.Attributes;
using DrawAlong.App.Painting;
using DrawAlong.Engine;

namespace DrawAlong.Bench;

/// <summary>One drag sample of the stroke pipeline, and its geometry alone; only the two result lists may allocate.</summary>
[MemoryDiagnoser]
public class StrokeBenchmarks
{
    [Params(0.1f, 2.0f)]
    public float Spacing;

    StrokeRig rig = null!;
    readonly List<Vector3> window = new(4);
    Vector3 first;

    [GlobalSetup]
    public void Setup()
    {
        rig = new StrokeRig(new SoftwareRenderDevice(), Spacing);
        for (int i = 0; i < rig.Path.Count; i++) { rig.DragSample(); rig.DropQueue(); }
        for (int i = 10; i < 14; i++) window.Add(new Vector3(rig.Path[i], 0));
        first = window[1];
    }

    [GlobalCleanup]
    public void Cleanup() => rig.Dispose();

    /// <summary>CreateCurve, CreateDottedPoint and the stamps of one 12 px sample, as the drawing page runs them.</summary>
    [Benchmark]
    public void DragSample()
    {
        rig.DragSample();
        rig.DropQueue();
    }

    [Benchmark]
    public int Geometry()
    {
        var curve = DrawPoints.CreateCurve(window);
        return DrawPoints.CreateDottedPoint(curve, first, Spacing).Count;
    }
}

/// <summary>The stamping alone, per stamp: the quad resized in place and queued for the camera.</summary>
[MemoryDiagnoser]
public class StampBenchmarks
{
    public const int Stamps = 120;

    StrokeRig rig = null!;
    readonly Vector3[] points = new Vector3[Stamps];

    [GlobalSetup]
    public void Setup()
    {
        rig = new StrokeRig(new SoftwareRenderDevice(), 0.1f);
        for (int i = 0; i < Stamps; i++) points[i] = new Vector3(i * 0.1f - 6f, 0, 0);
        rig.Drawing.NewPoints = new List<Vector3>(Stamps);
    }

    [GlobalCleanup]
    public void Cleanup() => rig.Dispose();

    [Benchmark(OperationsPerInvoke = Stamps)]
    public void Stamp()
    {
        var list = rig.Drawing.NewPoints;
        foreach (var p in points) list.Add(p);
        rig.Drawing.Apply();
        rig.DropQueue();
    }
}
