using System.Collections;
using System.Numerics;
using DrawAlong.Engine;

namespace DrawAlong.App.Home;

/// <summary>
/// Turns a toggle into a pop-out menu: on, its sub-buttons pop out one after the other; off, or
/// ten seconds after opening, they shrink away last first and hide.
/// </summary>
public sealed class Settings : Component
{
    public const float AutoCloseSeconds = 10f;
    public LayoutRect?[] SubButtons = Array.Empty<LayoutRect?>();
    Routine? pendingHide;

    /// <summary>The toggle's value-changed handler: true opens, false closes.</summary>
    public void OnClickSettings(bool Value)
    {
        if (Value)
        {
            for (int i = 0; i < SubButtons.Length; i++)
            {
                var b = SubButtons[i];
                if (b == null) continue;
                // A quick reopen must not let the closing shrink finish and hide the button.
                Tweens.Kill(b);
                b.localScale = Vector3.Zero;
                b.sceneObject.SetActive(true);
                b.TweenScale(Vector3.One, 0.3f).SetDelay(0.1f + 0.05f * i).SetEase(Ease.OutBack);
            }
            CancelPendingHide();
            pendingHide = StartRoutine(HideLater());
            return;
        }
        CancelPendingHide();
        Tweens.KillAll();
        Shrink();
    }

    /// <summary>Closes the menu and switches the toggle off; also the delayed auto-close.</summary>
    public void HideSubSettings()
    {
        Shrink();
        var toggle = GetComponent<Toggle>();
        if (toggle != null) toggle.isOn = false;
    }

    IEnumerator HideLater()
    {
        yield return Wait.Seconds(AutoCloseSeconds);
        pendingHide = null;
        HideSubSettings();
    }

    void CancelPendingHide()
    {
        if (pendingHide != null) StopRoutine(pendingHide);
        pendingHide = null;
    }

    void Shrink()
    {
        for (int i = SubButtons.Length - 1, k = 0; i >= 0; i--, k++)
        {
            var b = SubButtons[i];
            if (b == null) continue;
            b.TweenScale(Vector3.Zero, 0.3f).SetDelay(0.1f + 0.05f * k).OnComplete(() => b.sceneObject.SetActive(false));
        }
    }
}
