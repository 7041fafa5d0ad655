/*
 * Creature kinds; Human.Die picks the death sound by them, none for Max.
 */
namespace Cratefall.Game;

public enum Enemy_Type
{
    Zombie = 0,
    Pig = 1,
    Max = 2,
}
