using System.Numerics;

namespace DrawAlong.Engine;

/// <summary>
/// Moves a content rectangle inside a viewport: dragging pans it, the wheel scrolls it, and it is
/// held so that it never leaves a gap it could cover. Put it on an object above the content so
/// that drags on the content bubble up to it; a tap stays a tap (the event system's threshold).
/// </summary>
public sealed class ScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>The visible area; usually carries a RectMask. Its own rectangle when not set.</summary>
    public LayoutRect? viewport;
    public LayoutRect? content;
    public bool horizontal = true;
    public bool vertical = true;
    /// <summary>Screen pixels the content moves per unit of wheel movement.</summary>
    public float scrollSensitivity = 40f;
    /// <summary>When set, the wheel goes here instead of scrolling (a zoom control takes it).</summary>
    public Action<PointerEventData>? onScroll;

    Vector2 lastPointer;
    bool dragging;

    public bool IsDragging => dragging;

    LayoutRect View => viewport ?? layoutRect;

    /// <summary>0 = content's left edge on the viewport's left edge, 1 = right edges together.</summary>
    public float horizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    /// <summary>0 = bottom edges together, 1 = top edges together.</summary>
    public float verticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    public Vector2 normalizedPosition
    {
        get => new(GetNormalized(0), GetNormalized(1));
        set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
    }

    protected override void OnEnable()
    {
        if (Game.Current is { } g) g.LateTick += ClampContent;
    }

    protected override void OnDisable()
    {
        if (Game.Current is { } g) g.LateTick -= ClampContent;
        dragging = false;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        dragging = true;
        // From the press, so the content stays under the finger despite the threshold.
        lastPointer = e.pressPosition;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging) return;
        var move = e.position - lastPointer;
        lastPointer = e.position;
        MoveBy(move);
    }

    public void OnEndDrag(PointerEventData e) => dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (onScroll != null) { onScroll(e); return; }
        MoveBy(new Vector2(e.scrollDelta.X, -e.scrollDelta.Y) * scrollSensitivity);
    }

    /// <summary>Moves the content by a screen-pixel offset on the enabled axes, then clamps it.</summary>
    public void MoveBy(Vector2 screenOffset)
    {
        if (content == null) return;
        if (!horizontal) screenOffset.X = 0;
        if (!vertical) screenOffset.Y = 0;
        if (screenOffset == Vector2.Zero) return;
        Shift(screenOffset);
        ClampContent();
    }

    /// <summary>Holds the content's normalised position within 0..1 on both axes.</summary>
    public void ClampContent()
    {
        if (content == null || !content.sceneObject.IsAlive) return;
        var (c, v) = (content.WorldRect, View.WorldRect);
        for (int axis = 0; axis < 2; axis++)
        {
            // Content as big as the view has no range to scroll: on a scrolling axis it sits on the
            // view's corner, so a zoom back to the whole page leaves it exactly where it started.
            // A fixed axis is left to whoever moves it (a sliding tab).
            if (MathF.Abs(Size(c, axis) - Size(v, axis)) < 1e-3f)
            {
                if (!(axis == 0 ? horizontal : vertical)) continue;
                float d = Min(v, axis) - Min(c, axis);
                if (MathF.Abs(d) > 1e-4f) Shift(axis == 0 ? new Vector2(d, 0) : new Vector2(0, d));
                continue;
            }
            float n = GetNormalized(axis);
            if (n < 0) SetNormalized(axis, 0);
            else if (n > 1) SetNormalized(axis, 1);
        }
    }

    float GetNormalized(int axis)
    {
        if (content == null) return 0;
        var (c, v) = (content.WorldRect, View.WorldRect);
        float range = Size(c, axis) - Size(v, axis);
        if (MathF.Abs(range) < 1e-3f) return 0;
        return (Min(v, axis) - Min(c, axis)) / range;
    }

    void SetNormalized(int axis, float value)
    {
        if (content == null || float.IsNaN(value)) return;
        var (c, v) = (content.WorldRect, View.WorldRect);
        float targetMin = Min(v, axis) - value * (Size(c, axis) - Size(v, axis));
        float d = targetMin - Min(c, axis);
        Shift(axis == 0 ? new Vector2(d, 0) : new Vector2(0, d));
    }

    void Shift(Vector2 screenOffset)
    {
        var s = content!.parent?.worldScale ?? Vector3.One;
        float sx = s.X != 0 ? s.X : 1, sy = s.Y != 0 ? s.Y : 1;
        content.anchoredPosition += new Vector2(screenOffset.X / sx, screenOffset.Y / sy);
    }

    static float Min(Rect r, int axis) => axis == 0 ? r.x : r.y;
    static float Size(Rect r, int axis) => axis == 0 ? r.width : r.height;
}
