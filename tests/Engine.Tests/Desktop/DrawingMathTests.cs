/*
 * Checks the calculations behind drawing and input through static calls: atlas sizes, scissor
 * rectangles, the key table and the mapping from window to canvas.
 */
using System.Numerics;
using Cratefall.Engine.Desktop;

namespace Cratefall.Engine.Tests.Desktop;

public sealed class DrawingMathTests
{
    /// <summary>
    /// A size between two atlases takes the larger, so 16.5 gives 24; beyond 48 the result stays
    /// 48.
    /// </summary>
    [Theory]
    [InlineData(8f, 16)]
    [InlineData(16f, 16)]
    [InlineData(16.5f, 24)]
    [InlineData(31.9f, 32)]
    [InlineData(40f, 48)]
    [InlineData(200f, 48)]
    public void Text_is_rasterised_at_the_next_atlas_size_up(float size, int atlas)
    {
        Assert.Equal(atlas, FontSizes.AtlasSizeFor(size));
    }

    /// <summary>
    /// Edges are rounded, not sizes: 10.4 + 100 = 110.4 becomes 111, and 111 - 10 gives a width of
    /// 101.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 100f, 50f, 10, 20, 100, 50)]          // whole pixels
    [InlineData(10.4f, 20.6f, 100f, 50f, 10, 20, 101, 51)]      // rounded outward
    [InlineData(-50f, -10f, 100f, 40f, 0, 0, 50, 30)]           // trimmed at the top-left
    [InlineData(1200f, 700f, 200f, 100f, 1200, 700, 80, 20)]    // trimmed at the bottom-right
    [InlineData(500f, 300f, 0f, 0f, 500, 300, 0, 0)]            // empty stays empty
    [InlineData(2000f, 900f, 10f, 10f, 1280, 720, 0, 0)]        // off screen: nothing
    public void Clips_become_whole_scissor_pixels_on_screen(float x, float y, float w, float h, int ex, int ey, int ew, int eh)
    {
        Assert.Equal((ex, ey, ew, eh), ScissorRect.ToPixels(new RectF(x, y, w, h), 1280, 720));
    }

    [Fact]
    public void Every_engine_key_is_read_from_exactly_one_window_key()
    {
        Key[] keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

        // Comparing sorted lists catches both a missing key and one listed twice; the count of
        // distinct codes then catches two keys sharing a code.
        Assert.Equal(keys.Order(), KeyMap.Keys.Order());
        Assert.Equal(keys.Length, KeyMap.NativeCodes.Distinct().Count());
    }

    /// <summary>
    /// At 800 by 600 the scale is 1920 / 800 = 2.4, so (400, 300) gives x = 960 and y = (600 - 300)
    /// * 2.4 = 720.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1280, 720, 0f, 1080f)]
    [InlineData(1280f, 720f, 1280, 720, 1920f, 0f)]
    [InlineData(640f, 360f, 1280, 720, 960f, 540f)]
    [InlineData(400f, 300f, 800, 600, 960f, 720f)]
    [InlineData(1280f, 540f, 2560, 1080, 1280f, 540f)] // wider than the reference: the extra width is canvas too
    public void Window_pixels_map_to_canvas_units_from_the_bottom_left(float x, float y, int w, int h, float cx, float cy)
    {
        Vector2 c = CanvasMapping.ToCanvas(new Vector2(x, y), w, h);

        Assert.Equal(cx, c.X, 3);
        Assert.Equal(cy, c.Y, 3);
    }
}
