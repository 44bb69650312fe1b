using DrawAlong.App.Painting;
using DrawAlong.Engine;
using DrawAlong.RaylibBackend;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlImage = Raylib_cs.Image;

namespace DrawAlong.Bench;

/// <summary>
/// Saving the drawing page's canvas as PNG on the GPU device, beside raylib's own PNG export of
/// the same pixels, over a drawing of strokes on transparent and over noise. The steps take turns
/// in every run so the machine's drift falls on all alike; the ratio is taken within one run.
/// Both files are checked: each decodes back to exactly the read-back pixels, through our decoder
/// and through raylib's.
/// </summary>
public static unsafe class SaveBench
{
    const int W = StrokeRig.CanvasWidth, H = StrokeRig.CanvasHeight;

    public static int Run(string[] args)
    {
        int runs = (int)Options.Long(args, "--runs", 15);
        int strokes = (int)Options.Long(args, "--strokes", 40);
        using var window = GpuWindow.Open();
        if (window == null) return 1;
        var device = window.Device;
        var rig = new StrokeRig(device, 0.1f);
        var canvas = rig.Drawing.rt!;
        Console.WriteLine($"canvas {W} x {H}, {runs} runs after 2 warm-up, median ms; the drawing is {strokes} strokes on transparent");

        Log.EchoToStderr = false; // SaveImage logs every file it writes
        bool ok = true;
        var rnd = new Random(11);
        for (int i = 0; i < strokes; i++) rig.Scribble(rnd);
        GpuWindow.Finish();
        ok &= Case("drawing", rig, device, canvas, runs);

        // Noise written straight into the canvas, premultiplied as the device keeps it.
        var noise = new byte[W * H * 4];
        new Random(3).NextBytes(noise);
        for (int i = 0; i < noise.Length; i += 4)
            for (int k = 0; k < 3; k++) noise[i + k] = (byte)(noise[i + k] * noise[i + 3] / 255);
        fixed (byte* p = noise) UpdateTexture(GpuRenderDevice.RaylibTexture(canvas), p);
        GpuWindow.Finish();
        ok &= Case("noise", rig, device, canvas, runs);
        rig.Dispose();
        if (Options.Long(args, "--frames", 1) != 0) ok &= Frames(device, runs, strokes);
        return ok ? 0 : 1;
    }

    /// <summary>
    /// The main thread's time of a save at each frame size, on a canvas the size of the whole window
    /// (the page's canvas is smaller, so this is the worse case): the tap's frame (what the history
    /// has not seen read back, then the encode and write handed to a worker) and the frame that answers once the file is on disk, beside
    /// the whole save done on the main thread as it was before.
    /// </summary>
    static bool Frames(GpuRenderDevice device, int runs, int strokes)
    {
        bool ok = true;
        Console.WriteLine();
        Console.WriteLine($"worst frames of a save, canvas the size of the window, {strokes} strokes, {runs} runs after 2 warm-up");
        Console.WriteLine("size        | tap frame  answer frame | read-back alone | all on the main thread (worst ms; median in brackets)");
        foreach (var (w, h) in UndoBench.FrameSizes)
        {
            using var rig = new StrokeRig(device, 0.1f, w, h);
            var d = rig.Drawing;
            var assets = rig.Game.Platform.Assets;
            // the history, as on the page: every stroke's release takes a snapshot
            var record = new SceneObject("History").AddComponent<DrawingRecord>();
            d.drawingRecord = record;
            record.StartRecord(new System.Numerics.Vector2(w, h));
            rig.Game.Frame(1f / 60f);
            var rnd = new Random(11);
            for (int i = 0; i < strokes; i++) { rig.Scribble(rnd); record.Save(d.rt); }
            GpuWindow.Finish();
            var want = device.ReadBack(d.rt!);
            Samples tap = new(), answer = new(), read = new(), inline = new();
            for (int r = -2; r < runs; r++)
            {
                bool keep = r >= 0;
                assets.Threaded = true;
                tap.Time(d.SaveImage, keep);
                DrawingSaves.WaitForAll();
                answer.Time(() => rig.Game.Frame(1f / 60f), keep);
                var saved = d.LastSavedPath;
                if (r == -2) ok &= saved != null && DecodesTo($"the worker's file at {w} x {h}", File.ReadAllBytes(saved), want);
                if (saved != null) File.Delete(saved);
                read.Time(() => device.ReadBack(d.rt!), keep);
                assets.Threaded = false;
                inline.Time(d.SaveImage, keep);
                if (d.LastSavedPath != null) File.Delete(d.LastSavedPath);
            }
            static string F(Samples s) => $"{s.Worst,6:0.0} ({s.Median:0.0})";
            Console.WriteLine($"{w} x {h,-5} | {F(tap),9}  {F(answer),12} | {F(read),15} | {F(inline)}");
        }
        return ok;
    }

