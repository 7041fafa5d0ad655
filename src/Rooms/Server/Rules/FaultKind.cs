namespace Cratefall.Rooms.Server;

/// <summary>Kinds of repeated fault that are logged once and then summarised per address.</summary>
internal enum FaultKind
{
    MalformedDatagram,
    RejectedConnection,
    NetworkError,
    OversizedMessage,
    IgnoredRequest,
    RefusedRpc,
    RefusedProperty,
    RefusedSpawn,
    RefusedRoomRequest,
    RoomNameNotFound,
}
