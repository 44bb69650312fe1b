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

    public DesktopHost(int width = 1280, int height = 800)
    {
        DriverEnvironment.Apply();
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        InitWindow(width, height, "DrawAlong");
        SetWindowMinSize(800, 540);
        SetExitKey(KeyboardKey.Null); // Esc belongs to the app (close a panel, go back)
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
        Game = new Game(Device, new RaylibInput(), platform) { Presenter = painter, Audio = Audio };
        var font = platform.Assets.LoadBytes("Fonts/Quicksand-Bold", ".ttf");
        if (font != null) Fonts.Default = Device.LoadFont(font, "Quicksand-Bold");
    }

    /// <summary>Runs frames until the window closes or the app quits.</summary>
    public void Run()
    {
        while (!WindowShouldClose() && !Game.QuitRequested)
        {
            if (IsKeyPressed(KeyboardKey.F11)) ToggleBorderlessWindowed();
            Game.SetScreenSize(GetScreenWidth(), GetScreenHeight());
            Game.Frame(GetFrameTime());
            Audio.Update();
        }
        Game.Shutdown();
        Audio.Dispose();
        Device.Dispose();
        CloseWindow();
        Log.CloseFile();
    }
}
