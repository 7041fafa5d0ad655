namespace Cratefall.Rooms.Protocol;

/// <summary>Where a full batch goes: the transport of one peer.</summary>
internal interface IPacketSink
{
    void SendPacket(ReadOnlySpan<byte> packet, bool reliable);
}
