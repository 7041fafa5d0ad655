namespace Cratefall.Rooms.Protocol;

/// <summary>The request a failure answers.</summary>
public enum RoomOperation : byte
{
    JoinRandom = 1,
    CreateRoom = 2,
    JoinOrCreate = 3,
    JoinRoom = 4,
    SetMaster = 5,
    Spawn = 6,
}
