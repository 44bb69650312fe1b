using System.Numerics;

namespace DrawAlong.Engine;

/// <summary>
/// A value between two ends, set by pressing or dragging along the track or by dragging the handle.
/// The handle moves inside its parent rectangle (the slide area; the slider's own rectangle when it
/// has no handle), and the fill covers its parent from the start up to the value.
/// </summary>
public sealed class Slider : Component, IPointerDownHandler, IDragHandler, IDragThreshold
{
    public enum Direction { LeftToRight, BottomToTop }

    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    public Direction direction = Direction.LeftToRight;
    public Image? fillImage;
    public LayoutRect? handleRect;
    public bool interactable = true;
    public readonly UiEvent<float> onValueChanged = new();

    float current;
    // Where on the handle the finger took it, so a handle drag does not jump to the finger.
    float grabOffset;

    /// <summary>Sliders follow the finger from the first pixel.</summary>
    public float dragThreshold => 0f;

    public float value
    {
        get => Constrain(current);
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range, 0 at the start and 1 at the end.</summary>
    public float normalizedValue
    {
        get
        {
            float lo = Lo, hi = Hi;
            return hi > lo ? (value - lo) / (hi - lo) : 0f;
        }
        set => this.value = Lo + (Hi - Lo) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    float Lo => MathF.Min(minValue, maxValue);
    float Hi => MathF.Max(minValue, maxValue);

    float Constrain(float v)
    {
        if (float.IsNaN(v)) v = Lo;
        v = Math.Clamp(v, Lo, Hi);
        if (wholeNumbers) v = Math.Clamp(MathF.Round(v), MathF.Ceiling(Lo), MathF.Floor(Hi));
        return v;
    }

    void Set(float v, bool notify)
    {
        float before = value;
        current = Constrain(v);
        UpdateVisuals();
        if (notify && current != before) onValueChanged.Invoke(current);
    }

    protected override void Awake() => UpdateVisuals();

    protected override void Update() => UpdateVisuals();

    /// <summary>Places the handle and sizes the fill for the current value.</summary>
    public void UpdateVisuals()
    {
        if (sceneObject == null) return;
        float n = normalizedValue;
        int axis = direction == Direction.LeftToRight ? 0 : 1;
        if (handleRect != null)
        {
            var min = handleRect.anchorMin; var max = handleRect.anchorMax; var pos = handleRect.anchoredPosition;
            if (axis == 0) { min.X = max.X = n; pos.X = 0; } else { min.Y = max.Y = n; pos.Y = 0; }
            handleRect.anchorMin = min; handleRect.anchorMax = max; handleRect.anchoredPosition = pos;
        }
        if (fillImage != null)
        {
            fillImage.type = ImageType.Filled;
            fillImage.fillMethod = axis == 0 ? FillMethod.Horizontal : FillMethod.Vertical;
            fillImage.fillAmount = n;
        }
    }

    Rect SlideArea() => (handleRect?.parentRect ?? layoutRect).WorldRect;

    float Along(Vector2 p) => direction == Direction.LeftToRight ? p.X : p.Y;

    float FractionAt(float along)
    {
        var r = SlideArea();
        float start = direction == Direction.LeftToRight ? r.x : r.y;
        float length = direction == Direction.LeftToRight ? r.width : r.height;
        return length > 0 ? Math.Clamp((along - start) / length, 0f, 1f) : 0f;
    }

    bool CanUse => interactable && isLive;

    public void OnPointerDown(PointerEventData e)
    {
        if (!CanUse) return;
        grabOffset = 0;
        if (handleRect != null && handleRect.ContainsScreenPoint(e.position))
        {
            // Taking the handle keeps the value; the drag then moves it by the finger's travel.
            var c = handleRect.WorldRect.center;
            grabOffset = Along(e.position) - Along(c);
            return;
        }
        normalizedValue = FractionAt(Along(e.position));
    }

    public void OnDrag(PointerEventData e)
    {
        if (!CanUse) return;
        normalizedValue = FractionAt(Along(e.position) - grabOffset);
    }
}
