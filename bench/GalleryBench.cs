/*
 * Run finds or makes a folder of drawings, made by starting this same program again in the mode
 * that calls Make, then hands it to Measure. Measure opens an empty gallery for the memory
 * baseline and then the full one, both on a HeadlessHost whose frames a Pacer runs and times.
 * While the full one loads and scrolls, a MemorySampler thread keeps the memory peaks. The frame
 * times pile up in one list per Pacer, and Measure cuts it into phases by remembering the list's
 * length at the start of each.
 */
using System.Diagnostics;
using System.Numerics;
using DrawAlong.App.Home;
using DrawAlong.Engine;

namespace DrawAlong.Bench;

/// <summary>
/// The My Creation gallery with thousands of saved drawings: how soon the first screen shows, the worst
/// frame while it loads and while a child scrolls, memory above an empty gallery, and how soon it is
/// idle after the last scroll, with the real thread-pool decode.
/// The drawings are made by a child process, so the measuring process only ever loads them.
/// </summary>
static class GalleryBench
{
    public static int Run(string[] args)
    {
        int count = (int)Options.Long(args, "--count", 3000);
        int w = (int)Options.Long(args, "--width", 1600), h = (int)Options.Long(args, "--height", 1000);
        double fps = Options.Double(args, "--fps", 60);
        if (args.Contains("--unpaced")) fps = 0;
        // A folder given with --folder is reused by later runs and left in place; without it a
        // temporary root with a random name is made, and deleted in the finally even when making
        // or measuring fails.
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
        // One core is left free, but at least one worker runs on a single-core machine.
        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 1) }, i =>
        {
            // The seed comes from the index alone, so drawing i has the same strokes whichever
            // thread makes it, and no Random is shared between threads.
            var img = Drawing(new Random(1000 + i), w, h);
            // The names are 7 minutes apart, so i = 1 starts with 090700. The format's hour is the
            // 12-hour one, but two names on one day would clash only at 720 minutes apart, which
            // is no multiple of 7.
            var name = start.AddMinutes(7 * i).ToString("hhmmssddMMyy", System.Globalization.CultureInfo.InvariantCulture);
            AtomicFile.WriteNew(folder, name, ".png", s => Png.Encode(img, s));
        });
        return 0;
    }

    /// <summary>
    /// Starts this program again, waits for it to end and returns its exit code, which Run passes
    /// on when it is not 0.
    /// </summary>
    static int MakeInChild(string folder, int count, int w, int h)
    {
        var exe = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false };
        // Under the dotnet host the process path is dotnet itself, so the assembly to run must be
        // the first argument.
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(typeof(GalleryBench).Assembly.Location);
        foreach (var a in new[] { "gallery-make", "--folder", folder, "--count", count.ToString(), "--width", w.ToString(), "--height", h.ToString() })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        return p.ExitCode;
    }

    /// <summary>Frames as the desktop host runs them: paced while the game asks for one at once, else a wait
    /// until the asked time or a wake-up from a worker; "idle" is a wait that nothing ends.</summary>
    sealed class Pacer(HeadlessHost host, double fps)
    {
        public readonly Stopwatch Wall = Stopwatch.StartNew();
        public readonly List<double> Times = new();
        readonly AutoResetEvent woken = new(false);
        /// <summary>
        /// A period of 0 means unpaced; next is the earliest start of the coming frame, in seconds
        /// on Wall.
        /// </summary>
        double period = fps > 0 ? 1.0 / fps : 0, next;

        /// <summary>
        /// The handler is set on Game itself, not on a host, so each new Pacer has to be hooked
        /// before its frames run.
        /// </summary>
        public void Hook() => Game.SetWakeHandler(() => woken.Set());

        public void Frame()
        {
            if (period > 0)
            {
                while (Wall.Elapsed.TotalSeconds < next) Thread.Sleep(0);
                // A late frame moves the schedule instead of leaving a debt. At 60 fps, if a frame
                // was due at 116.7 ms and the one after it too, but the loop gets here at 133 ms,
                // next becomes 133 ms and no burst of catch-up frames follows.
                next = Math.Max(next + period, Wall.Elapsed.TotalSeconds);
            }
            // Reset comes before the frame: a wake-up from earlier is answered by this frame,
            // while one that arrives during it stays set and ends the next wait.
            woken.Reset();
            var t = Stopwatch.GetTimestamp();
            host.Frame();
            // Only the host's frame is timed; the pacing wait above is left out.
            Times.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }

        /// <summary>Runs the frames the game asks for until it asks for none for <paramref name="quiet"/> seconds;
        /// returns the number of frames and the time of the last one.</summary>
        public (int frames, double lastMs) UntilIdle(double quiet = 3)
        {
            int frames = 0;
            // Holds the end of the last frame, so the quiet wait that proves idleness is not part
            // of the returned time. With no frame run it is the time of the call.
            double last = Wall.Elapsed.TotalMilliseconds;
            while (true)
            {
                float due = host.Game.NextFrameIn;
                if (due > 0)
                {
                    // A finite due time is waited for, up to quiet seconds, and a frame then runs
                    // either way. Only an infinite one that no wake-up cuts short counts as idle,
                    // so a game that keeps asking for frames keeps this loop going.
                    var wait = float.IsPositiveInfinity(due) ? TimeSpan.FromSeconds(quiet) : TimeSpan.FromSeconds(Math.Min(due, quiet));
                    if (!woken.WaitOne(wait) && float.IsPositiveInfinity(due)) return (frames, last);
                }
                Frame();
                frames++;
                last = Wall.Elapsed.TotalMilliseconds;
            }
        }
    }

    /// <summary>
    /// The scene's builder sets gallery while the load runs, so frames must be pumped until the
    /// load is done before it can be returned.
    /// </summary>
    static MyCreationGallery Open(HeadlessHost host, Pacer pacer)
    {
        host.Platform.Assets.Threaded = true;
        MyCreationGallery? gallery = null;
        host.Game.Scenes.Register(new SceneDefinition(1, "Gallery Bench", _ => gallery = BuildPage()));
        var op = host.Game.Scenes.LoadSceneAsync("Gallery Bench")!;
        while (!op.isDone) pacer.Frame();
        return gallery!;
    }

    static bool FirstScreenShown(MyCreationGallery g)
    {
        // With no tiles the loop below would find nothing missing and report a finished screen.
        if (g.TileCount == 0) return false;
        var view = g.sceneObject.parent!.rect.WorldRect;
        foreach (var t in g.Tiles)
        {
            // Only a tile that overlaps the view in both directions can hold the screen back; one
            // that merely touches the edge has no width or height left. An unreadable drawing
            // counts as shown, as its picture would not come.
            var r = t.layoutRect.WorldRect.Intersect(view);
            if (r.width > 0 && r.height > 0 && t.image?.texture == null && !t.unreadable) return false;
        }
        return true;
    }

    /// <summary>
    /// Process keeps the values it has read, so without Refresh a second call would return the old
    /// working set.
    /// </summary>
    static long Rss(Process proc) { proc.Refresh(); return proc.WorkingSet64; }

    static int Measure(string root, int count, double fps)
    {
        var proc = Process.GetCurrentProcess();
        // The empty gallery first, in this process, so the comparison carries the same runtime and code.
        long emptyWs, emptyGc;
        {
            // This root is a subfolder apart from the drawings, which keeps the baseline gallery
            // empty.
            var host = new HeadlessHost(1920, 1080, tempRoot: Path.Combine(root, "empty"));
            var pacer = new Pacer(host, fps);
            pacer.Hook();
            var g = Open(host, pacer);
            g.Refresh();
            pacer.UntilIdle(0.5);
            // A blocking, compacting collection comes first, so that the baseline holds live
            // objects and not garbage from start-up.
            GC.Collect(2, GCCollectionMode.Forced, true, true);
            emptyGc = GC.GetTotalMemory(true);
            emptyWs = Rss(proc);
            host.Dispose();
        }
        GC.Collect(2, GCCollectionMode.Forced, true, true);

        // Started only after the empty gallery is gone, so the peaks belong to the full one.
        using var sampler = new MemorySampler();
        var h = new HeadlessHost(1920, 1080, tempRoot: root);
        var p = new Pacer(h, fps);
        p.Hook();
        var gallery = Open(h, p);
        var scroll = gallery.sceneObject.parent!.GetComponent<ScrollView>()!;

        // The home screen's start sequence starts the loader; the page is usable once that frame is done.
        double t0 = p.Wall.Elapsed.TotalMilliseconds;
        // Frames before this index belong to opening the page and are skipped in loadTimes.
        int f0 = p.Times.Count;
        gallery.Refresh();
        p.Frame();
        double usable = p.Wall.Elapsed.TotalMilliseconds - t0;
        // NaN stands for "not yet". If the first screen is not complete within 20 s it stays NaN,
        // which also makes the exit code 1.
        double listed = double.NaN, firstScreen = double.NaN;
        while (double.IsNaN(firstScreen) && p.Wall.Elapsed.TotalMilliseconds - t0 < 20000)
        {
            p.Frame();
            if (gallery.TileCount > 0 && double.IsNaN(listed)) listed = p.Wall.Elapsed.TotalMilliseconds - t0;
            if (FirstScreenShown(gallery)) firstScreen = p.Wall.Elapsed.TotalMilliseconds - t0;
        }
        var settle = p.UntilIdle();
        double settled = settle.lastMs - t0;
        // Sorted ascending, as Pct expects, which also puts the worst frame last.
        var loadTimes = p.Times.Skip(f0).Order().ToArray();

        // A child scrolling: a steady drag down of 40 px a frame for 5 s, a fling to the end, a fling back to the top.
        int s0 = p.Times.Count;
        // At 60 fps this is 300 frames, or 12,000 px of drag; an unpaced run takes the same 300,
        // however long they last.
        int scrollFrames = fps > 0 ? (int)(fps * 5) : 300;
        for (int i = 0; i < scrollFrames; i++) { scroll.MoveBy(new Vector2(0, 40)); p.Frame(); }
        scroll.verticalNormalizedPosition = 0;
        p.Frame();
        // Stays at the end for 30 frames, half a second at 60 fps, before the jump back to the
        // top.
        for (int i = 0; i < 30; i++) p.Frame();
        scroll.verticalNormalizedPosition = 1;
        p.Frame();
        // Taken after the frame that handled the last jump, so the time printed later is the
        // gallery's own work after scrolling.
        double lastScroll = p.Wall.Elapsed.TotalMilliseconds;
        var after = p.UntilIdle();
        var scrollTimes = p.Times.Skip(s0).Order().ToArray();
        sampler.Sample();
        // Peaks are read before the forced collection below, whose result is printed as a separate
        // figure.
        var (peakGc, peakWs) = sampler.Peaks;
        int thumbs = gallery.LiveThumbnails, decodes = gallery.DecodesStarted, tiles = gallery.Tiles.Count();
        GC.Collect(2, GCCollectionMode.Forced, true, true);
        long endGc = GC.GetTotalMemory(true), endWs = Rss(proc);

        Console.WriteLine($"frames paced at {(fps > 0 ? fps + " Hz" : "none (as fast as they run)")}; {Environment.ProcessorCount} cores; .NET {Environment.Version}");
        Console.WriteLine($"drawings listed: {gallery.TileCount} of {count} files");
        Console.WriteLine($"home screen usable (loader started, first frame done): {usable:F0} ms");
        Console.WriteLine($"listed and sorted (tiles placed): {listed:F0} ms; first screen with every picture: {firstScreen:F0} ms; nothing pending: {settled:F0} ms");
        Console.WriteLine($"main-thread frame while loading: median {Pct(loadTimes, 0.5):F2} ms, p99 {Pct(loadTimes, 0.99):F2} ms, max {loadTimes.LastOrDefault():F2} ms");
        Console.WriteLine($"main-thread frame while scrolling and settling ({scrollTimes.Length} frames): median {Pct(scrollTimes, 0.5):F2} ms, p99 {Pct(scrollTimes, 0.99):F2} ms, max {scrollTimes.LastOrDefault():F2} ms");
        Console.WriteLine($"after the last scroll: {after.frames} frames, the last {after.lastMs - lastScroll:F0} ms after it, then none asked for");
        Console.WriteLine($"tiles alive {tiles}, pictures held {thumbs}, decodes in all {decodes}");
        Console.WriteLine($"working set: empty gallery {Mib(emptyWs)}, peak {Mib(peakWs)} (+{Mib(peakWs - emptyWs)}), at the end {Mib(endWs)} (+{Mib(endWs - emptyWs)})");
        Console.WriteLine($"GC heap: empty gallery {Mib(emptyGc)}, peak {Mib(peakGc)}, after a full collection at the end {Mib(endGc)}");
        h.Dispose();
        Game.SetWakeHandler(null);
        // Speed does not decide the result: it passes when the tile count equals count and the
        // first screen was completed in time.
        return gallery.TileCount == count && !double.IsNaN(firstScreen) ? 0 : 1;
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
            // Radii run from 6 to just under 28 px.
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
                // The end points stand in for their missing neighbours: with 4 points, segment 0
                // uses points 0, 0, 1, 2 and segment 2 uses 1, 2, 3, 3.
                var (p0, p1, p2, p3) = (pts[Math.Max(0, i - 1)], pts[i], pts[i + 1], pts[Math.Min(pts.Count - 1, i + 2)]);
                float len = Vector2.Distance(p1, p2);
                // Stamps lie about 0.3 radius apart, close enough to merge into a line: 100 px at
                // radius 10 gives 33 steps. At least one is made, also when clamping put both
                // points on the same spot.
                int steps = Math.Max(1, (int)(len / (radius * 0.3f)));
                for (int k = 0; k < steps; k++)
                    Stamp(img, CatmullRom(p0, p1, p2, p3, k / (float)steps), radius, c);
            }
        }
        return img;
    }

    static Vector2 CatmullRom(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float t)
    {
        // The curve passes through p1 at t = 0 and p2 at t = 1, while p0 and p3 only bend it.
        // Neighbouring segments share their direction at the joint, so the stroke has no corners.
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2 * p1 + (p2 - p0) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (3 * p1 - p0 - 3 * p2 + p3) * t3);
    }

    /// <summary>A disc with a one-pixel soft edge, painted over (straight alpha).</summary>
    static void Stamp(ImageData img, Vector2 centre, float radius, Color c)
    {
        // The box is cut to the image, so a disc partly outside writes only the pixels that exist.
        int x0 = Math.Max(0, (int)(centre.X - radius - 1)), x1 = Math.Min(img.Width - 1, (int)(centre.X + radius + 1));
        int y0 = Math.Max(0, (int)(centre.Y - radius - 1)), y1 = Math.Min(img.Height - 1, (int)(centre.Y + radius + 1));
        var px = img.Pixels;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), centre);
                // Coverage falls over one pixel around the rim: at radius 10 a distance of 9.5
                // gives 1, 10 gives 0.5 and 10.5 gives 0.
                float sa = Math.Clamp(radius - d + 0.5f, 0, 1) * c.a;
                // Besides saving work, this keeps oa above 0 for the division in Mix.
                if (sa <= 0) continue;
                int i = (y * img.Width + x) * 4;
                float da = px[i + 3] / 255f, oa = sa + da * (1 - sa);
                // Weighs both colours by their alpha and divides by the result's. On a transparent
                // pixel da is 0, so the stroke's colour is kept whole and only alpha softens the
                // edge; half coverage on an opaque pixel gives the mean of the two.
                float Mix(float s, byte dst) => (s * sa + dst / 255f * da * (1 - sa)) / oa;
                px[i] = Color.ToByte(Mix(c.r, px[i]));
                px[i + 1] = Color.ToByte(Mix(c.g, px[i + 1]));
                px[i + 2] = Color.ToByte(Mix(c.b, px[i + 2]));
                px[i + 3] = Color.ToByte(oa);
            }
    }

    /// <summary>
    /// Returns the argument after name, or null when name is missing or comes last.
    /// </summary>
    static string? Find(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    static long DirSize(string dir) => Directory.GetFiles(dir).Sum(f => new FileInfo(f).Length);
    static string Mib(long b) => $"{b / 1024.0 / 1024.0:F1} MiB";
    /// <summary>
    /// Needs an ascending array; the index is cut down, so the median of 4 values is the third, and
    /// p99 of 50 is the last. An empty array gives 0.
    /// </summary>
    static double Pct(double[] sorted, double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];

    /// <summary>Samples the GC heap and the working set every few milliseconds on its own thread.</summary>
    sealed class MemorySampler : IDisposable
    {
        readonly Thread thread;
        volatile bool stop;
        long peakGc, peakWs;
        /// <summary>
        /// This Process object is also the lock for both peaks, since the sampling thread and
        /// Measure both call Sample.
        /// </summary>
        readonly Process proc = Process.GetCurrentProcess();

        public MemorySampler()
        {
            thread = new Thread(() => { while (!stop) { Sample(); Thread.Sleep(2); } }) { IsBackground = true };
            thread.Start();
        }

        public void Sample()
        {
            // Passing false reads the heap without a collection, so the peak includes garbage not
            // yet collected.
            long gc = GC.GetTotalMemory(false);
            proc.Refresh();
            long ws = proc.WorkingSet64;
            lock (proc) { peakGc = Math.Max(peakGc, gc); peakWs = Math.Max(peakWs, ws); }
        }

        public (long gc, long ws) Peaks { get { lock (proc) return (peakGc, peakWs); } }

        /// <summary>
        /// Join waits for the thread to leave its loop, so no sample is taken after Dispose
        /// returns.
        /// </summary>
        public void Dispose() { stop = true; thread.Join(); }
    }
}
