using Raylib_cs;
using static Raylib_cs.Raylib;
using DrawAlong.Engine;

namespace DrawAlong.RaylibBackend;

/// <summary>The desktop window: resizable, vsync, F11 for fullscreen, the real clock.</summary>
public sealed class DesktopHost
{
    public Game Game { get; }
    public GpuRenderDevice Device { get; }
    public RaylibAudioDevice Audio { get; }
    readonly RaylibPainter painter = new();
    readonly RaylibInput input = new();
    /// <summary>The fastest the loop paints while something moves.</summary>
    public const double FrameInterval = 1.0 / 60;

    public DesktopHost(int width = 1280, int height = 800)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        // AlwaysRun: otherwise raylib blocks inside its event poll while the window is minimised, and the
        // loop could neither tell the ads service nor quit on a signal.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.AlwaysRunWindow;
        // raylib goes on after a failed start and crashes; a missing display is told plainly instead.
        // The probe's connection stays open until the window has its own: an X server whose last client
        // leaves resets, and a window opened during that reset fails (and raylib then crashes).
        IntPtr probe = IntPtr.Zero;
        if (OperatingSystem.IsLinux() && !DisplayOpens(out probe)) throw new NoWindowException();
        DriverEnvironment.Apply(DefaultDepth(probe));
        // On X the window opens hidden, and maps once it has its paper as its background and its fit to
        // the screen: the display paints the paper as the window appears, a whole GL frame sooner (about
        // 6 ms), with no moment of black or of what lay beneath, and a small screen never sees it resized.
        bool hidden = probe != IntPtr.Zero;
        SetConfigFlags(hidden ? flags | ConfigFlags.HiddenWindow : flags);
        if (hidden) WindowEvents.FindCalls();
        InitWindow(width, height, "DrawAlong");
        if (!IsWindowReady()) { CloseProbe(probe); throw new NoWindowException(); }
        SetExitKey(KeyboardKey.Null); // Esc belongs to the app (close a panel, go back)
        bool paperSet = hidden && WindowEvents.SetBackground(Paper.R, Paper.G, Paper.B);
        if (hidden)
        {
            SetWindowMinSize(MinWidth, MinHeight);
            FitToMonitor(width, height);
            ClearWindowState(ConfigFlags.HiddenWindow); // returns once the display shows the window
        }
        // Otherwise the paper is a GL frame, before shaders, sound and fonts are set up.
        if (!paperSet)
        {
            BeginDrawing();
            ClearBackground(Paper);
            EndDrawing();
        }
        if (Environment.GetEnvironmentVariable("DRAWALONG_TRACE_FRAMES") == "1")
        {
            // The process's start is known to the tick (10 ms); the wall clock lets a launcher measure from its own start.
            var now = DateTimeOffset.UtcNow;
            Console.Error.WriteLine($"first frame {(now - System.Diagnostics.Process.GetCurrentProcess().StartTime.ToUniversalTime()).TotalMilliseconds:F0} ms after launch, at {(now - DateTimeOffset.UnixEpoch).TotalSeconds:F6} s");
        }
        // The probe's connection goes now that the window has its own (a round trip to the display).
        CloseProbe(probe);
        if (!hidden)
        {
            SetWindowMinSize(MinWidth, MinHeight);
            FitToMonitor(width, height);
        }
        Device = new GpuRenderDevice();
        var paths = AppPaths.FromEnvironment("DrawAlong");
        Log.OpenFile(Path.Combine(paths.persistentDataPath, "drawalong.log"));
        var platform = new Platform
        {
            Paths = paths,
            Prefs = new Prefs(Path.Combine(paths.configPath, "prefs.json")),
            Assets = new Assets(Assets.DefaultRoot()),
        };
        Game.SetScreenSize(GetScreenWidth(), GetScreenHeight());
        Audio = new RaylibAudioDevice();
        Game = new Game(Device, input, platform) { Presenter = painter, Audio = Audio };
        var font = platform.Assets.LoadBytes("Fonts/Quicksand-Bold", ".ttf");
        if (font != null) Fonts.Default = Device.LoadFont(font, "Quicksand-Bold");
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    static extern IntPtr XOpenDisplay(IntPtr name);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    static extern int XCloseDisplay(IntPtr display);

    public const int MinWidth = 800, MinHeight = 540;

    /// <summary>The splash's paper, shown from the window's first frame.</summary>
    static readonly Raylib_cs.Color Paper = new(255, 247, 232, 255);

