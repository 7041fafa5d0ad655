using System.Numerics;

namespace Cratefall.Engine;

/// <summary>
/// Rectangle layout: maps a rectangle's local space (origin at its pivot, canvas units) to canvas space
/// (origin at the canvas's bottom-left). A rectangle whose parent is not a rectangle sits in the whole canvas.
/// </summary>
public static class UiLayout
{
    /// <summary>This rectangle's own rectangle in its local space (pivot at the origin).</summary>
    public static RectF LocalRect(RectTransform rt, Vector2 parentSize)
    {
        Vector2 size = rt.GetSize(parentSize);
        return new RectF(-rt.Pivot.X * size.X, -rt.Pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary>The matrix from the rectangle's local space to its parent's local space, given the parent's local rectangle.</summary>
    public static Matrix3x2 LocalToParent(RectTransform rt, RectF parentRect)
    {
        Vector2 parentSize = parentRect.Size;
        Vector2 anchorRef = rt.AnchorMin * parentSize + (rt.AnchorMax - rt.AnchorMin) * parentSize * rt.Pivot;
        Vector2 pivotPos = parentRect.Min + anchorRef + rt.AnchoredPosition;
        Vector3 scale = rt.LocalScale;
        Matrix3x2 m = Matrix3x2.CreateScale(scale.X, scale.Y);
        if (rt.LocalRotationZ != 0f)
        {
            m *= Matrix3x2.CreateRotation(rt.LocalRotationZ * (MathF.PI / 180f));
        }
        return m * Matrix3x2.CreateTranslation(pivotPos);
    }

    /// <summary>The canvas-space matrix and local rectangle of <paramref name="rt"/>, walking up to the canvas.</summary>
    public static (Matrix3x2 ToCanvas, RectF Rect) Resolve(RectTransform rt)
    {
        if (rt.Parent is RectTransform parent)
        {
            (Matrix3x2 pm, RectF pr) = Resolve(parent);
            return (LocalToParent(rt, pr) * pm, LocalRect(rt, pr.Size));
        }
        var root = new RectF(0, 0, RectTransform.CanvasRootSize.X, RectTransform.CanvasRootSize.Y);
        return (LocalToParent(rt, root), LocalRect(rt, root.Size));
    }

    /// <summary>The four corners in canvas units: bottom-left, top-left, top-right, bottom-right.</summary>
    public static Vector2[] CanvasCorners(RectTransform rt)
    {
        (Matrix3x2 m, RectF r) = Resolve(rt);
        return
        [
            Vector2.Transform(new Vector2(r.X, r.Y), m),
            Vector2.Transform(new Vector2(r.X, r.YMax), m),
            Vector2.Transform(new Vector2(r.XMax, r.YMax), m),
            Vector2.Transform(new Vector2(r.XMax, r.Y), m),
        ];
    }

    /// <summary>The axis-aligned bounds in canvas units.</summary>
    public static RectF CanvasRect(RectTransform rt)
    {
        Vector2[] c = CanvasCorners(rt);
        Vector2 min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        Vector2 max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return RectF.FromMinMax(min, max);
    }

    /// <summary>True when a canvas point lies inside the rectangle (rotation and scale included).</summary>
    public static bool Contains(Matrix3x2 toCanvas, RectF rect, Vector2 canvasPoint) =>
        Matrix3x2.Invert(toCanvas, out Matrix3x2 inv) && rect.Contains(Vector2.Transform(canvasPoint, inv));

    /// <summary>A canvas point in the rectangle's local space (pivot at the origin).</summary>
    public static Vector2 CanvasToLocal(RectTransform rt, Vector2 canvasPoint)
    {
        (Matrix3x2 m, _) = Resolve(rt);
        return Matrix3x2.Invert(m, out Matrix3x2 inv) ? Vector2.Transform(canvasPoint, inv) : Vector2.Zero;
    }
}
