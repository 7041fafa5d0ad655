/*
 * Keeps one on/off flag per pixel and builds shapes by setting or clearing flags. Reading outside
 * the grid gives false and writing there does nothing, so shapes may hang over an edge. The shape
 * and set operations change this mask and return it, which lets calls be chained. Copy, Shifted
 * and OutlineRing leave it alone and return a new mask of the same size. Painter reads the
 * finished mask to colour a canvas.
 */
namespace Cratefall.ContentGen.Imaging;

/// <summary>A set of pixels built from simple shapes; painted later with shading and an outline.</summary>
public sealed class Mask
{
    private readonly bool[] _on;

    public Mask(int width, int height)
    {
        Width = width;
        Height = height;
        _on = new bool[width * height];
    }

    public int Width { get; }
    public int Height { get; }

    public bool this[int x, int y]
    {
        get => x >= 0 && y >= 0 && x < Width && y < Height && _on[y * Width + x];
        set
        {
            if (x >= 0 && y >= 0 && x < Width && y < Height)
            {
                _on[y * Width + x] = value;
            }
        }
    }

    /// <summary>Ellipse by centre and radii in pixel units; pixel centres at +0.5.</summary>
    public Mask Ellipse(double cx, double cy, double rx, double ry, bool on = true)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                // Testing pixel centres makes a whole-number centre symmetric: cx 4 with rx 4
                // reaches columns 0 to 7, whose centres lie at most 3.5 away.
                double dx = (x + 0.5 - cx) / rx, dy = (y + 0.5 - cy) / ry;
                if (dx * dx + dy * dy <= 1.0)
                {
                    this[x, y] = on;
                }
            }
        }
        return this;
    }

    public Mask Rect(int x, int y, int w, int h, bool on = true)
    {
        for (int j = y; j < y + h; j++)
        {
            for (int i = x; i < x + w; i++)
            {
                this[i, j] = on;
            }
        }
        return this;
    }

    /// <summary>Polygon by even-odd scanline fill of pixel centres.</summary>
    public Mask Poly(bool on, params (double X, double Y)[] pts)
    {
        for (int y = 0; y < Height; y++)
        {
            double py = y + 0.5;
            for (int x = 0; x < Width; x++)
            {
                double px = x + 0.5;
                bool inside = false;
                // j trails i and starts at the last point, so the closing edge is included and
                // callers need not repeat the first point.
                for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
                {
                    var (xi, yi) = pts[i];
                    var (xj, yj) = pts[j];
                    // Counts edges crossed to the right of the pixel centre; an odd count means
                    // inside. The first test is true only when yi and yj differ, so the division
                    // never meets a zero height.
                    if ((yi > py) != (yj > py) && px < (xj - xi) * (py - yi) / (yj - yi) + xi)
                    {
                        inside = !inside;
                    }
                }
                if (inside)
                {
                    this[x, y] = on;
                }
            }
        }
        return this;
    }

    public Mask Poly(params (double X, double Y)[] pts) => Poly(true, pts);

    /// <summary>A thick line as a chain of discs.</summary>
    public Mask Line(double x0, double y0, double x1, double y1, double thickness, bool on = true)
    {
        double len = Math.Max(Math.Abs(x1 - x0), Math.Abs(y1 - y0));
        // Two steps per pixel of the longer axis leave no gaps: a length of 5 gives 10 steps and
        // 11 stamps. The minimum of 1 lets a zero-length line draw its point and keeps the
        // division by steps valid.
        int steps = Math.Max(1, (int)Math.Ceiling(len * 2));
        double r = thickness / 2.0;
        for (int s = 0; s <= steps; s++)
        {
            double t = s / (double)steps;
            double cx = x0 + (x1 - x0) * t, cy = y0 + (y1 - y0) * t;
            // So small a disc can miss every pixel centre, for example diameter 1 centred on a
            // pixel corner, so thin lines set the pixel that contains the point.
            if (thickness <= 1.0)
            {
                this[(int)Math.Floor(cx), (int)Math.Floor(cy)] = on;
            }
            else
            {
                Ellipse(cx, cy, r, r, on);
            }
        }
        return this;
    }

    public Mask Pixel(int x, int y, bool on = true)
    {
        this[x, y] = on;
        return this;
    }

    /// <summary>
    /// Walks this mask's area only, so pixels of a larger mask that lie beyond it are dropped.
    /// </summary>
    public Mask Union(Mask other)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                if (other[x, y])
                {
                    this[x, y] = true;
                }
            }
        }
        return this;
    }

    public Mask Subtract(Mask other)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                if (other[x, y])
                {
                    this[x, y] = false;
                }
            }
        }
        return this;
    }

    public Mask Intersect(Mask other)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                // Points outside the other mask read as false, so intersecting with a smaller mask
                // clears everything beyond its edges.
                if (!other[x, y])
                {
                    this[x, y] = false;
                }
            }
        }
        return this;
    }

    public Mask Copy()
    {
        var m = new Mask(Width, Height);
        Array.Copy(_on, m._on, _on.Length);
        return m;
    }

    public Mask Shifted(int dx, int dy)
    {
        // A separate target keeps moved pixels from being read again and moved twice. Pixels
        // shifted past the edge are lost.
        var m = new Mask(Width, Height);
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                if (this[x, y])
                {
                    m[x + dx, y + dy] = true;
                }
            }
        }
        return m;
    }

    /// <summary>The ring of pixels just outside the shape (4-neighbours).</summary>
    public Mask OutlineRing()
    {
        // The ring goes into its own mask so that new pixels do not count as neighbours and
        // spread. A single pixel yields four ring pixels and no diagonals; where a shape touches
        // the edge, the ring is cut off.
        var m = new Mask(Width, Height);
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                if (!this[x, y] && (this[x - 1, y] || this[x + 1, y] || this[x, y - 1] || this[x, y + 1]))
                {
                    m[x, y] = true;
                }
            }
        }
        return m;
    }
}
