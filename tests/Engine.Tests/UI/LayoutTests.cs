/*
 * Checks how anchors, pivot, size and scale turn into rectangles on a 1920×1080 canvas whose
 * origin is the bottom-left corner. Each test builds a small tree through UiHost and compares
 * GetCanvasRect with numbers worked out by hand. No layout group is involved, so the result
 * depends only on a transform and its parents.
 */
using System.Numerics;
using Cratefall.Engine;
using Cratefall.Engine.Tests.UI.Support;

namespace Cratefall.Engine.Tests.UI;

public sealed class LayoutTests : IDisposable
{
    private readonly UiHost _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Where the anchors coincide, sizeDelta is the size; where they are apart, it is added to the
    /// span between them. Full stretch with (−40, −20) gives 1920 − 40 = 1880 by 1080 − 20 = 1060,
    /// centred at (20, 10). The top bar has its pivot on the upper edge, so 80 units of height
    /// start at y 1000.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta → canvas rectangle
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f, 860f, 490f, 200f, 100f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 10f, 20f, 100f, 50f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 100f, 50f, 1810f, 1010f, 100f, 50f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -40f, -20f, 20f, 10f, 1880f, 1060f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 0f, 0f, 80f, 0f, 1000f, 1920f, 80f)]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 30f, 0f, -40f, 0f, 30f, 0f, 1880f, 1080f)]
    public void Anchors_pivot_and_stretch_place_the_rectangle(
        float aminX, float aminY, float amaxX, float amaxY, float px, float py, float x, float y, float w, float h,
        float ex, float ey, float ew, float eh)
    {
        Canvas canvas = _ui.Canvas();
        RectTransform rt = UiHost.Rect(canvas, "R", new Vector2(x, y), new Vector2(w, h), new Vector2(aminX, aminY), new Vector2(amaxX, amaxY), new Vector2(px, py));
        _ui.Frame();

        RectF r = rt.GetCanvasRect();
        Assert.Equal(ex, r.X, 3);
        Assert.Equal(ey, r.Y, 3);
        Assert.Equal(ew, r.Width, 3);
        Assert.Equal(eh, r.Height, 3);
    }

    [Fact]
    public void Child_anchors_refer_to_the_parent_rectangle_not_its_pivot()
    {
        Canvas canvas = _ui.Canvas();
        // With anchors and pivot at zero the parent covers (100, 100) to (500, 300). The child
        // hangs by its own top-right corner from (500, 300), which puts its origin at (450, 250).
        RectTransform parent = UiHost.Rect(canvas, "P", new Vector2(100, 100), new Vector2(400, 200), Vector2.Zero, Vector2.Zero, Vector2.Zero);
        RectTransform child = UiHost.Rect(parent, "C", Vector2.Zero, new Vector2(50, 50), Vector2.One, Vector2.One, Vector2.One);
        RectTransform stretched = UiHost.Rect(parent, "S", Vector2.Zero, new Vector2(-20, -20), Vector2.Zero, Vector2.One);

        Assert.Equal(new RectF(450, 250, 50, 50), child.GetCanvasRect());
        Assert.Equal(new RectF(110, 110, 380, 180), stretched.GetCanvasRect());
    }

    [Fact]
    public void Scale_applies_around_the_pivot_and_reaches_children()
    {
        Canvas canvas = _ui.Canvas();
        RectTransform parent = UiHost.Rect(canvas, "P", Vector2.Zero, new Vector2(100, 100));
        parent.LocalScale = new Vector3(2, 2, 1);
        RectTransform child = UiHost.Rect(parent, "C", new Vector2(25, 0), new Vector2(10, 10));

        // Doubled around its centre at (960, 540), the 100-unit square reaches 100 units each way.
        Assert.Equal(new RectF(860, 440, 200, 200), parent.GetCanvasRect());
        // 25 units right of the parent's centre, doubled.
        Assert.Equal(new RectF(1000, 530, 20, 20), child.GetCanvasRect());
    }

    [Fact]
    public void A_root_canvas_covers_the_canvas_whatever_its_content_rect_says()
    {
        Canvas canvas = _ui.Canvas();
        canvas.SceneObject.RectTransform!.SizeDelta = new Vector2(5, 5);
        SceneObject other = SceneObject.CreateUi("Late");
        // The size is set before the Canvas is added, yet a canvas without a parent reports the
        // full canvas area.
        other.RectTransform!.SizeDelta = new Vector2(5, 5);
        Canvas late = other.AddComponent<Canvas>();

        Assert.Equal(new RectF(0, 0, 1920, 1080), late.SceneObject.RectTransform!.GetCanvasRect());
        Assert.True(late.IsRoot);
    }
}
