/*
 * Names two directions, with Max equal to their count.
 */
namespace Cratefall.Game;

public enum Dir
{
    Left = 0,
    Right = 1,
    Max = 2,
}
