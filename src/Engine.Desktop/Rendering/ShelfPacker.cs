namespace Cratefall.Engine.Desktop;

/// <summary>Places rectangles on a square page in rows ("shelves"), left to right, never moving one once placed.</summary>
internal sealed class ShelfPacker
{
    private readonly List<(int Y, int Height, int X)> _shelves = new();
    private int _nextShelfY;

    public ShelfPacker(int size) => Size = size;

    public int Size { get; }

    /// <summary>The top-left of a free <paramref name="width"/>×<paramref name="height"/> area, or null when the page is full.</summary>
    public (int X, int Y)? Place(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > Size || height > Size)
        {
            return null;
        }
        // The lowest shelf that is tall enough and still has room wastes the least height.
        int best = -1;
        for (int i = 0; i < _shelves.Count; i++)
        {
            (int _, int h, int x) = _shelves[i];
            if (h >= height && Size - x >= width && (best < 0 || h < _shelves[best].Height))
            {
                best = i;
            }
        }
        if (best >= 0)
        {
            (int y, int h, int x) = _shelves[best];
            _shelves[best] = (y, h, x + width);
            return (x, y);
        }
        if (Size - _nextShelfY < height)
        {
            return null;
        }
        int top = _nextShelfY;
        _shelves.Add((top, height, width));
        _nextShelfY += height;
        return (0, top);
    }
}
