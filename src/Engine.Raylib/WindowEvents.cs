using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using DrawAlong.Engine;

namespace DrawAlong.RaylibBackend;

/// <summary>
/// The window system's event calls that raylib keeps to itself: a timed wait for events, a wake-up
/// from another thread, and the event callbacks (chained to raylib's own), so that the loop can
/// sleep until input or a due time and never lose a press that starts and ends within one rest.
/// raylib links these functions in without exporting them, so they are found by name in the
/// library's own symbol table, relative to a function it does export.
/// </summary>
public static unsafe class WindowEvents
{
    static delegate* unmanaged<double, void> waitTimeout;
    static delegate* unmanaged<void> postEmpty;
    static delegate* unmanaged<IntPtr, void> makeCurrent;
    static IntPtr window;
    static readonly Dictionary<string, IntPtr> prev = new();

    public static bool Available { get; private set; }
    /// <summary>Events seen since the counter was last taken.</summary>
    static int events;
    public static bool wholeFrameWanted;
    /// <summary>The window was asked to close (its close button, the window manager). raylib reads this only at
    /// its next input poll, which a resting loop would not reach until some other event came.</summary>
    public static volatile bool CloseRequested;

    // Left-button presses and releases since the input was last read, in order.
    static readonly List<bool> buttonEdges = new();
    static readonly List<(int key, int mods)> keyPresses = new();
    // Cursor positions since the input was last read, in window pixels from the top-left; reused, never grown.
    const int MaxCursorSamples = 1024;
    static readonly System.Numerics.Vector2[] cursor = new System.Numerics.Vector2[MaxCursorSamples];
    static int cursorCount;
    // How many of those came before the first press among them, or -1 without a press; the same for the first release.
    static int pressAfter = -1, releaseAfter = -1;

    static readonly string[] EventCalls =
    {
        "glfwWaitEventsTimeout", "glfwPostEmptyEvent", "glfwGetCurrentContext", "glfwMakeContextCurrent",
        "glfwSetMouseButtonCallback", "glfwSetCursorPosCallback", "glfwSetScrollCallback", "glfwSetKeyCallback",
        "glfwSetCharCallback", "glfwSetWindowRefreshCallback", "glfwSetWindowFocusCallback",
        "glfwSetWindowIconifyCallback", "glfwSetWindowSizeCallback", "glfwSetWindowCloseCallback",
    };
    static readonly string[] NativeWindowCalls = { "glfwGetCurrentContext", "glfwGetX11Display", "glfwGetX11Window" };
    static Task<Dictionary<string, IntPtr>>? calls;

    /// <summary>
    /// Starts reading raylib's library file for its unexported calls, on a worker; call once raylib is
    /// loaded. The window's opening takes longer than the read, so the calls are known when it is done.
    /// </summary>
    public static void FindCalls() => calls ??= Task.Run(ReadCalls);

    /// <summary>The addresses of raylib's unexported calls that were found.</summary>
    static Dictionary<string, IntPtr> Calls() => (calls ??= Task.FromResult(ReadCalls())).Result;

    static Dictionary<string, IntPtr> ReadCalls()
    {
        var found = new Dictionary<string, IntPtr>();
        try
        {
            var lib = FindLibrary();
            if (lib == null) return found;
            var syms = ElfSymbols(lib, ["InitWindow", .. EventCalls, .. NativeWindowCalls]);
            if (!syms.TryGetValue("InitWindow", out var initWindow)) return found;
            long bias = (long)NativeLibrary.GetExport(NativeLibrary.Load(lib), "InitWindow") - (long)initWindow;
            foreach (var (name, value) in syms) found[name] = (IntPtr)(bias + (long)value);
        }
        catch (Exception e)
        {
            Log.Info("window events: raylib's library could not be read: " + e.Message);
        }
        return found;
    }

