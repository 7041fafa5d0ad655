using System.Numerics;

namespace Cratefall.Engine;

/// <summary>
/// Places the active children of its rectangle in a grid of equal cells, in sibling order, once per frame
/// before drawing and touch handling (or on demand with <see cref="SetLayout"/>). Children are anchored
/// to the top-left and sized to the cell.
/// </summary>
public sealed class GridLayoutGroup : Behaviour
{
    private Vector2 _cellSize = new(100, 100);
    private Vector2 _spacing;
    private Padding _padding = new();
    private GridConstraint _constraint = GridConstraint.Flexible;
    private int _constraintCount = 2;
    private GridCorner _startCorner = GridCorner.UpperLeft;
    private GridAxis _startAxis = GridAxis.Horizontal;
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    private readonly List<RectTransform> _children = new();

    public Vector2 CellSize { get => _cellSize; set => _cellSize = value; }

    public Vector2 Spacing { get => _spacing; set => _spacing = value; }

    public Padding Padding { get => _padding; set => _padding = value ?? new Padding(); }

    public GridConstraint Constraint { get => _constraint; set => _constraint = value; }

    /// <summary>Columns (fixed column count) or rows (fixed row count); at least 1.</summary>
    public int ConstraintCount { get => _constraintCount; set => _constraintCount = Math.Max(1, value); }

    public GridCorner StartCorner { get => _startCorner; set => _startCorner = value; }

    public GridAxis StartAxis { get => _startAxis; set => _startAxis = value; }

    /// <summary>Where the block of cells sits when it is smaller than the padded rectangle.</summary>
    public TextAnchor ChildAlignment { get => _childAlignment; set => _childAlignment = value; }

    protected override void OnEnable() => RenderModule.Of(this)?.AddLayout(this);

    protected override void OnDisable() => RenderModule.Of(this)?.RemoveLayout(this);

    /// <summary>Positions the active children now.</summary>
    public void SetLayout()
    {
        if (SceneObject.RectTransform is not { } self) { return; }
        _children.Clear();
        for (int i = 0; i < self.ChildCount; i++)
        {
            if (self.GetChild(i) is RectTransform c && !c.IsDestroyed && c.SceneObject.ActiveSelf) { _children.Add(c); }
        }
        int n = _children.Count;
        if (n == 0) { return; }
        Vector2 size = self.Size;
        (int cols, int rows) = GridShape(n, size);
        int perMain = _startAxis == GridAxis.Horizontal ? cols : rows;
        int actualCols = Math.Clamp(cols, 1, n);
        int actualRows = Math.Clamp(rows, 1, (int)Math.Ceiling(n / (double)perMain));
        if (_startAxis == GridAxis.Vertical)
        {
            actualRows = Math.Clamp(rows, 1, n);
            actualCols = Math.Clamp(cols, 1, (int)Math.Ceiling(n / (double)perMain));
        }
        Vector2 required = new(
            actualCols * _cellSize.X + (actualCols - 1) * _spacing.X,
            actualRows * _cellSize.Y + (actualRows - 1) * _spacing.Y);
        int alignCol = (int)_childAlignment % 3, alignRow = (int)_childAlignment / 3;
        float startX = _padding.Left + (size.X - required.X - _padding.Horizontal) * alignCol * 0.5f;
        float startY = _padding.Top + (size.Y - required.Y - _padding.Vertical) * alignRow * 0.5f;
        bool fromRight = _startCorner is GridCorner.UpperRight or GridCorner.LowerRight;
        bool fromBottom = _startCorner is GridCorner.LowerLeft or GridCorner.LowerRight;
        for (int i = 0; i < n; i++)
        {
            int x, y;
            if (_startAxis == GridAxis.Horizontal) { x = i % perMain; y = i / perMain; }
            else { x = i / perMain; y = i % perMain; }
            if (fromRight) { x = actualCols - 1 - x; }
            if (fromBottom) { y = actualRows - 1 - y; }
            Place(_children[i], startX + (_cellSize.X + _spacing.X) * x, startY + (_cellSize.Y + _spacing.Y) * y);
        }
    }

    /// <summary>Columns and rows for <paramref name="n"/> cells in a rectangle of <paramref name="size"/>.</summary>
    public (int Columns, int Rows) GridShape(int n, Vector2 size)
    {
        int count = Math.Max(1, _constraintCount);
        switch (_constraint)
        {
            case GridConstraint.FixedColumnCount:
                return (count, (int)Math.Ceiling(n / (double)count));
            case GridConstraint.FixedRowCount:
                return ((int)Math.Ceiling(n / (double)count), count);
            default:
                int cols = _cellSize.X + _spacing.X <= 0 ? n
                    : Math.Max(1, (int)MathF.Floor((size.X - _padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
                return (cols, (int)Math.Ceiling(n / (double)cols));
        }
    }

    /// <summary>Puts a child's top-left at (<paramref name="left"/>, <paramref name="top"/>) from the grid's top-left corner.</summary>
    private void Place(RectTransform child, float left, float top)
    {
        // Only write what changed, so an unchanged grid does not bump the children's versions every frame.
        var topLeft = new Vector2(0, 1);
        if (child.AnchorMin != topLeft) { child.AnchorMin = topLeft; }
        if (child.AnchorMax != topLeft) { child.AnchorMax = topLeft; }
        if (child.SizeDelta != _cellSize) { child.SizeDelta = _cellSize; }
        Vector2 pivot = child.Pivot;
        var pos = new Vector2(left + _cellSize.X * pivot.X, -top - _cellSize.Y * (1 - pivot.Y));
        if (child.AnchoredPosition != pos) { child.AnchoredPosition = pos; }
    }
}
