/*
 * Tells which scene the game is in, with TeamLogo as default.
 */
namespace Cratefall.Game;

public enum Scene_Type
{
    TeamLogo = 0,
    Lobby = 1,
    InGame = 2,
    Max = 3,
}
