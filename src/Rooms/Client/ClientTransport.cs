/*
 * Wraps a LiteNetLib manager and the single connection to the server, translating between the
 * library's events and the client's. Outgoing messages gather in two batches; Flush sizes them to
 * the connection and drains them, and they come back through SendPacket to the peer. Incoming
 * events reach the client through the listener methods, raised while Poll runs. Start has to
 * succeed before anything is sent, and a null peer means there is no connection. In manual mode
 * the library has no threads of its own, so Poll and Flush also drive its updates.
 */
using System.Net;
using System.Net.Sockets;
using Cratefall.Rooms.Protocol;
using LiteNetLib;

namespace Cratefall.Rooms.Client;

/// <summary>The client's socket and its one connection; forwards transport events to the client.</summary>
internal sealed class ClientTransport : INetEventListener, IPacketSink
{
    private readonly RoomClient _client;
    private readonly NetManager _net;
    private readonly bool _manual;
    private NetPeer? _peer;

    public ClientTransport(RoomClient client, RoomClientSettings settings)
    {
        _client = client;
        _manual = !settings.UseBackgroundThreads;
        // The ping interval is a quarter of the timeout, held between 50 and 1000 ms: a timeout of
        // 2000 pings every 500, while 10000 would give 2500 and is cut to 1000. Several pings can
        // thus be lost before a timeout of ordinary length runs out.
        _net = new NetManager(this)
        {
            AutoRecycle = true,
            DisconnectTimeout = settings.DisconnectTimeoutMs,
            PingInterval = Math.Clamp(settings.DisconnectTimeoutMs / 4, 50, 1000),
            ChannelsCount = 1,
            MtuDiscovery = true,
            // The server never sends a packet longer than the protocol's; a longer reassembly is dropped unbuffered.
            MaxFragmentsCount = Server.FragmentGuard.FragmentsFor(ProtocolLimits.MaxPacketBytes),
        };
        // The 500 is only a starting limit; Flush replaces it with what the connection can carry.
        Reliable = new PacketBatch(this, reliable: true, 500);
        Unreliable = new PacketBatch(this, reliable: false, 500);
    }

    public PacketBatch Reliable { get; }

    public PacketBatch Unreliable { get; }

    /// <summary>
    /// Returns false when the socket cannot be opened or no connection attempt begins. True means
    /// only that the attempt is under way; its outcome arrives as a connected or disconnected
    /// event. A host that cannot be resolved throws instead.
    /// </summary>
    public bool Start(string host, int port, byte[] payload)
    {
        var endPoint = new IPEndPoint(ResolveHost(host), port);
        // An IPv6 socket beside the IPv4 one would only be polled for nothing on every pass.
        _net.IPv6Enabled = endPoint.AddressFamily == AddressFamily.InterNetworkV6;
        // Port 0 lets the system choose a free local port.
        bool started = _manual ? _net.StartInManualMode(0) : _net.Start();
        if (!started)
        {
            return false;
        }
        _peer = _net.Connect(endPoint, payload);
        return _peer != null;
    }

    /// <summary>
    /// A literal address is taken as it is, IPv6 included, but a name resolves only to its first
    /// IPv4 address. A name that has IPv6 addresses alone therefore ends in the ArgumentException.
    /// </summary>
    private static IPAddress ResolveHost(string host)
    {
        if (IPAddress.TryParse(host, out var ip))
        {
            return ip;
        }
        foreach (var a in Dns.GetHostAddresses(host))
        {
            if (a.AddressFamily == AddressFamily.InterNetwork)
            {
                return a;
            }
        }
        throw new ArgumentException($"cannot resolve {host}", nameof(host));
    }

    /// <summary>
    /// elapsedMs must be the time since the previous call, because in manual mode it is what moves
    /// the library's timers for pings, resends and timeouts.
    /// </summary>
    public void Poll(float elapsedMs)
    {
        _net.PollEvents();
        if (_manual)
        {
            _net.ManualUpdate(elapsedMs);
        }
    }

