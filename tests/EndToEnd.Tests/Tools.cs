using System.Diagnostics;
using DrawAlong.Engine;

namespace DrawAlong.EndToEnd.Tests;

static class Tools
{
    /// <summary>The suite needs a virtual X server and xdotool; without them it fails rather than passes empty.</summary>
    public static void Require()
    {
        foreach (var tool in new[] { "Xvfb", "xdotool" })
            if (Which(tool) == null) Assert.Fail($"{tool} is not installed; scripts/test.sh installs it");
        if (!File.Exists(Program)) Assert.Fail($"the program is not built: {Program}");
    }

    static string? Which(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);

    /// <summary>
    /// The program under test: DRAWALONG_E2E_PROGRAM when set (another build, such as an older one to see a
    /// test fail), else the built program of the same configuration as this test assembly.
    /// </summary>
    public static readonly string Program = FindProgram();

    /// <summary>The checkout these tests were built from.</summary>
    public static readonly string Repository = FindRepository();

    static string FindRepository()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "DrawAlong.slnx"))) return d.FullName;
        throw new InvalidOperationException("no DrawAlong.slnx above " + AppContext.BaseDirectory);
    }

    static string FindProgram()
    {
        if (Environment.GetEnvironmentVariable("DRAWALONG_E2E_PROGRAM") is { Length: > 0 } chosen) return Path.GetFullPath(chosen);
        var dir = AppContext.BaseDirectory;
        var config = dir.Contains("/Debug/") ? "Debug" : "Release";
        for (var d = new DirectoryInfo(dir); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "DrawAlong.slnx")))
                return Path.Combine(d.FullName, "src", "Desktop", "bin", config, "net10.0", "DrawAlong");
        return "DrawAlong";
    }

    public static (int code, string stdout, string stderr) Run(string tool, int display, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = ":" + display;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var outp = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(30_000)) { p.Kill(); return (-1, outp, "timed out"); }
        return (p.ExitCode, outp, err.Result);
    }
}

/// <summary>X display numbers of this suite, one Xvfb each; other users of the machine keep theirs.</summary>
static class Displays
{
    // DRAWALONG_E2E_DISPLAYS=first-last gives a run its own range, away from others sharing the machine.
    static readonly (int First, int Last) Range = Environment.GetEnvironmentVariable("DRAWALONG_E2E_DISPLAYS")?.Split('-') is [var a, var b]
        && int.TryParse(a, out var f) && int.TryParse(b, out var l) && f <= l ? (f, l) : (110, 129);
    static int First => Range.First;
    static int Last => Range.Last;
    static readonly HashSet<int> taken = new();

    public static (int, Process) Start(string screen = "1280x800")
    {
        for (int attempt = 0; attempt < 3; attempt++)
        {
            int n = Take();
            var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { ":" + n, "-screen", "0", screen + "x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.OutputDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var until = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < until && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(20);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}")) return (n, p);
            if (!p.HasExited) p.Kill();
            p.Dispose();
        }
        throw new InvalidOperationException("no X server could be started");
    }

    static int Take()
    {
        lock (taken)
            for (int n = First; n <= Last; n++)
                if (!taken.Contains(n) && !LiveLock(n)) { taken.Add(n); return n; }
        throw new InvalidOperationException($"every display from :{First} to :{Last} is in use");
    }

    /// <summary>A lock whose server still runs; Xvfb clears a stale one itself.</summary>
    static bool LiveLock(int n)
    {
        try { return int.TryParse(File.ReadAllText($"/tmp/.X{n}-lock").Trim(), out var pid) && Directory.Exists($"/proc/{pid}"); }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return true; }
    }

    /// <summary>Ends the server the polite way, so it removes its lock and socket.</summary>
    public static void Stop(Process xvfb)
    {
        if (xvfb.HasExited) return;
        Tools.Run("kill", 0, "-TERM", xvfb.Id.ToString());
        if (!xvfb.WaitForExit(5000)) xvfb.Kill();
    }

    public static void Release(int n) { lock (taken) taken.Remove(n); }
}

static class Fixtures
{
    /// <summary>A small saved drawing: a few coloured pixels on transparent paper.</summary>
    public static byte[] SmallDrawing()
    {
        var img = new ImageData(64, 48);
        for (int x = 10; x < 50; x++) img.SetBytes(x, 20, 230, 50, 80, 255);
        return Png.Encode(img);
    }
}
