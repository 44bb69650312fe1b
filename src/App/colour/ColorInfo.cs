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
