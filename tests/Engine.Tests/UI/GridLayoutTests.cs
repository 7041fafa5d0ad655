/*
 * Checks where a grid layout puts its children, working back from canvas rectangles to column and
 * row numbers. The constructor builds one grid with fixed cell size, spacing and padding; each
 * test then sets the constraint, calls Cells to add children and run a frame, and reads positions
 * through Slot. Constraint settings must come before Cells, because the frame it runs does the
 * layout.
 */
using System.Numerics;
using Cratefall.Engine;
using Cratefall.Engine.Tests.UI.Support;

namespace Cratefall.Engine.Tests.UI;

public sealed class GridLayoutTests : IDisposable
{
    private readonly UiHost _ui = new();
    private readonly GridLayoutGroup _grid;
    private readonly RectTransform _rect;

    /// <summary>A 500×400 grid rectangle whose top-left is at canvas (100, 900).</summary>
    public GridLayoutTests()
    {
        Canvas canvas = _ui.Canvas();
        // Anchors and pivot are all the parent's top-left corner, so y is 1080 − 180 = 900.
        _rect = UiHost.Rect(canvas, "Grid", new Vector2(100, -180), new Vector2(500, 400), new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1));
        _grid = _rect.SceneObject.AddComponent<GridLayoutGroup>();
        _grid.CellSize = new Vector2(100, 50);
        _grid.Spacing = new Vector2(10, 5);
        // With this padding the first cell's top-left is (100 + 20, 900 − 10) = (120, 890), the
        // defaults of Slot.
        _grid.Padding = new Padding { Left = 20, Top = 10 };
    }

    public void Dispose() => _ui.Dispose();

    private List<RectTransform> Cells(int n)
    {
        var list = new List<RectTransform>();
        // The children start far off and 1×1 in size, so Slot's size checks only pass once the
        // grid has placed them.
        for (int i = 0; i < n; i++) { list.Add(UiHost.Rect(_rect, "Cell" + i, new Vector2(999, 999), new Vector2(1, 1))); }
        _ui.Frame();
        return list;
    }

    /// <summary>Column and row of a cell from where the grid put it.</summary>
    private static (int Col, int Row) Slot(RectTransform cell, float left = 120, float top = 890)
    {
        RectF r = cell.GetCanvasRect();
        Assert.Equal(100, r.Width, 3);
        Assert.Equal(50, r.Height, 3);
        // One step is cell plus spacing: 100 + 10 across and 50 + 5 down. A cell at x 230 with its
        // top at 835 is therefore (1, 1).
        float col = (r.X - left) / 110f, row = (top - r.YMax) / 55f;
        Assert.Equal(MathF.Round(col), col, 3);
        Assert.Equal(MathF.Round(row), row, 3);
        return ((int)MathF.Round(col), (int)MathF.Round(row));
    }

    /// <summary>
    /// Five cells in two fixed rows need three columns, so filling by row puts index 3 at (0, 1).
    /// The flexible case fits four columns in 480 units: 4 × 100 + 3 × 10 = 430, while five would
    /// need 540.
    /// </summary>
    [Theory]
    [InlineData(GridConstraint.FixedColumnCount, 3, GridAxis.Horizontal, 7, 4, 1, 1)]
    [InlineData(GridConstraint.FixedColumnCount, 3, GridAxis.Horizontal, 7, 6, 0, 2)]
    [InlineData(GridConstraint.FixedColumnCount, 2, GridAxis.Horizontal, 5, 3, 1, 1)]
    [InlineData(GridConstraint.FixedRowCount, 2, GridAxis.Vertical, 5, 3, 1, 1)]
    [InlineData(GridConstraint.FixedRowCount, 2, GridAxis.Vertical, 5, 4, 2, 0)]
    [InlineData(GridConstraint.FixedRowCount, 2, GridAxis.Horizontal, 5, 3, 0, 1)]
    [InlineData(GridConstraint.Flexible, 1, GridAxis.Horizontal, 7, 4, 0, 1)]
    public void Cells_fill_in_sibling_order_by_the_constraint(GridConstraint constraint, int count, GridAxis axis, int cells, int index, int col, int row)
    {
        _grid.Constraint = constraint;
        _grid.ConstraintCount = count;
        _grid.StartAxis = axis;
        List<RectTransform> list = Cells(cells);

        Assert.Equal((col, row), Slot(list[index]));
        Assert.Equal((0, 0), Slot(list[0]));
    }

    [Fact]
    public void Inactive_children_take_no_cell()
    {
        _grid.Constraint = GridConstraint.FixedColumnCount;
        _grid.ConstraintCount = 2;
        List<RectTransform> list = Cells(4);
        list[1].SceneObject.SetActive(false);
        // The grid needs another frame to close the gap; cell 2 then moves up into (1, 0).
        _ui.Frame();

        Assert.Equal((1, 0), Slot(list[2]));
        Assert.Equal((0, 1), Slot(list[3]));
    }

    [Fact]
    public void A_right_start_corner_mirrors_the_columns_and_alignment_centres_the_block()
    {
        _grid.Constraint = GridConstraint.FixedColumnCount;
        _grid.ConstraintCount = 3;
        _grid.StartCorner = GridCorner.UpperRight;
        _grid.ChildAlignment = TextAnchor.UpperCenter;
        List<RectTransform> list = Cells(3);

        // Block 320 wide in 480 of padded width (500 − 20 left): starts 80 in.
        float left = 120 + (500 - 20 - 320) / 2f;
        // The first cell takes the rightmost column, so sibling order runs from right to left.
        Assert.Equal((2, 0), Slot(list[0], left));
        Assert.Equal((0, 0), Slot(list[2], left));
    }

    [Fact]
    public void The_shape_for_a_count_follows_the_constraint()
    {
        _grid.Constraint = GridConstraint.FixedColumnCount;
        _grid.ConstraintCount = 2;
        Assert.Equal((2, 3), _grid.GridShape(5, new Vector2(500, 400)));
        _grid.Constraint = GridConstraint.FixedRowCount;
        Assert.Equal((3, 2), _grid.GridShape(5, new Vector2(500, 400)));
        _grid.ConstraintCount = 0;
        // A count of zero is raised to one.
        Assert.Equal(1, _grid.ConstraintCount);
    }
}
