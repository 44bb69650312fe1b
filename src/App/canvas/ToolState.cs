using DrawAlong.Engine;

namespace DrawAlong.App.Painting;

/// <summary>What a press on the canvas does. A new tool is a member here plus its row in <see cref="ToolTable"/>.</summary>
public enum Tool { Brush, Eraser, Fill }

/// <summary>
/// The drawing page's current tool, brush colour, brush size and mode. Every reader (the tool
/// buttons, pan-zoom, the size menu, the stamps) follows this one place; <see cref="Changed"/> fires
/// once for each value that really changed, never for a value set again.
/// </summary>
public sealed class ToolState
{
    public const float MinSize = 10f, MaxSize = 100f;
    /// <summary>How far one press of a size key moves the brush size.</summary>
    public const float SizeStep = 10f;

    public Tool Tool { get; private set; } = Tool.Brush;
    // The brush starts on a palette colour and a quick size, so both panels show it marked from the first look.
    public Color Colour { get; private set; } = Color.FromHex("#2F5FE8");
    public float Size { get; private set; } = 30f;
    public Drawing.Mode Mode { get; private set; } = Drawing.Mode.Draw;

    public event Action? Changed;

    public void SetTool(Tool tool) => Set(Tool, tool, v => Tool = v);
    public void SetColour(Color colour) => Set(Colour, colour, v => Colour = v);
    /// <summary>Limited to the brush's range; a size that is not a number is ignored.</summary>
    public void SetSize(float size)
    {
        if (float.IsNaN(size)) return;
        Set(Size, Math.Clamp(size, MinSize, MaxSize), v => Size = v);
    }
    /// <summary>Some size steps up (positive) or down, within the brush's range.</summary>
    public void StepSize(int steps) => SetSize(Size + steps * SizeStep);
    /// <summary>Sets the size as given, outside the range too (benchmarks and tests stamp with any size).</summary>
    internal void SetSizeUnchecked(float size) => Set(Size, size, v => Size = v);
    public void SetMode(Drawing.Mode mode) => Set(Mode, mode, v => Mode = v);

    void Set<T>(T now, T next, Action<T> store)
    {
        if (EqualityComparer<T>.Default.Equals(now, next)) return;
        store(next);
        Changed?.Invoke();
    }
}
