namespace Cratefall.Engine;

public enum ImageType
{
    /// <summary>The whole sprite stretched over the rectangle.</summary>
    Simple = 0,

    /// <summary>9-slice: corners keep their size, edges and centre stretch (uses the sprite's borders).</summary>
    Sliced = 1,

    /// <summary>Only <see cref="Image.FillAmount"/> of the sprite shows (gauges).</summary>
    Filled = 2,
}
