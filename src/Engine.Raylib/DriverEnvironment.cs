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

    /// <summary>Call before the window opens. A value the user set is kept; small machines keep the raster default.</summary>
    public static void Apply()
    {
        if (!OperatingSystem.IsLinux()) return;
        Set(ComposeTable, "/dev/null");
        if (Environment.ProcessorCount > RasterThreadCount)
            Set(RasterThreads, RasterThreadCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    static void Set(string name, string value)
    {
        if (Environment.GetEnvironmentVariable(name) != null) return;
        try
        {
            if (SetEnv(name, value, 0) == 0) Environment.SetEnvironmentVariable(name, value);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // not glibc: the window system and the driver keep their own defaults
        }
    }
}
