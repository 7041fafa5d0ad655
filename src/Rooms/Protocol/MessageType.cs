namespace Cratefall.Rooms.Protocol;

/// <summary>Frame types. Values below 0x80 travel client to server, the rest server to client.</summary>
internal enum MessageType : byte
{
    JoinRandom = 0x10,
    CreateRoom = 0x11,
    JoinOrCreate = 0x12,
    JoinRoom = 0x13,
    LeaveRoom = 0x14,
    /// <summary>Nothing else to send: the client is alive (its game's main loop runs).</summary>
    Heartbeat = 0x15,

    SetProperties = 0x20,
    ClearProperties = 0x21,
    Spawn = 0x22,
    Destroy = 0x23,
    State = 0x24,
    Rpc = 0x25,
    SetMaster = 0x26,

    InMatchmaking = 0x80,
    OperationFailed = 0x81,
    JoinedRoom = 0x82,
    ParticipantEntered = 0x83,
    ParticipantLeft = 0x84,
    MasterSwitched = 0x85,
    PropertiesUpdated = 0x86,
    ObjectSpawned = 0x87,
    ObjectDestroyed = 0x88,
    StateRelay = 0x89,
    RpcRelay = 0x8A,
    LeftRoom = 0x8B,
    JoinComplete = 0x8C,
    /// <summary>A participant's connection went silent; its seat is kept for it.</summary>
    ParticipantAway = 0x8D,
    ParticipantBack = 0x8E,
    /// <summary>How many reliable packets of this client the server has handled, so it can drop its copies.</summary>
    Ack = 0x8F,
}
