/*
 * Adapts a LiteNetLib NetManager to the room service's server transport: calls go down to the
 * manager, and its listener callbacks come back as IServerTransportEvents, with each NetPeer
 * replaced by its UdpPeer wrapper. The FragmentGuard sits under the manager as its packet layer
 * and queues oversized-message offenders and transport diagnostic lines, which Poll drains after
 * the manager's own events. The owner calls Start, then Poll and Update repeatedly, and finally
 * Stop, Abort or Dispose. SingleThreaded decides whether these calls do all the work or the
 * manager runs threads of its own.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Cratefall.Rooms.Transport.Udp;

/// <summary>The server's UDP transport on LiteNetLib: one channel, reliable-ordered and sequenced delivery.</summary>
internal sealed class UdpServerTransport : IServerTransport, INetEventListener
{
    private readonly IServerTransportEvents _events;
    private readonly ServerTransportSettings _settings;
    private readonly NetManager _net;
    private readonly FragmentGuard _fragments;

    public UdpServerTransport(IServerTransportEvents events, ServerTransportSettings settings)
    {
        _events = events;
        _settings = settings;
        // One number limits both the guard and the manager's MaxFragmentsCount; if they differed,
        // the two would disagree about which message is too long.
        ushort maxFragments = FragmentGuard.FragmentsFor(settings.MaxMessageBytes);
        _fragments = new FragmentGuard(maxFragments);
        TransportDiagnostics.Install();
        // The guard must exist before the manager that reads through it. When the manager runs its
        // own threads, UnsyncedEvents = false queues the callbacks until PollEvents, so handlers
        // run on the thread that calls Poll.
        _net = new NetManager(this, _fragments)
        {
            // Nothing a client may send needs more fragments; the transport drops larger reassemblies unbuffered.
            MaxFragmentsCount = maxFragments,
            AutoRecycle = true,
            DisconnectTimeout = settings.DisconnectTimeoutMs,
            PingInterval = settings.PingIntervalMs,
            UpdateTime = 15,
            ChannelsCount = 1,
            UnsyncedEvents = false,
            UseNativeSockets = !settings.SingleThreaded,
            MtuDiscovery = true,
            EnableStatistics = true,
            PacketPoolSize = 20_000,
        };
    }

    public int Port => _net.LocalPort;

    public int ConnectedCount => _net.ConnectedPeersCount;

    /// <summary>
    /// The byte counters move only because the constructor sets EnableStatistics.
    /// </summary>
    public long BytesSent => _net.Statistics.BytesSent;

    public long BytesReceived => _net.Statistics.BytesReceived;

    /// <summary>
    /// Manual mode starts no threads: datagrams are then read inside Poll and timers advance inside
    /// Update, so both must keep being called.
    /// </summary>
    public bool Start(IPAddress bind, int port) => _settings.SingleThreaded
        ? _net.StartInManualMode(bind, IPAddress.IPv6None, port)
        : _net.Start(bind, IPAddress.IPv6None, port);

    public void Poll()
    {
        _net.PollEvents();
        // Drained after PollEvents, because in single-threaded mode that call reads the datagrams:
        // what the guard queues during it is reported in the same Poll.
        while (_fragments.TryTakeOffender(out var endPoint))
        {
            _events.OnOversizedMessage(endPoint);
        }
        while (_fragments.TryTakeTransportLine(out var line))
        {
            _events.OnNetworkError(line.From, line.Text);
        }
    }

    public void Update(double elapsedMs)
    {
        if (_settings.SingleThreaded)
        {
            _net.ManualUpdate((float)elapsedMs);
        }
        else
        {
            // With background threads the manager keeps its own time, so elapsedMs is unused and
            // this only wakes its update loop early.
            _net.TriggerUpdate();
        }
    }

    /// <summary>
    /// The cast requires a peer that this transport handed out. The span is copied because the
    /// manager takes an array.
    /// </summary>
    public void Disconnect(ITransportPeer peer, ReadOnlySpan<byte> data) =>
        _net.DisconnectPeer(((UdpPeer)peer).Peer, data.ToArray());

    public void DisconnectAll(ReadOnlySpan<byte> data) => _net.DisconnectAll(data.ToArray(), 0, data.Length);

    public void Stop() => _net.Stop(true);

    /// <summary>
    /// Sends no disconnect messages, unlike Stop and Dispose, so clients have to notice the loss
    /// themselves.
    /// </summary>
    public void Abort() => _net.Stop(false);

    public void Dispose() => _net.Stop(true);

    public void OnConnectionRequest(ConnectionRequest request) => _events.OnConnectionRequest(new Request(request));

    public void OnPeerConnected(NetPeer peer) => _events.OnConnected(UdpPeer.Of(peer));

    public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        if (disconnectInfo.Reason == DisconnectReason.DisconnectPeerCalled)
        {
            // Closed by this side on purpose: the room service already knows.
            return;
        }
        // Of returns the wrapper kept in the peer's tag, so the service gets the same object, with
        // its own Tag, that it saw on connection.
        _events.OnDisconnected(UdpPeer.Of(peer), disconnectInfo.Reason switch
        {
            DisconnectReason.Timeout => TransportCloseReason.Timeout,
            DisconnectReason.RemoteConnectionClose => TransportCloseReason.ClosedByRemote,
            DisconnectReason.ConnectionFailed => TransportCloseReason.ConnectionFailed,
            _ => TransportCloseReason.NetworkError,
        });
    }

    /// <summary>
    /// The span views the reader's buffer, which AutoRecycle takes back after the callback, so a
    /// handler must copy what it keeps. The flag is false for sequenced packets.
    /// </summary>
    public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod) =>
        _events.OnReceive(UdpPeer.Of(peer), new ReadOnlySpan<byte>(reader.RawData, reader.Position, reader.AvailableBytes), deliveryMethod == DeliveryMethod.ReliableOrdered);

    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) => _events.OnNetworkError(endPoint, socketError.ToString());

    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

    public void OnNetworkLatencyUpdate(NetPeer peer, int latency) => _events.OnLatencyUpdate(UdpPeer.Of(peer));

    public void OnMessageDelivered(NetPeer peer, object userData) { }

    public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }

    public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }

    private sealed class Request(ConnectionRequest inner) : IConnectionRequest
    {
        public IPEndPoint RemoteEndPoint => inner.RemoteEndPoint;

        public ReadOnlySpan<byte> Payload => new(inner.Data.RawData, inner.Data.Position, inner.Data.AvailableBytes);

        /// <summary>
        /// Wrapping the peer here stores the wrapper in its tag, so the later OnPeerConnected
        /// reports the very object returned to the caller.
        /// </summary>
        public ITransportPeer Accept()
        {
            var peer = inner.Accept();
            // The answers to a join wait on this: resend a lost one after little more than a round trip.
            peer.ResendRttMultiplier = UdpClientTransport.ResendRttMultiplier;
            return UdpPeer.Of(peer);
        }

        public void Reject(ReadOnlySpan<byte> data) => inner.Reject(data.ToArray());
    }
}
