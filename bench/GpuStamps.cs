/*
 * Compare records one lap of the drag path from the real pipeline, then races three loops over it:
 * the pipeline itself, and two rlgl loops that replay the recorded stamps with the brush shader
 * and with the default one. Loop holds the shared timing: each frame runs Build, Submit and a GPU
 * finish, and only measured frames enter the totals. Every case prints a row of rates and then
 * compares the canvases, so a loop that is fast because it draws too little fails the run.
 */
using System.Diagnostics;
using System.Numerics;
using DrawAlong.RaylibBackend;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlTexture = Raylib_cs.Texture2D;

namespace DrawAlong.Bench;

/// <summary>
/// Stamps per second through the whole pipeline on the GPU device, against a plain rlgl loop that
/// draws the same quads at the same spots with the same shader and blend into an equal target.
/// Every frame ends with glFinish so the GPU work is counted. All GL calls stay on this thread.
/// </summary>
public static unsafe class GpuStamps
{
    const int GL_ONE = 1, GL_ONE_MINUS_SRC_ALPHA = 0x0303, GL_FUNC_ADD = 0x8006;
    const int W = StrokeRig.CanvasWidth, H = StrokeRig.CanvasHeight;
    // The loops take turns in slices, so drift of the machine falls on both alike.
    const int Slices = 6;

    public static int Run(string[] args)
    {
        double seconds = Options.Double(args, "--seconds", 3);
        using var window = GpuWindow.Open();
        if (window == null) return 1;
        var device = window.Device;
        Console.WriteLine($"canvas {W} x {H}, brush {StrokeRig.Brush}, drag samples 12 px apart, {seconds:0.#} s per loop in {Slices} turns, glFinish every frame");
        Console.WriteLine();
        Console.WriteLine("spacing  samples/frame  stamps/frame |  ours stamps/s  frames/s |  plain stamps/s  frames/s | ours/plain | plain, default shader");
        bool ok = true;
        foreach (float spacing in new[] { 0.1f, 2.0f })
            foreach (int perFrame in new[] { 1, 8 })
                ok &= Compare(device, spacing, perFrame, seconds);
        return ok ? 0 : 1;
    }

