using System.Buffers.Binary;

namespace Cratefall.Rooms.Protocol;

/// <summary>
/// Collects frames bound for one peer on one delivery class and hands them to the sink in packets no
/// larger than the current limit. A frame that cannot fit a packet even alone goes out by itself
/// (the transport fragments reliable packets).
/// </summary>
internal sealed class PacketBatch
{
    private readonly byte[] _buffer = new byte[ProtocolLimits.MaxPacketBytes];
    private readonly IPacketSink _sink;
    private readonly bool _reliable;
    private int _length;
    private int _frameStart = -1;

    public PacketBatch(IPacketSink sink, bool reliable, int limit)
    {
        _sink = sink;
        _reliable = reliable;
        Limit = limit;
    }

    /// <summary>Largest packet the transport sends unfragmented; updated from the peer's MTU.</summary>
    public int Limit { get; set; }

    public bool IsEmpty => _length == 0;

    public long PacketsSent { get; private set; }

    /// <summary>Opens a frame whose body is at most <paramref name="maxBody"/> bytes; finish it with <see cref="End"/>.</summary>
    public SpanWriter Begin(MessageType type, int maxBody)
    {
        if (maxBody > ProtocolLimits.MaxFrameBody)
        {
            throw new ArgumentOutOfRangeException(nameof(maxBody));
        }
        int need = FrameReader.HeaderSize + maxBody;
        if (_length > 0 && _length + need > Math.Min(Limit, _buffer.Length))
        {
            Flush();
        }
        _frameStart = _length;
        _buffer[_length] = (byte)type;
        return new SpanWriter(_buffer.AsSpan(_length + FrameReader.HeaderSize, maxBody));
    }

    public void End(int bodyLength)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(_buffer.AsSpan(_frameStart + 1), (ushort)bodyLength);
        _length = _frameStart + FrameReader.HeaderSize + bodyLength;
        _frameStart = -1;
        if (_length >= Limit)
        {
            Flush();
        }
    }

    /// <summary>Appends an already-encoded frame body.</summary>
    public void Append(MessageType type, ReadOnlySpan<byte> body)
    {
        var w = Begin(type, body.Length);
        w.WriteBytes(body);
        End(body.Length);
    }

    public void Flush()
    {
        if (_length == 0)
        {
            return;
        }
        _sink.SendPacket(_buffer.AsSpan(0, _length), _reliable);
        PacketsSent++;
        _length = 0;
    }

    public void Clear() => _length = 0;
}
