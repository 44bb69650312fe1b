using System.Numerics;

namespace DrawAlong.Engine;

/// <summary>
/// A UI root covering the whole window. Layout units come from a reference resolution matched
/// on height, so the root is 1080 units tall on any landscape screen; a window narrower than
/// <see cref="narrowestWidth"/> units at that scale is matched on its width instead (the root grows
/// taller), so pages always have room across. World space is screen pixels.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 referenceResolution = new(1920, 1080);
    /// <summary>The fewest layout units a root is wide (a 4:3 window at the reference height).</summary>
    public float narrowestWidth = 1440;
    /// <summary>Higher layers draw later and take pointer events first.</summary>
    public Layer layer;
    /// <summary>When it was last opened: the latest opened stands on top within its layer.</summary>
    internal long openedSeq;
    static long openings;
    /// <summary>
    /// The layer paints every pixel of the window opaquely: what lies beneath can't be seen, so it is
    /// neither painted nor updated while this layer is up.
    /// </summary>
    public bool coversWindow;

    public float scaleFactor => MathF.Min(Screen.height / referenceResolution.Y, Screen.width / narrowestWidth);

    protected override void Awake() => Fit();
    protected override void OnEnable() { openedSeq = ++openings; Game.Current!.Ui.Add(this); Fit(); }
    protected override void OnDisable() => Game.Current?.Ui.Remove(this);

    /// <summary>Sizes the root to the screen; called every frame before layout is read.</summary>
    public void Fit()
    {
        var r = layoutRect;
        float s = MathF.Max(1e-4f, scaleFactor);
        r.localScale = new Vector3(s, s, 1);
        r.sizeOffset = new Vector2(Screen.width / s, Screen.height / s);
        r.pivot = new Vector2(0.5f, 0.5f);
        r.localPosition = new Vector3(Screen.width * 0.5f, Screen.height * 0.5f, 0);
    }

    /// <summary>Makes a UI root object with a canvas.</summary>
    public static Canvas Create(string name, Layer layer = Layer.Page)
    {
        var o = new SceneObject(name, null, ui: true);
        var c = o.AddComponent<Canvas>();
        c.layer = layer;
        c.Fit();
        return c;
    }
}

/// <summary>All UI roots: painting back to front, and finding the topmost receiver of pointer events.</summary>
public sealed class UiSystem
{
    readonly List<Canvas> canvases = new();
    readonly List<Canvas> sorted = new();
    public Color background = new(0.96f, 0.95f, 0.92f, 1f);

    internal void Add(Canvas c) { if (!canvases.Contains(c)) canvases.Add(c); }
    internal void Remove(Canvas c) => canvases.Remove(c);

    List<Canvas> Sorted()
    {
        sorted.Clear();
        sorted.AddRange(canvases);
        sorted.Sort(static (a, b) => a.layer != b.layer ? a.layer.CompareTo(b.layer) : a.openedSeq.CompareTo(b.openedSeq));
        return sorted;
    }

    /// <summary>The latest opened root of a layer, if one is up.</summary>
    public Canvas? Top(Layer layer) => Sorted().LastOrDefault(c => c.layer == layer && c.isLive);

    /// <summary>The roots from the bottom layer up.</summary>
    public IReadOnlyList<Canvas> Layers => Sorted().ToArray();

    internal void FitAll() { foreach (var c in canvases) c.Fit(); }

    readonly HashSet<SceneObject> hiddenRoots = new();
    /// <summary>The topmost layer that covers the whole window, if one is up.</summary>
    public Canvas? Cover { get; private set; }
    /// <summary>World-space effects lie under the cover (they paint below the overlays).</summary>
    public bool WorldHidden => Cover is { layer: > Layer.Page };

    /// <summary>Finds the covering layer and the roots it hides; once a frame, before updates.</summary>
    internal void FindCover()
    {
        Cover = null;
        hiddenRoots.Clear();
        var list = Sorted();
        int top = -1;
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i].coversWindow && list[i].isLive) { top = i; break; }
        if (top < 0) return;
        Cover = list[top];
        for (int i = 0; i < top; i++) hiddenRoots.Add(list[i].sceneObject);
    }

    /// <summary>The object belongs to a layer beneath the covering one.</summary>
    public bool IsHidden(SceneObject o)
    {
        if (hiddenRoots.Count == 0) return false;
        while (o.parent != null) o = o.parent;
        return hiddenRoots.Contains(o);
    }

    /// <summary>Pages first, then world-space effects, then every higher layer; nothing under a cover.</summary>
    public void Paint(IUiPainter painter, IReadOnlyList<IWorldPaintable>? world = null)
    {
        FindCover();
        var list = Sorted();
        int first = Cover != null ? Math.Max(0, list.IndexOf(Cover)) : 0;
        bool worldDone = WorldHidden;
        for (int i = first; i < list.Count; i++)
        {
            var c = list[i];
            if (!worldDone && c.layer > Layer.Page) { PaintWorld(painter, world); worldDone = true; }
            PaintTree(c.sceneObject, painter);
        }
        if (!worldDone) PaintWorld(painter, world);
    }

    static void PaintWorld(IUiPainter painter, IReadOnlyList<IWorldPaintable>? world)
    {
        if (world == null || world.Count == 0) return;
        var cam = Camera.main;
        if (cam == null) return;
        foreach (var w in world) w.PaintWorld(painter, cam);
    }

    static void PaintTree(SceneObject o, IUiPainter painter)
    {
        if (!o.activeInTree) return;
        bool clipped = false;
        foreach (var comp in o.Components)
        {
            if (!comp.isLive) continue;
            if (comp is Graphic g) g.Paint(painter);
            if (comp is RectMask m) { painter.PushClip(m.layoutRect.WorldRect); clipped = true; }
        }
        foreach (var ch in o.Children) PaintTree(ch, painter);
        foreach (var comp in o.Components)
            if (comp is IPostPaint pp && comp.isLive) pp.PostPaint(painter);
        if (clipped) painter.PopClip();
    }

    /// <summary>The topmost graphic under p that receives pointer events, on a layer no modal layer stands above.</summary>
    public Graphic? Raycast(Vector2 p)
    {
        var list = Sorted();
        var floor = Modals.PointerFloor();
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (floor is { } f && !f.Reaches(list[i])) continue;
            var hit = RaycastTree(list[i].sceneObject, p);
            if (hit != null) return hit;
        }
        return null;
    }

    static Graphic? RaycastTree(SceneObject o, Vector2 p)
    {
        if (!o.activeInTree) return null;
        foreach (var comp in o.Components)
            if (comp is RectMask m && m.isLive && !m.layoutRect.ContainsScreenPoint(p)) return null;
        for (int i = o.Children.Count - 1; i >= 0; i--)
        {
            var hit = RaycastTree(o.Children[i], p);
            if (hit != null) return hit;
        }
        for (int i = o.Components.Count - 1; i >= 0; i--)
            if (o.Components[i] is Graphic g && g.isLive && g.receivesPointer && g.HitTest(p)) return g;
        return null;
    }
}

/// <summary>Clips painting and pointer events of its children to its rectangle.</summary>
public sealed class RectMask : Component { }

/// <summary>A component that paints over its children (such as a border).</summary>
public interface IPostPaint { void PostPaint(IUiPainter painter); }
