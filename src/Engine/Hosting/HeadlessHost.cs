using System.Numerics;

namespace DrawAlong.Engine;

/// <summary>Input that tests script: a pointer, touches, the wheel and keys.</summary>
public sealed class ScriptedInput : IInputSource
{
    public Vector2 pointer;
    /// <summary>Samples the pointer passes on its way to <see cref="pointer"/> in the next frame, in order.</summary>
    public readonly List<Vector2> path = new();
    public bool down;
    public Vector2 pendingWheel;
    public readonly List<Touch> touches = new();
    public readonly HashSet<Key> held = new();
    public readonly HashSet<Key> pressedOnce = new();
    /// <summary>Presses for the next frame, in order (several may land in one frame).</summary>
    public readonly List<KeyPress> typed = new();
    public bool ctrl, shift, alt;

    public void Poll(InputFrame f)
    {
        f.pointer = pointer;
        f.pointerPath.AddRange(path);
        path.Clear();
        f.pointerDown = down;
        f.wheel = pendingWheel;
        pendingWheel = Vector2.Zero;
        f.touches.Clear();
        f.touches.AddRange(touches);
        f.keysDown.Clear();
        foreach (var k in held) f.keysDown.Add(k);
        foreach (var k in pressedOnce) { f.Pressed(new KeyPress(k, ctrl, shift, alt)); f.keysDown.Add(k); }
        pressedOnce.Clear();
        f.ctrl = ctrl; f.shift = shift; f.alt = alt;
        // A modifier typed with a key is held in that frame.
        foreach (var k in typed) { f.Pressed(k); f.keysDown.Add(k.key); f.ctrl |= k.ctrl; f.shift |= k.shift; f.alt |= k.alt; }
        typed.Clear();
    }
}

/// <summary>
/// Runs the app without a window: software device, manual clock with a fixed step, scripted input,
/// temporary folders, captured log. Tests read as steps: tap this, drag there, run 0.9 s, assert.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public readonly Game Game;
    public readonly ScriptedInput input = new();
    public readonly SoftwareRenderDevice Device = new();
    public readonly NullAudioDevice Audio = new();
    public readonly string TempRoot;
    public float Step { get; set; } = 1f / 60f;
    readonly bool ownsTemp;

    public HeadlessHost(int width = 1920, int height = 1080, string? tempRoot = null, string? assetsRoot = null)
    {
        ownsTemp = tempRoot == null;
        TempRoot = tempRoot ?? Path.Combine(Path.GetTempPath(), "drawalong-test-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(TempRoot);
        var paths = new AppPaths(Path.Combine(TempRoot, "data"), Path.Combine(TempRoot, "cache"), Path.Combine(TempRoot, "config"));
        Log.Capture = true;
        Log.EchoToStderr = false;
        Log.ClearCaptured();
        var assets = new Assets(assetsRoot ?? Assets.DefaultRoot()) { Threaded = false };
        var platform = new Platform
        {
            Paths = paths,
            Prefs = new Prefs(Path.Combine(paths.configPath, "prefs.json")),
            Assets = assets,
            Opener = new RecordingUrlOpener(),
            // Tests reach no server unless they put a web service of their own in place.
            Web = new OfflineWeb(),
            ShareSheet = new ScriptedShareSheet(),
            Review = new ScriptedReviewService(),
            Updates = new ScriptedUpdateService(),
            Printer = new ScriptedPrintService(),
            Ads = new AdsService(assets, new ScriptedAdServer()),
            Random = new Random(1234),
            Now = () => new DateTime(2026, 12, 23, 10, 30, 15),
        };
        Game.SetScreenSize(width, height);
        Game = new Game(Device, input, platform) { Audio = Audio };
    }

    public Platform Platform => Game.Platform;
    public IReadOnlyList<string> LogLines => Log.Lines;
    /// <summary>The scripted share sheet, unless a test put another in its place.</summary>
    public ScriptedShareSheet? ShareSheet => Platform.ShareSheet as ScriptedShareSheet;
    /// <summary>The scripted store services, unless a test put others in their place.</summary>
    public ScriptedReviewService? Review => Platform.Review as ScriptedReviewService;
    public ScriptedUpdateService? Updates => Platform.Updates as ScriptedUpdateService;
    public AdsService? Ads => Platform.Ads;
    /// <summary>The scripted ad server, unless a test put another ads service in place.</summary>
    public ScriptedAdServer? AdServer => Platform.Ads?.Server as ScriptedAdServer;

    /// <summary>The app moved to the foreground or background, reported as the desktop host does; its
    /// subscribers hear of it in the next frame.</summary>
    public void SetAppState(AppState state) => Platform.Ads?.NotifyAppState(state);

    public void Frame() => Game.Frame(Step);

    public void Frames(int n) { for (int i = 0; i < n; i++) Frame(); }

    /// <summary>Runs frames until at least this much game time has passed.</summary>
    public void Run(float seconds)
    {
        float end = Time.time + seconds - Step * 0.01f;
        while (Time.time < end) Frame();
    }

    public bool RunUntil(Func<bool> condition, int maxFrames = 2000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    public void Resize(int w, int h) { Game.SetScreenSize(w, h); }

    // Pointer script; positions in screen pixels from the bottom-left.
    public void MoveTo(Vector2 p) { input.pointer = p; Frame(); }
    public void Press(Vector2 p) { input.pointer = p; input.down = true; Frame(); }
    /// <summary>The pointer passes through all these points, in order, within one frame and stays on the last.</summary>
    public void MoveThrough(params Vector2[] points)
    {
        input.path.AddRange(points);
        input.pointer = points[^1];
        Frame();
    }
    public void Release() { input.down = false; Frame(); }
    public void Release(Vector2 p) { input.pointer = p; input.down = false; Frame(); }
    public void Tap(Vector2 p) { Press(p); Release(); }

    public void Tap(LayoutRect r) => Tap(r.WorldRect.center);

    /// <summary>Press at the first point, one frame per further point, release at the last.</summary>
    public void Drag(params Vector2[] path)
    {
        Press(path[0]);
        for (int i = 1; i < path.Length; i++) MoveTo(path[i]);
        Release();
    }

    public void Wheel(Vector2 p, float amount) { input.pointer = p; input.pendingWheel = new Vector2(0, amount); Frame(); }

    public void Key(Key k, bool ctrl = false, bool shift = false)
    {
        input.ctrl = ctrl; input.shift = shift;
        input.pressedOnce.Add(k);
        Frame();
        input.ctrl = input.shift = false;
    }

    /// <summary>Several presses that land in one frame, in this order.</summary>
    public void Type(params KeyPress[] presses)
    {
        input.typed.AddRange(presses);
        Frame();
    }

    /// <summary>Keys typed within one frame, in this order.</summary>
    public void Type(params Key[] keys) => Type(keys.Select(k => new KeyPress(k)).ToArray());

    public void SetTouches(params Touch[] touches)
    {
        input.touches.Clear();
        input.touches.AddRange(touches);
        Frame();
    }

    public void Dispose()
    {
        try { Game.Shutdown(); } catch (Exception e) { Console.Error.WriteLine(e); }
        Log.Capture = false;
        if (ownsTemp)
        {
            try { Directory.Delete(TempRoot, true); } catch (IOException) { }
        }
    }
}
