using System.Numerics;
using DrawAlong.App.UiKit;
using DrawAlong.Engine;

namespace DrawAlong.App.Painting;

/// <summary>What one tool does with a press on the canvas, its drags and its release (canvas pixels).</summary>
public interface IToolHandler
{
    void Begin(Drawing page, Vector2 at);
    void Move(Drawing page, Vector2 at);
    void End(Drawing page, Vector2 at);
    /// <summary>Whether the release ends a stroke (its sound, burst and history snapshot); a tool that did its work at the press says no.</summary>
    bool Strokes => true;
}

/// <summary>
/// One tool: its button's name, icon and face colour (none: the face wears the brush colour), the key
/// that picks it, whether it paints in the brush colour, and its handler. A tool that paints shows the
/// finish burst in that colour and stays picked when a colour is chosen; any other goes back to the brush.
/// </summary>
public sealed record ToolRow(Tool Tool, string Name, string Icon, Color? Face, Key Key, bool Paints, IToolHandler Handler);

/// <summary>The tools of the drawing page, in button order.</summary>
public static class ToolTable
{
    public static readonly IReadOnlyList<ToolRow> All = new ToolRow[]
    {
        new(Tool.Brush, "Draw", "UI/IconDraw", null, Key.B, Paints: true, new StampTool(page => page.DrawingMaterial)),
        new(Tool.Eraser, "Eraser", "UI/IconEraser", Ui.Berry, Key.E, Paints: false, new StampTool(page => page.EraserMaterial)),
        new(Tool.Fill, "Fill", "UI/IconFill", null, Key.F, Paints: true, new FillTool()),
    };

    public static ToolRow Of(Tool tool)
    {
        foreach (var row in All) if (row.Tool == tool) return row;
        throw new ArgumentOutOfRangeException(nameof(tool), tool, "a tool without a row");
    }

    /// <summary>The tool a key picks, if any.</summary>
    public static ToolRow? ForKey(Key key)
    {
        foreach (var row in All) if (row.Key == key) return row;
        return null;
    }
}

/// <summary>Smoothed, spaced stamps along the stroke; the brush and the eraser differ only in the stamp's blend.</summary>
public sealed class StampTool(Func<Drawing, Material> blend) : IToolHandler
{
    public void Begin(Drawing page, Vector2 at) => page.BeginStroke(at, blend(page));

    public void Move(Drawing page, Vector2 at) => page.ContinueLine(at);
    public void End(Drawing page, Vector2 at) => page.FinishLine(at);
}

/// <summary>The bucket: a tap fills the area under it with the brush colour, as one undo step; drags do nothing.</summary>
public sealed class FillTool : IToolHandler
{
    public void Begin(Drawing page, Vector2 at) => page.FillTap(at);
    public void Move(Drawing page, Vector2 at) { }
    public void End(Drawing page, Vector2 at) { }
    public bool Strokes => false;
}
