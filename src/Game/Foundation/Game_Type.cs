/*
 * Names two game types, with Max equal to their count.
 */
namespace Cratefall.Game;

public enum Game_Type
{
    Normal = 0,
    Friend = 1,
    Max = 2,
}
