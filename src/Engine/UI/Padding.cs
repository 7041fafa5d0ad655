namespace Cratefall.Engine;

/// <summary>Inner margins of a layout group, in canvas units.</summary>
public sealed class Padding
{
    public float Left { get; set; }
    public float Right { get; set; }
    public float Top { get; set; }
    public float Bottom { get; set; }

    public float Horizontal => Left + Right;

    public float Vertical => Top + Bottom;
}
