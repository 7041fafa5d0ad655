/*
 * Wraps a LiteNetLib NetManager so tests can send hand-built bytes to a server and inspect the raw
 * frames that return. Connect starts the handshake, Send queues a packet, and the listener
 * callbacks fill Frames, PacketsReceived and the close details. Those callbacks run inside Poll,
 * so nothing is recorded unless the test calls Poll or Until. Frame, Body and Writer build packets
 * and need no connection.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Cratefall.Rooms.Protocol;
using LiteNetLib;

namespace Cratefall.Rooms.Tests.Support;

/// <summary>A bare transport connection that sends whatever bytes a test gives it.</summary>
internal sealed class RawPeer : INetEventListener, IDisposable
{
    private readonly NetManager _net;
    private NetPeer? _peer;

    public RawPeer(string bindAddress = "0.0.0.0")
    {
        // AutoRecycle takes the reader back once OnNetworkReceive returns, so that method must
        // copy what it keeps.
        _net = new NetManager(this) { AutoRecycle = true, ChannelsCount = 1 };
        // Port 0 lets the system pick a free one; a specific bind address becomes the source
        // address the server sees.
        _net.Start(IPAddress.Parse(bindAddress), IPAddress.IPv6None, 0);
    }

    /// <summary>Reliable packets still queued for sending (fragments of a long message count one each).</summary>
    public int ReliableQueued => _peer?.GetPacketsCountInReliableQueue(true) ?? 0;

    public void Update() => _net.TriggerUpdate();

    public List<(MessageType Type, byte[] Body)> Frames { get; } = [];

    public bool Connected { get; private set; }

    /// <summary>Transport packets delivered to this peer (each holds one or more frames).</summary>
    public int PacketsReceived { get; private set; }

    public DisconnectReason? Disconnected { get; private set; }

    public CloseReason CloseReason { get; private set; }

    public string CloseText { get; private set; } = "";

    public void Connect(int port, byte[] payload, bool wait = true)
    {
        _peer = _net.Connect(new IPEndPoint(IPAddress.Loopback, port), payload);
        if (wait)
        {
            // A refusal also ends the wait, so callers check Connected afterwards.
            Until(() => Connected || Disconnected != null);
        }
    }

    public void Send(byte[] packet, bool reliable = true)
    {
        // Sequenced packets may be lost, and late ones are discarded; ReliableOrdered ones are
        // resent until acknowledged. Channel 0 is the only one, as ChannelsCount is 1.
        _peer!.Send(packet, 0, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced);
        // Wakes the network thread now rather than at its next update interval.
        _net.TriggerUpdate();
    }

    public void Until(Func<bool> condition, int timeoutMs = 5000)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.ElapsedMilliseconds > timeoutMs)
            {
                throw new TimeoutException("raw peer condition not reached");
            }
            Poll();
            Thread.Sleep(1);
        }
    }

    public void Poll() => _net.PollEvents();

    /// <summary>Builds one frame; the length field may be forced to lie.</summary>
    public static byte[] Frame(MessageType type, ReadOnlySpan<byte> body, int? declaredLength = null)
    {
        // The layout is one type byte, a 16-bit little-endian length and the body. A 300-byte body
        // gives length bytes 44 and 1 (44 + 256); declaredLength changes just those two bytes, not
        // the body or the array size.
        var f = new byte[3 + body.Length];
        f[0] = (byte)type;
        int len = declaredLength ?? body.Length;
        f[1] = (byte)len;
        f[2] = (byte)(len >> 8);
        body.CopyTo(f.AsSpan(3));
        return f;
    }

    public static byte[] Body(Action<Writer> write)
    {
        var w = new Writer();
        write(w);
        return w.ToArray();
    }

    public void Dispose() => _net.Stop();

    public void OnPeerConnected(NetPeer peer) => Connected = true;

    public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        Connected = false;
        Disconnected = disconnectInfo.Reason;
        var d = disconnectInfo.AdditionalData;
        // A disconnect without data, such as a timeout, leaves CloseReason and CloseText as they
        // were.
        if (d != null && d.AvailableBytes > 0)
        {
            (CloseReason, CloseText) = CloseMessage.Decode(new ReadOnlySpan<byte>(d.RawData, d.Position, d.AvailableBytes));
        }
    }

    public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        PacketsReceived++;
        // One packet can hold several frames, so reading goes on until TryNext returns false.
        var frames = new FrameReader(new ReadOnlySpan<byte>(reader.RawData, reader.Position, reader.AvailableBytes));
        while (frames.TryNext(out var type, out var body))
        {
            Frames.Add((type, body.ToArray()));
        }
    }

    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }

    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

    public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }

    public void OnConnectionRequest(ConnectionRequest request) => request.Reject();

    public void OnMessageDelivered(NetPeer peer, object userData) { }

    public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }

    public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }

    /// <summary>Little-endian field writer for hand-made bodies.</summary>
    internal sealed class Writer
    {
        private readonly MemoryStream _s = new();

        public Writer U8(int v)
        {
            _s.WriteByte((byte)v);
            return this;
        }

        public Writer I32(int v)
        {
            Span<byte> b = stackalloc byte[4];
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(b, v);
            _s.Write(b);
            return this;
        }

        /// <summary>
        /// Writes the float's IEEE 754 bits as an integer: 1.0 is 0x3F800000, stored as 00 00 80
        /// 3F.
        /// </summary>
        public Writer F32(float v) => I32(BitConverter.SingleToInt32Bits(v));

        public Writer Text(string s)
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(s);
            // The prefix counts UTF-8 bytes, not characters, and is a single byte, so text must
            // encode to at most 255 bytes.
            U8(bytes.Length);
            _s.Write(bytes);
            return this;
        }

        public Writer Raw(params byte[] bytes)
        {
            _s.Write(bytes);
            return this;
        }

        public byte[] ToArray() => _s.ToArray();
    }
}
