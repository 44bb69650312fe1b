/*
 * Runs delegates from test threads on one background thread that opens a hidden window and owns
 * the render device. Run starts that thread on first use, queues its delegate and blocks until it
 * has returned or thrown, so calling Run from inside a delegate would wait forever.
 */
using System.Collections.Concurrent;
using DrawAlong.RaylibBackend;
using Raylib_cs;
using static Raylib_cs.Raylib;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace DrawAlong.Gpu.Tests;

/// <summary>The GL context belongs to the thread that opened the window, so all GPU work runs on one thread.</summary>
public static class GpuThread
{
    static readonly BlockingCollection<Action> work = new();
    static GpuRenderDevice? device;
    static readonly Lazy<Thread> thread = new(() =>
    {
        var ready = new ManualResetEventSlim();
        var t = new Thread(() =>
        {
            SetTraceLogLevel(TraceLogLevel.Warning);
            SetConfigFlags(ConfigFlags.HiddenWindow);
            InitWindow(640, 480, "DrawAlong GPU tests");
            device = new GpuRenderDevice();
            ready.Set();
            foreach (var a in work.GetConsumingEnumerable()) a();
        }) { IsBackground = true, Name = "gl" };
        t.Start();
        // Blocks until device is set, which the delegates queued by Run rely on.
        ready.Wait();
        return t;
    });

    public static T Run<T>(Func<GpuRenderDevice, T> f)
    {
        _ = thread.Value;
        var tcs = new TaskCompletionSource<T>();
        work.Add(() =>
        {
            // Handing the exception to the waiting caller keeps the loop alive for later work.
            try { tcs.SetResult(f(device!)); } catch (Exception e) { tcs.SetException(e); }
        });
        return tcs.Task.GetAwaiter().GetResult();
    }
}
