using System.Numerics;
using DrawAlong.App.Audio;
using DrawAlong.App.Colour;
using DrawAlong.App.Guide;
using DrawAlong.App.Painting;
using DrawAlong.App.Startup;
using DrawAlong.App.UiKit;
using DrawAlong.Engine;

namespace DrawAlong.App.Scenes;

/// <summary>The drawing page: the step guide on the left, the canvas in the middle, big tools on the right.</summary>
public static class GamePlayScene
{
    public const int BuildIndex = 2;
    const float Margin = 28, GuideWidth = 500, Button = 108, Row = 150, Col = 128;
    static readonly Color Letterbox = Color.FromHex("#EEE8DE");

    /// <summary>A little burst of soft dots; the page tints it with the brush colour.</summary>
    public static ObjectTemplate FinishEffect()
    {
        // Solid round confetti reads better than soft dots on white paper.
        return new ObjectTemplate("Finish Effect", parent =>
        {
            var o = new SceneObject("Finish Effect", parent);
            o.AddComponent<ParticleSystem>();
            return o;
        });
    }

    /// <summary>Shows the drawing in a dialog, so the child sees what the choice is about.</summary>
    sealed class CanvasPreview : Component
    {
        public Drawing? drawing;
        public RawImage? image;

        public static void Add(SceneObject dialog, SceneObject body, Drawing drawing)
        {
            var raw = Ui.Stretch("Preview", body, 30, 30, 30, 30).AddComponent<RawImage>();
            raw.receivesPointer = false;
            raw.preserveAspect = true;
            raw.backdrop = Ui.Cream;
            var p = dialog.AddComponent<CanvasPreview>();
            p.drawing = drawing;
            p.image = raw;
        }

        protected override void OnEnable()
        {
            if (image != null) image.texture = drawing?.rt;
        }
    }

    public static readonly float[] QuickBrushSizes = { 12, 30, 60 };

    /// <summary>
    /// The brush-size button is a pop-out menu: three sizes to pick with one tap, and the slider
    /// panel for any size in between. It closes itself after ten seconds.
    /// </summary>
    static Toggle QuickSizes(SceneObject tools, Drawing drawing, Vector2 anchor, Vector2 pos)
    {
        var o = Ui.RoundFace("Brush Size", tools, "UI/IconBrushSize", Ui.Sky, anchor, pos, Button).sceneObject;
        var toggle = o.AddComponent<Toggle>();
        var menu = o.AddComponent<Home.Settings>();
        var quick = o.AddComponent<QuickSizeMenu>();
        toggle.onValueChanged.AddListener(on =>
        {
            if (on) { Click(); drawing.ShowStrokePanel(false); } // an open panel would cover the sizes
            menu.OnClickSettings(on);
        });
        var subs = new List<LayoutRect?>();
        for (int i = 0; i <= QuickBrushSizes.Length; i++)
        {
            var at = new Vector2(pos.X - (Col + 10) * (i + 1), pos.Y);
            bool panel = i == QuickBrushSizes.Length;
            var b = panel
                ? Ui.IconButton("More Sizes", tools, "UI/IconPlus", Ui.Grape, anchor, at, 100)
                : Ui.IconButton("Size " + QuickBrushSizes[i], tools, "UI/Circle", Ui.Sky, anchor, at, 100);
            if (!panel)
            {
                // The dot inside shows the size, as it will look on the paper.
                var dot = b.sceneObject.Find("Icon")!;
                float d = 16 + 44 * (QuickBrushSizes[i] - QuickBrushSizes[0]) / (QuickBrushSizes[^1] - QuickBrushSizes[0]);
                dot.rect.sizeOffset = new Vector2(d, d);
                float v = QuickBrushSizes[i];
                b.onClick.AddListener(() => quick.Pick(v));
                quick.sizes.Add((v, (Image)b.targetGraphic!));
            }
            else b.onClick.AddListener(quick.More);
            b.sceneObject.SetActive(false);
            subs.Add(b.layoutRect);
        }
        menu.SubButtons = subs.ToArray();
        quick.drawing = drawing;
        quick.menu = menu;
        return toggle;
    }

    /// <summary>What the quick brush-size buttons do.</summary>
    sealed class QuickSizeMenu : FollowsTools
    {
        public Home.Settings? menu;
        public Action? openPanel;
        /// <summary>Each quick size with its button face; the current size's face is dark.</summary>
        public readonly List<(float size, Image face)> sizes = new();

