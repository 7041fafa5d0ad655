namespace Cratefall.Rooms.Client;

/// <summary>Where a <see cref="RoomClient"/> stands.</summary>
public enum ClientState
{
    Disconnected,
    /// <summary>Transport connection under way.</summary>
    Connecting,
    /// <summary>Connected, not yet in matchmaking (after connecting or after leaving a room).</summary>
    Connected,
    /// <summary>Reached matchmaking: room requests may be made.</summary>
    InLobby,
    JoiningRoom,
    InRoom,
    LeavingRoom,
}