    public static bool Init()
    {
        try
        {
            var syms = Calls();
            if (!EventCalls.All(syms.ContainsKey)) { Log.Info("window events: raylib's calls not found; polling instead"); return false; }
            IntPtr At(string n) => syms[n];

            waitTimeout = (delegate* unmanaged<double, void>)At("glfwWaitEventsTimeout");
            postEmpty = (delegate* unmanaged<void>)At("glfwPostEmptyEvent");
            makeCurrent = (delegate* unmanaged<IntPtr, void>)At("glfwMakeContextCurrent");
            window = ((delegate* unmanaged<IntPtr>)At("glfwGetCurrentContext"))();
            if (window == IntPtr.Zero) { Log.Info("window events: no current window; polling instead"); return false; }

            Hook(At, window, "glfwSetMouseButtonCallback", (IntPtr)(delegate* unmanaged<IntPtr, int, int, int, void>)&OnMouseButton);
            Hook(At, window, "glfwSetCursorPosCallback", (IntPtr)(delegate* unmanaged<IntPtr, double, double, void>)&OnCursor);
            Hook(At, window, "glfwSetScrollCallback", (IntPtr)(delegate* unmanaged<IntPtr, double, double, void>)&OnScroll);
            Hook(At, window, "glfwSetKeyCallback", (IntPtr)(delegate* unmanaged<IntPtr, int, int, int, int, void>)&OnKey);
            Hook(At, window, "glfwSetCharCallback", (IntPtr)(delegate* unmanaged<IntPtr, uint, void>)&OnChar);
            Hook(At, window, "glfwSetWindowRefreshCallback", (IntPtr)(delegate* unmanaged<IntPtr, void>)&OnRefresh);
            Hook(At, window, "glfwSetWindowFocusCallback", (IntPtr)(delegate* unmanaged<IntPtr, int, void>)&OnFocus);
            Hook(At, window, "glfwSetWindowIconifyCallback", (IntPtr)(delegate* unmanaged<IntPtr, int, void>)&OnIconify);
            Hook(At, window, "glfwSetWindowSizeCallback", (IntPtr)(delegate* unmanaged<IntPtr, int, int, void>)&OnSize);
            Hook(At, window, "glfwSetWindowCloseCallback", (IntPtr)(delegate* unmanaged<IntPtr, void>)&OnClose);
            Available = true;
            return true;
        }
        catch (Exception e)
        {
            Log.Info("window events: " + e.Message + "; polling instead");
            return false;
        }
    }

    static void Hook(Func<string, IntPtr> at, IntPtr window, string setter, IntPtr ours)
    {
        var set = (delegate* unmanaged<IntPtr, IntPtr, IntPtr>)at(setter);
        prev[setter] = set(window, ours);
    }

    static IntPtr Prev(string setter) => prev.TryGetValue(setter, out var p) ? p : IntPtr.Zero;

    /// <summary>Sleeps until an event arrives or the time is up; events are handled (raylib's state updated) before it returns.</summary>
    public static void WaitFor(double seconds)
    {
        if (!Available) { Thread.Sleep(TimeSpan.FromSeconds(Math.Clamp(seconds, 0, 0.033))); return; }
        waitTimeout(Math.Clamp(seconds, 0, 3600));
    }

    /// <summary>Wakes a waiting loop; safe from any thread.</summary>
    public static void Wake()
    {
        if (Available) postEmpty();
    }

    /// <summary>
    /// Makes the window's GL context current on the calling thread, or (<paramref name="on"/> false)
    /// lets go of it there, so another thread may take it. One thread at a time holds it.
    /// </summary>
    public static void UseContext(bool on) => makeCurrent(on ? window : IntPtr.Zero);

    // raylib's resize handler resets the GL viewport and the batch's matrices. While another thread
    // holds the context it would race that thread's draws and its viewport call would be lost, so the
    // newest size waits until the window's thread has the context back.
    static volatile bool resizesHeld;
    static int heldWidth = -1, heldHeight;

    public static void HoldResizes() => resizesHeld = true;

    /// <summary>Hands raylib the size the window took while resizes were held; on the thread holding the context.</summary>
    public static void ReleaseResizes()
    {
        resizesHeld = false;
        if (heldWidth < 0) return;
        var p = Prev("glfwSetWindowSizeCallback");
        if (p != IntPtr.Zero) ((delegate* unmanaged<IntPtr, int, int, void>)p)(window, heldWidth, heldHeight);
        heldWidth = -1;
    }

    /// <summary>How many events arrived since the last call.</summary>
    public static int TakeEventCount() { int n = events; events = 0; return n; }

