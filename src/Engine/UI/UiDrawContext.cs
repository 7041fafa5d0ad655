using System.Numerics;

namespace Cratefall.Engine;

/// <summary>What a graphic needs to draw itself: the list, its local-to-window matrix and rectangle, and the inherited alpha.</summary>
internal sealed class UiDrawContext
{
    public UiDrawContext(DrawList list, ITextMeasurer measurer)
    {
        List = list;
        Measurer = measurer;
    }

    public DrawList List { get; }

    public ITextMeasurer Measurer { get; }

    /// <summary>Local (canvas units, pivot at the origin, y up) to window pixels (top-left origin, y down).</summary>
    public Matrix3x2 ToWindow { get; set; }

    public RectF Rect { get; set; }

    public float Alpha { get; set; } = 1f;

    /// <summary>The object whose keyboard focus highlight is drawn after its subtree, or null.</summary>
    public SceneObject? Focus { get; set; }

    public Color FocusColor { get; set; } = Color.White;

    public Color FocusEdgeColor { get; set; } = Color.Black;

    public Vector2 Point(float x, float y) => Vector2.Transform(new Vector2(x, y), ToWindow);

    /// <summary>Window pixels per local unit, vertically (for font sizes).</summary>
    public float VerticalScale => Vector2.TransformNormal(new Vector2(0f, 1f), ToWindow).Length();

    public Color Tint(Color c) => c with { A = c.A * Alpha };
}
