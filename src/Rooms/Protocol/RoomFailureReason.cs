namespace Cratefall.Rooms.Protocol;

/// <summary>Why the server refused a matchmaking or room request.</summary>
public enum RoomFailureReason : byte
{
    None = 0,
    /// <summary>No open, visible room with a free place exists.</summary>
    NoRoomAvailable = 1,
    InvalidRoomName = 2,
    RoomNameTaken = 3,
    RoomNotFound = 4,
    RoomFull = 5,
    RoomClosed = 6,
    InvalidOptions = 7,
    /// <summary>The request does not fit the client's state (for example joining while in a room).</summary>
    NotAllowed = 8,
    NotMaster = 9,
    UnknownParticipant = 10,
    ServerFull = 11,
    TooManyObjects = 12,
    /// <summary>Raised by the client itself: it was not in a state to send the request.</summary>
    NotReady = 13,
    /// <summary>The request came too soon after others, or the sender's address holds its share already.</summary>
    RateLimited = 14,
}
