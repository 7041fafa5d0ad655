/*
 * Declares an empty static class with no members, state or behaviour.
 */
namespace Cratefall.Rooms;

internal static class PlaceholderRooms { }
