using DrawAlong.Engine;
using EColor = DrawAlong.Engine.Color;

namespace DrawAlong.RaylibBackend;

/// <summary>
/// A software GL compiles code the first time it draws in each state (blend, texture format and
/// filtering, whether a side is a power of two), tens of milliseconds each, and the splash's first
/// frames met most of them at once. Here each is met before the splash paints, through the painter's
/// own calls: a transparent draw over the whole back buffer (a small one did not spare the full-size
/// draw its compile), which is not shown. Where the window's context can be lent, the compiles run
/// on a thread of their own.
/// </summary>
internal sealed class DriverWarmUp : IDisposable
{
    readonly List<(string name, Action draw)> steps = new();
    readonly List<Texture2D> made = new();
    readonly RaylibPainter painter;
    readonly EColor paper;
    int next;

    /// <param name="paper">the colour the window shows before the splash paints</param>
    public DriverWarmUp(RaylibPainter painter, GpuRenderDevice device, EColor paper)
    {
        this.painter = painter;
        this.paper = paper;
        // The textures that bring their own state, as the device makes them: small and large enough for
        // mip levels, with sides a power of two or not.
        Texture2D Make(int w, int h)
        {
            var t = device.CreateTexture(new ImageData(w, h));
            made.Add(t);
            return t;
        }
        int side = device.MipmapsFromSide;
        int pot = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)side);
        var odd = Make(3, 3);
        var pattern = Make(pot, pot);
        var logo = Make(side + 1, side + 1);
        // What the splash and the home page draw: plain boxes and the icons (one state), the rounded
        // corners and thumbnails, the confetti (and text, which shares its state), and the logo.
        // the first draw after a whole clear, as every whole frame begins
        steps.Add(("boxes", () => Whole(p => p.DrawRect(Everything, EColor.Blank), cleared: true)));
        steps.Add(("corners", () => Whole(p => p.DrawTexture(odd, Everything, Unit, EColor.Blank))));
        steps.Add(("pictures", () => Whole(p => p.DrawTexture(pattern, Everything, Unit, EColor.Blank))));
        steps.Add(("logo", () => Whole(p => p.DrawTexture(logo, Everything, Unit, EColor.Blank))));
    }

    static readonly Rect Unit = new(0, 0, 1, 1);
    static Rect Everything => new(0, 0, Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());

    void Whole(Action<IUiPainter> draw, bool cleared = false)
    {
        var r = Everything;
        var all = new RectInt(0, 0, (int)r.width, (int)r.height);
        if (cleared) painter.BeginFrame(paper, all);
        else painter.BeginOver(all);
        draw(painter);
        painter.EndUnshown();
    }

    public bool Done => next >= steps.Count;

    /// <summary>Meets the next state; false once all are met.</summary>
    public bool Step(bool trace)
    {
        if (Done) return false;
        var (name, draw) = steps[next++];
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        try { draw(); }
        catch (Exception e) { Log.Error("warm-up " + name, e); }
        if (trace)
        {
            glFinish();
            Log.Info($"warm-up {name}: {System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds:F2} ms");
        }
        if (Done) Dispose(); // its textures are not kept for the whole run
        return true;
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1")] static extern void glFinish();

    volatile bool stopAside;

    /// <summary>
    /// Meets every state on a thread of its own, which borrows the window's GL context: the compiles
    /// run there, while the window's thread goes on answering the desktop (and a close) in event waits,
    /// never blocked for longer than a wait. The window shows its paper meanwhile, and the splash's
    /// frames then find everything compiled. Returns once the window's thread has the context back.
    /// </summary>
    public void RunAside(bool trace, Func<bool> ending)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        WindowEvents.HoldResizes();
        WindowEvents.UseContext(false);
        using var done = new ManualResetEventSlim();
        var worker = new Thread(() =>
        {
            try
            {
                WindowEvents.UseContext(true);
                while (!stopAside && Step(trace)) { }
                glFinish(); // the raster threads' share too, so the first frame does not wait for it
            }
            catch (Exception e) { Log.Error("warm-up", e); }
            finally
            {
                WindowEvents.UseContext(false);
                done.Set();
                WindowEvents.Wake();
            }
        }) { IsBackground = true, Name = "GL warm-up" };
        worker.Start();
        long longest = 0, passStart = System.Diagnostics.Stopwatch.GetTimestamp();
        while (!done.IsSet)
        {
            if (ending()) stopAside = true;
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            longest = Math.Max(longest, now - passStart);
            WindowEvents.WaitFor(0.25);
            passStart = System.Diagnostics.Stopwatch.GetTimestamp();
        }
        worker.Join();
        WindowEvents.UseContext(true);
        WindowEvents.ReleaseResizes();
        if (trace)
            Log.Info($"warm-up aside: {System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds:F2} ms, the window's thread busy at most {System.Diagnostics.Stopwatch.GetElapsedTime(0, longest).TotalMilliseconds:F2} ms between waits");
    }

    public void Dispose()
    {
        foreach (var t in made) t.Release();
        made.Clear();
    }
}
