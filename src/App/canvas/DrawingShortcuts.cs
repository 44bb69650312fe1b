using DrawAlong.Engine;

namespace DrawAlong.App.Painting;

/// <summary>
/// Desktop keys of the drawing page: Ctrl+Z undo, Ctrl+Y or Ctrl+Shift+Z redo (each only when its
/// button is enabled), Ctrl+S the save panel, Esc closes the open panel or else asks to go back.
/// </summary>
public sealed class DrawingShortcuts : Component
{
    public Button? undo;
    public Button? redo;
    public Drawing? drawing;
    public SceneObject[] dialogs = Array.Empty<SceneObject>();
    public Action? askBack;

    protected override void Update()
    {
        // Esc belongs to whatever stands above the page (such as the wait for a video).
        if (Input.GetKeyDown(Key.Escape)) { if (!Modals.Up) Escape(); return; }
        if (!Input.Ctrl) return;
        if (Input.GetKeyDown(Key.Z) && !Input.Shift) undo?.Press();
        else if (Input.GetKeyDown(Key.Y) || (Input.GetKeyDown(Key.Z) && Input.Shift)) redo?.Press();
        else if (Input.GetKeyDown(Key.S) && drawing != null && !AnyDialog()) drawing.ShowSavePanel(true);
    }

    bool AnyDialog() => dialogs.Any(d => d.activeOwn);

    void Escape()
    {
        foreach (var d in dialogs)
            if (d.activeOwn)
            {
                if (drawing != null && d == drawing.SavePanel?.sceneObject) drawing.ShowSavePanel(false);
                else d.SetActive(false);
                return;
            }
        if (drawing != null && drawing.ClosePanels()) return;
        askBack?.Invoke();
    }
}
