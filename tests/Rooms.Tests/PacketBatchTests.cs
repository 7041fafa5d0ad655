/*
 * Checks how PacketBatch packs message frames into packets of limited size. Frames are appended, a
 * final Flush sends what is still held, and Sink keeps each packet so that sizes can be checked
 * and contents read back with FrameReader. Each frame costs three bytes on top of its body.
 */
using Cratefall.Rooms.Protocol;

namespace Cratefall.Rooms.Tests;

public sealed class PacketBatchTests
{
    private sealed class Sink : IPacketSink
    {
        public List<byte[]> Packets { get; } = [];

        /// <summary>
        /// The span cannot be stored in a list, so its bytes are copied out.
        /// </summary>
        public void SendPacket(ReadOnlySpan<byte> packet, bool reliable) => Packets.Add(packet.ToArray());
    }

    private static List<(MessageType Type, byte[] Body)> Decode(IEnumerable<byte[]> packets)
    {
        var frames = new List<(MessageType, byte[])>();
        foreach (var p in packets)
        {
            var r = new FrameReader(p);
            while (r.TryNext(out var type, out var body))
            {
                frames.Add((type, body.ToArray()));
            }
        }
        return frames;
    }

    /// <summary>
    /// With 23-byte frames, 100 bytes hold 4, so 10 frames go as 4, 4 and 2; 508 bytes hold 22, so
    /// 40 need two packets. A body of 57 makes exactly 60 bytes, which must still fit.
    /// </summary>
    [Theory]
    [InlineData(100, 20, 10, 3)]   // 23-byte frames: 4 per 100-byte packet
    [InlineData(508, 20, 40, 2)]
    [InlineData(1400, 5, 100, 1)]
    [InlineData(60, 57, 3, 3)]     // exactly one frame fills a packet
    public void Frames_fill_packets_up_to_the_limit_and_keep_their_order(int limit, int body, int frames, int expectedPackets)
    {
        var sink = new Sink();
        var batch = new PacketBatch(sink, reliable: true, limit);
        for (int i = 0; i < frames; i++)
        {
            // The body is filled with the frame's index, which lets the order be read from its
            // first byte.
            batch.Append(MessageType.StateRelay, Enumerable.Repeat((byte)i, body).ToArray());
        }
        batch.Flush();

        Assert.Equal(expectedPackets, sink.Packets.Count);
        Assert.All(sink.Packets, p => Assert.True(p.Length <= limit));
        var decoded = Decode(sink.Packets);
        Assert.Equal(Enumerable.Range(0, frames).Select(i => (byte)i), decoded.Select(f => f.Body[0]));
    }

    [Fact]
    public void A_frame_larger_than_the_limit_goes_alone_and_the_rest_still_batches()
    {
        var sink = new Sink();
        var batch = new PacketBatch(sink, reliable: true, 100);
        batch.Append(MessageType.RpcRelay, new byte[10]);
        batch.Append(MessageType.ObjectSpawned, new byte[400]);
        batch.Append(MessageType.RpcRelay, new byte[10]);
        batch.Append(MessageType.RpcRelay, new byte[10]);
        batch.Flush();

        // 10 + 3 = 13 goes out ahead of the big frame to keep the order, then 400 + 3 = 403 alone,
        // then 2 x 13 = 26 together.
        Assert.Equal([13, 403, 26], sink.Packets.Select(p => p.Length));
        Assert.Equal([MessageType.RpcRelay, MessageType.ObjectSpawned, MessageType.RpcRelay, MessageType.RpcRelay], Decode(sink.Packets).Select(f => f.Type));
    }

    [Fact]
    public void Flushing_an_empty_batch_sends_nothing()
    {
        var sink = new Sink();
        var batch = new PacketBatch(sink, reliable: false, 100);
        batch.Flush();
        Assert.Empty(sink.Packets);
    }
}
