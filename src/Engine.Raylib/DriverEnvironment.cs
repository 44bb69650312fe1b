using System.Runtime.InteropServices;

namespace DrawAlong.RaylibBackend;

/// <summary>Settings the GL driver reads from the process environment when the window opens.</summary>
public static partial class DriverEnvironment
{
    // The software rasteriser starts a thread per core. Measured (README): one or two threads spend
    // less CPU per stroke but paint a whole window in 50 and 34 ms, past the display's rate; four
    // paint it in about 17-21 ms, and eight gain little for 10 % more stroke CPU.
    const string RasterThreads = "LP_NUM_THREADS";
    const int RasterThreadCount = 4;

    // The driver reads the C library's environment, which .NET's own copy does not reach.
    [LibraryImport("libc.so.6", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    // The window's input method reads the keyboard's compose table as the window opens: about 50 ms of
    // the first frame. The app takes key presses only, never composed text, and presses are reported
    // by key whatever the table says, so an empty one is enough.
    const string ComposeTable = "XCOMPOSEFILE";

    // The driver offers every frame-buffer format twice, once with 10 bits a colour, and the window's
    // opening matches all of them against the display's (840 on a virtual display, 480 without): about
    // 9 ms of the first frame. On a 24-bit display the 8-bit format is the one chosen either way.
    const string TenBitFormats = "allow_rgb10_configs";
    // The driver tells of every option set this way on the terminal at each start, unless asked to keep
    // quiet; quiet is also what it is when the variable is unset, for its other messages.
    const string DriverMessages = "MESA_DEBUG";

    /// <summary>
    /// Call before the window opens, with the display's default depth (0 when unknown). A value the user
    /// set is kept; small machines keep the raster default.
    /// </summary>
    public static void Apply(int displayDepth)
    {
        if (!OperatingSystem.IsLinux()) return;
        Set(ComposeTable, "/dev/null");
        if (Environment.ProcessorCount > RasterThreadCount)
            Set(RasterThreads, RasterThreadCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (displayDepth == 24 && Set(TenBitFormats, "false")) Set(DriverMessages, "silent");
    }

    /// <summary>True when the value was set (the variable was unset and the C library took it).</summary>
    static bool Set(string name, string value)
    {
        if (Environment.GetEnvironmentVariable(name) != null) return false;
        try
        {
            if (SetEnv(name, value, 0) != 0) return false;
            Environment.SetEnvironmentVariable(name, value);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // not glibc: the window system and the driver keep their own defaults
            return false;
        }
    }
}
