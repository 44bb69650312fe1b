using System.Runtime.InteropServices;
using DrawAlong.RaylibBackend;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace DrawAlong.Bench;

/// <summary>A hidden window with its GL context and the GPU device; every GL call must stay on the thread that made it.</summary>
public sealed unsafe class GpuWindow : IDisposable
{
    const int GL_RENDERER = 0x1F01;

    [DllImport("libGL.so.1")] static extern void glFinish();
    [DllImport("libGL.so.1")] static extern byte* glGetString(int name);

    public readonly GpuRenderDevice Device;

    GpuWindow()
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.HiddenWindow);
        InitWindow(640, 480, "DrawAlong bench");
        Device = new GpuRenderDevice();
    }

    /// <summary>Opens the window; null (with a line on the console) when the device's shaders did not compile.</summary>
    public static GpuWindow? Open()
    {
        var w = new GpuWindow();
        if (w.Device.ShadersValid)
        {
            Console.WriteLine($"GL renderer: {Renderer}");
            return w;
        }
        Console.WriteLine("brush shader did not compile");
        w.Dispose();
        return null;
    }

    public static string Renderer => Marshal.PtrToStringAnsi((nint)glGetString(GL_RENDERER)) ?? "?";

    /// <summary>Waits until the GPU has done all work sent so far, so that it is counted.</summary>
    public static void Finish() => glFinish();

    public void Dispose()
    {
        Device.Dispose();
        CloseWindow();
    }
}
