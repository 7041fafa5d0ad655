using System.Numerics;

namespace Cratefall.Engine;

/// <summary>Walks a canvas's tree in sibling order and draws its graphics; masks clip their children.</summary>
internal static class UiRenderer
{
    public static void DrawCanvas(Canvas canvas, Matrix3x2 canvasToWindow, Vector2 canvasSize, UiDrawContext ctx)
    {
        ctx.Alpha = 1f;
        Visit((RectTransform)canvas.Transform, canvasToWindow, new RectF(0, 0, canvasSize.X, canvasSize.Y), 1f, ctx);
    }

    private static void Visit(RectTransform rt, Matrix3x2 parentToWindow, RectF parentRect, float alpha, UiDrawContext ctx)
    {
        SceneObject so = rt.SceneObject;
        if (!so.ActiveInHierarchy) { return; }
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
            ctx.ToWindow = toWindow;
            ctx.Rect = rect;
            ctx.Alpha = alpha;
            overlay.DrawOverlay(ctx);
        }
        if (mask is not null)
        {
            ctx.List.PopClip();
        }
    }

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