    /// <summary>The left button's presses (true) and releases (false) since the last call.</summary>
    public static void TakeButtonEdges(List<bool> into) { into.Clear(); into.AddRange(buttonEdges); buttonEdges.Clear(); }
    /// <summary>Key presses and repeats since the last call, in order, with the modifiers held at each.</summary>
    public static void TakeKeyPresses(List<(int key, int mods)> into) { into.Clear(); into.AddRange(keyPresses); keyPresses.Clear(); }

    [UnmanagedCallersOnly]
    static void OnMouseButton(IntPtr w, int button, int action, int mods)
    {
        events++;
        if (button == 0 && action is 0 or 1) buttonEdges.Add(action == 1);
        if (button == 0 && action == 1 && pressAfter < 0) pressAfter = cursorCount;
        if (button == 0 && action == 0 && releaseAfter < 0) releaseAfter = cursorCount;
        var p = Prev("glfwSetMouseButtonCallback");
        if (p != IntPtr.Zero) ((delegate* unmanaged<IntPtr, int, int, int, void>)p)(w, button, action, mods);
    }

    /// <summary>Every cursor position since the last call, in order, as bottom-left pixels of a window this tall;
    /// returns how many came before the left button's first press, or -1 when it was not pressed, and
    /// (<paramref name="release"/>) the same for its first release.</summary>
    public static int TakeCursorSamples(List<System.Numerics.Vector2> into, int windowHeight, out int release)
    {
        for (int i = 0; i < cursorCount; i++) into.Add(new System.Numerics.Vector2(cursor[i].X, windowHeight - cursor[i].Y));
        int press = pressAfter;
        release = releaseAfter;
        cursorCount = 0;
        pressAfter = releaseAfter = -1;
        return press;
    }

    [UnmanagedCallersOnly]
    static void OnCursor(IntPtr w, double x, double y)
    {
        events++;
        if (cursorCount == MaxCursorSamples)
        {
            // A very long frame: every other sample goes, so the way keeps its shape and the buffer its size.
            for (int i = 1; i < MaxCursorSamples / 2; i++) cursor[i] = cursor[2 * i + 1];
            cursorCount = MaxCursorSamples / 2;
            // old sample 0 stays, then the odd ones: p samples before a press become p / 2 (one stays one)
            if (pressAfter >= 2) pressAfter /= 2;
            if (releaseAfter >= 2) releaseAfter /= 2;
        }
        cursor[cursorCount++] = new System.Numerics.Vector2((float)x, (float)y);
        var p = Prev("glfwSetCursorPosCallback");
        if (p != IntPtr.Zero) ((delegate* unmanaged<IntPtr, double, double, void>)p)(w, x, y);
    }

    [UnmanagedCallersOnly]
    static void OnScroll(IntPtr w, double x, double y)
    {
        events++;
        var p = Prev("glfwSetScrollCallback");
        if (p != IntPtr.Zero) ((delegate* unmanaged<IntPtr, double, double, void>)p)(w, x, y);
    }

    [UnmanagedCallersOnly]
    static void OnKey(IntPtr w, int key, int scancode, int action, int mods)
    {
        events++;
        if (action is 1 or 2) keyPresses.Add((key, mods)); // press or repeat
        var p = Prev("glfwSetKeyCallback");
        if (p != IntPtr.Zero) ((delegate* unmanaged<IntPtr, int, int, int, int, void>)p)(w, key, scancode, action, mods);
    }

    [UnmanagedCallersOnly]
    static void OnChar(IntPtr w, uint codepoint)
    {
        events++;
        var p = Prev("glfwSetCharCallback");
        if (p != IntPtr.Zero) ((delegate* unmanaged<IntPtr, uint, void>)p)(w, codepoint);
    }

    [UnmanagedCallersOnly]
    static void OnClose(IntPtr w)
    {
        events++;
        CloseRequested = true;
        var p = Prev("glfwSetWindowCloseCallback");
        if (p != IntPtr.Zero) ((delegate* unmanaged<IntPtr, void>)p)(w);
    }

    [UnmanagedCallersOnly]
    static void OnRefresh(IntPtr w)
    {
        events++;
        wholeFrameWanted = true;
        var p = Prev("glfwSetWindowRefreshCallback");
        if (p != IntPtr.Zero) ((delegate* unmanaged<IntPtr, void>)p)(w);
    }

