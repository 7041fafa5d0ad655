/*
 * Draws a canvas by a depth-first walk that carries the transform, parent rectangle and alpha down
 * as arguments. Each object draws its own graphics, then its children, then its overlay and focus
 * ring, so later output covers earlier output. One UiDrawContext is shared by the whole walk and
 * overwritten at every object, so its values must be set just before each draw call. Clips are
 * pushed and popped in pairs around the children.
 */
using System.Numerics;

namespace Cratefall.Engine;

/// <summary>Walks a canvas's tree in sibling order and draws its graphics; masks clip their children.</summary>
internal static class UiRenderer
{
    public static void DrawCanvas(Canvas canvas, Matrix3x2 canvasToWindow, Vector2 canvasSize, UiDrawContext ctx)
    {
        ctx.Alpha = 1f;
        UiNavigation? nav = canvas.SceneObject.World.Host.GetModule<UiNavigation>();
        // Without a UiNavigation module the focus is null, which matches no object, so no ring is
        // drawn and the fallback colours go unused.
        ctx.Focus = nav?.VisibleFocus;
        ctx.FocusColor = nav?.HighlightColor ?? Color.White;
        ctx.FocusEdgeColor = nav?.HighlightEdgeColor ?? Color.Black;
        Visit((RectTransform)canvas.Transform, canvasToWindow, new RectF(0, 0, canvasSize.X, canvasSize.Y), 1f, ctx);
    }

    private static void Visit(RectTransform rt, Matrix3x2 parentToWindow, RectF parentRect, float alpha, UiDrawContext ctx)
    {
        SceneObject so = rt.SceneObject;
        if (!so.ActiveInHierarchy) { return; }
        // Local transform comes first and the parent's second, since System.Numerics multiplies
        // row vectors from left to right.
        Matrix3x2 toWindow = UiLayout.LocalToParent(rt, parentRect) * parentToWindow;
        RectF rect = UiLayout.LocalRect(rt, parentRect.Size);
        RectMask? mask = null;
        IUiOverlay? overlay = null;
        IReadOnlyList<Component> comps = so.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup g when g.IsActiveAndEnabled:
                    // Nested groups multiply: 0.5 inside 0.5 gives 0.25. The parameter is this
                    // call's own copy, so siblings keep the parent's value.
                    alpha *= g.Alpha;
                    break;
                case RectMask m when m.IsActiveAndEnabled:
                    mask = m;
                    break;
                case IUiOverlay o when ((Behaviour)comps[i]).IsActiveAndEnabled:
                    overlay = o;
                    break;
            }
        }
        // Leaving here skips the subtree before any clip is pushed, which keeps PushClip and
        // PopClip balanced.
        if (alpha <= 0f) { return; }
        ctx.ToWindow = toWindow;
        ctx.Rect = rect;
        ctx.Alpha = alpha;
        bool hideOwn = mask is Mask { ShowMaskGraphic: false };
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic gr && gr.IsActiveAndEnabled && !(hideOwn && gr is Image))
            {
                gr.Draw(ctx);
            }
        }
        if (mask is not null)
        {
            // Pushed after the object's own graphics, so its mask limits the children, overlay and
            // focus ring but not those graphics.
            ctx.List.PushClip(WindowBounds(toWindow, rect));
        }
        List<Transform> children = rt.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform child && !child.IsDestroyed)
            {
                Visit(child, toWindow, rect, alpha, ctx);
            }
        }
        if (overlay is not null)
        {
            // The children have overwritten the shared context, so this object's values are
            // restored before the overlay reads them.
            ctx.ToWindow = toWindow;
            ctx.Rect = rect;
            ctx.Alpha = alpha;
            overlay.DrawOverlay(ctx);
        }
        if (ReferenceEquals(so, ctx.Focus))
        {
            DrawFocus(ctx, toWindow, rect, alpha);
        }
        if (mask is not null)
        {
            ctx.List.PopClip();
        }
    }

    /// <summary>The keyboard focus: a bright ring with dark edges around the control, gently pulsing.</summary>
    private static void DrawFocus(UiDrawContext ctx, Matrix3x2 toWindow, RectF rect, float alpha)
    {
        // Swings between 0.6 and 1.0, repeating every 0.8 units of RealtimeSinceStart (2 / 2.5).
        float pulse = 0.8f + 0.2f * MathF.Sin(Time.RealtimeSinceStart * MathF.PI * 2.5f);
        Color edge = ctx.FocusEdgeColor with { A = ctx.FocusEdgeColor.A * alpha };
        Color ring = ctx.FocusColor with { A = ctx.FocusColor.A * alpha * pulse };
        // The edge covers -2 to 12 and the ring is painted over its 2 to 8, leaving a dark band 4
        // units wide on either side.
        Ring(ctx.List, toWindow, rect, -2f, 12f, edge);
        Ring(ctx.List, toWindow, rect, 2f, 8f, ring);
    }

    /// <summary>Four strips between the rectangle grown by <paramref name="inner"/> and by <paramref name="outer"/> (local units).</summary>
    private static void Ring(DrawList list, Matrix3x2 m, RectF r, float inner, float outer, Color color)
    {
        float x0 = r.X - outer, x1 = r.X - inner, x2 = r.XMax + inner, x3 = r.XMax + outer;
        float y0 = r.Y - outer, y1 = r.Y - inner, y2 = r.YMax + inner, y3 = r.YMax + outer;
        // The top and bottom strips take the corners and the side strips stop at y1 and y2, so no
        // two overlap and translucent colour is not blended twice. For X from 0 to 100, inner 2
        // and outer 8 give -8, -2, 102 and 108.
        Strip(list, m, x0, y2, x3, y3, color);
        Strip(list, m, x0, y0, x3, y1, color);
        Strip(list, m, x0, y1, x1, y2, color);
        Strip(list, m, x2, y1, x3, y2, color);
    }

    private static void Strip(DrawList list, Matrix3x2 m, float xMin, float yMin, float xMax, float yMax, Color color)
    {
        list.AddQuad(null, default,
            Vector2.Transform(new Vector2(xMin, yMax), m), Vector2.Transform(new Vector2(xMax, yMax), m),
            Vector2.Transform(new Vector2(xMax, yMin), m), Vector2.Transform(new Vector2(xMin, yMin), m), color);
    }

    /// <summary>
    /// Transforms all four corners because rotation or mirroring can make any of them the extreme;
    /// a 10 by 10 square turned 45 degrees gives a box about 14.1 wide.
    /// </summary>
    internal static RectF WindowBounds(Matrix3x2 toWindow, RectF rect)
    {
        Vector2 a = Vector2.Transform(new Vector2(rect.X, rect.Y), toWindow);
        Vector2 b = Vector2.Transform(new Vector2(rect.XMax, rect.YMax), toWindow);
        Vector2 c = Vector2.Transform(new Vector2(rect.X, rect.YMax), toWindow);
        Vector2 d = Vector2.Transform(new Vector2(rect.XMax, rect.Y), toWindow);
        Vector2 min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        Vector2 max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return RectF.FromMinMax(min, max);
    }
}
