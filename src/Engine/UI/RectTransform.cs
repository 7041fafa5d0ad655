using System.Numerics;

namespace Cratefall.Engine;

/// <summary>
/// A UI rectangle relative to its parent rectangle: anchors (normalised, in the parent), pivot (normalised,
/// in this rectangle), anchored position (pivot offset from the anchor reference point, in canvas units)
/// and size delta (size beyond the anchors' span).
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; Touch(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; Touch(); } }
    public Vector2 Pivot { get => _pivot; set { _pivot = value; Touch(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; Touch(); } }

    /// <summary>The pivot's offset from the anchor reference point; the x/y of the local position.</summary>
    public Vector2 AnchoredPosition
    {
        get => new(LocalPosition.X, LocalPosition.Y);
        set => LocalPosition = new Vector3(value.X, value.Y, LocalPosition.Z);
    }

    /// <summary>The size in canvas units given the parent's size.</summary>
    public Vector2 GetSize(Vector2 parentSize) => (_anchorMax - _anchorMin) * parentSize + _sizeDelta;

    /// <summary>Size for a rectangle whose parent is not a rectangle (or whose anchors do not stretch).</summary>
    public Vector2 Size
    {
        get
        {
            Vector2 parentSize = Parent is RectTransform prt ? prt.Size : CanvasRootSize;
            return GetSize(parentSize);
        }
    }

    /// <summary>Size of the canvas this rectangle lives in when it has no rectangle parent.</summary>
    public static Vector2 CanvasRootSize { get; set; } = new(1920f, 1080f);

    /// <summary>Sets the size along one axis, keeping the anchors (as UI code expects).</summary>
    public void SetSize(Vector2 size)
    {
        Vector2 parentSize = Parent is RectTransform prt ? prt.Size : CanvasRootSize;
        SizeDelta = size - (_anchorMax - _anchorMin) * parentSize;
    }

    /// <summary>This rectangle in its parent's rectangle space (origin at the parent's bottom-left), given the parent's size.</summary>
    public (Vector2 Min, Vector2 Size) GetLocalRect(Vector2 parentSize)
    {
        Vector2 size = GetSize(parentSize);
        Vector2 anchorRef = _anchorMin * parentSize + (_anchorMax - _anchorMin) * parentSize * _pivot;
        Vector2 pivotPos = anchorRef + AnchoredPosition;
        return (pivotPos - size * _pivot, size);
    }

    /// <summary>The four corners in canvas units (origin bottom-left): bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector2[] GetCanvasCorners() => UiLayout.CanvasCorners(this);

    /// <summary>The axis-aligned bounds in canvas units (origin bottom-left).</summary>
    public RectF GetCanvasRect() => UiLayout.CanvasRect(this);

    /// <summary>The rectangle in its own local space (pivot at the origin), like the parent-relative size gives it.</summary>
    public RectF Rect => UiLayout.LocalRect(this, Parent is RectTransform prt ? prt.Size : CanvasRootSize);

    private void Touch() => LocalPosition = LocalPosition;
}
