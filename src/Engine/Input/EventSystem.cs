using System.Numerics;

namespace DrawAlong.Engine;

public sealed class PointerEventData
{
    public Vector2 position;
    public Vector2 delta;
    /// <summary>In a drag, every place the pointer passed since the last drag, in order, ending at
    /// <see cref="position"/>: a stroke keeps its shape however far apart the frames are.</summary>
    public IReadOnlyList<Vector2> path => samples;
    internal readonly List<Vector2> samples = new();
    public Vector2 pressPosition;
    public Vector2 scrollDelta;
    public bool dragging;
    public SceneObject? pointerPress;
    public SceneObject? pointerDrag;
    public SceneObject? pointerEnter;
    public bool used;
    public void Use() => used = true;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
/// <summary>Lets an element choose its own press-to-drag distance.</summary>
public interface IDragThreshold { float dragThreshold { get; } }
public interface IScrollHandler { void OnScroll(PointerEventData e); }
/// <summary>A drag handler that would rather let a parent take drags (like a button inside a scroll view).</summary>
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData e); }

/// <summary>
/// Sends pointer events to the topmost element under the pointer that receives pointer events,
/// and up its parents to the first that handles each kind.
/// </summary>
public sealed class EventSystem
{
    /// <summary>Movement in screen pixels that turns a press into a drag.</summary>
    public float dragThreshold = 6f;
    readonly PointerEventData data = new();
    bool wasDown;
    /// <summary>How long after a full-window layer closes a new press still belongs to it: a double tap on its
    /// close control must not land on what lay beneath.</summary>
    public const float HoldAfterClose = 0.5f;
    float holdUntil = float.NegativeInfinity;
    bool swallowing;

    /// <summary>A layer closed: presses beginning within <paramref name="seconds"/> (real time) reach nothing,
    /// their release and click included.</summary>
    public void HoldPresses(float seconds = HoldAfterClose) => holdUntil = MathF.Max(holdUntil, Time.unscaledTime + seconds);
    readonly List<Graphic> hits = new();

    public static EventSystem? current => Game.Current?.Events;

    public SceneObject? RaycastTop(Vector2 p)
    {
        var g = Game.Current!.Ui.Raycast(p);
        return g?.sceneObject;
    }

    internal void Process()
    {
        bool down = Input.current.pointerDown;
        var pos = Input.current.pointer;
        var motion = Input.current.pointerPath;
        var d = data;
        var from = d.position;
        d.delta = pos - from;
        d.position = pos;

        if (down && !wasDown && Time.unscaledTime < holdUntil)
        {
            swallowing = true;
            d.pointerPress = d.pointerDrag = d.pointerEnter = null;
            d.dragging = false;
        }
        else if (swallowing)
        {
            if (!down) swallowing = false;
        }
        else if (down && !wasDown)
        {
            // A source that saw the pointer move on after the button went down starts the way at the press.
            var at = motion.Count > 1 ? motion[0] : pos;
            d.pressPosition = d.position = at;
            d.delta = Vector2.Zero;
            d.dragging = false;
            d.used = false;
            var hit = RaycastTop(at);
            d.pointerEnter = hit;
            d.pointerPress = Find<IPointerDownHandler>(hit, out var downH)
                ?? FindAny(hit); // a click handler alone still owns the press
            if (downH != null) Safe(() => downH.OnPointerDown(d));
            d.pointerDrag = Find<IDragHandler>(hit, out _);
            if (d.pointerDrag != null)
                foreach (var h in Handlers<IInitializePotentialDragHandler>(d.pointerDrag)) Safe(() => h.OnInitializePotentialDrag(d));
            d.position = pos;
            if (motion.Count > 1)
            {
                d.delta = pos - at;
                Moved(d, motion, 1);
            }
        }
        else if (down && wasDown) Moved(d, motion, 0);
        else if (!down && wasDown)
        {
            // The way to the release that no frame showed is still part of the drag; the release point is the up's.
            // A drag may even begin on that way: a slow press frame (the first stroke's) can leave it all to this one.
            if (motion.Count > 1 && d.pointerDrag is { IsAlive: true } dragged)
            {
                d.position = motion[^2];
                d.delta = d.position - from;
                if (!d.dragging && Reaches(motion, 0, motion.Count - 1, d.pressPosition, ThresholdFor(dragged)))
                {
                    d.dragging = true;
                    foreach (var h in Handlers<IBeginDragHandler>(dragged)) Safe(() => h.OnBeginDrag(d));
                }
                if (d.dragging && dragged.IsAlive) Drag(d, motion, 0, motion.Count - 1);
                d.delta = pos - d.position;
                d.position = pos;
            }
            var hit = RaycastTop(pos);
            if (d.pointerPress is { IsAlive: true } press)
            {
                foreach (var h in Handlers<IPointerUpHandler>(press)) Safe(() => h.OnPointerUp(d));
                var clickTarget = Find<IPointerClickHandler>(hit, out _);
                if (clickTarget == press && !d.dragging)
                    foreach (var h in Handlers<IPointerClickHandler>(press)) Safe(() => h.OnPointerClick(d));
            }
            if (d.dragging && d.pointerDrag is { IsAlive: true } drag)
                foreach (var h in Handlers<IEndDragHandler>(drag)) Safe(() => h.OnEndDrag(d));
            d.dragging = false;
            d.pointerPress = null;
            d.pointerDrag = null;
        }

        var wheel = Input.current.wheel;
        if (wheel != Vector2.Zero)
        {
            d.scrollDelta = wheel;
            var hit = RaycastTop(pos);
            var target = Find<IScrollHandler>(hit, out _);
            if (target != null) foreach (var h in Handlers<IScrollHandler>(target)) Safe(() => h.OnScroll(d));
            d.scrollDelta = Vector2.Zero;
        }
        wasDown = down;
    }

