namespace DrawAlong.Engine;

/// <summary>
/// The running engine. One call of <see cref="Frame"/> is one frame:
/// 1 time, 2 input and pointer events, 3 Start then Update in tree order, 4 main-thread work,
/// routines and tweens, 5 off-screen cameras then the screen, 6 end-of-frame routines,
/// 7 buffered destroys and scene activation.
/// </summary>
public sealed class Game
{
    public static Game? Current { get; private set; }

    public IRenderDevice Render { get; }
    /// <summary>Sound output; the host sets its own, silent unless it does.</summary>
    public IAudioDevice Audio { get; set; } = new NullAudioDevice();
    public IInputSource InputSource { get; set; }
    public IScreenPresenter? Presenter { get; set; }
    public Platform Platform { get; }
    public SceneManager Scenes { get; }
    public EventSystem Events { get; } = new();
    public UiSystem Ui { get; } = new();
    public RoutineRunner Routines { get; } = new();
    internal readonly List<Camera> Cameras = new();
    internal readonly List<IWorldPaintable> WorldPaintables = new();
    readonly List<(SceneObject obj, float at)> delayedDestroys = new();
    readonly List<SceneObject> destroys = new();
    readonly List<Component> updateList = new();
    /// <summary>Hooks run in step 4 after routines (tweens and similar).</summary>
    public event Action? LateTick;
    /// <summary>Keys the app handles itself (shortcuts), after pointer events.</summary>
    public event Action? KeyHandlers;
    public bool QuitRequested { get; private set; }

    public Game(IRenderDevice render, IInputSource input, Platform platform)
    {
        Render = render;
        InputSource = input;
        Platform = platform;
        Scenes = new SceneManager();
        Time.Reset();
        Input.Reset();
        Screen.ResetSafeArea();
        Current = this;
    }

    public void Quit() => QuitRequested = true;

    internal void RequestDestroy(SceneObject obj, float delay)
    {
        if (delay > 0) { delayedDestroys.Add((obj, Time.time + delay)); return; }
        obj.MarkDestroyRequested();
        destroys.Add(obj);
    }

    public void Frame(float dt)
    {
        Current = this;
        // 1. time
        Time.Advance(dt);
        Ui.FitAll();

        // 2. input
        Input.Read(InputSource);
        Events.Process();
        try { KeyHandlers?.Invoke(); } catch (Exception e) { Log.Error("key handler", e); }

        // 3. Start, then Update, in tree order
        updateList.Clear();
        Collect(Scenes.Persistent.roots);
        Collect(Scenes.ActiveScene.roots);
        foreach (var c in updateList)
            if (!c.started && c.isLive) c.CallStart();
        foreach (var c in updateList)
            if (c.started && c.isLive) c.CallUpdate();

        // 4. main-thread work, routines, tweens
        Platform.Assets.Pump();
        Routines.Advance(endOfFrame: false);
        try { LateTick?.Invoke(); } catch (Exception e) { Log.Error("late tick", e); }

        // 5. render
        foreach (var cam in Cameras.ToArray())
            if (cam.target != null && cam.isLive) cam.Render();
        if (Presenter != null)
        {
            try
            {
                Presenter.BeginFrame(Ui.background);
                Ui.Paint(Presenter.Painter, WorldPaintables);
            }
            catch (Exception e) { Log.Error("painting", e); }
            finally { Presenter.EndFrame(); }
        }

        // 6. end of frame
        Routines.Advance(endOfFrame: true);

        // 7. commit
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
            if (Time.time >= delayedDestroys[i].at)
            {
                var o = delayedDestroys[i].obj;
                delayedDestroys.RemoveAt(i);
                o.MarkDestroyRequested();
                destroys.Add(o);
            }
        if (destroys.Count > 0)
        {
            var batch = destroys.ToArray();
            destroys.Clear();
            foreach (var o in batch) o.DestroyNow();
        }
        Scenes.Commit();
    }

    void Collect(List<SceneObject> roots)
    {
        foreach (var o in roots) CollectTree(o);
    }

    void CollectTree(SceneObject o)
    {
        if (!o.activeInTree) return;
        foreach (var c in o.Components) updateList.Add(c);
        foreach (var ch in o.Children) CollectTree(ch);
    }

    /// <summary>Ends the run: every object is destroyed and hooks run.</summary>
    public void Shutdown()
    {
        Scenes.UnloadAll();
        Routines.StopAll();
        if (Current == this) Current = null;
    }

    /// <summary>Screen-size change from the host.</summary>
    public static void SetScreenSize(int w, int h)
    {
        Screen.width = Math.Max(1, w);
        Screen.height = Math.Max(1, h);
    }
}
