using DrawAlong.Engine;

namespace DrawAlong.App.Painting;

/// <summary>
/// Desktop keys of the drawing page: Ctrl+Z undo, Ctrl+Y or Ctrl+Shift+Z redo (each only when its
/// button is enabled), Ctrl+S the save card, Ctrl+P print (past the gate), Esc asks to go back; the
/// tool letters, T trace mode, [ and ] the brush size. They sit at the bottom of the key
/// route, so a card, panel, the gate or an ad above the page gets every key first.
/// </summary>
public sealed class DrawingShortcuts : Component
{
    public Button? undo;
    public Button? redo;
    public Drawing? drawing;
    public Action? askBack;
    /// <summary>T: trace mode on or off.</summary>
    public Action? toggleTrace;

    protected override void OnEnable() => Modals.Opened(this, Layer.Page, OnKey, modal: false);
    protected override void OnDisable() => Modals.Closed(this);

    bool OnKey(KeyPress k)
    {
        if (k.key == Key.Escape) { askBack?.Invoke(); return true; }
        if (!k.ctrl) return !k.alt && PlainKey(k.key);
        if (k.key == Key.Z && !k.shift) undo?.Press();
        else if (k.key == Key.Y || (k.key == Key.Z && k.shift)) redo?.Press();
        else if (k.key == Key.S && drawing != null) drawing.ShowSavePanel(true);
        else if (k.key == Key.P && drawing != null) drawing.PrintDrawing();
        else return false;
        return true;
    }

    // A plain letter picks its tool; T traces, [ and ] step the brush size.
    bool PlainKey(Key key)
    {
        if (drawing == null) return false;
        if (key == Key.T && toggleTrace != null) toggleTrace();
        else if (key is Key.LeftBracket or Key.RightBracket) drawing.Tools.StepSize(key == Key.RightBracket ? 1 : -1);
        else return drawing.UseToolKey(key);
        return true;
    }
}