    /// <summary>The pointer moved with the button held, through <paramref name="motion"/> from <paramref name="from"/> on.</summary>
    void Moved(PointerEventData d, List<Vector2> motion, int from)
    {
        if (d.pointerDrag == null) return;
        if (!d.dragging && Reaches(motion, from, d.position, d.pressPosition, ThresholdFor(d.pointerDrag)))
        {
            d.dragging = true;
            foreach (var h in Handlers<IBeginDragHandler>(d.pointerDrag)) Safe(() => h.OnBeginDrag(d));
        }
        if (d.dragging && motion.Count > from && d.pointerDrag.IsAlive) Drag(d, motion, from, motion.Count);
    }

    /// <summary>One drag event carrying the samples from <paramref name="from"/> up to <paramref name="end"/>, however many:
    /// one frame, one event, no hit test.</summary>
    void Drag(PointerEventData d, List<Vector2> motion, int from, int end)
    {
        d.samples.Clear();
        for (int i = from; i < end; i++) d.samples.Add(motion[i]);
        foreach (var h in Handlers<IDragHandler>(d.pointerDrag!)) Safe(() => h.OnDrag(d));
    }

    /// <summary>Whether the pointer got at least <paramref name="threshold"/> from the press anywhere along this frame's way.</summary>
    static bool Reaches(List<Vector2> motion, int from, Vector2 pos, Vector2 press, float threshold) =>
        (pos - press).Length() >= threshold || Reaches(motion, from, motion.Count, press, threshold);

    /// <summary>Whether any of the samples from <paramref name="from"/> up to <paramref name="end"/> got that far.</summary>
    static bool Reaches(List<Vector2> motion, int from, int end, Vector2 press, float threshold)
    {
        for (int i = from; i < end; i++) if ((motion[i] - press).Length() >= threshold) return true;
        return false;
    }

    /// <summary>The pointer's event data as its handlers see it.</summary>
    public PointerEventData Pointer => data;

    internal void Reset()
    {
        wasDown = false;
        swallowing = false;
        holdUntil = float.NegativeInfinity;
        data.pointerPress = data.pointerDrag = null;
        data.dragging = false;
        data.samples.Clear();
    }

    float ThresholdFor(SceneObject o)
    {
        foreach (var c in o.Components) if (c is IDragThreshold t && c.isLive) return t.dragThreshold;
        return dragThreshold;
    }

    static SceneObject? FindAny(SceneObject? start)
    {
        for (var o = start; o != null; o = o.parent)
            foreach (var c in o.Components)
                if (c.isLive && (c is IPointerClickHandler || c is IPointerUpHandler)) return o;
        return null;
    }

    static SceneObject? Find<T>(SceneObject? start, out T? handler) where T : class
    {
        for (var o = start; o != null; o = o.parent)
            foreach (var c in o.Components)
                if (c is T t && c.isLive) { handler = t; return o; }
        handler = null;
        return null;
    }

    static IEnumerable<T> Handlers<T>(SceneObject o) where T : class
    {
        foreach (var c in o.Components.ToArray())
            if (c is T t && c.isLive) yield return t;
    }

    static void Safe(Action a)
    {
        try { a(); } catch (Exception e) { Log.Error("pointer handler", e); }
    }
}
