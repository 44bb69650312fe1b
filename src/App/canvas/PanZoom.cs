using System.Numerics;
using DrawAlong.Engine;

namespace DrawAlong.App.Painting;

/// <summary>
/// Zooms the canvas: sits on the scroll view's content, the direct parent of the drawing area, and
/// changes its scale with a two-finger pinch (or the wheel on a desktop) while in zoom mode.
/// Panning is the scroll view's own dragging.
/// </summary>
public sealed class PanZoom : Component, IScrollHandler, IPointerClickHandler
{
    public float zoomSpeed = 0.1f;
    public float maxZoom = 3f;
    public float minZoom = 1f;
    public float initialDistance;
    public Vector3 initialScale;
    public ScrollView? scroll;
    public Drawing? drawing;

    bool ZoomMode => drawing?.Tools.Mode == Drawing.Mode.Zoom;

    protected override void OnEnable()
    {
        // Wheel movement over the viewport but off the content zooms too, instead of scrolling.
        if (scroll != null) scroll.onScroll = OnScroll;
    }

    protected override void OnDisable()
    {
        if (scroll != null && scroll.onScroll == OnScroll) scroll.onScroll = null;
        ResetZoom();
    }

    protected override void Update()
    {
        if (Input.touchCount != 2 || !ZoomMode) return;
        var t0 = Input.GetTouch(0);
        var t1 = Input.GetTouch(1);
        SetScrolling(false);
        if (Lifted(t0) || Lifted(t1))
        {
            SetScrolling(true);
            return;
        }
        float distance = Vector2.Distance(t0.position, t1.position);
        if (t0.phase != TouchPhase.Began && t1.phase != TouchPhase.Began)
        {
            // No baseline yet: both fingers were down before zoom mode was chosen.
            if (MathF.Abs(initialDistance) <= float.Epsilon * 8) return;
            transform.localScale = ClampDesiredScale(distance / initialDistance * initialScale);
        }
        else
        {
            initialDistance = distance;
            initialScale = transform.localScale;
        }
    }

    /// <summary>Mouse wheel: zooms about the pointer, on desktop builds in zoom mode only.</summary>
    public void OnScroll(PointerEventData eventData)
    {
        if (!ZoomMode || Platform.Current is { IsMobilePlatform: true }) return;
        var pointer = new Vector3(eventData.position, 0);
        var under = transform.InverseTransformPoint(pointer);
        transform.localScale = ClampDesiredScale(transform.localScale + Vector3.One * (eventData.scrollDelta.Y * zoomSpeed));
        // Keep the canvas point under the pointer where it was.
        var moved = transform.TransformPoint(under) - pointer;
        if (transform is LayoutRect r && r.parent?.worldScale is { X: not 0, Y: not 0 } s)
            r.anchoredPosition -= new Vector2(moved.X / s.X, moved.Y / s.Y);
        scroll?.ClampContent();
    }

    public Vector3 ClampDesiredScale(Vector3 desiredScale) =>
        new(Clamp(desiredScale.X), Clamp(desiredScale.Y), Clamp(desiredScale.Z));

    // A scale that is not a number (from a bad touch reading) is held at the smallest zoom.
    float Clamp(float c) => MathF.Min(maxZoom, MathF.Max(minZoom, float.IsNaN(c) ? minZoom : c));

    /// <summary>Two taps this close together (seconds) bring the whole page back.</summary>
    public float doubleTapTime = 0.4f;
    float lastTapAt = float.NegativeInfinity;

    // Only the zoom surface takes pointers here, and only in zoom mode; a drag is a pan, not a tap.
    public void OnPointerClick(PointerEventData e)
    {
        if (!ZoomMode || e.dragging) return;
        float now = Time.unscaledTime;
        if (now - lastTapAt <= doubleTapTime)
        {
            ResetZoom();
            lastTapAt = float.NegativeInfinity;
        }
        else lastTapAt = now;
    }

    public void ResetZoom()
    {
        transform.localScale = Vector3.One;
        if (scroll == null || !scroll.IsAlive) return;
        scroll.horizontalNormalizedPosition = 0;
        scroll.verticalNormalizedPosition = 0;
    }

    void SetScrolling(bool on)
    {
        if (scroll == null) return;
        scroll.horizontal = on;
        scroll.vertical = on;
    }

    static bool Lifted(Touch t) => t.phase is TouchPhase.Ended or TouchPhase.Canceled;
}
