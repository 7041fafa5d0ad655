namespace Cratefall.ContentGen.Imaging;

/// <summary>
/// One sprite of an atlas. Pivot is normalised from the bottom-left; Border is the 9-slice
/// (left, bottom, right, top) in pixels; Tile extrudes the edges into the padding so tiling
/// and filtering never pick up a neighbour's pixels.
/// </summary>
public sealed record SpriteDef(string Name, Canvas Image, double PivotX, double PivotY, int[]? Border = null, bool Tile = false)
{
    public static SpriteDef Feet(string name, Canvas c) => new(name, c, 0.5, 0.0);
    public static SpriteDef Centre(string name, Canvas c) => new(name, c, 0.5, 0.5);
    public static SpriteDef Slice(string name, Canvas c, int l, int b, int r, int t) => new(name, c, 0.5, 0.5, [l, b, r, t]);
}
