/*
 * Turns pointer events into button presses, or passes them on raw. Button shrinks and tints itself
 * on pointer down and undoes that in Release, which pointer up, disabling the component and
 * switching interactable off all go through. The click arrives as an event of its own and raises
 * onClick, as does Press for callers without a pointer. PointerEvents keeps no press state and
 * hands each event to a delegate set from outside.
 */
using System.Numerics;

namespace DrawAlong.Engine;

/// <summary>A pressable control with visible press feedback; disabled buttons fade and ignore presses.</summary>
public class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public readonly UiEvent onClick = new();
    bool interactableFlag = true;
    bool pressed;
    public Graphic? targetGraphic;
    public float pressedScale = 0.92f;
    /// <summary>
    /// The scale found at pointer down. It is meaningful only while pressed is true.
    /// </summary>
    Vector3 restScale = Vector3.One;

    public bool interactable
    {
        get => interactableFlag;
        // The flag changes first, so the tint is chosen from the new state. Release does nothing
        // on a button that isn't held, hence the separate ApplyTint.
        set { interactableFlag = value; if (!value) Release(); ApplyTint(); }
    }

    public bool IsPressed => pressed;

    protected override void Awake()
    {
        // A graphic assigned beforehand is kept; otherwise the one on the same object is used.
        targetGraphic ??= GetComponent<Graphic>();
        ApplyTint();
    }

    /// <summary>
    /// A button hidden while held may get no pointer up, so it is restored here and doesn't come
    /// back shrunk.
    /// </summary>
    protected override void OnDisable() => Release();

    void ApplyTint()
    {
        var g = targetGraphic ?? sceneObject?.GetComponent<Graphic>();
        if (g == null) return;
        // Disabled wins over pressed. White leaves the graphics at their own colour.
        var tint = !interactableFlag ? new Color(1, 1, 1, 0.35f) : pressed ? new Color(0.82f, 0.82f, 0.82f, 1f) : Color.White;
        if (sceneObject == null) return;
        foreach (var child in AllGraphics(sceneObject)) child.stateTint = tint;
    }

    static IEnumerable<Graphic> AllGraphics(SceneObject o)
    {
        var list = new List<Graphic>();
        o.GetComponentsInChildren(list);
        return list;
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (!interactableFlag) return;
        pressed = true;
        // Remembered before shrinking, so a button resting at scale 2 goes to 1.84 and returns to
        // 2 instead of 1.
        restScale = transform.localScale;
        transform.localScale = restScale * pressedScale;
        ApplyTint();
    }

    public void OnPointerUp(PointerEventData e) => Release();

    void Release()
    {
        // Several routes lead here, often with no press under way. Without this check they would
        // overwrite the current scale with an old restScale.
        if (!pressed) return;
        pressed = false;
        transform.localScale = restScale;
        ApplyTint();
    }

    public void OnPointerClick(PointerEventData e)
    {
        // Checked again because the button may have been disabled between the press and the click.
        if (!interactableFlag || !isLive) return;
        onClick.Invoke();
    }

    /// <summary>Acts as if clicked (keyboard shortcuts), only when it could be pressed.</summary>
    public bool Press()
    {
        // The result tells the caller whether the click was delivered. No press feedback is shown
        // on this route.
        if (!interactableFlag || !isLive) return false;
        onClick.Invoke();
        return true;
    }
}

/// <summary>Forwards raw pointer events of an element to handlers set in the scene.</summary>
public sealed class PointerEvents : Component, IDragThreshold, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Drawing wants every movement, so drags start at once by default.</summary>
    public float dragThreshold { get; set; }
    /// <summary>
    /// An unset handler simply drops its event.
    /// </summary>
    public Action<PointerEventData>? onDown, onUp, onBeginDrag, onDrag, onEndDrag;
    public void OnPointerDown(PointerEventData e) => onDown?.Invoke(e);
    public void OnPointerUp(PointerEventData e) => onUp?.Invoke(e);
    public void OnBeginDrag(PointerEventData e) => onBeginDrag?.Invoke(e);
    public void OnDrag(PointerEventData e) => onDrag?.Invoke(e);
    public void OnEndDrag(PointerEventData e) => onEndDrag?.Invoke(e);
}
