using DrawAlong.Engine;
using EColor = DrawAlong.Engine.Color;

namespace DrawAlong.RaylibBackend;

/// <summary>
/// A software GL compiles code the first time it draws in each state (blend, texture format and
/// filtering, whether a side is a power of two, a clear of part of the window), tens of milliseconds
/// each, and the splash's first frames met most of them at once. Here each is met on its own, one
/// per loop pass, through the painter's own calls: a transparent draw over the whole back buffer
/// (a small one did not spare the full-size draw its compile), which is not shown meanwhile.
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
        var icon = Make(4, 4);
        var odd = Make(3, 3);
        var pattern = Make(pot, pot);
        var logo = Make(side + 1, side + 1);
        // Before the splash paints: what its first frame draws (plain and rounded boxes, the confetti, the
        // icon, and text, which shares the confetti's state). Then, between its frames: the logo, and a
        // clear of part of the window, which the first partial frame makes.
        // the first draw after a whole clear, as every whole frame begins
        steps.Add(("boxes", () => Whole(p => p.DrawRect(Everything, EColor.Blank), cleared: true)));
        steps.Add(("icons", () => Whole(p => p.DrawTexture(icon, Everything, Unit, EColor.Blank))));
        steps.Add(("corners", () => Whole(p => p.DrawTexture(odd, Everything, Unit, EColor.Blank))));
        steps.Add(("pictures", () => Whole(p => p.DrawTexture(pattern, Everything, Unit, EColor.Blank))));
        steps.Add(("logo", () => Whole(p => p.DrawTexture(logo, Everything, Unit, EColor.Blank))));
        steps.Add(("part", () => Part()));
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

    // A clear of part of the window runs apart from a whole one. It comes after the splash has painted,
    // and a later partial frame may show this pixel: it is cleared to the colour it has.
    unsafe void Part()
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        byte* px = stackalloc byte[4];
        glReadPixels(0, 0, 1, 1, 0x1908, 0x1401, px); // RGBA, unsigned bytes
        painter.BeginFrame(new EColor(px[0] / 255f, px[1] / 255f, px[2] / 255f, 1), new RectInt(0, 0, 1, 1));
        painter.EndUnshown();
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1")] static extern unsafe void glReadPixels(int x, int y, int w, int h, int format, int type, byte* data);

    public bool Done => next >= steps.Count;

    /// <summary>The steps met before the splash's first frame; the rest come one per pass after it.</summary>
    public bool StartDone => next >= BeforeStart;
    const int BeforeStart = 4;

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

    public void Dispose()
    {
        foreach (var t in made) t.Release();
        made.Clear();
    }
}
