using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using LiteNetLib.Layers;

namespace Cratefall.Rooms.Transport.Udp;

/// <summary>
/// Looks at every datagram before the transport does: drops clients' probes unseen, and drops a fragment whose header announces a message
/// longer than the protocol allows, reporting its sender so the tick closes that connection. The transport's
/// own fragment cap (set to the same bound) is the guarantee; this only makes the refusal early and visible.
/// Runs on the transport's receive thread.
/// </summary>
internal sealed class FragmentGuard : PacketLayerBase
{
    // The transport's datagram header: property in the low 5 bits of byte 0, the fragment flag in its high bit;
    // a channeled fragment carries sequence (2), channel (1), fragment id (2), part (2) and total (2) after it.
    private const int ChanneledProperty = 1;
    private const byte FragmentFlag = 0x80;
    private const int FragmentsTotalOffset = 8;

    private readonly ushort _maxFragments;
    private readonly ConcurrentQueue<IPEndPoint> _offenders = new();
    private readonly ConcurrentQueue<(IPEndPoint From, string Text)> _transportLines = new();

    public FragmentGuard(ushort maxFragments) : base(0) => _maxFragments = maxFragments;

    /// <summary>Largest reassembly the protocol needs: its largest packet split at the smallest datagram size.</summary>
    public static ushort FragmentsFor(int maxPacketBytes)
    {
        int perFragment = LiteNetLib.NetConstants.InitialMtu - LiteNetLib.NetConstants.FragmentedHeaderTotalSize;
        return (ushort)((maxPacketBytes + perFragment - 1) / perFragment);
    }

    public bool TryTakeOffender(out IPEndPoint endPoint) => _offenders.TryDequeue(out endPoint!);

    public bool TryTakeTransportLine(out (IPEndPoint From, string Text) line) => _transportLines.TryDequeue(out line);

    /// <summary>A line the transport wrote while reading a datagram from <paramref name="from"/>; receive thread.</summary>
    public void ReportTransportLine(IPEndPoint from, string text)
    {
        // Bounded like the offenders: the tick summarises per address, a flood needs only to be counted once it is seen.
        if (_transportLines.Count < 256)
        {
            _transportLines.Enqueue((new IPEndPoint(from.Address, from.Port), text));
        }
    }

    /// <summary>What a client sends to learn whether the server's address still takes datagrams; dropped here unseen.</summary>
    public static ReadOnlySpan<byte> Probe => [0xFF, (byte)'C', (byte)'F', (byte)'P'];

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        TransportDiagnostics.Receiving(this, endPoint);
        if (length == Probe.Length && data.AsSpan(0, length).SequenceEqual(Probe))
        {
            length = 0;
            return;
        }
        if (length <= FragmentsTotalOffset + 1 || (data[0] & 0x1F) != ChanneledProperty || (data[0] & FragmentFlag) == 0)
        {
            return;
        }
        if (BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(FragmentsTotalOffset)) <= _maxFragments)
        {
            return;
        }
        length = 0;
        // Bounded: one oversized message is tens of thousands of fragments; the tick needs to hear of it only once.
        if (_offenders.Count < 256)
        {
            _offenders.Enqueue(new IPEndPoint(endPoint.Address, endPoint.Port));
        }
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
    }
}
