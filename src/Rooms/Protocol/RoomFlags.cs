/*
 * Defines independent bits that combine in one byte; both set give 3.
 */
namespace Cratefall.Rooms.Protocol;

[Flags]
internal enum RoomFlags : byte
{
    None = 0,
    Visible = 1,
    Open = 2,
}
