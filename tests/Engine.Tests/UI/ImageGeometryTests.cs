/*
 * Tests the geometry behind filled, sliced and aspect-preserving images as plain calls, without a
 * host or a frame. The fill and slice functions append UiQuad values to a list the caller passes
 * in, and the tests compare corners, texture coordinates and total area. Y points up, P0 is the
 * top-left and P2 the bottom-right of an axis-aligned quad, while a radial piece has the
 * rectangle's centre as P0. Vector comparisons go through Near, because the results carry rounding
 * error.
 */
using System.Numerics;
using Cratefall.Engine;

namespace Cratefall.Engine.Tests.UI;

public sealed class ImageGeometryTests
{
    /// <summary>
    /// Centred on (0, 0) and twice as wide as high, so the radial centre is the zero vector and
    /// mixing up the axes shows in the numbers.
    /// </summary>
    private static readonly RectF R = new(-100, -50, 200, 100);

    /// <summary>
    /// Origin 1 fills from the right or the top: a quarter of 200 is 50 wide and starts at x 50,
    /// with u starting at 0.75. An amount above 1, such as 1.7, gives the full rectangle.
    /// </summary>
    [Theory]
    // vertical, origin, amount → shown rect (x, y, w, h) and sprite area (u, v, du, dv)
    [InlineData(false, 0, 0.6f, -100f, -50f, 120f, 100f, 0f, 0f, 0.6f, 1f)]
    [InlineData(false, 1, 0.25f, 50f, -50f, 50f, 100f, 0.75f, 0f, 0.25f, 1f)]
    [InlineData(true, 0, 0.5f, -100f, -50f, 200f, 50f, 0f, 0f, 1f, 0.5f)]
    [InlineData(true, 1, 0.1f, -100f, 40f, 200f, 10f, 0f, 0.9f, 1f, 0.1f)]
    [InlineData(false, 0, 1.7f, -100f, -50f, 200f, 100f, 0f, 0f, 1f, 1f)]
    public void Linear_fills_cut_the_rectangle_and_the_sprite_alike(bool vertical, int origin, float amount,
        float x, float y, float w, float h, float u, float v, float du, float dv)
    {
        var quads = new List<UiQuad>();
        ImageGeometry.Linear(R, vertical, origin, amount, quads);

        UiQuad q = Assert.Single(quads);
        Assert.Equal(new Vector2(x, y + h), q.P0, Near);
        Assert.Equal(new Vector2(x + w, y), q.P2, Near);
        Assert.Equal(new Vector2(u, v + dv), q.Uv0, Near);
        Assert.Equal(new Vector2(u + du, v), q.Uv2, Near);
    }

    /// <summary>
    /// Zero and negative amounts must add no quad at all, not one of zero size.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void Empty_fills_draw_nothing(float amount)
    {
        var quads = new List<UiQuad>();
        ImageGeometry.Linear(R, false, 0, amount, quads);
        ImageGeometry.Radial360(R, 0, true, amount, quads);
        Assert.Empty(quads);
    }

    /// <summary>
    /// The angle is swept in a unit square that is then stretched to the rectangle, so an eighth of
    /// a turn covers exactly an eighth of the area even though the rectangle is not square.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 0.125f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0.375f, 0.375f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.75f)]
    [InlineData(1f, 1f)]
    // 30° from the bottom edge's middle: a triangle of half-height × tan 30° in the normalised square.
    [InlineData(1f / 12f, 0.0721688f)]
    public void Radial_fills_cover_the_swept_share_of_the_rectangle(float amount, float areaShare)
    {
        var quads = new List<UiQuad>();
        ImageGeometry.Radial360(R, 0, true, amount, quads);

        Assert.Equal(areaShare * R.Width * R.Height, quads.Sum(q => q.Area), 1);
        Assert.All(quads, q => Assert.False(q.Rectangular));
    }

