using System.Runtime.InteropServices;

namespace DrawAlong.EndToEnd.Tests;

/// <summary>The few Xlib calls the suite makes itself: a close request as a window manager sends it, and pixels.</summary>
static unsafe class X11
{
    const string Lib = "libX11.so.6";
    [DllImport(Lib)] static extern IntPtr XOpenDisplay(string name);
    [DllImport(Lib)] static extern int XCloseDisplay(IntPtr d);
    [DllImport(Lib)] static extern IntPtr XInternAtom(IntPtr d, string name, bool onlyIfExists);
    [DllImport(Lib)] static extern int XSendEvent(IntPtr d, IntPtr w, bool propagate, long mask, byte* ev);
    [DllImport(Lib)] static extern int XFlush(IntPtr d);
    [DllImport(Lib)] static extern IntPtr XDefaultRootWindow(IntPtr d);
    [DllImport(Lib)] static extern IntPtr XGetImage(IntPtr d, IntPtr w, int x, int y, uint width, uint height, ulong planes, int format);
    [DllImport(Lib)] static extern int XFree(IntPtr p);
    [DllImport(Lib)] static extern int XSelectInput(IntPtr d, IntPtr w, long mask);
    [DllImport(Lib)] static extern int XSync(IntPtr d, bool discard);
    [DllImport(Lib)] static extern int XPending(IntPtr d);
    [DllImport(Lib)] static extern int XNextEvent(IntPtr d, byte* ev);
    [DllImport(Lib)] static extern int XGetGeometry(IntPtr d, IntPtr drawable, out IntPtr root, out int x, out int y,
        out uint width, out uint height, out uint border, out uint depth);

    static IntPtr Open(int display) =>
        XOpenDisplay(":" + display) is var d && d != IntPtr.Zero ? d : throw new InvalidOperationException($"cannot open display :{display}");

    /// <summary>WM_DELETE_WINDOW in a WM_PROTOCOLS client message: the close button of a window manager.</summary>
    public static void RequestClose(int display, long window)
    {
        var d = Open(display);
        try
        {
            var ev = stackalloc byte[192]; // XEvent
            new Span<byte>(ev, 192).Clear();
            *(int*)ev = 33;                          // ClientMessage
            *(int*)(ev + 16) = 1;                    // send_event
            *(IntPtr*)(ev + 24) = d;                 // display
            *(long*)(ev + 32) = window;              // window
            *(IntPtr*)(ev + 40) = XInternAtom(d, "WM_PROTOCOLS", false);
            *(int*)(ev + 48) = 32;                   // format
            *(IntPtr*)(ev + 56) = XInternAtom(d, "WM_DELETE_WINDOW", false); // data.l[0]
            *(long*)(ev + 64) = 0;                   // CurrentTime
            if (XSendEvent(d, (IntPtr)window, false, 0, ev) == 0) throw new InvalidOperationException("close request not sent");
            XFlush(d);
        }
        finally { XCloseDisplay(d); }
    }

    /// <summary>The screen's pixels in a rectangle, as 0xRRGGBB values row by row.</summary>
    public static int[] Grab(int display, int x, int y, int width, int height)
    {
        var d = Open(display);
        try { return Grab(d, XDefaultRootWindow(d), x, y, width, height); }
        finally { XCloseDisplay(d); }
    }

    static int[] Grab(IntPtr d, IntPtr drawable, int x, int y, int width, int height)
    {
        var img = XGetImage(d, drawable, x, y, (uint)width, (uint)height, ulong.MaxValue, 2 /* ZPixmap */);
        if (img == IntPtr.Zero) throw new InvalidOperationException("no image");
        try
        {
            var p = (byte*)img;
            byte* data = *(byte**)(p + 16);
            int stride = *(int*)(p + 44), bpp = *(int*)(p + 48);
            if (bpp != 32) throw new InvalidOperationException($"{bpp} bits a pixel; the suite's Xvfb runs at depth 24");
            var px = new int[width * height];
            for (int r = 0; r < height; r++)
                for (int c = 0; c < width; c++)
                    px[r * width + c] = *(int*)(data + r * stride + c * 4) & 0xFFFFFF;
            XFree((IntPtr)data);
            *(byte**)(p + 16) = null;
            return px;
        }
        finally { XFree(img); }
    }

    /// <summary>
    /// Watches the display for the first top-level window to map, and takes a patch at that window's centre
    /// the moment the display reports it: what the window shows before its program could draw a frame.
    /// </summary>
    public sealed class FirstMap : IDisposable
    {
        readonly IntPtr d;
        readonly Thread watcher;
        volatile bool stop;
        int[]? patch;
        Exception? fault;

        public FirstMap(int display, int size = 16)
        {
            d = Open(display);
            XSelectInput(d, XDefaultRootWindow(d), 1L << 19); // SubstructureNotifyMask: maps of the root's children
            XSync(d, false);
            watcher = new Thread(() =>
            {
                try
                {
                    var ev = stackalloc byte[192]; // XEvent
                    while (!stop)
                    {
                        if (XPending(d) == 0) { Thread.Sleep(1); continue; }
                        XNextEvent(d, ev);
                        if (*(int*)ev != 19) continue; // MapNotify
                        var window = *(IntPtr*)(ev + 40);
                        XGetGeometry(d, window, out _, out _, out _, out var w, out var h, out _, out _);
                        patch = Grab(d, window, (int)w / 2 - size / 2, (int)h / 2 - size / 2, size, size);
                        return;
                    }
                }
                catch (Exception e) { fault = e; }
            }) { IsBackground = true };
            watcher.Start();
        }

        /// <summary>The patch, as 0xRRGGBB values; fails if no window mapped in time.</summary>
        public int[] Pixels(TimeSpan patience)
        {
            if (!watcher.Join(patience)) Assert.Fail("no window mapped");
            if (fault != null) throw new InvalidOperationException("watching the display failed", fault);
            return patch!;
        }

        public void Dispose()
        {
            stop = true;
            watcher.Join();
            XCloseDisplay(d);
        }
    }
}