    /// <summary>A screen smaller than the window (a 1366×768 laptop) gets one that fits it, centred, at the same shape.</summary>
    static void FitToMonitor(int width, int height)
    {
        int m = GetCurrentMonitor();
        int mw = GetMonitorWidth(m), mh = GetMonitorHeight(m);
        if (mw <= 0 || mh <= 0 || (width <= mw && height <= mh)) return;
        // room left for the desktop's own bars
        float scale = MathF.Min(mw * 0.92f / width, mh * 0.88f / height);
        int w = Math.Max(MinWidth, (int)(width * scale)), h = Math.Max(MinHeight, (int)(height * scale));
        SetWindowSize(w, h);
        SetWindowPosition(Math.Max(0, (mw - w) / 2), Math.Max(0, (mh - h) / 2));
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    static extern int XDefaultDepth(IntPtr display, int screen);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    static extern int XDefaultScreen(IntPtr display);

    static int DefaultDepth(IntPtr display) =>
        display == IntPtr.Zero ? 0 : XDefaultDepth(display, XDefaultScreen(display));

    static void CloseProbe(IntPtr display)
    {
        if (display != IntPtr.Zero) XCloseDisplay(display);
    }

    static bool DisplayOpens(out IntPtr display)
    {
        display = IntPtr.Zero;
        try
        {
            display = XOpenDisplay(IntPtr.Zero);
            return display != IntPtr.Zero;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return true; }
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    static extern unsafe IntPtr XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);

    static volatile bool windowGone;

    /// <summary>
    /// The window destroyed from outside (not asked to close) turns every later draw into an X error,
    /// which by default ends the process on the spot; here it ends the loop instead, so the drawing is kept.
    /// </summary>
    [System.Runtime.InteropServices.UnmanagedCallersOnly]
    static unsafe int OnXError(IntPtr display, IntPtr errorEvent)
    {
        byte code = ((byte*)errorEvent)[32]; // XErrorEvent.error_code
        if (code is 3 or 9) { windowGone = true; Game.Nudge(); } // BadWindow, BadDrawable
        return 0;
    }

    static unsafe void CatchWindowLoss()
    {
        try { XSetErrorHandler(&OnXError); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "malloc_trim")]
    static extern int MallocTrim(nuint pad);

    /// <summary>
    /// After a page change, once the app goes quiet: what the last page freed goes back to the system
    /// (the collector's heap and the C heap, where the driver keeps textures), so memory stays flat.
    /// The C heap is trimmed on a worker: it takes its own locks, and the frame need not wait for it.
    /// </summary>
    static void GiveBackMemory()
    {
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            try { MallocTrim(0); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }, null);
    }

    bool away;

    /// <summary>
    /// Tells the ads service when the app goes to the background (window minimised or hidden) and comes
    /// back; a focus change alone is neither. Read from the window's state on every pass, so a change seen
    /// by the event callback or by plain polling is reported once either way.
    /// </summary>
    void ReportAppState()
    {
        bool now = IsWindowMinimized() || IsWindowHidden();
        if (now == away) return;
        away = now;
        Game.Platform.Ads?.NotifyAppState(now ? AppState.Background : AppState.Foreground);
    }