    [UnmanagedCallersOnly]
    static void OnFocus(IntPtr w, int focused)
    {
        events++;
        wholeFrameWanted = true;
        var p = Prev("glfwSetWindowFocusCallback");
        if (p != IntPtr.Zero) ((delegate* unmanaged<IntPtr, int, void>)p)(w, focused);
    }

    [UnmanagedCallersOnly]
    static void OnIconify(IntPtr w, int iconified)
    {
        events++;
        wholeFrameWanted = true;
        var p = Prev("glfwSetWindowIconifyCallback");
        if (p != IntPtr.Zero) ((delegate* unmanaged<IntPtr, int, void>)p)(w, iconified);
    }

    [UnmanagedCallersOnly]
    static void OnSize(IntPtr w, int width, int height)
    {
        events++;
        wholeFrameWanted = true;
        if (resizesHeld) { (heldWidth, heldHeight) = (width, height); return; }
        var p = Prev("glfwSetWindowSizeCallback");
        if (p != IntPtr.Zero) ((delegate* unmanaged<IntPtr, int, int, void>)p)(w, width, height);
    }

    [DllImport("libX11.so.6")] static extern int XGetWindowAttributes(IntPtr display, IntPtr window, byte* attributes);
    [DllImport("libX11.so.6")] static extern int XSetWindowBackground(IntPtr display, IntPtr window, nuint pixel);
    [DllImport("libX11.so.6")] static extern int XSetWindowBackgroundPixmap(IntPtr display, IntPtr window, IntPtr pixmap);
    [DllImport("libX11.so.6")] static extern int XFlush(IntPtr display);
    static IntPtr backgroundDisplay, backgroundWindow;

    /// <summary>
    /// Gives the (still hidden) window a background of this colour, which the display paints as the window
    /// maps: its first frame, painted without a GL frame (a clear, then a copy of the whole window to the
    /// display, about 6 ms). False, with nothing changed, where the window's colours cannot be told.
    /// </summary>
    public static bool SetBackground(byte r, byte g, byte b)
    {
        try
        {
            var syms = Calls();
            if (!NativeWindowCalls.All(syms.ContainsKey)) return false;
            var glfwWindow = ((delegate* unmanaged<IntPtr>)syms["glfwGetCurrentContext"])();
            if (glfwWindow == IntPtr.Zero) return false;
            var display = ((delegate* unmanaged<IntPtr>)syms["glfwGetX11Display"])();
            var window = ((delegate* unmanaged<IntPtr, IntPtr>)syms["glfwGetX11Window"])(glfwWindow);
            if (display == IntPtr.Zero || window == IntPtr.Zero) return false;
            // XWindowAttributes: the visual at 24; Visual: its class at 16, the colour masks at 24, 32 and 40.
            var attributes = stackalloc byte[256];
            if (XGetWindowAttributes(display, window, attributes) == 0) return false;
            var visual = *(byte**)(attributes + 24);
            const int TrueColor = 4;
            if (visual == null || *(int*)(visual + 16) != TrueColor) return false;
            nuint pixel = Channel(r, *(nuint*)(visual + 24)) | Channel(g, *(nuint*)(visual + 32)) | Channel(b, *(nuint*)(visual + 40));
            XSetWindowBackground(display, window, pixel);
            (backgroundDisplay, backgroundWindow) = (display, window);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>An 8-bit channel placed in a mask's bits, at the mask's depth.</summary>
    static nuint Channel(byte value, nuint mask)
    {
        if (mask == 0) return 0;
        int shift = System.Numerics.BitOperations.TrailingZeroCount(mask);
        int bits = System.Numerics.BitOperations.PopCount(mask);
        nuint max = ((nuint)1 << bits) - 1;
        return ((value * max + 127) / 255) << shift;
    }

    /// <summary>
    /// Once the app paints the window itself: a resize or an uncovering then keeps what the window showed
    /// until the next frame, instead of a flash of the background.
    /// </summary>
    public static void ForgetBackground()
    {
        if (backgroundWindow == IntPtr.Zero) return;
        XSetWindowBackgroundPixmap(backgroundDisplay, backgroundWindow, IntPtr.Zero); // None
        XFlush(backgroundDisplay);
        backgroundWindow = IntPtr.Zero;
    }

    static string? FindLibrary()
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int i = line.IndexOf('/');
            if (i < 0) continue;
            var path = line[i..].Trim();
            if (Path.GetFileName(path).StartsWith("libraylib.so", StringComparison.Ordinal)) return path;
        }
        return null;
    }