        protected override void Show()
        {
            if (drawing == null) return;
            foreach (var (size, face) in sizes)
                face.color = MathF.Abs(drawing.BrushSize - size) < 0.5f ? Ui.Ink : Ui.Sky;
        }

        public void Pick(float size)
        {
            Click();
            drawing?.SetBrushSize(size);
            menu?.HideSubSettings();
        }

        public void More()
        {
            menu?.HideSubSettings();
            openPanel?.Invoke();
        }
    }

    static void Click() => SoundManager.instance?.PlaySfx(SoundManager.Sound.ClickButton);

    public static void Build(Scene scene, PageContext context, DrawRequest request)
    {
        var camMain = new SceneObject("Main Camera").AddComponent<Camera>();
        var renderCamObj = new SceneObject("Render Camera");
        renderCamObj.transform.position = new Vector3(0, 0, -10);
        var renderCam = renderCamObj.AddComponent<Camera>();
        renderCam.layerMask = 1 << Drawing.StampLayer;

        var canvas = Canvas.Create("Canvas");
        var root = canvas.sceneObject;
        Ui.Box(Ui.Stretch("Background", root), Ui.Cream);
        var safe = Ui.Stretch("Safe Area", root);

        // Paper: the card that holds the zoom content; the drawing area is the zoom content's direct child.
        var paper = Ui.Stretch("Paper", safe, Margin + GuideWidth + 24, Margin, Margin + Col * 2 + 20, Margin);
        // The card is tinted and the canvas white, so where a letterboxed canvas ends is plain to see.
        Ui.Box(paper, Letterbox, 36, shadow: true);
        var viewport = Ui.Stretch("Viewport", paper, 18, 18, 18, 18);
        Ui.Box(viewport, Ui.Paper);
        viewport.AddComponent<RectMask>();
        var zoomContent = Ui.Stretch("Zoom Content", viewport);
        // Receives pointer events only in zoom mode, so its drags pan the canvas.
        var zoomSurface = Ui.Box(zoomContent, Color.Blank);
        var scroll = paper.AddComponent<ScrollView>();
        scroll.viewport = viewport.rect;
        scroll.content = zoomContent.rect;
        // Trace mode's faint step sits under the canvas and pans and zooms with it, outside its image.
        var traceImage = Ui.Stretch("Trace", zoomContent).AddComponent<Image>();
        traceImage.preserveAspect = true;
        traceImage.receivesPointer = false;
        traceImage.color = Color.White.WithAlpha(TraceLayer.Opacity);
        traceImage.enabled = false;
        var area = Ui.Stretch("Drawing Area", zoomContent);
        var raw = area.AddComponent<RawImage>();
        var events = area.AddComponent<PointerEvents>();

        var drawingObj = new SceneObject("Drawing");
        var record = drawingObj.AddComponent<DrawingRecord>();
        var drawing = drawingObj.AddComponent<Drawing>();
        drawing.context = context;
        drawing.request = request;
        drawing.drawingRecord = record;
        drawing.OnFinishEffect = FinishEffect();
        drawing.DrawingRawImage = raw;
        drawing.DrawingArea = area.rect;
        drawing.RenderCamera = renderCam;
        drawing.CameraMain = camMain;
        drawing.zoomSurface = zoomSurface;
        drawing.SafeAreas.Add(safe.rect);
        zoomSurface.receivesPointer = false;
        var panZoom = zoomContent.AddComponent<PanZoom>();
        panZoom.scroll = scroll;
        panZoom.drawing = drawing;
        drawing.panZoom = panZoom;
        viewport.AddComponent<CanvasFit>().drawing = drawing;
        FollowsScreen.Attach(drawingObj, drawing.ResizeAreas, context.Banner);
        events.onDown = _ => drawing.MouseDown();
        events.onDrag = _ => drawing.MouseDrag();
        events.onUp = _ => drawing.MouseUp();
        record.playUndoSound = () => context.Sound.Play(SoundManager.Sound.Undo);

        var guide = BuildGuide(safe, context, request);
        // A drawing made by another program names no picture: with no steps to follow, the paper takes the
        // guide's place and trace mode, having nothing to trace, goes with it.
        bool guided = CanvasManager.HasSteps(request.picture);
        guide.SetActive(guided);
        var layout = safe.AddComponent<PageLayout>();
        layout.guide = guide.rect;
        layout.paper = paper.rect;
        var tools = BuildTools(safe, drawing, record);
        var trace = guide.AddComponent<TraceLayer>();
        trace.guide = guide.GetComponent<CanvasManager>();
        trace.image = traceImage;
        trace.face = tools.trace.targetGraphic as Image;
        tools.trace.onClick.AddListener(trace.Toggle);
        BuildPanels(root, safe, drawing, tools);
        drawing.GetComponent<DrawingShortcuts>()!.toggleTrace = guided ? trace.Toggle : null;
        if (guided) return;
        tools.trace.sceneObject.SetActive(false);
        layout.uncover = context.Navigator.Ready;
    }

