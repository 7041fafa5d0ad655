/*
 * Passes each read through to the client library's room object and stores no copies, so a value is
 * whatever that object reports at that moment.
 */
namespace Cratefall.Game;

/// <summary>The room the client is in.</summary>
public sealed class RoomInfo
{
    private readonly Cratefall.Rooms.Client.Room _room;

    internal RoomInfo(Cratefall.Rooms.Client.Room room) => _room = room;

    public string Name => _room.Name;

    public int MaxPlayers => _room.MaxPlayers;

    public int PlayerCount => _room.Participants.Count;

    public bool IsVisible => _room.IsVisible;

    public bool IsOpen => _room.IsOpen;
}
