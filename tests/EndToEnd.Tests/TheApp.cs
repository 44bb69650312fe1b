using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace DrawAlong.EndToEnd.Tests;

/// <summary>A control as the app's UI map lists it: screen rectangle (origin top-left), and whether a press
/// at its centre reaches it.</summary>
public sealed record Control(string path, string name, string kind, int x, int y, int w, int h, bool interactable, bool reachable)
{
    public (int x, int y) Centre => (x + w / 2, y + h / 2);
}

public sealed record UiSnapshot(int width, int height, string? top, List<string> layers, List<Control> controls)
{
    /// <summary>The last listed control whose path ends with <paramref name="suffix"/> (a path segment boundary).</summary>
    public Control? Find(string suffix, bool reachableOnly = true) => controls.LastOrDefault(c =>
        (c.path == suffix || c.path.EndsWith("/" + suffix)) && (!reachableOnly || c.reachable));
}

public sealed class AppOptions
{
    public string[] Args = [];
    public Dictionary<string, string> Env = new();
    /// <summary>Values written to prefs.json before the start; null leaves the folder empty (a first start).</summary>
    public Dictionary<string, object>? Prefs = new() { ["WelcomeParent"] = 1 };
    /// <summary>How the desktop ad server fills; by default no full-screen ads get in a test's way.</summary>
    public string AdsFill = "appopen=fail,interstitial=fail,rewarded=fail";
    /// <summary>Saved drawings to place in the gallery before the start (file names).</summary>
    public string[] Drawings = [];
    /// <summary>The display's keyboard layout (setxkbmap's arguments); null keeps the server's own.</summary>
    public string[]? Keyboard;
    /// <summary>The display's size, WxH.</summary>
    public string Screen = "1280x800";
    /// <summary>Called with the display number once its server is up, just before the program starts.</summary>
    public Action<int>? BeforeStart;
}

/// <summary>
/// The built program in its own Xvfb, with fresh XDG folders and HOME, a stand-in opener first on PATH that
/// records what would open, the log and the UI map to wait on, and xdotool for input.
/// </summary>
public sealed class TheApp : IDisposable
{
    public const string Title = "DrawAlong";
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    public readonly int Display;
    public readonly string Root;
    readonly Process xvfb;
    readonly Process app;
    readonly List<string> log = new();
    readonly ITestOutputHelper? output;
    public long Window { get; private set; }

    public string DataFolder => Path.Combine(Root, "data", "DrawAlong");
    public string GalleryFolder => Path.Combine(DataFolder, "MyCreation");
    public string PrefsFile => Path.Combine(Root, "config", "DrawAlong", "prefs.json");
    string MapFile => Path.Combine(Root, "ui-map.json");
    string OpenedFile => Path.Combine(Root, "opened.txt");

