using System.Numerics;
using DrawAlong.App.Painting;
using DrawAlong.App.UiKit;
using DrawAlong.Engine;

namespace DrawAlong.App.Scenes;

/// <summary>The drawing page: the guide beside the canvas.</summary>
public static class GamePlayScene
{
    public const string Name = "Game Play";

    /// <summary>A little burst of soft dots; the page tints it with the brush colour.</summary>
    public static ObjectTemplate FinishEffect()
    {
        var dot = Ui.Sprite("UI/SoftDot")?.texture;
        return new ObjectTemplate("Finish Effect", parent =>
        {
            var o = new SceneObject("Finish Effect", parent);
            var ps = o.AddComponent<ParticleSystem>();
            ps.texture = dot;
            return o;
        });
    }

    public static void Build(Scene scene)
    {
        var camMain = new SceneObject("Main Camera").AddComponent<Camera>();
        var renderCamObj = new SceneObject("Render Camera");
        renderCamObj.transform.position = new Vector3(0, 0, -10);
        var renderCam = renderCamObj.AddComponent<Camera>();
        renderCam.cullingMask = 1 << Drawing.StampLayer;

        var canvas = Canvas.Create("Canvas");
        var root = canvas.gameObject;
        var bg = Ui.Stretch("Background", root);
        Ui.Box(bg, Ui.Cream);

        var safe = Ui.Stretch("Safe Area", root);
        // The paper card scrolls the zoom content in its viewport; the drawing area is the content's direct child.
        var paper = Ui.Stretch("Paper", safe, 600, 40, 180, 40);
        Ui.Box(paper, Ui.Paper, 36, shadow: true);
        var viewport = Ui.Stretch("Viewport", paper, 24, 24, 24, 24);
        viewport.AddComponent<RectMask>();
        var zoomContent = Ui.Stretch("Zoom Content", viewport);
        // Receives pointer events only in zoom mode, so its drags pan the canvas.
        Ui.Box(zoomContent, Color.Blank);
        var scroll = paper.AddComponent<ScrollView>();
        scroll.viewport = viewport.rect;
        scroll.content = zoomContent.rect;
        var area = Ui.Stretch("Drawing Area", zoomContent);
        var raw = area.AddComponent<RawImage>();
        var events = area.AddComponent<PointerEvents>();

        var guide = Ui.Stretch("Guide", safe, 40, 40, 0, 40);
        guide.rect.anchorMax = new Vector2(0, 1);
        guide.rect.offsetMax = new Vector2(540, -40);
        Ui.Box(guide, Ui.Paper, 36, shadow: true);

        var tools = Ui.Stretch("Tools", safe);
        tools.rect.anchorMin = new Vector2(1, 0);
        tools.rect.offsetMin = new Vector2(-160, 40);
        tools.rect.offsetMax = new Vector2(-20, -40);
        var undo = Ui.IconButton("Undo", tools, "UI/IconUndo", Ui.Sky, new Vector2(0.5f, 1), new Vector2(0, -80));
        var redo = Ui.IconButton("Redo", tools, "UI/IconRedo", Ui.Grape, new Vector2(0.5f, 1), new Vector2(0, -220));

        var drawingObj = new SceneObject("Drawing");
        var record = drawingObj.AddComponent<DrawingRecord>();
        record.undoButton = undo;
        record.redoButton = redo;
        undo.onClick.AddListener(record.Undo);
        redo.onClick.AddListener(record.Redo);
        var keys = drawingObj.AddComponent<DrawingShortcuts>();
        keys.undo = undo;
        keys.redo = redo;
        var drawing = drawingObj.AddComponent<Drawing>();
        drawing.drawingRecord = record;
        drawing.OnFinishEffect = FinishEffect();
        drawing.DrawingRawImage = raw;
        drawing.DrawingArea = area.rect;
        drawing.RenderCamera = renderCam;
        drawing.CameraMain = camMain;
        drawing.SafeAreas.Add(safe.rect);
        var panZoom = zoomContent.AddComponent<PanZoom>();
        panZoom.scroll = scroll;
        panZoom.drawing = drawing;
        drawing.panZoom = panZoom;
        events.onDown = _ => drawing.MouseDown();
        events.onDrag = _ => drawing.MouseDrag();
        events.onUp = _ => drawing.MouseUp();
    }
}
