using System.Numerics;
using DrawAlong.Engine;

namespace DrawAlong.App.Painting;

/// <summary>
/// The drawing page's controller: owns the canvas image and turns a press, its drags and its
/// release on the canvas into brush stamps drawn by the off-screen camera.
/// </summary>
public sealed class Drawing : Component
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
    public RenderTarget? rt;
    public Mode mode { get; set; } = Mode.Draw;
    public List<LayoutRect?> SafeAreas = new();
    public PanZoom? panZoom;
    public LayoutRect? SavePanel;
    public LayoutRect? ColorsPanel;
    public LayoutRect? StrokePanel;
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
        RenderCamera.targetTexture = rt;
        RenderCamera.Render();
        DrawingMaterial.SetTexture("_MainTex", rt);
        if (DrawingRawImage != null) DrawingRawImage.texture = rt;
        if (SavedImage != null) SavedImage.texture = rt;
        RenderCamera.orthographicSize = rt.height / 2;
        SetColor(SelectedColor);
    }

    protected override void OnDestroy()
    {
        rt?.Release();
    }

    public void SetupCamera()
    {
        if (CameraMain == null) return;
        int half = Screen.height / 2;
        CameraMain.orthographicSize = half;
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
        var root = rect.root;
        float rootW = root.width, rootH = root.height;
        int sw = Screen.width, sh = Screen.height;
        if (bl.X <= m.X && m.X < tr.X && bl.Y <= m.Y && m.Y < tr.Y)
        {
            float aw = rect.width, ah = rect.height;
            var parentScale = rect.parent?.localScale ?? Vector3.One;
            float kx = parentScale.X, ky = parentScale.Y;
            float ux = ((rootW / sw) * width) * ((m.X - bl.X) / (aw * kx));
            float uy = ((rootH / sh) * height) * ((m.Y - bl.Y) / (ah * ky));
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

    public void MouseUp() => EndLine();

    public void BeginLine(Vector2 inputPosition)
    {
        LastPoint = LastDraw = new Vector3(inputPosition.X, inputPosition.Y, 0);
        meshHole ??= MeshGenerator.CreateMesh(1, 1);
        MeshGenerator.ChangeMeshSize(meshHole, BrushSize, BrushSize);
        Stamp(LastDraw);
    }

    public void ContinueLine(Vector2 inputPosition)
    {
        Positions.Add(new Vector3(inputPosition.X, inputPosition.Y, 0));
        if (Positions.Count != 4) return;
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

    public void EndLine()
    {
        Positions.Clear();
        NewPoints.Clear();
    }

    void Stamp(Vector3 at)
    {
        Graphics.DrawMesh(meshHole!, at, Quaternion.Identity, isEraser ? EraserMaterial : DrawingMaterial, StampLayer, RenderCamera);
        StampCount++;
    }

    public void SetColor(Color color)
    {
        SelectedColor = color;
        DrawingMaterial.SetColor("_Color", color);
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

    void HidePanels()
    {
        ColorsPanel?.gameObject.SetActive(false);
        StrokePanel?.gameObject.SetActive(false);
    }

    // No banner exists yet; the shared overlay will carry its height.
    static float BannerHeight() => 0f;
}
