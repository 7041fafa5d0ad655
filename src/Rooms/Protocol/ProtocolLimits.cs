namespace Cratefall.Rooms.Protocol;

/// <summary>Size bounds of every wire field; both sides enforce them.</summary>
public static class ProtocolLimits
{
    public const int MaxRoomNameChars = 32;
    public const int MaxRoomNameBytes = 128;
    public const int MaxGameVersionBytes = 32;

    /// <summary>A host name a client is handed over to (DNS names are at most 253 characters).</summary>
    public const int MaxHostBytes = 253;
    public const int MinPlayers = 1;
    public const int MaxPlayers = 16;
    public const int DefaultMaxPlayers = 6;
    public const int MaxPropertyKeyBytes = 16;
    public const int MaxPropertiesPerParticipant = 32;
    public const int MaxTemplatePathBytes = 128;
    public const int MaxSpawnDataBytes = 256;
    public const int MaxViewsPerObject = 4;
    public const int MaxObjectsPerRoom = 512;
    public const int MaxStateBytes = 255;
    public const int MaxMethodNameBytes = 64;
    public const int MaxRpcArgs = 8;
    /// <summary>Remote methods a spawned object may open to every participant.</summary>
    public const int MaxOpenMethods = 8;
    public const int MaxRpcStringBytes = 200;
    public const int MaxRpcArgBytes = 512;
    public const int MaxReasonBytes = 200;

    /// <summary>Largest frame body; a frame never exceeds this even when sent alone.</summary>
    public const int MaxFrameBody = 1024;

    /// <summary>Largest packet a peer may send; anything bigger closes the connection.</summary>
    public const int MaxPacketBytes = 2048;
}