    /// <summary>Values of the named symbols from an ELF64 file's full symbol table.</summary>
    public static Dictionary<string, ulong> ElfSymbols(string file, string[] names)
    {
        var want = new HashSet<string>(names);
        var found = new Dictionary<string, ulong>();
        var b = File.ReadAllBytes(file);
        if (b.Length < 64 || b[0] != 0x7f || b[1] != 'E' || b[2] != 'L' || b[3] != 'F' || b[4] != 2) return found;
        ulong shoff = BitConverter.ToUInt64(b, 0x28);
        int shentsize = BitConverter.ToUInt16(b, 0x3A), shnum = BitConverter.ToUInt16(b, 0x3C);
        for (int s = 0; s < shnum; s++)
        {
            long h = (long)shoff + (long)s * shentsize;
            if (h + 64 > b.Length) break;
            uint type = BitConverter.ToUInt32(b, (int)h + 4);
            if (type != 2) continue; // the full table, locals included
            long off = (long)BitConverter.ToUInt64(b, (int)h + 0x18), size = (long)BitConverter.ToUInt64(b, (int)h + 0x20);
            int link = (int)BitConverter.ToUInt32(b, (int)h + 0x28);
            long sh2 = (long)shoff + (long)link * shentsize;
            long stroff = (long)BitConverter.ToUInt64(b, (int)sh2 + 0x18);
            for (long e = off; e + 24 <= off + size && e + 24 <= b.Length; e += 24)
            {
                int nameOff = (int)BitConverter.ToUInt32(b, (int)e);
                int info = b[e + 4];
                if ((info & 0xf) != 2) continue; // functions only
                long n0 = stroff + nameOff, n1 = n0;
                while (n1 < b.Length && b[n1] != 0) n1++;
                var name = Encoding.ASCII.GetString(b, (int)n0, (int)(n1 - n0));
                if (!want.Contains(name) || found.ContainsKey(name)) continue;
                ulong value = BitConverter.ToUInt64(b, (int)e + 8);
                if (value != 0) found[name] = value;
            }
        }
        return found;
    }
}

/// <summary>Shows part of the back buffer without a swap, where the GL driver offers it, so the rest stays valid.</summary>
public static unsafe class SubBufferPresent
{
    [DllImport("libGL.so.1")] static extern IntPtr glXGetCurrentDisplay();
    [DllImport("libGL.so.1")] static extern IntPtr glXGetCurrentDrawable();
    [DllImport("libGL.so.1")] static extern IntPtr glXGetProcAddressARB(byte* name);
    [DllImport("libGL.so.1")] static extern IntPtr glXQueryExtensionsString(IntPtr dpy, int screen);
    [DllImport("libGL.so.1")] static extern void glFinish();
    [DllImport("libX11.so.6")] static extern int XDefaultScreen(IntPtr dpy);

    static delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void> copySub;
    static IntPtr display, drawable;
    public static bool Available { get; private set; }

    public static bool Init()
    {
        try
        {
            if (Environment.GetEnvironmentVariable("DRAWALONG_WHOLE_FRAMES") == "1") return false;
            display = glXGetCurrentDisplay();
            drawable = glXGetCurrentDrawable();
            if (display == IntPtr.Zero || drawable == IntPtr.Zero) return false;
            var ext = Marshal.PtrToStringAnsi(glXQueryExtensionsString(display, XDefaultScreen(display))) ?? "";
            if (!ext.Split(' ').Contains("GLX_MESA_copy_sub_buffer")) return false;
            var name = "glXCopySubBufferMESA\0"u8;
            fixed (byte* n = name) copySub = (delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void>)glXGetProcAddressARB(n);
            Available = copySub != null;
            return Available;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Copies the region (window pixels, origin bottom-left) from the back buffer to the window.</summary>
    public static void Present(RectInt r) => copySub(display, drawable, r.x, r.y, r.width, r.height);
}