    public TheApp(AppOptions? options = null, ITestOutputHelper? output = null)
    {
        options ??= new AppOptions();
        this.output = output;
        Tools.Require();
        Root = Directory.CreateTempSubdirectory("drawalong-e2e-").FullName;
        foreach (var d in new[] { "config", "data", "cache", "home", "bin" }) Directory.CreateDirectory(Path.Combine(Root, d));
        if (options.Prefs != null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(PrefsFile)!);
            File.WriteAllText(PrefsFile, JsonSerializer.Serialize(options.Prefs));
        }
        if (options.Drawings.Length > 0)
        {
            Directory.CreateDirectory(GalleryFolder);
            foreach (var name in options.Drawings) File.WriteAllBytes(Path.Combine(GalleryFolder, name), Fixtures.SmallDrawing());
        }
        // The opener the app runs for every address and folder: it only writes down what it was handed.
        var opener = Path.Combine(Root, "bin", "xdg-open");
        File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\n' \"$1\" >> '{OpenedFile}'\n");
        if (OperatingSystem.IsLinux()) File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        (Display, xvfb) = Displays.Start(options.Screen);
        if (options.Keyboard is { } layout)
        {
            var r = Tools.Run("setxkbmap", Display, layout);
            if (r.code != 0) Assert.Fail($"setxkbmap {string.Join(' ', layout)}: {r.stderr}");
        }
        var psi = new ProcessStartInfo(Tools.Program)
        {
            UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true, RedirectStandardInput = true,
            WorkingDirectory = Root,
        };
        foreach (var a in options.Args) psi.ArgumentList.Add(a);
        var env = psi.Environment;
        env["DISPLAY"] = ":" + Display;
        env["PATH"] = Path.Combine(Root, "bin") + ":" + Environment.GetEnvironmentVariable("PATH");
        env["HOME"] = Path.Combine(Root, "home");
        env["XDG_CONFIG_HOME"] = Path.Combine(Root, "config");
        env["XDG_DATA_HOME"] = Path.Combine(Root, "data");
        env["XDG_CACHE_HOME"] = Path.Combine(Root, "cache");
        env.Remove("XDG_PICTURES_DIR");
        env["DRAWALONG_UI_MAP"] = MapFile;
        env["DRAWALONG_TRACE_FRAMES"] = "1";
        // Nothing leaves the machine: a closed loopback port unless a test brings its own server.
        env["DRAWALONG_CONTENT_SERVER"] = "https://127.0.0.1:9/Content";
        env["DRAWALONG_ADS_FILL"] = options.AdsFill;
        env["LP_NUM_THREADS"] = "1";
        foreach (var (k, v) in options.Env) env[k] = v;
        options.BeforeStart?.Invoke(Display);
        app = Process.Start(psi)!;
        app.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (log) log.Add(e.Data); };
        app.OutputDataReceived += (_, e) => { if (e.Data != null) lock (log) log.Add(e.Data); };
        app.BeginErrorReadLine();
        app.BeginOutputReadLine();
        Window = WaitFor(() => FindWindow(), "the window", Patience);
    }

    long FindWindow()
    {
        var r = Tools.Run("xdotool", Display, "search", "--name", "^" + Title + "$");
        return r.code == 0 && long.TryParse(r.stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault(), out var w) ? w : 0;
    }

    // ---- conditions ----

    /// <summary>Polls until <paramref name="probe"/> gives a non-default value; fails the test at the time-out.</summary>
    public T WaitFor<T>(Func<T?> probe, string what, TimeSpan? timeout = null)
    {
        var until = DateTime.UtcNow + (timeout ?? Patience);
        while (true)
        {
            var v = probe();
            if (v is not null && !EqualityComparer<T>.Default.Equals(v, default!)) return v;
            if (HasExited && what != "the end") Assert.Fail($"the app ended while waiting for {what} (exit {app.ExitCode})\n{Tail()}");
            if (DateTime.UtcNow > until) Assert.Fail($"waited {(timeout ?? Patience).TotalSeconds:F0} s for {what}\n{Tail()}");
            Thread.Sleep(25);
        }
    }

    public void WaitUntil(Func<bool> condition, string what, TimeSpan? timeout = null) =>
        WaitFor(() => condition() ? true : (bool?)null, what, timeout);

    public string[] Log { get { lock (log) return log.ToArray(); } }

    public string WaitLog(string pattern, TimeSpan? timeout = null, int after = 0) =>
        WaitFor(() => Log.Skip(after).FirstOrDefault(l => Regex.IsMatch(l, pattern)), $"a log line /{pattern}/", timeout)!;

    public bool Logged(string pattern, int after = 0) => Log.Skip(after).Any(l => Regex.IsMatch(l, pattern));

    public UiSnapshot? Map
    {
        get
        {
            try { return JsonSerializer.Deserialize<UiSnapshot>(File.ReadAllText(MapFile)); }
            catch (Exception e) when (e is IOException or JsonException) { return null; }
        }
    }

    public Control WaitControl(string suffix, TimeSpan? timeout = null) =>
        WaitFor(() => Map?.Find(suffix) is { interactable: true } c ? c : null, $"control '{suffix}' on top", timeout)!;

    /// <summary>
    /// The control on top and at rest: cards and pages slide and grow in, and a press aimed at a control
    /// still on its way lands beside it.
    /// </summary>
    public Control WaitSteady(string suffix, TimeSpan? timeout = null)
    {
        Control? seen = null;
        var since = DateTime.UtcNow;
        return WaitFor(() =>
        {
            var c = Map?.Find(suffix) is { interactable: true } f ? f : null;
            if (c != seen) { seen = c; since = DateTime.UtcNow; return null; }
            return c != null && (DateTime.UtcNow - since).TotalSeconds >= 0.3 ? c : null;
        }, $"control '{suffix}' on top and at rest", timeout)!;
    }

    public void WaitGone(string suffix, TimeSpan? timeout = null) =>
        WaitUntil(() => Map is { } m && m.Find(suffix, reachableOnly: false) == null, $"'{suffix}' to go", timeout);

    public bool Shows(string suffix) => Map?.Find(suffix) != null;

    /// <summary>
    /// The app has gone to rest: no frame painted and the map unchanged for a while. The close request must
    /// find the loop asleep, which is the case the close button used to miss.
    /// </summary>
    public void WaitIdle(double quietSeconds = 0.6)
    {
        int frames = -1;
        string map = "";
        var since = DateTime.UtcNow;
        WaitUntil(() =>
        {
            int n = Log.Count(l => l.StartsWith("frame "));
            string m = File.Exists(MapFile) ? SafeRead(MapFile) : "";
            if (n != frames || m != map) { frames = n; map = m; since = DateTime.UtcNow; return false; }
            return (DateTime.UtcNow - since).TotalSeconds >= quietSeconds;
        }, "the app to go idle");
    }

    static string SafeRead(string f) { try { return File.ReadAllText(f); } catch (IOException) { return ""; } }

    public bool HasExited => app.HasExited;
    public int ExitCode => app.ExitCode;

    public void WaitExit(TimeSpan timeout)
    {
        if (!app.WaitForExit(timeout)) Assert.Fail($"the app still runs {timeout.TotalSeconds:F0} s after the close request\n{Tail()}");
        app.WaitForExit();
    }

    public string[] Opened => File.Exists(OpenedFile) ? File.ReadAllLines(OpenedFile) : [];

    public JsonElement Prefs => File.Exists(PrefsFile) ? JsonDocument.Parse(SafeRead(PrefsFile) is { Length: > 0 } s ? s : "{}").RootElement : default;
    public bool HasPref(string key) => Prefs.ValueKind == JsonValueKind.Object && Prefs.TryGetProperty(key, out _);

    public string[] Drawings => Directory.Exists(GalleryFolder) ? Directory.GetFiles(GalleryFolder, "*.png").Order().ToArray() : [];

    // ---- input ----

    /// <summary>Presses and releases a control found by name in the UI map, held as a finger would.</summary>
    public void Click(string suffix, double holdSeconds = 0.15)
    {
        var (x, y) = WaitSteady(suffix).Centre;
        ClickAt(x, y, holdSeconds);
    }

    public void ClickAt(int x, int y, double holdSeconds = 0.15) =>
        Xdo("mousemove", $"{x}", $"{y}", "mousedown", "1", "sleep", holdSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "mouseup", "1");

    /// <summary>A stroke in small steps, so that every frame sees the pointer move.</summary>
    public void Stroke(params (int x, int y)[] points)
    {
        var a = new List<string> { "mousemove", $"{points[0].x}", $"{points[0].y}", "mousedown", "1" };
        for (int i = 1; i < points.Length; i++)
            for (int s = 1; s <= 8; s++)
            {
                var (x0, y0) = points[i - 1];
                var (x1, y1) = points[i];
                a.AddRange(["sleep", "0.02", "mousemove", $"{x0 + (x1 - x0) * s / 8}", $"{y0 + (y1 - y0) * s / 8}"]);
            }
        a.AddRange(["sleep", "0.05", "mouseup", "1"]);
        Xdo(a.ToArray());
    }

    /// <summary>Text typed a key at a time with a delay between keys.</summary>
    public void Type(string text, int delayMs = 15) => Xdo("type", "--delay", $"{delayMs}", text);

    /// <summary>Key presses by keysym name (such as ctrl+z or KP_1), a delay between them.</summary>
    public void Keys(params string[] keys) => Xdo(["key", "--delay", "15", .. keys]);

    /// <summary>A shortcut such as ctrl+z pressed as a hand does: keys down in order, held a moment, up in reverse.</summary>
    public void Shortcut(string combo)
    {
        var keys = combo.Split('+');
        var a = new List<string>();
        foreach (var k in keys) a.AddRange(["keydown", k, "sleep", "0.03"]);
        a.AddRange(["sleep", "0.1"]);
        foreach (var k in keys.Reverse()) a.AddRange(["keyup", k, "sleep", "0.03"]);
        Xdo(a.ToArray());
    }

    public void Xdo(params string[] args)
    {
        var r = Tools.Run("xdotool", Display, args);
        if (r.code != 0) Assert.Fail($"xdotool {string.Join(' ', args)}: {r.stderr}");
    }

    /// <summary>The window manager's close button.</summary>
    public void RequestClose() => X11.RequestClose(Display, Window);

    public int[] Pixels(Control c) => X11.Grab(Display, c.x, c.y, c.w, c.h);

    string Tail() => string.Join('\n', Log.Where(l => !Noise(l)).TakeLast(25));

    // Frame traces, and the icons the closed content port cannot give, say nothing about a failure.
    bool Noise(string line) => line.StartsWith("frame ") || line.StartsWith(Root) || line.Contains("(127.0.0.1:9)");

    public void Dispose()
    {
        try { if (!app.HasExited) { app.Kill(true); app.WaitForExit(5000); } } catch (InvalidOperationException) { }
        try { Displays.Stop(xvfb); } catch (InvalidOperationException) { }
        Displays.Release(Display);
        try { output?.WriteLine(string.Join('\n', Log.Where(l => !Noise(l)))); } catch (InvalidOperationException) { }
        app.Dispose();
        xvfb.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
