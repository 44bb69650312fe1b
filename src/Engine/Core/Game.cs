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
    readonly List<Component> updateList = new(), hiddenList = new();
    /// <summary>Hooks run in step 4 after routines (tweens and similar).</summary>
    public event Action? LateTick;
    public bool QuitRequested { get; private set; }

    DisplayList shown = new(), drawing = new();
    readonly LayerFrames layerFrames = new();
    Color shownBackground;
    int shownW, shownH;
    bool everPainted;
    float requestedIn = float.PositiveInfinity;

    /// <summary>The bounds of what the last frame repainted (empty when nothing changed).</summary>
    public RectInt LastPaintRegion { get; private set; }
    /// <summary>The rectangles the last frame repainted, each cleared, drawn and shown on its own.</summary>
    public IReadOnlyList<RectInt> LastPaintRects { get; private set; } = Array.Empty<RectInt>();
    /// <summary>Frames that painted anything, since start.</summary>
    public int PaintedFrames { get; private set; }

    /// <summary>
    /// Seconds of real time until the game next needs a frame, from the end of the last one:
    /// 0 while anything moves or input is held, the earliest due time of a waiting routine or a
    /// delayed destroy, else infinity. A host may sleep that long (waking at once on input).
    /// </summary>
    public float NextFrameIn { get; private set; }

    /// <summary>Asks for a frame within <paramref name="seconds"/> (an animation that runs from Update asks every frame).</summary>
    public void RequestFrame(float seconds = 0) => requestedIn = MathF.Min(requestedIn, MathF.Max(0, seconds));

    static volatile Action? wake;
    /// <summary>Set by a host that sleeps between frames: wakes it from any thread.</summary>
    public static void SetWakeHandler(Action? handler) => wake = handler;
    Func<SceneObject, bool>? isHidden; // made once: asked every frame
    static volatile bool nudged;
    /// <summary>Something finished off the main thread (a load, a request): the next frame should come soon.</summary>
    public static void Nudge()
    {
        // Kept as a flag too: the host may swallow the wake event while it is not waiting (in a frame, polling input).
        nudged = true;
        wake?.Invoke();
    }

    /// <summary>A frame is starting: what it answers need not wake the host again.</summary>
    public static void ClearNudge() => nudged = false;

    /// <summary>A nudge is waiting to be answered by a frame.</summary>
    public static bool Nudged => nudged;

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

    /// <summary>The app is about to end (window closed, a quit signal): last chance to keep the child's work.</summary>
    public event Action? Quitting;
    bool quittingRaised;

    /// <summary>Raises <see cref="Quitting"/>, once per run; the host calls it before <see cref="Shutdown"/>.</summary>
    public void RaiseQuitting()
    {
        if (quittingRaised) return;
        quittingRaised = true;
        try { Quitting?.Invoke(); }
        catch (Exception e) { Log.Info("quitting: " + e.Message); }
    }

    internal void RequestDestroy(SceneObject obj, float delay)
    {
        if (delay > 0) { delayedDestroys.Add((obj, Time.time + delay)); return; }
        obj.MarkDestroyRequested();
        destroys.Add(obj);
    }

    /// <param name="dt">real seconds since the last frame</param>
    /// <param name="afterRest">the host slept because the game asked for no frame: game time catches up by all of
    /// <paramref name="dt"/> (so routines resume when due), while animations see one ordinary step</param>
    public void Frame(float dt, bool afterRest = false)
    {
        Current = this;
        requestedIn = float.PositiveInfinity;
        // 1. time
        Time.Advance(dt, afterRest);
        Ui.FitAll();

        // 2. input
        Input.Read(InputSource);
        Events.Process();
        Modals.Route(Input.keyPresses);

        // 3. Start, then Update, in tree order; what lies under a full-window layer only starts
        Ui.FindCover();
        updateList.Clear();
        hiddenList.Clear();
        Collect(Scenes.Persistent.roots);
        Collect(Scenes.ActiveScene.roots);
        foreach (var c in updateList)
            if (!c.started && c.isLive) c.CallStart();
        foreach (var c in hiddenList)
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
        LastPaintRegion = default;
        LastPaintRects = Array.Empty<RectInt>();
        if (Presenter != null) Paint(Presenter);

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
        bool committed = destroys.Count > 0;
        if (committed)
        {
            var batch = destroys.ToArray();
            destroys.Clear();
            foreach (var o in batch) o.DestroyNow();
        }
        committed |= Scenes.Commit();
        // What went or came after this frame painted is shown by the next one.
        NextFrameIn = committed ? 0 : ComputeNextFrame();
    }

    /// <summary>Records the frame, finds what changed since the last one, and repaints only that.</summary>
    void Paint(IScreenPresenter presenter)
    {
        try
        {
            drawing.Begin(Screen.width, Screen.height, Render.MeasureText);
            Ui.Paint(drawing, WorldPaintables);
        }
        catch (Exception e) { Log.Error("painting", e); }
        var whole = new RectInt(0, 0, Screen.width, Screen.height);
        bool wholeFrame = presenter.TakeWholeFrameRequest() || !presenter.KeepsPixels || !everPainted
            || shownW != Screen.width || shownH != Screen.height || shownBackground != Ui.background;
        var damage = wholeFrame ? Damage.Of(whole) : drawing.DamageSince(shown).Within(whole);
        Damage? painted = null;
        if (presenter is IFrameKeeper keeper)
        {
            try { painted = layerFrames.TryPaint(presenter, keeper, drawing, shown, damage, wholeFrame, whole, Ui.background); }
            catch (Exception e)
            {
                Log.Error("painting", e);
                layerFrames.Drop(keeper);
                damage = Damage.Of(whole);
            }
        }
        if (painted != null)
        {
            LastPaintRegion = painted.Bounds;
            LastPaintRects = painted.Rects;
            PaintedFrames++;
            everPainted = true;
        }
        else if (!damage.IsEmpty)
        {
            foreach (var region in damage.Rects)
            {
                try
                {
                    presenter.BeginFrame(Ui.background, region);
                    drawing.Replay(presenter.Painter, region);
                }
                catch (Exception e) { Log.Error("painting", e); }
                finally
                {
                    try { presenter.EndFrame(region); } catch (Exception e) { Log.Error("presenting", e); }
                }
            }
            LastPaintRegion = damage.Bounds;
            LastPaintRects = damage.Rects;
            PaintedFrames++;
            everPainted = true;
        }
        drawing.TakeTargetDamage();
        (shown, drawing) = (drawing, shown);
        shownW = Screen.width; shownH = Screen.height; shownBackground = Ui.background;
    }

    float ComputeNextFrame()
    {
        float next = requestedIn;
        // What changed may go on changing (an animation driven from Update): look again next frame.
        if (!LastPaintRegion.IsEmpty) return 0;
        if (Tweens.AnyMoving(isHidden ??= Ui.IsHidden) || Scenes.LoadNeedsFrames || Platform.Assets.HasWork) return 0;
        var i = Input.current;
        if (i.pointerDown || i.touches.Count > 0 || i.keysDown.Count > 0) return 0;
        if (!Ui.WorldHidden)
            foreach (var w in WorldPaintables) if (w.IsAnimating) return 0;
        next = MathF.Min(next, Routines.NextDue());
        foreach (var (_, at) in delayedDestroys) next = MathF.Min(next, MathF.Max(0, at - Time.time) / Scale);
        return MathF.Max(0, next);
    }

    static float Scale => Time.timeScale > 1e-6f ? Time.timeScale : float.PositiveInfinity;

    void Collect(List<SceneObject> roots)
    {
        foreach (var o in roots) CollectTree(o, Ui.IsHidden(o) ? hiddenList : updateList);
    }

    static void CollectTree(SceneObject o, List<Component> into)
    {
        if (!o.activeInTree) return;
        foreach (var c in o.Components) into.Add(c);
        foreach (var ch in o.Children) CollectTree(ch, into);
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
