namespace Cratefall.Rooms.Protocol;

/// <summary>Upper bounds of frame bodies, used to reserve batch space.</summary>
internal static class WireSizes
{
    public const int Blob8Max = 1 + 255;
    public const int Transform = 12 + 16 + 12;
    public const int PropertyEntry = 1 + ProtocolLimits.MaxPropertyKeyBytes + 4;
    public const int PropertiesBody = 4 + 1 + 1 + (ProtocolLimits.MaxPropertiesPerParticipant * PropertyEntry);
    public const int ObjectSpawnedBody = 4 + 1 + 4 + 4 + 4 + 1 + 1 + ProtocolLimits.MaxTemplatePathBytes + Transform + 2 + ProtocolLimits.MaxSpawnDataBytes;
    public const int JoinedRoomBody = 1 + ProtocolLimits.MaxRoomNameBytes + 1 + 1 + 4 + 4 + 1 + (ProtocolLimits.MaxPlayers * 4);
    public const int OperationFailedBody = 1 + 1 + 4 + 1 + ProtocolLimits.MaxReasonBytes;
    public const int StateBody = 4 + 1 + ProtocolLimits.MaxStateBytes;
    public const int RpcRelayBody = 4 + 4 + 1 + ProtocolLimits.MaxMethodNameBytes + ProtocolLimits.MaxRpcArgBytes;
}
