using DrawAlong.Engine;

namespace DrawAlong.App.Painting;

/// <summary>Desktop keys of the drawing page; each acts only when its button could be pressed.</summary>
public sealed class DrawingShortcuts : Component
{
    public Button? undo;
    public Button? redo;

    protected override void Update()
    {
        if (!Input.Ctrl) return;
        if (Input.GetKeyDown(Key.Z) && !Input.Shift) undo?.Press();
        else if (Input.GetKeyDown(Key.Y) || (Input.GetKeyDown(Key.Z) && Input.Shift)) redo?.Press();
    }
}
