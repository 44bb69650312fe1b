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

    /// <summary>Call before the window opens. A value the user set is kept; small machines keep the default.</summary>
    public static void Apply()
    {
        if (!OperatingSystem.IsLinux() || Environment.ProcessorCount <= RasterThreadCount
            || Environment.GetEnvironmentVariable(RasterThreads) != null) return;
        var count = RasterThreadCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            if (SetEnv(RasterThreads, count, 0) == 0) Environment.SetEnvironmentVariable(RasterThreads, count);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // not glibc: the driver keeps its own default
        }
    }
}
