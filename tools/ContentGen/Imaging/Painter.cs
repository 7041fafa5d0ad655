namespace Cratefall.ContentGen.Imaging;

/// <summary>Paints masks: rim shading for a top-left light, then a dark outline.</summary>
public static class Painter
{
    /// <summary>Fills a shape with its ramp; shade band on the bottom-right, lit rim on the top-left.</summary>
    public static void Fill(Canvas c, Mask m, Ramp r, int shade = 1, int light = 1)
    {
        for (int y = 0; y < m.Height; y++)
        {
            for (int x = 0; x < m.Width; x++)
            {
                if (!m[x, y])
                {
                    continue;
                }
                uint col = r.Base;
                bool lit = false;
                for (int k = 1; k <= light; k++)
                {
                    if (!m[x - k, y - k] || !m[x, y - k])
                    {
                        lit = true;
                    }
                }
                bool dark = false;
                for (int k = 1; k <= shade; k++)
                {
                    if (!m[x + k, y + k] || !m[x + k, y])
                    {
                        dark = true;
                    }
                }
                if (dark)
                {
                    col = r.Lo;
                }
                else if (lit)
                {
                    col = r.Hi;
                }
                c.Set(x, y, col);
            }
        }
    }

    public static void Flat(Canvas c, Mask m, uint col)
    {
        for (int y = 0; y < m.Height; y++)
        {
            for (int x = 0; x < m.Width; x++)
            {
                if (m[x, y])
                {
                    c.Set(x, y, col);
                }
            }
        }
    }

    public static void Outline(Canvas c, Mask m, uint col) => Flat(c, m.OutlineRing(), col);

    /// <summary>One part of a figure: outline first, then the shaded fill, over what is there.</summary>
    public static void Part(Canvas c, Mask m, Ramp r, int shade = 1, int light = 1, bool outline = true)
    {
        if (outline)
        {
            Outline(c, m, r.Line);
        }
        Fill(c, m, r, shade, light);
    }

    /// <summary>Adds an outline around everything visible on the canvas (final silhouette line).</summary>
    public static void OutlineAll(Canvas c, uint col)
    {
        var m = new Mask(c.Width, c.Height);
        for (int y = 0; y < c.Height; y++)
        {
            for (int x = 0; x < c.Width; x++)
            {
                if ((c.Get(x, y) & 0xFF) > 0)
                {
                    m[x, y] = true;
                }
            }
        }
        Outline(c, m, col);
    }

    public static Mask M(Canvas c) => new(c.Width, c.Height);
}
