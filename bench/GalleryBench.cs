using System.Diagnostics;
using System.Numerics;
using DrawAlong.App.Home;
using DrawAlong.Engine;

namespace DrawAlong.Bench;

/// <summary>
/// The My Creation gallery with hundreds of saved drawings: how soon the page is usable, how long
/// until every tile shows, and how much memory it takes, with the real thread-pool decode.
/// The drawings are made by a child process, so the measuring process only ever loads them.
/// </summary>
static class GalleryBench
{
    public static int Run(string[] args)
    {
        int count = (int)Options.Long(args, "--count", 300);
        int w = (int)Options.Long(args, "--width", 1600), h = (int)Options.Long(args, "--height", 1000);
        double fps = Options.Double(args, "--fps", 60);
        if (args.Contains("--unpaced")) fps = 0;
        var keep = Find(args, "--folder");
        var root = keep ?? Path.Combine(Path.GetTempPath(), "drawalong-gallery-" + Guid.NewGuid().ToString("N")[..8]);
        var folder = Path.Combine(root, "data", "MyCreation");
        try
        {
            if (!Directory.Exists(folder) || Directory.GetFiles(folder).Length < count)
            {
                var sw = Stopwatch.StartNew();
                int rc = MakeInChild(folder, count, w, h);
                if (rc != 0) return rc;
                Console.WriteLine($"made {count} drawings of {w} x {h} in {sw.Elapsed.TotalSeconds:F1} s, {DirSize(folder) / 1024.0 / 1024.0:F1} MiB on disk");
            }
            return Measure(root, count, fps);
        }
        finally
        {
            if (keep == null) try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>Child mode: writes the drawings and exits.</summary>
    public static int Make(string[] args)
    {
        var folder = Find(args, "--folder") ?? throw new ArgumentException("--folder");
        int count = (int)Options.Long(args, "--count", 300);
        int w = (int)Options.Long(args, "--width", 1600), h = (int)Options.Long(args, "--height", 1000);
        Directory.CreateDirectory(folder);
        var start = new DateTime(2026, 3, 7, 9, 0, 0);
        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 1) }, i =>
        {
            var img = Drawing(new Random(1000 + i), w, h);
            var name = start.AddMinutes(7 * i).ToString("hhmmssddMMyy", System.Globalization.CultureInfo.InvariantCulture);
            AtomicFile.WriteNew(folder, name, ".png", s => Png.Encode(img, s));
        });
        return 0;
    }

    static int MakeInChild(string folder, int count, int w, int h)
    {
        var exe = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(typeof(GalleryBench).Assembly.Location);
        foreach (var a in new[] { "gallery-make", "--folder", folder, "--count", count.ToString(), "--width", w.ToString(), "--height", h.ToString() })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        return p.ExitCode;
    }

    static int Measure(string root, int count, double fps)
    {
        GC.Collect(2, GCCollectionMode.Forced, true, true);
        var proc = Process.GetCurrentProcess();
        proc.Refresh();
        long baseGc = GC.GetTotalMemory(true), baseWs = proc.WorkingSet64;

        using var sampler = new MemorySampler();
        var host = new HeadlessHost(1920, 1080, tempRoot: root);
        host.Platform.Assets.Threaded = true;
        MyCreationGallery? gallery = null;
        host.Game.Scenes.Register(new SceneDefinition(1, "Gallery Bench", _ => gallery = BuildPage()));
        var frameTimes = new List<double>();
        var wall = Stopwatch.StartNew();
        double period = fps > 0 ? 1.0 / fps : 0, next = 0;
        void Frame()
        {
            if (period > 0)
            {
                while (wall.Elapsed.TotalSeconds < next) Thread.Sleep(0);
                next = Math.Max(next + period, wall.Elapsed.TotalSeconds);
            }
            var t = Stopwatch.GetTimestamp();
            host.Frame();
            frameTimes.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }

        var op = host.Game.Scenes.LoadSceneAsync("Gallery Bench")!;
        while (!op.isDone) Frame();
        // The home screen's start sequence starts the loader; the page is usable once that frame is done.
        gallery!.Refresh();
        Frame();
        double usable = wall.Elapsed.TotalMilliseconds;
        int loadStart = frameTimes.Count;
        double firstTile = double.NaN, screenful = double.NaN;
        while (gallery.IsLoading)
        {
            Frame();
            int n = gallery.TileCount;
            if (n >= 1 && double.IsNaN(firstTile)) firstTile = wall.Elapsed.TotalMilliseconds;
            if (n >= 12 && double.IsNaN(screenful)) screenful = wall.Elapsed.TotalMilliseconds;
        }
        double all = wall.Elapsed.TotalMilliseconds;
        int loadFrames = frameTimes.Count - loadStart;
        var loadTimes = frameTimes.Skip(loadStart).Order().ToArray();
        sampler.Sample();
        int tiles = gallery.TileCount;
        var (peakGc, peakWs) = sampler.Peaks;
        GC.Collect(2, GCCollectionMode.Forced, true, true);
        long endGc = GC.GetTotalMemory(true);
        long texBytes = gallery.Tiles.Sum(t => t.image?.texture is { } tex ? (long)tex.width * tex.height * 4 : 0);

        Console.WriteLine($"frames paced at {(fps > 0 ? fps + " Hz" : "none (as fast as they run)")}; {Environment.ProcessorCount} cores; .NET {Environment.Version}");
        Console.WriteLine($"tiles shown: {tiles} of {count} files");
        Console.WriteLine($"home screen usable (scene built, loader started, first frame done): {usable:F0} ms");
        Console.WriteLine($"first tile: {firstTile:F0} ms, first 12 tiles (a screenful): {screenful:F0} ms, all tiles: {all:F0} ms ({all / Math.Max(1, tiles):F1} ms per tile)");
        Console.WriteLine($"frames while loading: {loadFrames}; main-thread frame time median {Pct(loadTimes, 0.5):F2} ms, p99 {Pct(loadTimes, 0.99):F2} ms, max {loadTimes.LastOrDefault():F2} ms");
        Console.WriteLine($"GC heap: before {Mib(baseGc)}, peak {Mib(peakGc)}, after a full collection with all tiles {Mib(endGc)}");
        Console.WriteLine($"working set: before {Mib(baseWs)}, peak {Mib(peakWs)}");
        Console.WriteLine($"thumbnail pixels held: {Mib(texBytes)} ({Mib(texBytes / Math.Max(1, tiles))} each); full-size pixels would be {Mib((long)count * 1600 * 1000 * 4)}");
        host.Dispose();
        return tiles == count ? 0 : 1;
    }

    /// <summary>A stand-in home page: the gallery's own scroll view below a tab bar's height.</summary>
    static MyCreationGallery BuildPage()
    {
        var canvas = Canvas.Create("Canvas");
        var area = new SceneObject("Tab", canvas.sceneObject, ui: true);
        area.rect.Stretch(0, 0, 0, 160);
        return MyCreationGallery.CreateIn(area);
    }

    /// <summary>A child's drawing: a few soft round-brush strokes in bright colours on transparent.</summary>
    public static ImageData Drawing(Random rnd, int w, int h)
    {
        var img = ImageData.Filled(w, h, Color.Blank);
        var colours = new[] { "#3A3350", "#4AA8FF", "#FFC93C", "#FF5C8A", "#4CCB6A", "#9B6BFF", "#FF8A3D" };
        int strokes = rnd.Next(3, 9);
        for (int s = 0; s < strokes; s++)
        {
            var c = Color.FromHex(colours[rnd.Next(colours.Length)]);
            float radius = 6 + (float)rnd.NextDouble() * 22;
            var pts = new List<Vector2>();
            var p = new Vector2(rnd.Next(w / 8, w * 7 / 8), rnd.Next(h / 8, h * 7 / 8));
            for (int k = rnd.Next(4, 9); k > 0; k--)
            {
                pts.Add(p);
                p += new Vector2(rnd.Next(-360, 361), rnd.Next(-260, 261));
                p = Vector2.Clamp(p, new Vector2(40, 40), new Vector2(w - 40, h - 40));
            }
            for (int i = 0; i + 1 < pts.Count; i++)
            {
                var (p0, p1, p2, p3) = (pts[Math.Max(0, i - 1)], pts[i], pts[i + 1], pts[Math.Min(pts.Count - 1, i + 2)]);
                float len = Vector2.Distance(p1, p2);
                int steps = Math.Max(1, (int)(len / (radius * 0.3f)));
                for (int k = 0; k < steps; k++)
                    Stamp(img, CatmullRom(p0, p1, p2, p3, k / (float)steps), radius, c);
            }
        }
        return img;
    }

    static Vector2 CatmullRom(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2 * p1 + (p2 - p0) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (3 * p1 - p0 - 3 * p2 + p3) * t3);
    }

    /// <summary>A disc with a one-pixel soft edge, painted over (straight alpha).</summary>
    static void Stamp(ImageData img, Vector2 centre, float radius, Color c)
    {
        int x0 = Math.Max(0, (int)(centre.X - radius - 1)), x1 = Math.Min(img.Width - 1, (int)(centre.X + radius + 1));
        int y0 = Math.Max(0, (int)(centre.Y - radius - 1)), y1 = Math.Min(img.Height - 1, (int)(centre.Y + radius + 1));
        var px = img.Pixels;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), centre);
                float sa = Math.Clamp(radius - d + 0.5f, 0, 1) * c.a;
                if (sa <= 0) continue;
                int i = (y * img.Width + x) * 4;
                float da = px[i + 3] / 255f, oa = sa + da * (1 - sa);
                float Mix(float s, byte dst) => (s * sa + dst / 255f * da * (1 - sa)) / oa;
                px[i] = Color.ToByte(Mix(c.r, px[i]));
                px[i + 1] = Color.ToByte(Mix(c.g, px[i + 1]));
                px[i + 2] = Color.ToByte(Mix(c.b, px[i + 2]));
                px[i + 3] = Color.ToByte(oa);
            }
    }

    static string? Find(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    static long DirSize(string dir) => Directory.GetFiles(dir).Sum(f => new FileInfo(f).Length);
    static string Mib(long b) => $"{b / 1024.0 / 1024.0:F1} MiB";
    static double Pct(double[] sorted, double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];

    /// <summary>Samples the GC heap and the working set every few milliseconds on its own thread.</summary>
    sealed class MemorySampler : IDisposable
    {
        readonly Thread thread;
        volatile bool stop;
        long peakGc, peakWs;
        readonly Process proc = Process.GetCurrentProcess();

        public MemorySampler()
        {
            thread = new Thread(() => { while (!stop) { Sample(); Thread.Sleep(2); } }) { IsBackground = true };
            thread.Start();
        }

        public void Sample()
        {
            long gc = GC.GetTotalMemory(false);
            proc.Refresh();
            long ws = proc.WorkingSet64;
            lock (proc) { peakGc = Math.Max(peakGc, gc); peakWs = Math.Max(peakWs, ws); }
        }

        public (long gc, long ws) Peaks { get { lock (proc) return (peakGc, peakWs); } }

        public void Dispose() { stop = true; thread.Join(); }
    }
}