    static SceneObject BuildGuide(SceneObject safe, PageContext context, DrawRequest request)
    {
        var guide = Ui.Stretch("Guide", safe, Margin, Margin, 0, Margin);
        guide.rect.anchorMax = new Vector2(0, 1);
        guide.rect.offsetMax = new Vector2(Margin + GuideWidth, -Margin);
        Ui.Box(guide, Ui.Paper, 36, shadow: true);
        // The top strip holds the replay button; the picture is as wide as the guide either way.
        var picture = Ui.Stretch("Step Picture", guide, 20, 170, 20, 130);
        var display = Ui.Picture(picture, null);
        var bar = Ui.Place("Step Bar", guide, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(GuideWidth - 40, 130));
        // As wide as the guide, which narrows on a small window.
        bar.rect.anchorMin = new Vector2(0, 0);
        bar.rect.anchorMax = new Vector2(1, 0);
        bar.rect.sizeOffset = new Vector2(-40, 130);
        Ui.Box(bar, Ui.Cream, 60);
        var prev = Ui.IconButton("Previous", bar, "UI/IconPrevious", Ui.Orange, new Vector2(0, 0.5f), new Vector2(70, 0), Button);
        var next = Ui.IconButton("Next", bar, "UI/IconNext", Ui.Orange, new Vector2(1, 0.5f), new Vector2(-70, 0), Button);
        var counter = Ui.Label(Ui.Stretch("Counter", bar, 140, 0, 140, 0), "", 64, Ui.Ink);
        // A narrow guide leaves little room between the arrows; the count gets smaller rather than run into them.
        counter.shrinkToFit = true;

        var cm = guide.AddComponent<CanvasManager>();
        cm.DisplaySteps = display;
        cm.StepsCountText = counter;
        cm.NextStepButton = next;
        cm.PreviousButton = prev;
        cm.playClick = () => context.Sound.Play(SoundManager.Sound.ClickButton);
        next.onClick.AddListener(cm.NextStepEvent);
        prev.onClick.AddListener(cm.PreviousStepEvent);
        // In the picture's corner, clear of its lines: draws the step again.
        var replay = Ui.IconButton("Replay", guide, "UI/IconRetry", Ui.Grape, new Vector2(1, 1), new Vector2(-66, -66), 96);
        cm.ReplayButton = replay;
        replay.onClick.AddListener(cm.ReplayEvent);
        // The page is built behind the loading panel; its step images decode meanwhile.
        cm.ready = context.Navigator.Ready;
        cm.LoadAhead(request.picture);
        return guide;
    }

    /// <summary>
    /// On a narrow window the guide gives up width to the paper (down to a floor where its picture
    /// still reads), so the canvas stays big enough to draw on.
    /// </summary>
    sealed class PageLayout : Component
    {
        public LayoutRect? guide, paper;
        public const float MinGuide = 300, WidthShare = 0.2605f;
        /// <summary>Set on a page without a guide: the guide would have uncovered it once its steps were in.</summary>
        public Action? uncover;

        // Also on activation, before the canvas takes its size from the paper at its first frame.
        protected override void OnEnable() => Apply();
        protected override void Start() => uncover?.Invoke();
        protected override void Update() => Apply();

        void Apply()
        {
            if (paper == null) return;
            if (guide is not { sceneObject.activeOwn: true })
            {
                if (paper.offsetMin.X != Margin) paper.offsetMin = new Vector2(Margin, paper.offsetMin.Y);
                return;
            }
            float gw = Math.Clamp(layoutRect.width * WidthShare, MinGuide, GuideWidth);
            if (guide.offsetMax.X != Margin + gw) guide.offsetMax = new Vector2(Margin + gw, guide.offsetMax.Y);
            if (paper.offsetMin.X != Margin + gw + 24) paper.offsetMin = new Vector2(Margin + gw + 24, paper.offsetMin.Y);
        }
    }

