using System.Numerics;
using DrawAlong.App.Painting;
using DrawAlong.Engine;

namespace DrawAlong.App.Colour;

/// <summary>One palette swatch: a tap makes its colour the brush colour.</summary>
public sealed class ColorInfo : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public Color color;
    public Image? ColorFillImage;
    /// <summary>Plays the click effect; set by the scene (or handed on by the palette).</summary>
    public Action? playClick;
    public float pressedScale = 0.9f;
    /// <summary>The ring around the disc; it turns dark while this is the brush colour.</summary>
    public Image? RingImage;
    public Color ringColor, selectedRingColor = Color.FromHex("#3A3350");
    /// <summary>Whether this swatch is the brush colour (as of the last frame).</summary>
    public bool Selected { get; private set; }
    Drawing? drawing;

    Vector3 restScale = Vector3.One;
    bool pressed;

    public void SetColor(Color cc)
    {
        color = cc;
        if (ColorFillImage != null) ColorFillImage.color = cc;
    }

    public void OnClickColor()
    {
        playClick?.Invoke();
        CurrentDrawing()?.SetColor(color);
    }

    public void OnPointerClick(PointerEventData eventData) => OnClickColor();

    protected override void Update()
    {
        if (drawing == null || !drawing.IsAlive) drawing = CurrentDrawing();
        Selected = drawing != null && SameColour(drawing.SelectedColor, color);
        if (RingImage != null) RingImage.color = Selected ? selectedRingColor : ringColor;
    }

    // Compared as the bytes a child can tell apart, so a colour handed through the picker still counts.
    static bool SameColour(Color a, Color b) =>
        ColorPicker.ToByte(a.r) == ColorPicker.ToByte(b.r) && ColorPicker.ToByte(a.g) == ColorPicker.ToByte(b.g)
        && ColorPicker.ToByte(a.b) == ColorPicker.ToByte(b.b) && ColorPicker.ToByte(a.a) == ColorPicker.ToByte(b.a);

    // A little squash under the finger so a child sees the tap land.
    public void OnPointerDown(PointerEventData e)
    {
        if (pressed) return;
        pressed = true;
        restScale = transform.localScale;
        transform.localScale = restScale * pressedScale;
    }

    public void OnPointerUp(PointerEventData e) => Unpress();

    protected override void OnDisable() => Unpress();

    void Unpress()
    {
        if (!pressed) return;
        pressed = false;
        transform.localScale = restScale;
    }

    static Drawing? CurrentDrawing()
    {
        var scene = Game.Current?.Scenes.ActiveScene;
        if (scene == null) return null;
        var found = new List<Drawing>();
        foreach (var root in scene.RootObjects)
        {
            root.GetComponentsInChildren(found);
            if (found.Count > 0) return found[0];
        }
        return null;
    }
}
