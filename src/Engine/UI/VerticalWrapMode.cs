namespace Cratefall.Engine;

public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit the height are dropped.</summary>
    Truncate = 0,

    /// <summary>All lines show, past the rectangle if need be.</summary>
    Overflow = 1,
}
