using DrawAlong.Engine;

namespace DrawAlong.App.Painting;

/// <summary>
/// Desktop keys of the drawing page: Ctrl+Z undo, Ctrl+Y or Ctrl+Shift+Z redo (each only when its
/// button is enabled), Ctrl+S the save card, Esc asks to go back. They sit at the bottom of the key
/// route, so a card, panel, the gate or an ad above the page gets every key first.
/// </summary>
public sealed class DrawingShortcuts : Component
{
    public Button? undo;
    public Button? redo;
    public Drawing? drawing;
    public Action? askBack;

    protected override void OnEnable() => Modals.Opened(this, Layer.Page, OnKey, modal: false);
    protected override void OnDisable() => Modals.Closed(this);

    bool OnKey(KeyPress k)
    {
        if (k.key == Key.Escape) { askBack?.Invoke(); return true; }
        if (!k.ctrl) return !k.alt && drawing != null && drawing.UseToolKey(k.key); // a plain letter picks its tool
        if (k.key == Key.Z && !k.shift) undo?.Press();
        else if (k.key == Key.Y || (k.key == Key.Z && k.shift)) redo?.Press();
        else if (k.key == Key.S && drawing != null) drawing.ShowSavePanel(true);
        else return false;
        return true;
    }
}