    sealed record ToolButtons(Toggle size, Button colors, Button picker, Button zoom,
        Button back, Button save, Button undo, Button redo, Button clear, Button trace);

    static ToolButtons BuildTools(SceneObject safe, Drawing drawing, DrawingRecord record)
    {
        var tools = Ui.Stretch("Tools", safe);
        tools.rect.anchorMin = new Vector2(1, 0);
        tools.rect.offsetMin = new Vector2(-(Margin + Col * 2), Margin);
        tools.rect.offsetMax = new Vector2(-Margin, -Margin);
        var top = new Vector2(0, 1);
        float x1 = Col * 0.5f, x2 = Col * 1.5f;
        Vector2 P(float x, int row) => new(x, -Button * 0.5f - 6 - row * Row);
        // The left column: the tools, then size, colours, picker and zoom. More tools than six rows hold
        // draw the rows closer, the last one staying where it is, instead of running off the bottom.
        const int LeftRows = 6;
        float leftStep = Row * MathF.Min(1f, (LeftRows - 1f) / (ToolTable.All.Count + 3f));
        Vector2 L(int row) => new(x1, -Button * 0.5f - 6 - row * leftStep);
        // The active tool wears a ring; the crayon shows the brush colour.
        var look = tools.AddComponent<ToolRing>();
        look.drawing = drawing;
        int row = 0;
        foreach (var t in ToolTable.All)
        {
            var b = Ui.IconButton(t.Name, tools, t.Icon, t.Face ?? drawing.SelectedColor, top, L(row++), Button);
            var tool = t.Tool;
            b.onClick.AddListener(() => drawing.UseTool(tool));
            look.buttons[tool] = b;
        }
        var size = QuickSizes(tools, drawing, top, L(row++));
        var colors = Ui.IconButton("Colours", tools, "UI/IconColors", Ui.Sun, top, L(row++), Button);
        var picker = Ui.IconButton("Picker", tools, "UI/IconPicker", Ui.Grape, top, L(row++), Button);
        var zoom = Ui.IconButton("Zoom", tools, "UI/IconZoom", Ui.Leaf, top, L(row), Button);
        look.zoom = zoom;
        // right column: the page
        var back = Ui.IconButton("Back", tools, "UI/IconHome", Ui.Orange, top, P(x2, 0), Button);
        var save = Ui.IconButton("Save", tools, "UI/IconSave", Ui.Leaf, top, P(x2, 1), Button);
        var undo = Ui.IconButton("Undo", tools, "UI/IconUndo", Ui.Sky, top, P(x2, 2), Button);
        var redo = Ui.IconButton("Redo", tools, "UI/IconRedo", Ui.Grape, top, P(x2, 3), Button);
        var clear = Ui.IconButton("Clear", tools, "UI/IconClear", Ui.Berry, top, P(x2, 4), Button);
        var trace = Ui.IconButton("Trace", tools, "UI/IconTrace", Ui.Sun, top, P(x2, 5), Button);

        zoom.onClick.AddListener(drawing.SetZoomMode);
        undo.onClick.AddListener(record.Undo);
        redo.onClick.AddListener(record.Redo);
        record.undoButton = undo;
        record.redoButton = redo;
        return new ToolButtons(size, colors, picker, zoom, back, save, undo, redo, clear, trace);
    }

