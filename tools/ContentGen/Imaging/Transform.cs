/*
 * Makes altered copies of sprite canvases at the size of the source. Squash walks the target
 * pixels and looks up where each came from, so stretching leaves no holes, while FlipYToGround
 * first scans for visible pixels and then copies the rows in reverse order.
 */
namespace Cratefall.ContentGen.Imaging;

/// <summary>Nearest-neighbour squash/stretch and flips, anchored at the bottom centre.</summary>
public static class Transform
{
    public static Canvas Squash(Canvas src, double sx, double sy, int shiftX = 0)
    {
        var c = new Canvas(src.Width, src.Height);
        double cx = src.Width / 2.0;
        for (int y = 0; y < c.Height; y++)
        {
            for (int x = 0; x < c.Width; x++)
            {
                double fx = (x + 0.5 - shiftX - cx) / sx + cx;
                // Distances are measured from the bottom edge at pixel centres. With a height of
                // 10 and sy = 0.5, row 5 reads 10 - 4.5 / 0.5 = 1, while row 4 gives -1 and is
                // skipped.
                double fy = src.Height - (src.Height - (y + 0.5)) / sy;
                int ix = (int)Math.Floor(fx), iy = (int)Math.Floor(fy);
                if (ix >= 0 && iy >= 0 && ix < src.Width && iy < src.Height)
                {
                    c.Set(x, y, src.Get(ix, iy));
                }
            }
        }
        return c;
    }

    /// <summary>Upside down, then dropped so the lowest visible row sits on the bottom edge.</summary>
    public static Canvas FlipYToGround(Canvas src)
    {
        var c = new Canvas(src.Width, src.Height);
        int top = src.Height;
        for (int y = 0; y < src.Height && top == src.Height; y++)
        {
            for (int x = 0; x < src.Width; x++)
            {
                // The low byte is alpha, so even a faintly visible pixel counts.
                if ((src.Get(x, y) & 0xFF) > 0)
                {
                    top = y;
                    break;
                }
            }
        }
        for (int y = 0; y < src.Height; y++)
        {
            for (int x = 0; x < src.Width; x++)
            {
                int sy = src.Height - 1 - y;
                c.Set(x, y - top, src.Get(x, sy));
            }
        }
        return c;
    }
}
