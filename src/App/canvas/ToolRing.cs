using System.Numerics;
using DrawAlong.App.UiKit;
using DrawAlong.Engine;

namespace DrawAlong.App.Painting;

/// <summary>
/// Shows the active tool (or zoom) with a ring behind its button, and the brush colour on the faces
/// of tools that wear it. Follows the tool state's changes instead of looking every frame.
/// </summary>
public sealed class ToolRing : FollowsTools
{
    public readonly Dictionary<Tool, Button> buttons = new();
    public Button? zoom;
    Image? ring;

    protected override void Start()
    {
        var o = new SceneObject("Active Ring", sceneObject, ui: true);
        o.SetSiblingIndex(0);
        o.rect.Place(new Vector2(0, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(136, 136));
        ring = o.AddComponent<Image>();
        ring.circle = true;
        ring.color = new Color(0.23f, 0.2f, 0.31f, 0.16f);
        ring.receivesPointer = false;
        base.Start();
    }

    /// <summary>The active button, or none when its tool has no button here.</summary>
    internal Button? Active => drawing == null ? null
        : drawing.mode == Drawing.Mode.Zoom ? zoom
        : buttons.GetValueOrDefault(drawing.Tool);

    protected override void Show()
    {
        if (drawing == null || ring == null) return;
        var active = Active;
        ring.sceneObject.SetActive(active != null);
        if (active != null)
        {
            var r = active.layoutRect;
            ring.layoutRect.anchorMin = ring.layoutRect.anchorMax = r.anchorMin;
            ring.layoutRect.anchoredPosition = r.anchoredPosition;
        }
        foreach (var row in ToolTable.All)
            if (row.Face == null && buttons.GetValueOrDefault(row.Tool)?.targetGraphic is Image face)
                face.color = drawing.SelectedColor.WithAlpha(1);
    }
}
