using System.Numerics;
using DrawAlong.App.Audio;
using DrawAlong.App.Startup;
using DrawAlong.App.UiKit;
using DrawAlong.Engine;

namespace DrawAlong.App.Painting;

/// <summary>
/// The drawing page's controller: owns the canvas image and the page's controls. What a press on
/// the canvas does is the current tool's handler; the tool itself, the stroke's points and the
/// saves live in <see cref="Tools"/>, <see cref="Stroke"/> and <see cref="Document"/>, and the
/// fields and operations here that other code uses pass through to them.
/// </summary>
public sealed partial class Drawing : Component
{
    public enum Mode { Draw = 0, Zoom = 1 }

    public const int StampLayer = 6;

    /// <summary>The tool, colour, size and mode; everything that shows or uses them follows this.</summary>
    public readonly ToolState Tools = new();
    /// <summary>Unsaved changes and the saves under way.</summary>
    public readonly DrawingDocument Document = new();
    /// <summary>The stroke being drawn, as stamp positions.</summary>
    public readonly StrokeInput Stroke;

    public Drawing() => Stroke = new StrokeInput(Stamp);

    public Color SelectedColor { get => Tools.Colour; set => Tools.SetColour(value); }
    public RawImage? DrawingRawImage;
    public RawImage? SavedImage;
    public LayoutRect DrawingArea = null!;
    public float BrushSize { get => Tools.Size; set => Tools.SetSizeUnchecked(value); }
    public float SpacingBrush { get => Stroke.Spacing; set => Stroke.Spacing = value; }
    public Material DrawingMaterial = new(ShaderKind.Brush);
    public Material EraserMaterial = new(ShaderKind.Eraser);
    public Camera RenderCamera = null!;
    public Camera? CameraMain;
    public DrawingRecord? drawingRecord;
    public RenderTarget? rt;
    public Mode mode { get => Tools.Mode; set => Tools.SetMode(value); }
    public List<LayoutRect?> SafeAreas = new();
    public PanZoom? panZoom;
    public LayoutRect? SavePanel;
    public LayoutRect? ColorsPanel;
    public LayoutRect? StrokePanel;
    /// <summary>The free colour picker's panel; it closes with the other tool panels.</summary>
    public LayoutRect? PickerPanel;
    public ObjectTemplate? OnFinishEffect;
    public SceneObject? effectObject;
    public List<Vector3> Positions => Stroke.Positions;
    public List<Vector3> NewPoints { get => Stroke.NewPoints; set => Stroke.NewPoints = value; }
    public Vector3 LastDraw => Stroke.LastDraw;
    public Mesh? meshHole;
    public bool insideRect;
    public Vector3 MousePosition;
    public bool isEraser
    {
        get => Tools.Tool == Tool.Eraser;
        set { if (value) Tools.SetTool(Tool.Eraser); else if (isEraser) Tools.SetTool(Tool.Brush); }
    }
    /// <summary>The current tool: what a press on the canvas does.</summary>
    public Tool Tool => Tools.Tool;
    /// <summary>The blend of the stroke under way, chosen by its tool at the press.</summary>
    internal Material? StrokeMaterial;
    // The tool whose handler got the press; its drags and release go to the same one.
    IToolHandler? pressed;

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
        // The driver sets up its first write into part of the canvas slowly; a blank pixel now, behind the
        // page's opening, keeps that out of the first fill's frame.
        Span<byte> blankPixel = stackalloc byte[4];
        Game.Current!.Render.WritePixels(rt, new RectInt(0, 0, 1, 1), blankPixel);
        RenderCamera.target = rt;
        RenderCamera.Render();
        DrawingMaterial.SetTexture("_MainTex", rt);
        if (DrawingRawImage != null) DrawingRawImage.texture = rt;
        if (SavedImage != null) SavedImage.texture = rt;
        RenderCamera.halfHeight = rt.height / 2;
        Tools.Changed += FollowTools;
        FollowTools();
        drawingRecord?.StartRecord(new Vector2((int)DrawingArea.width, (int)DrawingArea.height));
        Reopening = DrawingFile.Restore(this);
        if (drawingRecord != null) drawingRecord.onChange = Document.MarkChanged;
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
        Tools.Changed -= FollowTools;
        DropFill();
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
    public bool HasUnsavedChanges => Document.HasUnsavedChanges;

    /// <summary>The brush colour follows the tool state. Pointer routing is left to the tool and zoom buttons.</summary>
    void FollowTools() => DrawingMaterial.SetColor("_Color", ToolTable.Of(Tool).Paints ? SelectedColor : Color.Blank);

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
    public bool GetPositionInRect(LayoutRect rect, int width, int height, out Vector3 position) =>
        GetPositionInRect(rect, width, height, Input.pointer, out position);