    /// <summary>
    /// Runs frames until the window closes or the app quits. Frames come at most 60 times a second
    /// while anything moves; otherwise the loop sleeps until the game's next due time or an event.
    /// </summary>
    public void Run()
    {
        WindowEvents.Init();
        SubBufferPresent.Init();
        Game.SetWakeHandler(WindowEvents.Wake);
        // A quit signal ends the loop like the window's close button, waking it at once.
        using var signals = QuitSignals.Register(Game.Nudge);
        if (OperatingSystem.IsLinux()) CatchWindowLoss();
        Log.Info($"frames on demand: {(WindowEvents.Available ? "event wait" : "polling")}, present: {(SubBufferPresent.Available ? "region copy" : "whole frames")}");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double last = 0;
        bool trace = Environment.GetEnvironmentVariable("DRAWALONG_TRACE_FRAMES") == "1";
        Scene? scene = null;
        bool shownOnce = false;
        var uiMap = UiMap.FromEnvironment();
        bool trimDue = false, pageTrimDue = false;
        int paintedSinceTrim = 0, framesOnPage = 0;
        bool afterRest = false, focused = IsWindowFocused(), minimized = IsWindowMinimized();
        bool Ending() => WindowShouldClose() || WindowEvents.CloseRequested || Game.QuitRequested || signals.Received || windowGone;
        using var warmUp = new DriverWarmUp(painter, Device, new DrawAlong.Engine.Color(Paper.R / 255f, Paper.G / 255f, Paper.B / 255f, 1));
        // The window shows the splash's paper meanwhile.
        if (WindowEvents.Available) warmUp.RunAside(trace, Ending);
        else while (!Ending() && warmUp.Step(trace)) PollInputEvents();
        while (!Ending())
        {
            if (IsKeyPressed(KeyboardKey.F11)) ToggleBorderlessWindowed();
            bool resized = IsWindowResized();
            // The driver resizes the back buffer only at a swap; what the swap shows is the last frame, repainted at once.
            if (resized && SubBufferPresent.Available) SwapScreenBuffer();
            if (WindowEvents.wholeFrameWanted || resized || focused != IsWindowFocused() || minimized != IsWindowMinimized())
            {
                WindowEvents.wholeFrameWanted = false;
                focused = IsWindowFocused();
                minimized = IsWindowMinimized();
                painter.RequestWholeFrame();
            }
            ReportAppState();
            Game.SetScreenSize(GetScreenWidth(), GetScreenHeight());
            double start = clock.Elapsed.TotalSeconds;
            Game.ClearNudge();
            Game.Frame((float)(start - last), afterRest);
            last = start;
            Audio.Update();
            uiMap?.AfterFrame(Game);
            if (!Game.LastPaintRegion.IsEmpty) WindowEvents.ForgetBackground();
            if (trace && !Game.LastPaintRegion.IsEmpty && !shownOnce)
            {
                shownOnce = true;
                Log.Info($"first painted frame {(DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds:F0} ms after launch");
            }
            if (trace && !Game.LastPaintRegion.IsEmpty)
                Log.Info($"frame {Time.frameCount}: painted {string.Join(" + ", Game.LastPaintRects.Select(r => $"{r.width}x{r.height}@{r.x},{r.y}"))} in {(clock.Elapsed.TotalSeconds - start) * 1000:F2} ms, next in {Game.NextFrameIn:F3} s");

            float next = Game.NextFrameIn;
            if (input.HasPending) next = 0;
            else if (Audio.NeedsUpdates) next = MathF.Min(next, 0.05f);
            double wait = start + FrameInterval - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            PollInputEvents();
            afterRest = false;
            if (!ReferenceEquals(scene, Game.Scenes.ActiveScene)) { scene = Game.Scenes.ActiveScene; trimDue = pageTrimDue = true; framesOnPage = 0; }
            framesOnPage++;
            // a stretch of work (a stroke and its burst, a panel's animation) leaves garbage too
            if (!Game.LastPaintRegion.IsEmpty && ++paintedSinceTrim >= 60) trimDue = true;
            // A page that opens with an animation (the guide drawing its step) does not wait for it to end:
            // what the last page left goes back half a second in.
            bool quiet = next > 0.25f;
            // the driver's first copy is slow: made at the first quiet moment, where nobody waits for a frame
            if (quiet) painter.WarmLayerCopies();
            if (trimDue && (quiet || (pageTrimDue && framesOnPage >= 30)))
            {
                trimDue = pageTrimDue = false;
                paintedSinceTrim = 0;
                painter.ReleaseSpareCopy();
                double t0 = clock.Elapsed.TotalSeconds;
                GiveBackMemory();
                if (trace)
                {
                    var gc = GC.GetGCMemoryInfo();
                    Log.Info($"memory given back in {(clock.Elapsed.TotalSeconds - t0) * 1000:F1} ms: managed heap {GC.GetTotalMemory(false) >> 10} KiB, committed {gc.TotalCommittedBytes >> 10} KiB");
                }
            }
            double rest = start + next - clock.Elapsed.TotalSeconds;
            if (WindowEvents.TakeEventCount() == 0 && !WindowEvents.wholeFrameWanted && !Game.Nudged && rest > 0.002 && !Ending())
            {
                WindowEvents.WaitFor(rest);
                afterRest = true;
            }
        }
        if (signals.Received) Log.Info("quit signal");
        if (windowGone) Log.Info("window gone");
        Game.SetWakeHandler(null);
        Game.RaiseQuitting();
        Game.Shutdown();
        Audio.Dispose();
        Device.Dispose();
        CloseWindow();
        Log.CloseFile();
    }
}

/// <summary>No window could be opened (no display, or the desktop refused one).</summary>
public sealed class NoWindowException : Exception
{
    public NoWindowException() : base("DrawAlong could not open a window: is a desktop session (DISPLAY) available?") { }
}

