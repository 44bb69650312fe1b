using System.Numerics;
using DrawAlong.App.Audio;
using DrawAlong.App.Startup;
using DrawAlong.App.UiKit;
using DrawAlong.Engine;

namespace DrawAlong.App.Painting;

/// <summary>
/// The drawing page's controller: owns the canvas image and turns a press, its drags and its
/// release on the canvas into brush stamps drawn by the off-screen camera.
/// </summary>
public sealed partial class Drawing : Component
{
    public enum Mode { Draw = 0, Zoom = 1 }

    public const int StampLayer = 6;

    public Color SelectedColor = new(0.12f, 0.45f, 0.95f, 1f);
    public RawImage? DrawingRawImage;
    public RawImage? SavedImage;
    public LayoutRect DrawingArea = null!;
    public float BrushSize = 24f;
    public float SpacingBrush = 0.1f;
    public Material DrawingMaterial = new(ShaderKind.Brush);
    public Material EraserMaterial = new(ShaderKind.Eraser);
    public Camera RenderCamera = null!;
    public Camera? CameraMain;
    public DrawingRecord? drawingRecord;
    public RenderTarget? rt;
    public Mode mode { get; set; } = Mode.Draw;
    public List<LayoutRect?> SafeAreas = new();
    public PanZoom? panZoom;
    public LayoutRect? SavePanel;
    public LayoutRect? ColorsPanel;
    public LayoutRect? StrokePanel;
    /// <summary>The free colour picker's panel; it closes with the other tool panels.</summary>
    public LayoutRect? PickerPanel;
    public ObjectTemplate? OnFinishEffect;
    public SceneObject? effectObject;
    public List<Vector3> Positions = new(4);
    public List<Vector3> NewPoints = new();
    public Vector3 LastPoint;
    public Vector3 LastDraw;
    public Mesh? meshHole;
    public bool insideRect;
    public Vector3 MousePosition;
    public bool isEraser;

    /// <summary>Stamps queued since the page started; tests and benchmarks read it.</summary>
    public long StampCount { get; private set; }
    /// <summary>Sees every stamp position (tests watch the stroke with it).</summary>
    internal Action<Vector3>? onStamp;

    protected override void Start()
    {
        ResizeAreas();
        SetupCamera();
        if (rt == null)
        {
            int w = (int)DrawingArea.width, h = (int)DrawingArea.height;
            rt = Game.Current!.Render.CreateRenderTarget(Math.Max(1, w), Math.Max(1, h));
        }
        FillRenderWithColor(rt, Color.Blank);
        RenderCamera.target = rt;
        RenderCamera.Render();
        DrawingMaterial.SetTexture("_MainTex", rt);
        if (DrawingRawImage != null) DrawingRawImage.texture = rt;
        if (SavedImage != null) SavedImage.texture = rt;
        RenderCamera.halfHeight = rt.height / 2;
        SetColor(SelectedColor);
        drawingRecord?.StartRecord(new Vector2((int)DrawingArea.width, (int)DrawingArea.height));
        Reopening = DrawingFile.Restore(this);
        if (drawingRecord != null) drawingRecord.onChange = MarkChanged;
        game = Game.Current;
        if (game != null)
        {
            game.Quitting += KeepOnQuit;
            // A save left running by a page already closed is still waited for.
            game.Quitting -= DrawingSaves.WaitForAll;
            game.Quitting += DrawingSaves.WaitForAll;
        }
    }

    /// <summary>The saved drawing being put back on the canvas, if the page was opened with one.</summary>
    public AsyncResult<bool>? Reopening { get; private set; }

    protected override void OnDestroy()
    {
        if (game != null) game.Quitting -= KeepOnQuit;
        rt?.Release();
    }

    // The window may change size at any time; the main camera keeps mapping world to its pixels.
    protected override void Update()
    {
        SetupCamera();
        FinishSaves();
    }
    Game? game;

    /// <summary>Strokes, undos, redos or a clear since the last save (or since the page opened).</summary>
    public bool HasUnsavedChanges { get; private set; }

    void MarkChanged()
    {
        HasUnsavedChanges = true;
        changes++;
    }

    /// <summary>The app is ending: saves under way finish first, then unsaved work goes into the gallery, written at once.</summary>
    void KeepOnQuit()
    {
        DrawingSaves.WaitForAll();
        FinishSaves();
        if (HasUnsavedChanges) StartSave(goHome: false, onWorker: false);
    }

