/*
 * Walks one received packet frame by frame, checking each length before slicing. A caller repeats
 * TryNext until it returns false; malformed input throws BadMessageException instead. Bodies are
 * views into the packet, not copies, so they last only as long as its memory.
 */
using System.Buffers.Binary;

namespace Cratefall.Rooms.Protocol;

/// <summary>Splits a packet into frames: type (1 byte), body length (2 bytes), body.</summary>
internal ref struct FrameReader
{
    public const int HeaderSize = 3;

    private readonly ReadOnlySpan<byte> _packet;
    private int _position;

    public FrameReader(ReadOnlySpan<byte> packet)
    {
        if (packet.Length > ProtocolLimits.MaxPacketBytes)
        {
            throw new BadMessageException("oversized packet");
        }
        if (packet.Length == 0)
        {
            throw new BadMessageException("empty packet");
        }
        _packet = packet;
        _position = 0;
    }

    public bool TryNext(out MessageType type, out ReadOnlySpan<byte> body)
    {
        // Only an exact end finishes cleanly; one or two leftover bytes throw below.
        if (_position == _packet.Length)
        {
            type = default;
            body = default;
            return false;
        }
        if (_packet.Length - _position < HeaderSize)
        {
            throw new BadMessageException("truncated frame header");
        }
        type = (MessageType)_packet[_position];
        int len = BinaryPrimitives.ReadUInt16LittleEndian(_packet[(_position + 1)..]);
        if (len > ProtocolLimits.MaxFrameBody)
        {
            throw new BadMessageException("oversized frame");
        }
        _position += HeaderSize;
        // With a length of 5 and 4 bytes left this throws, so Slice never runs past the packet.
        if (_packet.Length - _position < len)
        {
            throw new BadMessageException("truncated frame");
        }
        body = _packet.Slice(_position, len);
        _position += len;
        return true;
    }
}