    static bool Case(string name, StrokeRig rig, GpuRenderDevice device, RenderTarget canvas, int runs)
    {
        var pixels = device.ReadBack(canvas);
        double covered = 0;
        for (int i = 3; i < pixels.Pixels.Length; i += 4) if (pixels.Pixels[i] != 0) covered++;
        covered /= W * H;

        var ours = Png.Encode(pixels);
        var theirs = ExportToMemory(pixels);
        bool ok = DecodesTo("ours", ours, pixels) & DecodesTo("raylib's", theirs, pixels);

        var dir = Path.Combine(Path.GetTempPath(), "drawalong-save-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        var theirFile = Path.Combine(dir, "export.png");
        var ourFile = Path.Combine(dir, "atomic.png");
        var steps = new (string name, Samples s, Action run)[]
        {
            ("SaveImage (read-back + encode + atomic write)", new(), () =>
            {
                rig.Drawing.SaveImage();
                File.Delete(rig.Drawing.LastSavedPath!);
            }),
            ("  read-back", new(), () => device.ReadBack(canvas)),
            ("  Png.Encode", new(), () => Png.Encode(pixels)),
            ("  AtomicFile.Write (flushed to disk)", new(), () => { AtomicFile.WriteAllBytes(ourFile, ours); }),
            ("Png.Encode + plain File.WriteAllBytes", new(), () => File.WriteAllBytes(ourFile, Png.Encode(pixels))),
            ("raylib ExportImageToMemory", new(), () => ExportToMemory(pixels)),
            ("raylib ExportImage (encode + plain write)", new(), () => Export(pixels, theirFile)),
        };
        for (int r = -2; r < runs; r++)
            foreach (var (_, s, run) in steps) s.Time(run, keep: r >= 0);
        try { Directory.Delete(dir, true); } catch (IOException) { }

        double M(int i) => steps[i].s.Median;
        Console.WriteLine();
        Console.WriteLine($"{name}: {covered:P0} of the canvas covered; PNG ours {ours.Length / 1024.0:N0} KiB, raylib's {theirs.Length / 1024.0:N0} KiB (ours/raylib's {(double)ours.Length / theirs.Length:0.00}); raw {W * H * 4 / 1024.0:N0} KiB");
        Console.WriteLine("step                                           |  median     mean      p95   (ms)");
        foreach (var (n, s, _) in steps) Console.WriteLine($"{n,-46} | {s}");
        Console.WriteLine($"encode, raylib/ours: {M(5) / M(2):0.0}x; file from pixels (encode + plain write), raylib/ours: {M(6) / M(4):0.0}x; our whole SaveImage against raylib's export alone: {M(6) / M(0):0.0}x");
        return ok;
    }

    static bool DecodesTo(string who, byte[] png, ImageData want)
    {
        var back = Png.Decode(png, out var err);
        bool ours = back != null && back.Pixels.AsSpan().SequenceEqual(want.Pixels);
        bool raylibs;
        fixed (byte* p = png)
        fixed (sbyte* ext = PngExt)
        {
            var img = LoadImageFromMemory(ext, p, png.Length);
            raylibs = img.Data != null && img.Width == want.Width && img.Height == want.Height && img.Format == PixelFormat.UncompressedR8G8B8A8
                && new ReadOnlySpan<byte>(img.Data, want.Pixels.Length).SequenceEqual(want.Pixels);
            UnloadImage(img);
        }
        if (!ours || !raylibs) Console.WriteLine($"FAILED: {who} PNG does not decode back exactly (our decoder {(ours ? "ok" : err ?? "differs")}, raylib's {(raylibs ? "ok" : "differs")})");
        return ours && raylibs;
    }

    static byte[] ExportToMemory(ImageData pixels)
    {
        fixed (byte* p = pixels.Pixels)
        fixed (sbyte* ext = PngExt)
        {
            int size = 0;
            byte* data = ExportImageToMemory(ImageOf(pixels, p), ext, &size);
            if (data == null) throw new InvalidOperationException("raylib export failed");
            try { return new ReadOnlySpan<byte>(data, size).ToArray(); }
            finally { MemFree(data); }
        }
    }

    static void Export(ImageData pixels, string file)
    {
        fixed (byte* p = pixels.Pixels)
            if (!ExportImage(ImageOf(pixels, p), file)) throw new IOException("raylib export failed");
    }

    static readonly sbyte[] PngExt = { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };

    static RlImage ImageOf(ImageData pixels, byte* p) =>
        new() { Data = p, Width = pixels.Width, Height = pixels.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
}
