/*
 * Checks the conversion between window pixels and canvas units against a 1920×1080 reference. The
 * scale is the smaller of width / 1920 and height / 1080, so the reference fits in both directions
 * and the other axis gains units. The first two tests call CanvasScaling directly; the last one
 * runs a host to show that layout and drawing use the same numbers.
 */
using System.Numerics;
using Cratefall.Engine;
using Cratefall.Engine.Tests.UI.Support;

namespace Cratefall.Engine.Tests.UI;

public sealed class CanvasScalingTests
{
    [Theory]
    [InlineData(1920, 1080, 1f, 1920f, 1080f)]
    [InlineData(1280, 720, 2f / 3f, 1920f, 1080f)]
    [InlineData(2400, 1080, 1f, 2400f, 1080f)]
    [InlineData(1440, 1080, 0.75f, 1920f, 1440f)]
    [InlineData(3840, 1080, 1f, 3840f, 1080f)]
    public void The_whole_reference_fits_and_the_longer_axis_gets_the_extra(int w, int h, float scale, float cw, float ch)
    {
        // For 1440×1080 the ratios are 0.75 and 1; the smaller one wins, and 1080 / 0.75 = 1440
        // units of height.
        Assert.Equal(scale, CanvasScaling.ScaleFactor(w, h), 4);
        Vector2 size = CanvasScaling.CanvasSize(w, h);
        Assert.Equal(cw, size.X, 2);
        Assert.Equal(ch, size.Y, 2);
        Assert.True(size.X >= 1920 - 0.01f && size.Y >= 1080 - 0.01f);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2400, 1080)]
    public void Window_and_canvas_points_convert_both_ways(int w, int h)
    {
        Vector2 window = new(100, 50);
        Vector2 canvas = CanvasScaling.WindowToCanvas(window, w, h);
        Assert.Equal(window, CanvasScaling.CanvasToWindow(canvas, w, h));
        // The window's top-left is the canvas's top-left.
        Assert.Equal(CanvasScaling.CanvasSize(w, h).Y, CanvasScaling.WindowToCanvas(Vector2.Zero, w, h).Y, 2);
    }

    [Theory]
    [InlineData(1280, 720, 1920f, 1080f)]
    [InlineData(2400, 1080, 2400f, 1080f)]
    public void A_host_window_sets_the_canvas_size_and_right_anchored_ui_reaches_the_right_edge(int w, int h, float cw, float ch)
    {
        using var ui = new UiHost(w, h);
        Canvas canvas = ui.Canvas();
        Image img = UiHost.Image(canvas, "RightEdge", Vector2.Zero, new Vector2(100, 100));
        // Anchors and pivot all have to be the top right corner: with a zero offset the image then
        // touches the window edge at any size, which the asserts below measure in pixels.
        img.RectTransform.AnchorMin = img.RectTransform.AnchorMax = img.RectTransform.Pivot = new Vector2(1, 1);
        ui.Frame();

        Assert.Equal(new Vector2(cw, ch), RectTransform.CanvasRootSize);
        Assert.Equal(new Vector2(cw, ch), canvas.Size);
        DrawCommand quad = Assert.Single(ui.DrawList.Commands);
        float s = CanvasScaling.ScaleFactor(w, h);
        Assert.Equal(w, quad.TopRight.X, 2);
        Assert.Equal(0, quad.TopRight.Y, 2);
        Assert.Equal(w - 100 * s, quad.TopLeft.X, 2);
        Assert.Equal(100 * s, quad.BottomLeft.Y, 2);
    }
}