    static void BuildPanels(SceneObject root, SceneObject safe, Drawing drawing, ToolButtons tools)
    {
        var panels = Ui.Stretch("Panels", safe);
        // Tool panels open beside the tools, over the paper's edge.
        var strokePanel = ColourPanels.BuildBrushSizePanel(panels, drawing).sceneObject.parent!;
        var palette = ColourPanels.BuildPalettePanel(panels);
        palette.playClick = Click;
        BonusColours.Attach(palette, drawing);
        var colorsPanel = palette.sceneObject;
        var pickerPanel = ColourPanels.BuildPickerPanel(panels, drawing).sceneObject;
        foreach (var p in new[] { strokePanel, colorsPanel, pickerPanel })
        {
            p.rect.anchorMin = p.rect.anchorMax = new Vector2(1, 0.5f);
            p.rect.pivot = new Vector2(1, 0.5f);
            p.rect.anchoredPosition = new Vector2(-(Margin + Col * 2 + 12), 0);
            p.SetActive(false);
            KeyLayer.Add(p, Layer.Panels, () => drawing.ClosePanels());
        }
        drawing.StrokePanel = strokePanel.rect;
        drawing.ColorsPanel = colorsPanel.rect;
        drawing.PickerPanel = pickerPanel.rect;

        tools.size.GetComponent<QuickSizeMenu>()!.openPanel = () => drawing.ShowStrokePanel(true);
        tools.colors.onClick.AddListener(() => drawing.ShowColorPanel(!colorsPanel.activeOwn));
        tools.picker.onClick.AddListener(() => drawing.ShowPickerPanel(!pickerPanel.activeOwn));

        var dialogs = Canvas.Create("Dialogs", Layer.Cards).sceneObject;
        var savePanel = Dialog.Build(dialogs, "Save Panel", "UI/IconSave", Ui.Leaf, out var saveBody, out var saveOk, out var saveCancel);
        var preview = Ui.Stretch("Preview", saveBody, 30, 30, 30, 30);
        drawing.SavedImage = preview.AddComponent<RawImage>();
        drawing.SavedImage.receivesPointer = false;
        drawing.SavedImage.preserveAspect = true;
        drawing.SavedImage.backdrop = Ui.Cream;
        drawing.SavePanel = savePanel.rect;
        saveOk.onClick.AddListener(drawing.SaveImage);
        saveCancel.onClick.AddListener(() => drawing.ShowSavePanel(false));
        tools.save.onClick.AddListener(() => drawing.ShowSavePanel(true));

        var clearAsk = Dialog.Build(dialogs, "Clear Dialog", "UI/IconClear", Ui.Berry, out var clearBody, out var clearOk, out var clearCancel);
        CanvasPreview.Add(clearAsk, clearBody, drawing);
        clearOk.onClick.AddListener(() => { clearAsk.SetActive(false); drawing.ClearAll(); });
        clearCancel.onClick.AddListener(() => { Click(); clearAsk.SetActive(false); });
        tools.clear.onClick.AddListener(() => { Click(); clearAsk.SetActive(true); });

        // Going home with unsaved strokes: keep (save, then home) on green with one tap; throw away on
        // red only by holding the bin until its ring is full; the little cross in the corner, or Esc,
        // stays on the page.
        var backAsk = Dialog.Build(dialogs, "Back Dialog", "UI/IconHome", Ui.Orange, out var backBody, out var backKeep, out var no);
        CanvasPreview.Add(backAsk, backBody, drawing);
        SetIcon(backKeep, "UI/IconSave");
        var card = backAsk.Find("Card")!;
        var noRect = no.layoutRect;
        var bin = HoldButton.Build("Bin", card, "UI/IconDelete", Ui.Berry, noRect.anchorMin, noRect.anchoredPosition, noRect.width);
        no.sceneObject.SetActive(false);
        SceneObject.Destroy(no.sceneObject);
        var stay = Ui.IconButton("Stay", card, "UI/IconClose", Ui.Sky, new Vector2(1, 1), new Vector2(-20, -20), 96);
        backKeep.onClick.AddListener(() => { backAsk.SetActive(false); drawing.KeepAndGoHome(); });
        bin.onHeld = () => { backAsk.SetActive(false); drawing.Back(); };
        stay.onClick.AddListener(() => { Click(); backAsk.SetActive(false); });
        drawing.askKeepOrThrow = () => backAsk.SetActive(true);
        tools.back.onClick.AddListener(() => { Click(); drawing.GoHome(); });

        var keys = drawing.AddComponent<DrawingShortcuts>();
        keys.undo = tools.undo;
        keys.redo = tools.redo;
        keys.drawing = drawing;
        KeyLayer.Add(savePanel, Layer.Cards, () => drawing.ShowSavePanel(false));
        KeyLayer.Add(clearAsk, Layer.Cards, () => clearAsk.SetActive(false));
        KeyLayer.Add(backAsk, Layer.Cards, () => backAsk.SetActive(false));
        keys.askBack = () => { Click(); drawing.GoHome(); };
    }

    static void SetIcon(Button b, string icon)
    {
        if (b.sceneObject.Find("Icon")?.GetComponent<Image>() is { } img) img.sprite = Ui.Sprite(icon);
    }
}
