/*
 * Checks that a SafeArea component turns a pixel rectangle into anchors, as fractions of a 1280 by
 * 720 canvas, when it is activated and again in a frame where the rectangle has changed. A
 * scripted subclass supplies the rectangle from a static field, which keeps its value between
 * tests, so each test sets it before activating the component.
 */
using System.Numerics;
using Cratefall.Engine;
using Cratefall.Game.Tests.Support;

namespace Cratefall.Game.Tests.Presentation;

public sealed class SafeAreaTests
{
    public sealed class ScriptedSafeArea : SafeArea
    {
        public static RectF Area = new(0, 0, 1280, 720);
        protected override RectF Current() => Area;
    }

    [Fact]
    public void The_rectangles_take_the_safe_area_as_anchors_of_the_canvas_pixels()
    {
        using var g = new GameHost();
        SceneObject canvas = SceneObject.CreateUi("Canvas", null);
        Canvas c = canvas.AddComponent<Canvas>();
        RectTransform a = SceneObject.CreateUi("A", canvas.Transform).RectTransform!;
        RectTransform b = SceneObject.CreateUi("B", canvas.Transform).RectTransform!;
        SceneObject holder = SceneObject.Create("Safe");
        // Kept inactive while the canvas and the rectangles are assigned, because activation
        // applies the area at once and needs both in place.
        holder.SetActive(false);
        ScriptedSafeArea safe = holder.AddComponent<ScriptedSafeArea>();
        safe._canvas = c;
        safe._rects = new[] { a, b };
        ScriptedSafeArea.Area = new RectF(64, 36, 1152, 648);
        holder.SetActive(true);
        // The minimum is 64 / 1280 and 36 / 720, both 0.05; the maximum is (64 + 1152) / 1280 and
        // (36 + 648) / 720, both 0.95.
        Assert.Equal(new Vector2(0.05f, 0.05f), a.AnchorMin);
        Assert.Equal(new Vector2(0.95f, 0.95f), b.AnchorMax);
        Assert.Equal(ScriptedSafeArea.Area, safe.lastSafeArea);

        // An unchanged safe area is not applied again: a hand-set anchor survives the frame.
        a.AnchorMin = new Vector2(0.3f, 0.3f);
        g.Step();
        Assert.Equal(new Vector2(0.3f, 0.3f), a.AnchorMin);
    }

    /// <summary>
    /// Each row differs from the starting area (64, 36, 1152, 648) in one value, so a comparison
    /// that skips a field fails on its row.
    /// </summary>
    [Theory]
    [InlineData(65f, 36f, 1152f, 648f)]
    [InlineData(64f, 37f, 1152f, 648f)]
    [InlineData(64f, 36f, 1151f, 648f)]
    [InlineData(64f, 36f, 1152f, 684f)]
    public void A_change_in_any_of_the_four_values_is_applied(float x, float y, float w, float h)
    {
        using var g = new GameHost();
        SceneObject canvas = SceneObject.CreateUi("Canvas", null);
        Canvas c = canvas.AddComponent<Canvas>();
        RectTransform a = SceneObject.CreateUi("A", canvas.Transform).RectTransform!;
        SceneObject holder = SceneObject.Create("Safe");
        holder.SetActive(false);
        ScriptedSafeArea safe = holder.AddComponent<ScriptedSafeArea>();
        safe._canvas = c;
        safe._rects = new[] { a };
        ScriptedSafeArea.Area = new RectF(64, 36, 1152, 648);
        holder.SetActive(true);
        // A marker that would survive the step if the change went unnoticed.
        a.AnchorMin = new Vector2(0.3f, 0.3f);
        ScriptedSafeArea.Area = new RectF(x, y, w, h);
        g.Step();
        Assert.Equal(new Vector2(x / 1280f, y / 720f), a.AnchorMin);
        Assert.Equal(new Vector2((x + w) / 1280f, (y + h) / 720f), a.AnchorMax);
    }
}
