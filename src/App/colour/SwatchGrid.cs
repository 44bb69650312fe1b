using System.Numerics;
using DrawAlong.Engine;

namespace DrawAlong.App.Colour;

/// <summary>Lays its active children out in rows from the top-left, in child order.</summary>
public sealed class SwatchGrid : Component
{
    public int columns = 6;
    public Vector2 cellSize = new(104, 104);
    public Vector2 spacing = new(20, 20);
    public float padding;

    protected override void Update() => Arrange();

    public void Arrange()
    {
        int cols = Math.Max(1, columns), i = 0;
        foreach (var child in sceneObject.Children)
        {
            if (!child.activeOwn || !child.IsAlive) continue;
            int row = i / cols, col = i % cols;
            var centre = new Vector2(padding + col * (cellSize.X + spacing.X) + cellSize.X * 0.5f,
                -(padding + row * (cellSize.Y + spacing.Y) + cellSize.Y * 0.5f));
            // Centre pivot, so a press squash stays in place.
            child.rect.Place(new Vector2(0, 1), new Vector2(0.5f, 0.5f), centre, cellSize);
            i++;
        }
    }

    /// <summary>Width and height that n cells take, padding included.</summary>
    public Vector2 SizeFor(int n)
    {
        int cols = Math.Max(1, columns);
        int rows = (n + cols - 1) / cols, used = Math.Min(n, cols);
        return new Vector2(used * cellSize.X + Math.Max(0, used - 1) * spacing.X,
            rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y) + new Vector2(padding * 2, padding * 2);
    }
}
