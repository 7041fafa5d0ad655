/*
 * Counts the active children, works out how many grid lines they need, and sets the content's size
 * along the scroll direction, leaving the other axis alone. It then compares that length with the
 * viewport to switch scrolling on or off. Call Update_ContentSize after cells are added, removed,
 * shown or hidden, since nothing here watches for changes.
 */
using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>Sizes a scrolling grid's content to its visible cells and switches scrolling off when all of it fits.</summary>
public class ContentSize : BaseComponent
{
    public ScrollRect? _scrollRect;
    public RectTransform? _rect;
    public GridLayoutGroup? _grid;
    public RectTransform? _viewPortRect;
    public Image? _viewPortImg;
    public bool _bVertical;

    public RectTransform rect
    {
        get
        {
            if (_rect == null)
            {
                _rect = SceneObject.RectTransform;
            }
            return _rect!;
        }
    }

    public GridLayoutGroup grid
    {
        get
        {
            if (_grid == null)
            {
                _grid = GetComponent<GridLayoutGroup>();
                ScrollRect? scroll = _scrollRect != null ? _scrollRect : SceneObject.GetComponentInParent<ScrollRect>();
                // The direction is read only when the grid is first looked up; with _grid already
                // assigned, _bVertical keeps its preset value.
                _bVertical = scroll!.Vertical;
            }
            return _grid!;
        }
    }

    public void Update_ContentSize()
    {
        int n = 0;
        for (int i = 0; i < _Tr.ChildCount; i++)
        {
            if (_Tr.GetChild(i).SceneObject.ActiveSelf)
            {
                n++;
            }
        }
        // Read the grid before testing _bVertical, because this getter may set it.
        GridLayoutGroup g = grid;
        // The float cast keeps the fraction so a partly filled line counts: 7 cells at 3 per line
        // give 3 lines.
        int lines = (int)MathF.Ceiling((float)n / g.ConstraintCount);
        RectTransform r = rect;
        float length;
        if (_bVertical)
        {
            // The last line has no spacing after it: 3 lines of height 100 with spacing 10 give
            // 110 * 3 - 10 = 320.
            length = (g.CellSize.Y + g.Spacing.Y) * lines - g.Spacing.Y;
            r.SizeDelta = new System.Numerics.Vector2(r.SizeDelta.X, length);
        }
        else
        {
            length = (g.CellSize.X + g.Spacing.X) * lines - g.Spacing.X;
            r.SizeDelta = new System.Numerics.Vector2(length, r.SizeDelta.Y);
        }
        if (_viewPortRect == null)
        {
            return;
        }
        RectF view = _viewPortRect.Rect;
        // Content that fits exactly does not scroll.
        ActivateScroll(length > (_bVertical ? view.Height : view.Width));
    }

    public void ActivateScroll(bool b)
    {
        _viewPortImg!.RaycastTarget = b;
        _scrollRect!.Enabled = b;
    }
}
