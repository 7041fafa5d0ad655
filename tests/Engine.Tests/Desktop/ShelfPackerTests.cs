/*
 * Checks the packer that places rectangles on a square page in rows, called shelves. Place returns
 * the top left corner, or null when the rectangle does not fit, and earlier placements stay where
 * they are.
 */
using Cratefall.Engine.Desktop;

namespace Cratefall.Engine.Tests.Desktop;

public sealed class ShelfPackerTests
{
    [Fact]
    public void Placed_rectangles_stay_on_the_page_and_never_overlap()
    {
        var packer = new ShelfPacker(256);
        // The fixed seed gives the same sizes on each run, so a failure can be repeated.
        var rng = new Random(3);
        var placed = new List<RectI>();
        for (int i = 0; i < 400; i++)
        {
            int w = rng.Next(4, 70), h = rng.Next(4, 70);
            if (packer.Place(w, h) is { } p) { placed.Add(new RectI(p.X, p.Y, w, h)); }
        }

        Assert.True(placed.Count > 20);
        Assert.All(placed, r => Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= 256 && r.Y + r.Height <= 256, $"{r} leaves the page"));
        for (int i = 0; i < placed.Count; i++)
        {
            for (int j = i + 1; j < placed.Count; j++)
            {
                RectI a = placed[i], b = placed[j];
                // The comparisons are strict, so rectangles that merely share an edge do not
                // overlap.
                bool overlap = a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
                Assert.False(overlap, $"{a} overlaps {b}");
            }
        }
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, 0)]
    [InlineData(300, 10)]
    [InlineData(10, 257)]
    public void What_cannot_fit_is_refused(int w, int h)
    {
        Assert.Null(new ShelfPacker(256).Place(w, h));
    }

    [Fact]
    public void A_full_page_refuses_and_a_short_item_still_fills_a_gap_on_an_existing_shelf()
    {
        var packer = new ShelfPacker(100);
        Assert.Equal((0, 0), packer.Place(60, 50));
        Assert.Equal((0, 50), packer.Place(60, 50));
        // Two shelves of height 50 now fill the page, each with 100 - 60 = 40 left on the right. A
        // width of 60 fits neither, and no height remains for a third shelf.
        Assert.Null(packer.Place(60, 10));
        Assert.Equal((60, 0), packer.Place(40, 30));
        Assert.Equal((60, 50), packer.Place(40, 50));
        Assert.Null(packer.Place(41, 1));
    }
}