    public void SetupCamera()
    {
        if (CameraMain == null) return;
        int half = Screen.height / 2;
        CameraMain.halfHeight = half;
        CameraMain.transform.position = new Vector3(Screen.width / 2, half, 0);
    }

    public void FillRenderWithColor(RenderTarget render, Color color) => Game.Current!.Render.Clear(render, color);

    /// <summary>Maps the pointer into canvas pixels of a width x height image covering rect (origin at its centre).</summary>
    public bool GetPositionInRect(LayoutRect rect, int width, int height, out Vector3 position)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        Vector3 bl = corners[0], tr = corners[2];
        Vector3 m = Input.mousePosition;
        float sw = tr.X - bl.X, sh = tr.Y - bl.Y;
        // Straight from the rectangle as shown, so any letterbox, zoom or pan is followed exactly.
        if (sw > 0 && sh > 0 && bl.X <= m.X && m.X < tr.X && bl.Y <= m.Y && m.Y < tr.Y)
        {
            float ux = width * ((m.X - bl.X) / sw);
            float uy = height * ((m.Y - bl.Y) / sh);
            position = new Vector3((int)ux - width * 0.5f, (int)uy - height * 0.5f, 0);
            return true;
        }
        position = Vector3.Zero;
        return false;
    }

    public void MouseDown()
    {
        HidePanels();
        meshHole ??= MeshGenerator.CreateMesh(1, 1);
        if (rt == null) return;
        insideRect = GetPositionInRect(DrawingArea, rt.width, rt.height, out MousePosition);
        if (insideRect) BeginLine(new Vector2(MousePosition.X, MousePosition.Y));
    }

    public void MouseDrag()
    {
        if (!insideRect || rt == null) return;
        if (!GetPositionInRect(DrawingArea, rt.width, rt.height, out MousePosition)) return;
        ContinueLine(new Vector2(MousePosition.X, MousePosition.Y));
    }

    public void MouseUp()
    {
        if (insideRect && rt != null)
        {
            // Where the finger left, or its last sample on the canvas when it left off the edge.
            var end = GetPositionInRect(DrawingArea, rt.width, rt.height, out var up) ? up
                : Positions.Count > 0 ? Positions[^1] : LastDraw;
            FinishLine(new Vector2(end.X, end.Y));
        }
        insideRect = false;
        EndLine();
    }

    public void BeginLine(Vector2 inputPosition)
    {
        curveDrawn = false;
        LastPoint = LastDraw = new Vector3(inputPosition.X, inputPosition.Y, 0);
        meshHole ??= MeshGenerator.CreateMesh(1, 1);
        MeshGenerator.ChangeMeshSize(meshHole, BrushSize, BrushSize);
        Stamp(LastDraw);
    }

    // Whether a curve piece was drawn since the press; the window then holds only one sample past it.
    bool curveDrawn;

    public void ContinueLine(Vector2 inputPosition)
    {
        Positions.Add(new Vector3(inputPosition.X, inputPosition.Y, 0));
        if (Positions.Count != 4) return;
        curveDrawn = true;
        var curve = DrawPoints.CreateCurve(Positions);
        NewPoints = DrawPoints.CreateDottedPoint(curve, LastPoint, SpacingBrush);
        if (NewPoints.Count > 0) LastPoint = NewPoints[^1];
        Apply();
        while (Positions.Count > 3) Positions.RemoveAt(0);
    }

    public void Apply()
    {
        foreach (var s in NewPoints)
        {
            var p = new Vector3(s.X, s.Y, 0);
            float d = DrawPoints.Distance(p, LastDraw);
            if (!(d <= 0))
            {
                LastDraw = p;
                MeshGenerator.ChangeMeshSize(meshHole!, BrushSize, BrushSize);
                Stamp(p);
            }
        }
        NewPoints.Clear();
    }

    /// <summary>
    /// The curve always lags a sample or two behind the finger; at the release the rest of the way,
    /// through the samples not drawn yet to <paramref name="releasePoint"/>, is stamped straight at
    /// the brush spacing, ending on the release point itself.
    /// </summary>
    public void FinishLine(Vector2 releasePoint)
    {
        if (meshHole == null) return;
        var path = new List<Vector3>(5) { LastDraw };
        for (int i = curveDrawn ? Positions.Count - 1 : 0; i < Positions.Count; i++) path.Add(Positions[i]);
        var end = new Vector3(releasePoint.X, releasePoint.Y, 0);
        if (DrawPoints.Distance(path[^1], end) > 0) path.Add(end);
        float length = 0;
        for (int i = 1; i < path.Count; i++) length += DrawPoints.Distance(path[i - 1], path[i]);
        if (!(length > 0)) return;
        // A fine spacing over a long jump would queue too many stamps; widen it past the walk's limit.
        float space = MathF.Max(SpacingBrush, length / DrawPoints.WalkGuard);
        if (!(space > 0)) return;
        NewPoints.Clear();
        float walked = 0; // since the last placed point
        for (int i = 1; i < path.Count; i++)
        {
            Vector3 a = path[i - 1], b = path[i];
            float d = DrawPoints.Distance(a, b);
            if (!(d > 0)) continue;
            float at = space - walked;
            for (; at <= d; at += space) NewPoints.Add(Vector3.Lerp(a, b, at / d));
            walked = d - (at - space);
        }
        if (walked > 1e-3f) NewPoints.Add(path[^1]);
        Apply();
        LastPoint = LastDraw;
        // Drawn now, so the history snapshot taken at the release holds the whole stroke.
        RenderCamera?.Render();
    }

    public void EndLine()
    {
        Sfx(SoundManager.Sound.OnFinishDrawing);
        SpawEffect(new Vector2(Input.mousePosition.X, Input.mousePosition.Y));
        Positions.Clear();
        NewPoints.Clear();
        drawingRecord?.Save(rt);
        MarkChanged();
    }

    void Stamp(Vector3 at)
    {
        Graphics.DrawMesh(meshHole!, at, Quaternion.Identity, isEraser ? EraserMaterial : DrawingMaterial, StampLayer, RenderCamera);
        StampCount++;
        onStamp?.Invoke(at);
    }

    public void SetColor(Color color)
    {
        SelectedColor = color;
        DrawingMaterial.SetColor("_Color", color);
    }

    public void SetBrushSize(float size) => BrushSize = Math.Clamp(size, 10f, 100f);

    public void SetDrawMode()
    {
        Sfx(SfxClick);
        SetColor(SelectedColor);
        DrawingRouting();
        mode = Mode.Draw;
        isEraser = false;
        HidePanels();
    }

    public void Eraser()
    {
        Sfx(SfxClick);
        DrawingMaterial.SetColor("_Color", Color.Blank);
        DrawingRouting();
        mode = Mode.Draw;
        isEraser = true;
        HidePanels();
    }

    /// <summary>The zoom button: zoom mode on, or back to drawing when it already is.</summary>
    public void SetZoomMode()
    {
        if (mode == Mode.Zoom)
        {
            SetDrawMode();
            return;
        }
        Sfx(SfxZoom);
        ZoomRouting();
        mode = Mode.Zoom;
        HidePanels();
    }

    public void ShowColorPanel(bool value) => ShowColourChoice(ColorsPanel, value);

    /// <summary>The colour panel and the picker open alike: drawing mode, eraser off, the other panels closed.</summary>
    void ShowColourChoice(LayoutRect? panel, bool value)
    {
        if (value && panel != null && !panel.sceneObject.activeOwn) Sfx(SfxClick);
        SetColor(SelectedColor);
        DrawingRouting();
        mode = Mode.Draw;
        isEraser = false;
        HidePanels();
        panel?.sceneObject.SetActive(value);
    }

    public void ShowStrokePanel(bool value)
    {
        if (value && StrokePanel != null && !StrokePanel.sceneObject.activeOwn) Sfx(SfxClick);
        ColorsPanel?.sceneObject.SetActive(false);
        PickerPanel?.sceneObject.SetActive(false);
        StrokePanel?.sceneObject.SetActive(value);
    }

    public void ShowSavePanel(bool value)
    {
        Sfx(value ? SfxClick : SfxClose);
        SavePanel?.sceneObject.SetActive(value);
    }

    public void ClearAll()
    {
        Sfx(SfxClick);
        if (RenderCamera.target != null) FillRenderWithColor(RenderCamera.target, Color.Blank);
        if (drawingRecord != null)
        {
            drawingRecord.CurrentRecord = -1;
            drawingRecord.RecordCount = 0;
            drawingRecord.UndoCount = -1;
            drawingRecord.RedoCount = 0;
            drawingRecord.SetupButtons();
        }
        MarkChanged();
        HidePanels();
    }

    public void Back()
    {
        Sfx(SfxClose);
        HidePanels();
        DisablePanel.Instance?.LoadScene("Home Page", true);
    }

    public void ShowAskDialog() => Back();

    /// <summary>Opens the go-home card when there is something to lose; else goes home at once.</summary>
    public Action? askKeepOrThrow;

    public void GoHome()
    {
        if (HasUnsavedChanges && askKeepOrThrow != null) askKeepOrThrow();
        else Back();
    }

    /// <summary>Keep: saves, then goes home; a failed save stays on the page (the notice says why).</summary>
    public void KeepAndGoHome()
    {
        Sfx(SoundManager.Sound.Valide);
        HidePanels();
        if (!HasUnsavedChanges) { Back(); return; }
        StartSave(goHome: true);
    }

    /// <summary>The surface that pans the canvas in zoom mode (the zoom content's image).</summary>
    public Graphic? zoomSurface;

    void DrawingRouting()
    {
        if (DrawingRawImage != null) DrawingRawImage.receivesPointer = true;
        if (zoomSurface != null) zoomSurface.receivesPointer = false;
    }

    void ZoomRouting()
    {
        if (DrawingRawImage != null) DrawingRawImage.receivesPointer = false;
        if (zoomSurface != null) zoomSurface.receivesPointer = true;
    }

    public void ResizeAreas()
    {
        float a = BannerHeight();
        int sh = Screen.height, sw = Screen.width;
        var safe = Screen.safeArea;
        foreach (var area in SafeAreas)
        {
            if (area == null) continue;
            float rootH = area.root.height;
            area.anchorMin = new Vector2(safe.x / sw, safe.y / sh);
            area.anchorMax = new Vector2((safe.x + safe.width) / sw, (safe.y + safe.height) / sh);
            var min = area.offsetMin;
            area.offsetMin = new Vector2(min.X, a / (sh / rootH));
        }
    }

    /// <summary>
    /// Writes the canvas as a PNG into the gallery folder; an existing drawing is never overwritten.
    /// The canvas is read here; encoding and writing run on a worker and the notice comes once the
    /// file is on disk.
    /// </summary>
    public void SaveImage()
    {
        Sfx(SoundManager.Sound.Valide);
        HidePanels();
        if (rt == null) return;
        if (!HasUnsavedChanges && pending.Count > 0) return; // this very drawing is being written already
        // The same unchanged drawing saved again moments later (quick repeated saves) is already there.
        bool justSaved = !HasUnsavedChanges && LastSavedPath != null && Time.unscaledTime - lastSavedAt < RepeatWindow && File.Exists(LastSavedPath);
        if (justSaved)
        {
            lastSavedAt = Time.unscaledTime; // a child tapping save again and again keeps one copy
            SaveSucceeded();
        }
        else StartSave(goHome: false);
    }

    /// <summary>Seconds in which a save of an unchanged drawing writes no second copy.</summary>
    public const float RepeatWindow = 5f;
    float lastSavedAt;
    /// <summary>Writes the PNG bytes; tests stand in a failing disk here.</summary>
    internal Action<Stream, byte[]> writePng = (s, png) => s.Write(png);
    /// <summary>Hands a save's encode and write to a worker; tests hold the work here to run it when they choose.</summary>
    internal Func<Func<string>, Task<string>>? runSave;

    // Saves started on this page and not yet answered, oldest first.
    readonly List<(Task<string> task, bool goHome)> pending = new();
    int changes, lastSaveAsked;

    /// <summary>A save of this page is still being encoded or written.</summary>
    public bool SavePending => pending.Count > 0;

    void StartSave(bool goHome, bool onWorker = true)
    {
        if (rt == null) return;
        var folder = Path.Combine(Platform.Current!.Paths.persistentDataPath, "MyCreation");
        var stamp = Platform.Current.Now().ToString("hhmmssddMMyy", System.Globalization.CultureInfo.InvariantCulture);
        var text = DrawingFile.TextFor(DisablePanel.Instance?.ImageName);
        // The device belongs to this thread: what must be read from it is read here. The history
        // mostly holds the canvas already, so only what was drawn since its last look is read.
        int w = rt.width, h = rt.height;
        var tiles = drawingRecord?.CanvasNow(rt);
        byte[]? raw = null;
        if (tiles == null)
        {
            raw = new byte[w * h * 4];
            Game.Current!.Render.ReadPixels(rt, new RectInt(0, 0, w, h), raw);
        }
        var write = writePng;
        Func<string> work = () =>
        {
            if (raw == null) tiles!.CopyTo(raw = new byte[w * h * 4]);
            var pixels = new ImageData(w, h);
            SoftwareRenderDevice.Unpremultiply(raw, w, h, pixels.Pixels);
            return WriteDrawing(folder, stamp, pixels, text, write);
        };
        bool threaded = onWorker && Platform.Current.Assets.Threaded;
        var task = onWorker && runSave != null ? runSave(work) : DrawingSaves.Run(work, threaded);
        HasUnsavedChanges = false;
        lastSaveAsked = changes;
        pending.Add((task, goHome));
        FinishSaves();
    }

    /// <summary>Encodes and writes one drawing; runs on a worker. The log line is written once the file is on disk.</summary>
    static string WriteDrawing(string folder, string stamp, ImageData pixels, (string, string)[] text, Action<Stream, byte[]> write)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var png = Png.Encode(pixels, text);
            var path = AtomicFile.WriteNew(folder, stamp, ".png", s => write(s, png));
            Log.Info("File Saved : " + path);
            return path;
        }
        catch (Exception e)
        {
            Log.Info("File not saved: " + e.Message);
            throw;
        }
    }

    /// <summary>Answers the saves that are done, in the order they were asked for.</summary>
    void FinishSaves()
    {
        while (pending.Count > 0 && pending[0].task.IsCompleted)
        {
            var (task, goHome) = pending[0];
            pending.RemoveAt(0);
            if (task.IsCompletedSuccessfully)
            {
                LastSavedPath = task.Result;
                lastSavedAt = Time.unscaledTime;
                // drawn on since the last save asked for (saves still under way answer for their own)
                HasUnsavedChanges = changes != lastSaveAsked;
                SaveSucceeded();
                if (goHome && !HasUnsavedChanges) Back();
            }
            else
            {
                // The panel stays open and the drawing on the page, so the child can try again.
                HasUnsavedChanges = true;
                Notice.Show("UI/IconSave", ok: false);
            }
        }
    }

    void SaveSucceeded()
    {
        SavePanel?.sceneObject.SetActive(false);
        Notice.Show("UI/IconSave", true);
    }

    /// <summary>Path of the last drawing saved on this page.</summary>
    public string? LastSavedPath { get; private set; }

    public ImageData toTexture2D(RenderTarget rTex) => Game.Current!.Render.ReadBack(rTex);

    /// <summary>A short burst in the brush colour where the pointer left; at most one alive.</summary>
    public void SpawEffect(Vector2 pos)
    {
        if (effectObject.Alive() != null) SceneObject.Destroy(effectObject);
        effectObject = null;
        if (isEraser || OnFinishEffect == null) return;
        var fx = OnFinishEffect.Instantiate(new Vector3(pos.X, pos.Y, 10));
        float sx = fx.transform.localScale.X;
        fx.transform.localScale = new Vector3(sx, sx, 0);
        var ps = fx.GetComponentInChildren<ParticleSystem>();
        if (ps != null) ps.startColor = new ColorRange(SelectedColor, SelectedColor);
        effectObject = fx;
        SceneObject.Destroy(fx, 1.5f);
    }

    void HidePanels()
    {
        ColorsPanel?.sceneObject.SetActive(false);
        StrokePanel?.sceneObject.SetActive(false);
        PickerPanel?.sceneObject.SetActive(false);
    }

    /// <summary>Opens the picker like the colour panel.</summary>
    public void ShowPickerPanel(bool value) => ShowColourChoice(PickerPanel, value);

    /// <summary>Closes whichever tool panel is open; false when none was.</summary>
    public bool ClosePanels()
    {
        bool any = (ColorsPanel?.sceneObject.activeOwn ?? false) || (StrokePanel?.sceneObject.activeOwn ?? false) || (PickerPanel?.sceneObject.activeOwn ?? false);
        if (any) { Sfx(SfxClose); HidePanels(); }
        return any;
    }

    static float BannerHeight() => DisablePanel.Instance?.adHeight ?? 0f;

    const SoundManager.Sound SfxClick = SoundManager.Sound.ClickButton, SfxClose = SoundManager.Sound.Close, SfxZoom = SoundManager.Sound.Zoom;
    static void Sfx(SoundManager.Sound sound) => SoundManager.instance?.PlaySfx(sound);
}
