using System.Numerics;
using DrawAlong.App.Audio;
using DrawAlong.Engine;

namespace DrawAlong.App.UiKit;

/// <summary>
/// A round control that acts only when held: while pressed a ring fills round it, and when the ring is
/// full the action runs. Let go early, or slide off it, and it shakes its head and nothing happens, so a
/// stray tap cannot throw anything away.
/// </summary>
public sealed class HoldButton : Component, IPointerDownHandler, IPointerUpHandler
{
    public const float HoldSeconds = 0.8f;
    const float PressedScale = 0.92f, DrainSeconds = 0.15f;

    public Ring? ring;
    public Action? onHeld;
    /// <summary>Runs when a press ends before the ring is full.</summary>
    public Action? onLetGo;
    Tween? filling;
    Vector3 rest = Vector3.One;

    public bool IsHolding => filling is { IsActive: true };

    public static HoldButton Build(string name, SceneObject parent, string icon, Color color, Vector2 anchor, Vector2 pos, float size)
    {
        var face = Ui.RoundFace(name, parent, icon, color, anchor, pos, size);
        var o = face.sceneObject;
        var r = Ui.Place("Hold Ring", o, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size * 1.34f, size * 1.34f));
        var ring = r.AddComponent<Ring>();
        ring.color = color;
        ring.track = Ui.Ink.WithAlpha(0.12f);
        r.SetActive(false);
        var hold = o.AddComponent<HoldButton>();
        hold.ring = ring;
        return hold;
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (IsHolding || ring == null) return;
        Tweens.Kill(transform);
        Tweens.Kill(ring);
        transform.localScale = rest * PressedScale;
        ring.fillAmount = 0;
        ring.sceneObject.SetActive(true);
        SoundManager.instance?.PlaySfx(SoundManager.Sound.ClickButton);
        filling = ring.TweenFill(1, HoldSeconds).SetEase(Ease.Linear).SetUpdate(true).OnComplete(Held);
    }

    public void OnPointerUp(PointerEventData e) => LetGo();

    // Sliding off the control while holding counts as letting go.
    protected override void Update()
    {
        if (IsHolding && !layoutRect.ContainsScreenPoint(Input.pointer)) LetGo();
    }

    void LetGo()
    {
        if (!IsHolding) return;
        filling!.Kill();
        filling = null;
        transform.localScale = rest;
        transform.ShakeScale(0.45f, 0.14f, 6).SetUpdate(true);
        var r = ring!;
        r.TweenFill(0, DrainSeconds).SetUpdate(true).OnComplete(() => r.sceneObject.SetActive(false));
        onLetGo?.Invoke();
    }

    void Held()
    {
        filling = null;
        Reset();
        onHeld?.Invoke();
    }

    void Reset()
    {
        filling?.Kill();
        filling = null;
        Tweens.Kill(transform);
        transform.localScale = rest;
        if (ring == null) return;
        Tweens.Kill(ring);
        ring.fillAmount = 0;
        ring.sceneObject.SetActive(false);
    }

    // The card closed under the finger (Esc, the stay control): start afresh next time.
    protected override void OnDisable() => Reset();
}
