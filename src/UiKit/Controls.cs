using System.Numerics;
using DrawAlong.Engine;

namespace DrawAlong.UiKit;

/// <summary>Children of a toggle's object that follow its state: the graphic named in the toggle is shown while on.</summary>
public sealed class ToggleShowsChildren : Component
{
    public Toggle? toggle;
    protected override void Update()
    {
        if (toggle?.graphic is { } g) g.sceneObject.SetActive(toggle.isOn);
    }
    protected override void Start() { if (toggle?.graphic is { } g) g.sceneObject.SetActive(toggle.isOn); }
}

/// <summary>A tile that dips a little under the finger, so a press is felt before the tap lands.</summary>
public sealed class PressFeedback : Component, IPointerDownHandler, IPointerUpHandler
{
    public float pressedScale = 0.94f;
    bool pressed;

    public void OnPointerDown(PointerEventData e)
    {
        if (pressed) return;
        pressed = true;
        transform.localScale *= pressedScale;
    }

    public void OnPointerUp(PointerEventData e) => Release();

    protected override void OnDisable() => Release();

    void Release()
    {
        if (!pressed) return;
        pressed = false;
        transform.localScale /= pressedScale;
    }
}

/// <summary>A modal card: a big icon on top, a body, and big yes and no buttons.</summary>
public static class Dialog
{
    public static SceneObject Build(SceneObject parent, string name, string icon, Color color, out SceneObject body, out Button ok, out Button cancel)
    {
        var d = Ui.Stretch(name, parent);
        Ui.Box(d, Ui.Dim, raycast: true);
        var card = Ui.Place("Card", d, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 640));
        Ui.Box(card, Color.White, 56, shadow: true, raycast: true);
        Badge(card, new Vector2(0.5f, 1), Vector2.Zero, 150, icon, color);
        body = Ui.Stretch("Body", card, 40, 170, 40, 90);
        cancel = Ui.IconButton("No", card, "UI/IconClose", Ui.Berry, new Vector2(0.5f, 0), new Vector2(-130, 95), 128);
        ok = Ui.IconButton("Yes", card, "UI/IconCheck", Ui.Leaf, new Vector2(0.5f, 0), new Vector2(130, 95), 128);
        d.AddComponent<PopIn>().target = card.rect;
        d.SetActive(false);
        return d;
    }

    /// <summary>A round coloured badge with a white icon, for the top of a card.</summary>
    public static Image Badge(SceneObject parent, Vector2 anchor, Vector2 pos, float size, string icon, Color color)
    {
        var img = Ui.RoundFace("Badge", parent, icon, color, anchor, pos, size);
        img.receivesPointer = false;
        return img;
    }
}

/// <summary>Pops its target in with a little overshoot each time it is shown.</summary>
public sealed class PopIn : Component
{
    public LayoutRect? target;
    protected override void OnEnable()
    {
        if (target != null) Play(target, 0.6f, 0.25f, unscaled: false);
    }

    /// <summary>Grows <paramref name="t"/> from <paramref name="from"/> to full size with a little overshoot;
    /// on unscaled time it runs while the game is paused, as under an ad or a system card.</summary>
    public static Tween Play(Transform t, float from, float seconds, bool unscaled = true)
    {
        Tweens.Kill(t);
        t.localScale = new Vector3(from, from, 1);
        return t.TweenScale(Vector3.One, seconds).SetEase(Ease.OutBack).SetUpdate(unscaled);
    }
}

/// <summary>
/// Says when a size has held for a moment, so work that follows a resize (decoding art again at the new
/// size) runs once the window settles and not on every step of a drag.
/// </summary>
public struct SettledSize
{
    public const float Seconds = 0.5f;
    int size;
    float since;

    /// <summary>
    /// True once <paramref name="now"/> has been the size for <see cref="Seconds"/>; until then false, with
    /// a frame asked for when it will have been.
    /// </summary>
    public bool Held(int now)
    {
        if (now != size) { size = now; since = Time.unscaledTime; }
        float left = since + Seconds - Time.unscaledTime;
        if (left > 0) { Game.Current?.RequestFrame(left); return false; }
        size = 0;
        return true;
    }

    /// <summary>Nothing is waiting: the next size starts its wait afresh.</summary>
    public void Reset() => size = 0;
}
