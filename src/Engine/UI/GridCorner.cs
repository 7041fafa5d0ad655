namespace Cratefall.Engine;

/// <summary>Where the first cell of a grid goes.</summary>
public enum GridCorner
{
    UpperLeft = 0,
    UpperRight = 1,
    LowerLeft = 2,
    LowerRight = 3,
}
