using System.Numerics;

namespace DrawAlong.Engine;

/// <summary>Marks a child that a layout group leaves where it is (a hint, a background).</summary>
public sealed class LayoutIgnore : Component { }

/// <summary>
/// Lays its active children out in rows of equal cells, left to right then top to bottom, in child
/// order; a child inserted at a sibling index shows at that place. Rows are centred in the width,
/// and the rectangle can grow to hold every row so that a scroll view scrolls through all of them.
/// </summary>
public sealed class GridLayout : Component
{
    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    /// <summary>Fixed number of columns; 0 fits as many as the width holds.</summary>
    public int columns;
    public float paddingLeft, paddingRight, paddingTop, paddingBottom;
    /// <summary>Sets the height to the rows' height; for a rectangle not stretched vertically.</summary>
    public bool fitHeight = true;

    protected override void OnEnable()
    {
        if (Game.Current is { } g) g.LateTick += Layout;
    }

    protected override void OnDisable()
    {
        if (Game.Current is { } g) g.LateTick -= Layout;
    }

    /// <summary>Columns used for the current width.</summary>
    public int ColumnCount
    {
        get
        {
            if (columns > 0) return columns;
            float inner = layoutRect.width - paddingLeft - paddingRight;
            float step = cellSize.X + spacing.X;
            return step <= 0 ? 1 : Math.Max(1, (int)MathF.Floor((inner + spacing.X) / step));
        }
    }

    /// <summary>Places the children now; also runs once per frame after the updates.</summary>
    public void Layout()
    {
        if (!sceneObject.IsAlive) return;
        var r = layoutRect;
        int cols = ColumnCount;
        float rowWidth = cols * cellSize.X + (cols - 1) * spacing.X;
        float inner = r.width - paddingLeft - paddingRight;
        float left = paddingLeft + MathF.Max(0, (inner - rowWidth) * 0.5f);
        int n = 0;
        foreach (var child in sceneObject.Children)
        {
            if (!child.activeOwn || !child.IsAlive || child.transform is not LayoutRect c || child.GetComponent<LayoutIgnore>() != null) continue;
            int col = n % cols, row = n / cols;
            c.anchorMin = c.anchorMax = new Vector2(0, 1);
            c.pivot = new Vector2(0.5f, 0.5f);
            c.sizeOffset = cellSize;
            c.anchoredPosition = new Vector2(
                left + col * (cellSize.X + spacing.X) + cellSize.X * 0.5f,
                -(paddingTop + row * (cellSize.Y + spacing.Y) + cellSize.Y * 0.5f));
            n++;
        }
        if (!fitHeight) return;
        int rows = (n + cols - 1) / cols;
        float height = paddingTop + paddingBottom + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
        float stretch = r.parentRect is { } p ? (r.anchorMax.Y - r.anchorMin.Y) * p.height : 0;
        r.sizeOffset = new Vector2(r.sizeOffset.X, height - stretch);
    }
}
