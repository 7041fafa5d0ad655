/*
 * Collects raycast targets by walking each canvas tree with the same layout helpers and
 * parent-before-child order that UiRenderer draws with. Raycast clears the caller's list, Visit
 * appends hits in drawing order, and the final reversal puts the last drawn first.
 */
using System.Numerics;

namespace Cratefall.Engine;

/// <summary>Finds the touch targets under a canvas point, topmost first (canvas order, then drawing order).</summary>
public static class UiRaycaster
{
    /// <summary>Fills <paramref name="hits"/> with the targets under <paramref name="canvasPoint"/>, topmost first.</summary>
    public static void Raycast(IReadOnlyList<Canvas> canvasesInDrawOrder, Vector2 canvasPoint, List<Graphic> hits)
    {
        hits.Clear();
        var root = new RectF(0, 0, RectTransform.CanvasRootSize.X, RectTransform.CanvasRootSize.Y);
        for (int i = 0; i < canvasesInDrawOrder.Count; i++)
        {
            Visit((RectTransform)canvasesInDrawOrder[i].Transform, Matrix3x2.Identity, root, canvasPoint, hits);
        }
        hits.Reverse();
    }

    private static void Visit(RectTransform rt, Matrix3x2 parentToCanvas, RectF parentRect, Vector2 point, List<Graphic> hits)
    {
        SceneObject so = rt.SceneObject;
        if (!so.ActiveInHierarchy) { return; }
        Matrix3x2 toCanvas = UiLayout.LocalToParent(rt, parentRect) * parentToCanvas;
        RectF rect = UiLayout.LocalRect(rt, parentRect.Size);
        bool inside = UiLayout.Contains(toCanvas, rect, point);
        IReadOnlyList<Component> comps = so.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            // Both tests end the whole subtree, and they finish before any hit is added, so a
            // blocking component listed after a graphic still counts.
            if (comps[i] is CanvasGroup { BlocksRaycasts: false } g && g.IsActiveAndEnabled) { return; }
            if (comps[i] is RectMask m && m.IsActiveAndEnabled && !inside) { return; }
        }
        if (inside)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Graphic { RaycastTarget: true } gr && gr.IsActiveAndEnabled) { hits.Add(gr); }
            }
        }
        // Children are visited even when the point misses this rectangle, because they may reach
        // beyond it; only an enabled mask rules them out.
        List<Transform> children = rt.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform child && !child.IsDestroyed)
            {
                Visit(child, toCanvas, rect, point, hits);
            }
        }
    }
}