    /// <summary>Maps the screen point <paramref name="m"/> as the pointer is mapped above.</summary>
    public bool GetPositionInRect(LayoutRect rect, int width, int height, Vector2 m, out Vector3 position)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        Vector3 bl = corners[0], tr = corners[2];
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

    /// <summary>Where the button went down, which a slow frame may have left behind the pointer.</summary>
    Vector2 PressPoint => EventSystem.current?.Pointer.pressPosition ?? Input.pointer;

    public void MouseDown()
    {
        HidePanels();
        meshHole ??= MeshGenerator.CreateMesh(1, 1);
        if (rt == null) return;
        insideRect = GetPositionInRect(DrawingArea, rt.width, rt.height, PressPoint, out MousePosition);
        if (!insideRect) return;
        pressed = ToolTable.Of(Tool).Handler;
        pressed.Begin(this, new Vector2(MousePosition.X, MousePosition.Y));
    }

    /// <summary>The drag's every sample in order, so a quick stroke passes through all the points between frames.</summary>
    public void MouseDrag()
    {
        if (!insideRect || rt == null) return;
        var way = EventSystem.current?.Pointer.path;
        if (way == null || way.Count == 0) { MoveTo(Input.pointer); return; }
        for (int i = 0; i < way.Count; i++) MoveTo(way[i]);
    }

    void MoveTo(Vector2 screen)
    {
        if (!GetPositionInRect(DrawingArea, rt!.width, rt.height, screen, out MousePosition)) return;
        pressed?.Move(this, new Vector2(MousePosition.X, MousePosition.Y));
    }

    public void MouseUp()
    {
        var handler = pressed ?? ToolTable.Of(Tool).Handler;
        if (insideRect && rt != null)
        {
            // Where the finger left, or its last sample on the canvas when it left off the edge.
            var end = GetPositionInRect(DrawingArea, rt.width, rt.height, out var up) ? up
                : Positions.Count > 0 ? Positions[^1] : LastDraw;
            pressed?.End(this, new Vector2(end.X, end.Y));
        }
        insideRect = false;
        pressed = null;
        if (handler.Strokes) EndLine();
    }

    /// <summary>A press at <paramref name="inputPosition"/> with the current tool.</summary>
    public void BeginLine(Vector2 inputPosition)
    {
        FinishFill();
        ToolTable.Of(Tool).Handler.Begin(this, inputPosition);
    }

    /// <summary>Starts a stroke of stamps in <paramref name="blend"/>, the first one under the press.</summary>
    internal void BeginStroke(Vector2 at, Material blend)
    {
        StrokeMaterial = blend;
        meshHole ??= MeshGenerator.CreateMesh(1, 1);
        Stroke.Begin(at);
    }

    /// <summary>The bucket's press: fills under it in the brush colour; the burst only when something changed.</summary>
    internal void FillTap(Vector2 at)
    {
        if (FillAt(at, SelectedColor)) SpawEffect(PressPoint);
    }

    public void ContinueLine(Vector2 inputPosition) => Stroke.Continue(inputPosition);

    public void Apply() => Stroke.Apply();

    /// <summary>Stamps the rest of the way to <paramref name="releasePoint"/>, then draws it.</summary>
    public void FinishLine(Vector2 releasePoint)
    {
        if (meshHole == null) return;
        // Drawn now, so the history snapshot taken at the release holds the whole stroke.
        if (Stroke.Finish(releasePoint)) RenderCamera?.Render();
    }

    public void EndLine()
    {
        Sfx(SoundManager.Sound.OnFinishDrawing);
        SpawEffect(new Vector2(Input.mousePosition.X, Input.mousePosition.Y));
        Stroke.Clear();
        drawingRecord?.Save(rt);
        Document.MarkChanged();
    }

    void Stamp(Vector3 at)
    {
        meshHole ??= MeshGenerator.CreateMesh(1, 1);
        MeshGenerator.ChangeMeshSize(meshHole, BrushSize, BrushSize);
        Graphics.DrawMesh(meshHole, at, Quaternion.Identity, StrokeMaterial ?? DrawingMaterial, StampLayer, RenderCamera);
        StampCount++;
        onStamp?.Invoke(at);
    }

    public void SetColor(Color color) => Tools.SetColour(color);

    public void SetBrushSize(float size) => Tools.SetSize(size);

    public void SetDrawMode() => UseTool(Tool.Brush);

    public void Eraser() => UseTool(Tool.Eraser);

    /// <summary>A tool button: that tool in drawing mode, the tool panels closed.</summary>
    public void UseTool(Tool tool)
    {
        Sfx(SfxClick);
        Pick(tool);
    }

    void Pick(Tool tool)
    {
        Tools.SetTool(tool);
        Tools.SetMode(Mode.Draw);
        DrawingRouting();
        HidePanels();
    }

