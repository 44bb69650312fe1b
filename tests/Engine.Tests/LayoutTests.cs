/*
 * Lays out one grid of eight placed children at several widths and compares column count, cell
 * positions, cell sizes and content height with figures worked out in the test itself. A hidden
 * child and one marked LayoutIgnore are mixed in and must take no cell.
 */
using System.Numerics;
using DrawAlong.Engine;

namespace DrawAlong.Engine.Tests;

public class GridLayoutTests
{
    /// <summary>
    /// With columns at 0 the count comes from the width: n columns need 340n - 40, so 1100 holds
    /// three (980) but not four (1320). A width of 200 still gets one.
    /// </summary>
    [Theory]
    // width, fixed columns, expected columns
    [InlineData(1000, 0, 3)]
    [InlineData(1040, 0, 3)]
    [InlineData(1100, 0, 3)]
    [InlineData(200, 0, 1)]
    [InlineData(1000, 2, 2)]
    public void FillsRowsInChildOrderCentredAndGrowsToHoldThem(float width, int columns, int expectedColumns)
    {
        using var host = new HeadlessHost();
        var root = Canvas.Create("root").sceneObject;
        var content = new SceneObject("content", root, ui: true);
        content.rect.anchorMin = content.rect.anchorMax = new Vector2(0.5f, 1);
        content.rect.pivot = new Vector2(0.5f, 1);
        content.rect.sizeOffset = new Vector2(width, 0);
        var grid = content.AddComponent<GridLayout>();
        grid.cellSize = new Vector2(300, 200);
        grid.spacing = new Vector2(40, 20);
        grid.columns = columns;
        grid.paddingTop = 10;
        grid.paddingBottom = 30;
        var cells = Enumerable.Range(0, 7).Select(i => new SceneObject("c" + i, content, ui: true)).ToList();
        var hidden = new SceneObject("hidden", content, ui: true);
        hidden.SetActive(false);
        var ignored = new SceneObject("ignored", content, ui: true);
        ignored.AddComponent<LayoutIgnore>();
        ignored.rect.anchoredPosition = new Vector2(5, 5);
        // A child inserted at a sibling index takes that place in the grid.
        var inserted = new SceneObject("inserted", content, ui: true);
        inserted.SetSiblingIndex(3);
        // Keeps the list in sibling order, so the index of a cell is also its expected place in
        // the grid.
        cells.Insert(3, inserted);
        host.Frame();

        Assert.Equal(expectedColumns, grid.ColumnCount);
        float rowWidth = expectedColumns * 300 + (expectedColumns - 1) * 40;
        // Never negative: at width 200 one 300-wide column starts at 0 and runs over on the right.
        float left = MathF.Max(0, (width - rowWidth) / 2);
        for (int i = 0; i < cells.Count; i++)
        {
            int col = i % expectedColumns, row = i / expectedColumns;
            // Positions are cell centres, with y falling downwards. At width 1000, cell 4 is in
            // column 1, row 1: x = 10 + 340 + 150 = 500, y = -(10 + 220 + 100) = -330.
            Assert.Equal(new Vector2(left + col * 340 + 150, -(10 + row * 220 + 100)), cells[i].rect.anchoredPosition);
            Assert.Equal(new Vector2(300, 200), cells[i].rect.Size);
        }
        // Division rounded up: eight cells in three columns make three rows, so the height is 40 +
        // 600 + 40 = 680.
        int rows = (cells.Count + expectedColumns - 1) / expectedColumns;
        Assert.Equal(10 + 30 + rows * 200 + (rows - 1) * 20, content.rect.height, 3);
        Assert.Equal(new Vector2(5, 5), ignored.rect.anchoredPosition);
    }
}
