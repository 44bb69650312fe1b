namespace DrawAlong.Engine;

/// <summary>An on/off switch: a click flips it, and its graphic shows only while it is on.</summary>
public sealed class Toggle : Component, IPointerClickHandler
{
    public readonly UiEvent<bool> onValueChanged = new();
    /// <summary>The check mark or knob that is visible while the toggle is on.</summary>
    public Graphic? graphic;
    public bool interactable = true;
    bool on;

    /// <summary>Setting it raises <see cref="onValueChanged"/> only when the state changes.</summary>
    public bool isOn
    {
        get => on;
        set
        {
            if (on == value) return;
            SetIsOnWithoutNotify(value);
            onValueChanged.Invoke(value);
        }
    }

    /// <summary>Shows a state without telling the listeners (restoring a saved state).</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        on = value;
        ShowState();
    }

    protected override void Awake() => ShowState();

    void ShowState()
    {
        if (graphic != null) graphic.enabled = on;
    }

    public void OnPointerClick(PointerEventData e) => Press();

    /// <summary>Flips the toggle as a click would, only when it could be clicked.</summary>
    public bool Press()
    {
        if (!interactable || !isLive) return false;
        isOn = !isOn;
        return true;
    }
}
