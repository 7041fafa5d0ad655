using System.Numerics;
using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>Moves a popup from its placement root to the common parent without changing where it is drawn.</summary>
public static class PopupPlacement
{
    /// <summary>
    /// Re-parents <paramref name="tr"/> keeping its anchors and its current rectangle: offsets are
    /// recomputed against the new parent (placement roots and the common parent are unrotated and unscaled
    /// relative to each other's canvas).
    /// </summary>
    public static void MoveKeepingPlacement(Transform tr, Transform newParent)
    {
        if (tr is not RectTransform rt || newParent is not RectTransform parent)
        {
            tr.SetParent(newParent, keepWorldPosition: true);
            return;
        }
        RectF before = rt.GetCanvasRect();
        rt.SetParent(newParent, keepWorldPosition: true);
        RectF parentRect = parent.GetCanvasRect();
        Vector2 parentSize = new(parentRect.Width, parentRect.Height);
        Vector2 min = new Vector2(before.X, before.Y) - new Vector2(parentRect.X, parentRect.Y);
        Vector2 size = new(before.Width, before.Height);
        Vector2 span = (rt.AnchorMax - rt.AnchorMin) * parentSize;
        rt.SizeDelta = size - span;
        Vector2 anchorRef = rt.AnchorMin * parentSize + span * rt.Pivot;
        rt.AnchoredPosition = min + size * rt.Pivot - anchorRef;
    }
}