    static bool Compare(GpuRenderDevice device, float spacing, int perFrame, double seconds)
    {
        using var rig = new StrokeRig(device, spacing);
        // The lap must be recorded first, because the plain loops replay its stamps.
        var lap = RecordLap(rig, perFrame);
        var brush = LoadShaderFromMemory(GpuRenderDevice.VertexShader, GpuRenderDevice.BrushFragment);
        var ours = new OursLoop(rig, perFrame, device);
        var plain = new PlainLoop(lap, brush);
        // The default shader's id and locations are borrowed from rlgl, so only brush is unloaded
        // at the end.
        var plainDefault = new PlainLoop(lap, new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() });
        Loop[] loops = { ours, plain, plainDefault };
        try
        {
            // With the default 3 s, each loop warms up for 0.6 s and is then measured in six turns
            // of 0.5 s.
            foreach (var l in loops) l.Warm(seconds * 0.2);
            for (int s = 0; s < Slices; s++)
                foreach (var l in loops) l.Measure(seconds / Slices);

            Console.WriteLine($"{spacing,7:0.0}  {perFrame,13}  {lap.Average(f => f.Length),12:0.#} | {ours.StampRate,14:N0}  {ours.FrameRate,8:0} | " +
                $"{plain.StampRate,15:N0}  {plain.FrameRate,8:0} | {ours.StampRate / plain.StampRate,10:0.00} | {plainDefault.StampRate,14:N0}");
            Console.WriteLine($"  per stamp  ours: {ours.Split()}   plain: {plain.Split()}");
            double oc = ours.Coverage(), pc = plain.Coverage();
            // Both canvases must have paint and agree within 2 percentage points: 30% against 31%
            // passes, 30% against 33% fails. The default-shader loop is left out of this check.
            if (oc <= 0 || pc <= 0 || Math.Abs(oc - pc) > 0.02)
            {
                Console.WriteLine($"  canvas coverage differs: ours {oc:P1}, plain {pc:P1}");
                return false;
            }
            return true;
        }
        finally
        {
            plain.Dispose();
            plainDefault.Dispose();
            UnloadShader(brush);
        }
    }

    /// <summary>One lap of the path through the real pipeline, keeping each frame's stamp centres (canvas px from the bottom-left).</summary>
    static List<Vector2[]> RecordLap(StrokeRig rig, int perFrame)
    {
        var frames = new List<Vector2[]>();
        float half = StrokeRig.Brush * 0.5f;
        // Each frame takes perFrame samples, also the last: a path of 10 samples at 8 per frame
        // gives 2 frames and 16 samples.
        for (int i = 0; i < rig.Path.Count; i += perFrame)
        {
            for (int k = 0; k < perFrame; k++) rig.DragSample();
            var v = rig.Camera.queue.Vertices;
            // The queue holds six vertices, two triangles, for each stamp.
            var centres = new Vector2[v.Length / 6];
            // The first vertex of a stamp is taken as its lower left corner: half a brush leads to
            // the centre, and half the canvas moves the origin from the canvas centre to its
            // bottom left. A first vertex at (-half, -half) thus gives (W/2, H/2).
            for (int q = 0; q < centres.Length; q++)
                centres[q] = new Vector2(v[q * 6].position.X + half + W * 0.5f, v[q * 6].position.Y + half + H * 0.5f);
            frames.Add(centres);
            // The centres have been copied into their own array by now, so the queue can go.
            rig.DropQueue();
        }
        return frames;
    }

    /// <summary>A frame loop timed in three parts: building the stamps, submitting the draw, waiting for the GPU.</summary>
    abstract class Loop
    {
        long build, submit, wait, stamps, frames, ticks;
        protected abstract int Build();
        protected abstract void Submit();
        public abstract double Coverage();

        void Frame(bool count)
        {
            long t0 = Stopwatch.GetTimestamp();
            int n = Build();
            long t1 = Stopwatch.GetTimestamp();
            Submit();
            long t2 = Stopwatch.GetTimestamp();
            // GL calls may return before the GPU has done the work; waiting here keeps that work
            // inside the frame that caused it.
            GpuWindow.Finish();
            long t3 = Stopwatch.GetTimestamp();
            if (!count) return;
            build += t1 - t0; submit += t2 - t1; wait += t3 - t2; ticks += t3 - t0;
            stamps += n; frames++;
        }

        public void Warm(double seconds)
        {
            long end = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
            while (Stopwatch.GetTimestamp() < end) Frame(false);
        }

        public void Measure(double seconds)
        {
            // The clock is checked between frames, so a turn can overrun by part of a frame. The
            // rates divide by the ticks really spent, not by the seconds asked for.
            long end = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
            while (Stopwatch.GetTimestamp() < end) Frame(true);
        }

        double Seconds => (double)ticks / Stopwatch.Frequency;
        public double StampRate => stamps / Seconds;
        public double FrameRate => frames / Seconds;

        public string Split()
        {
            // Microseconds per tick, shared among the stamps: at 1e9 ticks a second, 2,000,000
            // build ticks over 1000 stamps come to 2 us each. Max avoids a division by zero when
            // nothing was stamped.
            double us = 1e6 / Stopwatch.Frequency / Math.Max(1, stamps);
            return $"build {build * us:0.00} us, submit {submit * us:0.00} us, GPU wait {wait * us:0.00} us";
        }

        protected static double CoverageOf(ReadOnlySpan<byte> rgba)
        {
            long n = 0;
            // Every fourth byte is alpha; a pixel counts as covered however faint it is.
            for (int i = 3; i < rgba.Length; i += 4) if (rgba[i] != 0) n++;
            return (double)n / (rgba.Length / 4);
        }
    }

    /// <summary>The drawing page's pipeline: drag samples into the Drawing, then its camera draws the frame's batch.</summary>
    sealed class OursLoop(StrokeRig rig, int perFrame, GpuRenderDevice device) : Loop
    {
        protected override int Build()
        {
            // A drag sample can make any number of stamps, so they are counted from the Drawing's
            // running total.
            long s0 = rig.Drawing.StampCount;
            for (int k = 0; k < perFrame; k++) rig.DragSample();
            return (int)(rig.Drawing.StampCount - s0);
        }

        /// <summary>
        /// Draws what Build has just queued through the camera, so the two must run in this order.
        /// </summary>
        protected override void Submit() => rig.Camera.Render();

        public override double Coverage() => CoverageOf(device.ReadBack(rig.Drawing.rt!).Pixels);
    }

    /// <summary>The limit: the same quads through rlgl directly, four vertices each, one colour per frame.</summary>
    sealed class PlainLoop : Loop, IDisposable
    {
        readonly List<Vector2[]> lap;
        readonly Shader shader;
        readonly RenderTexture2D target;
        readonly byte r, g, b, a;
        int next;

        public PlainLoop(List<Vector2[]> lap, Shader shader)
        {
            this.lap = lap;
            this.shader = shader;
            // made as the device makes its targets: colour only, no depth
            uint fbo = Rlgl.LoadFramebuffer();
            Rlgl.EnableFramebuffer(fbo);
            // Made without data, the texture has undefined content until the clear below; Coverage
            // depends on it starting with alpha 0.
            uint texId = Rlgl.LoadTexture(null, W, H, PixelFormat.UncompressedR8G8B8A8, 1);
            Rlgl.FramebufferAttach(fbo, texId, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            Rlgl.DisableFramebuffer();
            var tex = new RlTexture { Id = texId, Width = W, Height = H, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            target = new RenderTexture2D { Id = fbo, Texture = tex };
            BeginTextureMode(target);
            Rlgl.ClearColor(0, 0, 0, 0);
            Rlgl.ClearScreenBuffers();
            EndTextureMode();
            // the drawing page's stroke colour; the shader premultiplies it
            var c = new Engine.Color(0.12f, 0.45f, 0.95f, 1f);
            (r, g, b, a) = (Engine.Color.ToByte(c.r), Engine.Color.ToByte(c.g), Engine.Color.ToByte(c.b), Engine.Color.ToByte(c.a));
        }

        Vector2[] centres = Array.Empty<Vector2>();

        protected override int Build()
        {
            // Only picks the next recorded frame, starting over at the end of the lap, so this
            // loop's build time is close to nothing and its quads are made in Submit. The lap must
            // not be empty.
            centres = lap[next];
            next = (next + 1) % lap.Count;
            return centres.Length;
        }

        protected override void Submit()
        {
            float half = StrokeRig.Brush * 0.5f;
            BeginTextureMode(target);
            Rlgl.DisableBackfaceCulling();
            // The factors must be set before the custom blend mode starts, which applies them.
            // They fit premultiplied colour: the source is added whole and the canvas is dimmed by
            // its alpha.
            Rlgl.SetBlendFactors(GL_ONE, GL_ONE_MINUS_SRC_ALPHA, GL_FUNC_ADD);
            BeginBlendMode(BlendMode.Custom);
            BeginShaderMode(shader);
            // The default texture is plain white, so it leaves the vertex colour as it is.
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(r, g, b, a);
            foreach (var p in centres)
            {
                // Flushes the batch when four more vertices would not fit; asking before each quad
                // keeps a quad from being split.
                Rlgl.CheckRenderBatchLimit(4);
                // The centres count y from the bottom, this target from the top: with H 1000, half
                // 20 and a centre at 300, the quad runs from 680 to 720.
                float x0 = p.X - half, x1 = p.X + half, y0 = H - (p.Y + half), y1 = H - (p.Y - half);
                Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(x0, y0);
                Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(x0, y1);
                Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(x1, y1);
                Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(x1, y0);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            // Leaving the shader flushes the quads still in the batch, so they are drawn with it
            // and within the submit time.
            EndShaderMode();
            EndBlendMode();
            EndTextureMode();
            Rlgl.EnableBackfaceCulling();
        }

        public override double Coverage()
        {
            // The pixels come back in native memory that the caller must free; the count is
            // finished before the finally releases it.
            void* data = Rlgl.ReadTexturePixels(target.Texture.Id, W, H, PixelFormat.UncompressedR8G8B8A8);
            try { return CoverageOf(new ReadOnlySpan<byte>(data, W * H * 4)); }
            finally { MemFree(data); }
        }

        public void Dispose()
        {
            // Unloading the framebuffer leaves its colour texture alive, so that is unloaded
            // separately.
            Rlgl.UnloadFramebuffer(target.Id);
            Rlgl.UnloadTexture(target.Texture.Id);
        }
    }
}