    /// <summary>
    /// Origins 0 to 3 are the bottom, right, top and left edge middles. Clockwise from the bottom
    /// heads for the left corner, and an eighth of a turn ends exactly on a corner, so one piece is
    /// enough.
    /// </summary>
    [Theory]
    // origin, clockwise → where the first piece starts and which corner it reaches at 1/8
    [InlineData(0, true, 0f, -50f, -100f, -50f)]
    [InlineData(0, false, 0f, -50f, 100f, -50f)]
    [InlineData(1, true, 100f, 0f, 100f, -50f)]
    [InlineData(2, true, 0f, 50f, 100f, 50f)]
    [InlineData(3, true, -100f, 0f, -100f, 50f)]
    public void Radial_fills_start_at_the_origin_edge_and_turn_the_chosen_way(int origin, bool clockwise, float sx, float sy, float cx, float cy)
    {
        var quads = new List<UiQuad>();
        ImageGeometry.Radial360(R, origin, clockwise, 0.125f, quads);

        UiQuad q = Assert.Single(quads);
        Assert.Equal(Vector2.Zero, q.P0, Near);
        Assert.Equal(new Vector2(sx, sy), q.P1, Near);
        Assert.Equal(new Vector2(cx, cy), q.P3, Near);
        // Texture points follow the positions.
        Assert.Equal(new Vector2((sx + 100) / 200, (sy + 50) / 100), q.Uv1, Near);
    }

    [Fact]
    public void Nine_slice_keeps_the_corners_and_stretches_the_middle()
    {
        var quads = new List<UiQuad>();
        ImageGeometry.Sliced(R, new Vector4(10, 20, 10, 20), new Vector4(0.25f, 0.25f, 0.25f, 0.25f), fillCenter: true, quads);

        Assert.Equal(9, quads.Count);
        // Pieces are listed row by row from the bottom left, so index 4 is the centre and 8 the
        // top right.
        UiQuad bottomLeft = quads[0], centre = quads[4], topRight = quads[8];
        Assert.Equal(new Vector2(-100, -30), bottomLeft.P0, Near);
        Assert.Equal(new Vector2(-90, -50), bottomLeft.P2, Near);
        Assert.Equal(new Vector2(0.25f, 0), bottomLeft.Uv2, Near);
        // Borders of 10 at the sides and 20 above and below leave 180 × 60 of the 200 × 100.
        Assert.Equal(180 * 60, centre.Area, 1);
        Assert.Equal(new Vector2(0.75f, 0.75f), centre.Uv1, Near);
        Assert.Equal(10 * 20, topRight.Area, 1);
        Assert.Equal(R.Width * R.Height, quads.Sum(q => q.Area), 1);
    }

    [Fact]
    public void Nine_slice_borders_shrink_when_the_rectangle_is_smaller_and_the_centre_can_be_left_out()
    {
        var quads = new List<UiQuad>();
        ImageGeometry.Sliced(new RectF(0, 0, 15, 60), new Vector4(10, 10, 10, 10), new Vector4(0.25f, 0.25f, 0.25f, 0.25f), fillCenter: false, quads);

        // Two borders of 10 do not fit in 15, so they shrink to 7.5 each. That leaves no width for
        // the middle column, and two columns of three pieces cover the whole 900 units of area.
        Assert.Equal(new Vector2(7.5f, 0), quads[0].P2, Near);
        Assert.Equal(6, quads.Count);
        Assert.Equal(15 * 60 - 0, quads.Sum(q => q.Area) + 0, 1);
    }

    /// <summary>
    /// The tighter side decides the scale: a 200×100 sprite in a 100×100 box becomes 100×50, with
    /// 25 units left above and below.
    /// </summary>
    [Theory]
    [InlineData(200f, 100f, 100f, 100f, 0f, 25f, 100f, 50f)]
    [InlineData(100f, 200f, 100f, 100f, 25f, 0f, 50f, 100f)]
    [InlineData(100f, 100f, 300f, 100f, 100f, 0f, 100f, 100f)]
    public void Preserve_aspect_fits_the_sprite_inside_and_centres_it(float sw, float sh, float rw, float rh, float x, float y, float w, float h)
    {
        Assert.Equal(new RectF(x, y, w, h), ImageGeometry.PreserveAspect(new RectF(0, 0, rw, rh), new Vector2(sw, sh)));
    }

    private static readonly IEqualityComparer<Vector2> Near = new NearComparer();

    private sealed class NearComparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-3f;
        /// <summary>
        /// Values that compare equal must share a hash code; with a distance tolerance a constant
        /// is the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