    /// <summary>The key of a tool picks it; false when the key belongs to none.</summary>
    public bool UseToolKey(Key key)
    {
        if (ToolTable.ForKey(key) is not { } row) return false;
        UseTool(row.Tool);
        return true;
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
        Tools.SetMode(Mode.Zoom);
        ZoomRouting();
        HidePanels();
    }

    public void ShowColorPanel(bool value) => ShowColourChoice(ColorsPanel, value);

    /// <summary>The colour panel and the picker open alike: drawing mode with a tool that paints (the eraser gives way to the brush), the other panels closed.</summary>
    void ShowColourChoice(LayoutRect? panel, bool value)
    {
        if (value && panel != null && !panel.sceneObject.activeOwn) Sfx(SfxClick);
        Pick(ToolTable.Of(Tool).Paints ? Tool : Tool.Brush);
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
        FinishFill();
        if (RenderCamera.target != null) FillRenderWithColor(RenderCamera.target, Color.Blank);
        if (drawingRecord != null)
        {
            drawingRecord.CurrentRecord = -1;
            drawingRecord.RecordCount = 0;
            drawingRecord.UndoCount = -1;
            drawingRecord.RedoCount = 0;
            drawingRecord.SetupButtons();
        }
        Document.MarkCleared();
        HidePanels();
    }

    /// <summary>The page's services and what it was opened for (the picture, a saved drawing); set by its builder.</summary>
    public PageContext context = PageContext.Live;
    public DrawRequest request = new("");

    public void Back()
    {
        // A second Esc or tap while the way home is under way: no sound, no second trip.
        if (context.Navigator.IsSwitching) return;
        Sfx(SfxClose);
        HidePanels();
        context.Navigator.Go(Page.Home, new HomeRequest(showCadence: true));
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
        if (!HasUnsavedChanges && SavePending) return; // this very drawing is being written already
        // The same unchanged drawing saved again moments later (quick repeated saves) is already there.
        if (Document.SavedMomentsAgo(Time.unscaledTime)) SaveSucceeded();
        else StartSave(goHome: false);
    }

    /// <summary>Seconds in which a save of an unchanged drawing writes no second copy.</summary>
    public const float RepeatWindow = DrawingDocument.RepeatWindow;
    /// <summary>Writes the PNG bytes; tests stand in a failing disk here.</summary>
    internal Action<Stream, byte[]> writePng { get => Document.writePng; set => Document.writePng = value; }
    /// <summary>Hands a save's encode and write to a worker; tests hold the work here to run it when they choose.</summary>
    internal Func<Func<string>, Task<string>>? runSave { get => Document.runSave; set => Document.runSave = value; }

    /// <summary>A save of this page is still being encoded or written.</summary>
    public bool SavePending => Document.SavePending;

    void StartSave(bool goHome, bool onWorker = true)
    {
        if (rt == null) return;
        var folder = Home.MyCreationGallery.FolderIn(Platform.Current!.Paths.persistentDataPath);
        var stamp = Platform.Current.Now().ToString("hhmmssddMMyy", System.Globalization.CultureInfo.InvariantCulture);
        var text = DrawingFile.TextFor(request.picture);
        Document.StartSave(rt, drawingRecord, folder, stamp, text, goHome, onWorker);
        FinishSaves();
    }

    /// <summary>Answers the saves that are done; a failed one leaves the panel open so the child can try again.</summary>
    void FinishSaves() => Document.FinishSaves(Time.unscaledTime, saved ??= Saved, failed ??= SaveFailed);
    Action<bool>? saved;
    Action? failed; // both kept, so the check each frame allocates nothing
    void Saved(bool goHome) { SaveSucceeded(); if (goHome) Back(); }
    static void SaveFailed() => Notice.Show("UI/IconSave", ok: false);

    void SaveSucceeded()
    {
        SavePanel?.sceneObject.SetActive(false);
        Notice.Show("UI/IconSave", true);
    }

    /// <summary>Path of the last drawing saved on this page.</summary>
    public string? LastSavedPath => Document.LastSavedPath;

    public ImageData toTexture2D(RenderTarget rTex) => Game.Current!.Render.ReadBack(rTex);

    /// <summary>A short burst in the brush colour where the pointer left; at most one alive.</summary>
    public void SpawEffect(Vector2 pos)
    {
        if (effectObject.Alive() != null) SceneObject.Destroy(effectObject);
        effectObject = null;
        if (!ToolTable.Of(Tool).Paints || OnFinishEffect == null) return;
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

    float BannerHeight() => context.Banner.Pixels;

    const SoundManager.Sound SfxClick = SoundManager.Sound.ClickButton, SfxClose = SoundManager.Sound.Close, SfxZoom = SoundManager.Sound.Zoom;
    void Sfx(SoundManager.Sound sound) => context.Sound.Play(sound);
}