    /// <summary>Hands the batches to the transport and makes it send now.</summary>
    public void Flush()
    {
        // Without a peer the batches are left untouched, since draining them would lose their
        // contents in SendPacket.
        if (_peer == null)
        {
            return;
        }
        // Read again on each flush because MTU discovery can raise the packet size during a
        // connection. Each delivery method has its own limit, and both must be set before the
        // batches are drained.
        Reliable.Limit = _peer.GetMaxSinglePacketSize(DeliveryMethod.ReliableOrdered);
        Unreliable.Limit = _peer.GetMaxSinglePacketSize(DeliveryMethod.Sequenced);
        Reliable.Flush();
        Unreliable.Flush();
        // Zero elapsed time sends what is queued without advancing the timers, which Poll already
        // feeds with real time.
        if (_manual)
        {
            _net.ManualUpdate(0);
        }
        else
        {
            _net.TriggerUpdate();
        }
    }

    public void Disconnect()
    {
        if (_peer != null)
        {
            // Drains the batches while the peer is still connected, as nothing can be queued to it
            // after the disconnect.
            Flush();
            _net.DisconnectPeer(_peer);
        }
    }

    /// <summary>Closes the socket without telling the server (the server sees a timeout).</summary>
    public void Abort() => _net.Stop(false);

    public void Stop() => _net.Stop(true);

    /// <summary>
    /// Sequenced delivery drops late packets and does not resend lost ones, so the unreliable path
    /// suits data that newer data replaces. With no peer the packet is silently dropped.
    /// </summary>
    public void SendPacket(ReadOnlySpan<byte> packet, bool reliable) =>
        _peer?.Send(packet, 0, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced);

    public void OnPeerConnected(NetPeer peer) => _client.OnTransportConnected();

    public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        var data = disconnectInfo.AdditionalData;
        // The close data is optional; an empty span stands in when the other side sent none, as
        // after a timeout.
        var closeData = data != null && data.AvailableBytes > 0
            ? new ReadOnlySpan<byte>(data.RawData, data.Position, data.AvailableBytes)
            : ReadOnlySpan<byte>.Empty;
        var (reason, text) = CloseMessage.Decode(closeData);
        // The library's reason decides first. The server's close code counts only for a rejection
        // or a remote close: a remote close with ServerFull becomes Rejected, and one with an
        // unlisted code becomes ServerShutdown.
        var cause = disconnectInfo.Reason switch
        {
            DisconnectReason.Timeout => DisconnectCause.Timeout,
            DisconnectReason.ConnectionFailed => DisconnectCause.ServerUnreachable,
            DisconnectReason.DisconnectPeerCalled => DisconnectCause.ClientRequested,
            DisconnectReason.ConnectionRejected => reason == CloseReason.VersionMismatch ? DisconnectCause.VersionMismatch : DisconnectCause.Rejected,
            DisconnectReason.RemoteConnectionClose => reason switch
            {
                CloseReason.ServerShutdown => DisconnectCause.ServerShutdown,
                CloseReason.ProtocolViolation or CloseReason.RateLimited or CloseReason.BadRequest => DisconnectCause.ProtocolError,
                CloseReason.VersionMismatch => DisconnectCause.VersionMismatch,
                CloseReason.ServerFull => DisconnectCause.Rejected,
                _ => DisconnectCause.ServerShutdown,
            },
            _ => DisconnectCause.NetworkError,
        };
        // Cleared before the client is told, so that a Flush or Disconnect made from its handler
        // finds no peer and does nothing.
        _peer = null;
        _client.OnTransportDisconnected(cause, text.Length > 0 ? text : disconnectInfo.Reason.ToString());
    }

    /// <summary>
    /// The span points into the reader's own buffer, which AutoRecycle returns to the pool after
    /// this call, so the client must copy whatever it wants to keep.
    /// </summary>
    public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod) =>
        _client.OnPacket(new ReadOnlySpan<byte>(reader.RawData, reader.Position, reader.AvailableBytes));

    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) => _client.OnTransportError(socketError.ToString());

    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

    public void OnNetworkLatencyUpdate(NetPeer peer, int latency) => _client.RoundTripMs = peer.RoundTripTime;

    /// <summary>
    /// This end only dials out, so connection requests from others are turned down.
    /// </summary>
    public void OnConnectionRequest(ConnectionRequest request) => request.Reject();

    public void OnMessageDelivered(NetPeer peer, object userData) { }

    public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }

    public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
}
