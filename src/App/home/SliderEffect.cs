using System.Numerics;
using DrawAlong.App.Audio;
using DrawAlong.App.UiKit;
using DrawAlong.Engine;

namespace DrawAlong.App.Home;

/// <summary>
/// Feedback for a slider: while its handle is dragged the handle grows and a bubble shows the value;
/// plus and minus buttons move the value by a step with a click.
/// </summary>
public sealed class SliderEffect : Component, IDragHandler, IPointerUpHandler
{
    /// <summary>The value label; its parent is the bubble shown while dragging.</summary>
    public Text? ValueIndice;
    public Slider? slider => GetComponent<Slider>();

    static readonly Vector3 Grown = new(1.3f, 1.3f, 1f);

    public void OnMove()
    {
        ValueIndice?.sceneObject.parent?.SetActive(true);
        if (slider?.handleRect is { } h) h.localScale = Grown;
    }

    public void OnStop()
    {
        ValueIndice?.sceneObject.parent?.SetActive(false);
        if (slider?.handleRect is { } h) h.localScale = Vector3.One;
    }

    public void onValueChanged(float value)
    {
        if (ValueIndice != null) ValueIndice.text = value.ToString();
    }

    public void AddValue(float value) => Step(value);

    public void MinusValue(float value) => Step(-value);

    void Step(float by)
    {
        SoundManager.instance?.PlaySfx(SoundManager.Sound.ClickButton);
        var s = slider;
        if (s != null) s.value = s.value + by;
    }

    // The slider takes the press; this hears the drag and the release on the same object.
    void IDragHandler.OnDrag(PointerEventData e) => OnMove();
    void IPointerUpHandler.OnPointerUp(PointerEventData e) => OnStop();

    /// <summary>Adds the effect to a slider that has a handle, with a value bubble above the handle in <paramref name="color"/>.</summary>
    public static SliderEffect Attach(Slider slider, Color color)
    {
        var effect = slider.sceneObject.AddComponent<SliderEffect>();
        var handle = slider.handleRect?.sceneObject ?? slider.sceneObject;
        var centre = new Vector2(0.5f, 0.5f);
        var bubble = Ui.Place("Value Bubble", handle, new Vector2(0.5f, 1f), new Vector2(0.5f, 0f), new Vector2(0, 14), new Vector2(124, 84));
        Ui.Box(bubble, color, 42, shadow: true);
        var tail = Ui.Place("Tail", bubble, new Vector2(0.5f, 0f), centre, new Vector2(0, 2), new Vector2(30, 30));
        Ui.Box(tail, color).circle = true;
        effect.ValueIndice = Ui.Label(Ui.Stretch("Value", bubble), "", 50, Ui.Paper);
        effect.onValueChanged(slider.value);
        slider.onValueChanged.AddListener(effect.onValueChanged);
        bubble.SetActive(false);
        return effect;
    }
}
