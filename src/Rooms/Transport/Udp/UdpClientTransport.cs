using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Cratefall.Rooms.Transport.Udp;

/// <summary>
/// The client's UDP transport on LiteNetLib, tuned for lossy links: connection requests are repeated quickly
/// (a lost one costs one retry interval, not half a second) and reliable packets are resent after little more
/// than one round trip. While the server is silent it also probes the server's address from a connected socket
/// of its own: the system reports a refused datagram there, which tells a server that is gone from a network
/// that is down.
/// </summary>
internal sealed class UdpClientTransport : IClientTransport, INetEventListener
{
    /// <summary>Resends wait 25 ms plus this many round trips (LiteNetLib's default: 2.1); a spurious resend costs a few bytes, a late one a round trip.</summary>
    internal const float ResendRttMultiplier = 1.0f;
    private const double ProbeAfterSilenceMs = 600;
    private const double ProbeIntervalMs = 250;

    private readonly IClientTransportEvents _events;
    private readonly ClientTransportSettings _settings;
    private readonly NetManager _net;
    private NetPeer? _peer;
    private readonly byte[] _probeBuffer = new byte[64];
    private Socket? _probe;
    private double _silentMs;
    private double _sinceProbeMs = ProbeIntervalMs;
    private bool _connected;

    public UdpClientTransport(IClientTransportEvents events, ClientTransportSettings settings)
    {
        _events = events;
        _settings = settings;
        TransportDiagnostics.Install();
        _net = new NetManager(this)
        {
            AutoRecycle = true,
            DisconnectTimeout = settings.DisconnectTimeoutMs,
            PingInterval = settings.PingIntervalMs,
            ReconnectDelay = settings.ConnectRetryMs,
            MaxConnectAttempts = settings.MaxConnectAttempts,
            ChannelsCount = 1,
            MtuDiscovery = true,
            // The server never sends a packet longer than the protocol's; a longer reassembly is dropped unbuffered.
            MaxFragmentsCount = FragmentGuard.FragmentsFor(settings.MaxMessageBytes),
        };
    }

    public int RoundTripMs => _peer?.RoundTripTime ?? 0;

    public double SilentMs => _peer is { } p && _connected ? p.TimeSinceLastPacket : _silentMs;

    public bool ServerRefused { get; private set; }

    public bool Connect(string host, int port, ReadOnlySpan<byte> payload)
    {
        bool started = _settings.BackgroundThreads ? _net.Start() : _net.StartInManualMode(0);
        if (!started)
        {
            return false;
        }
        var endPoint = new IPEndPoint(ResolveHost(host), port);
        _peer = _net.Connect(endPoint, payload.ToArray());
        if (_peer == null)
        {
            return false;
        }
        _peer.ResendRttMultiplier = ResendRttMultiplier;
        OpenProbe(endPoint);
        return true;
    }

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

    public void Poll(double elapsedMs)
    {
        _net.PollEvents();
        if (!_settings.BackgroundThreads)
        {
            _net.ManualUpdate((float)elapsedMs);
        }
        if (!_connected)
        {
            _silentMs += elapsedMs;
        }
        ProbeIfSilent(elapsedMs);
    }

    public void Flush()
    {
        if (_settings.BackgroundThreads)
        {
            _net.TriggerUpdate();
        }
        else
        {
            _net.ManualUpdate(0);
        }
    }

    public void Send(ReadOnlySpan<byte> packet, bool reliable) =>
        _peer?.Send(packet, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced);

    // Before the first MTU probe the transport assumes its smallest MTU.
    public int MaxPacketSize(bool reliable) =>
        _peer?.GetMaxSinglePacketSize(reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced) ?? 500;

    public void Disconnect()
    {
        if (_peer != null)
        {
            Flush();
            _net.DisconnectPeer(_peer);
        }
        Stop(sendDisconnects: true);
    }

    public void Abort() => Stop(sendDisconnects: false);

    public void Dispose() => Stop(sendDisconnects: true);

    private void Stop(bool sendDisconnects)
    {
        _net.Stop(sendDisconnects);
        _peer = null;
        _probe?.Dispose();
        _probe = null;
    }

    private void OpenProbe(IPEndPoint server)
    {
        try
        {
            _probe = new Socket(server.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
            _probe.Connect(server);
        }
        catch (SocketException)
        {
            // Without a probe a lost server is noticed by the timeout alone.
            _probe?.Dispose();
            _probe = null;
        }
    }

    /// <summary>
    /// A datagram that the server's transport drops unseen (<see cref="FragmentGuard.Probe"/>); nobody answers it.
    /// What matters is the system's report of a refusal, which a connected socket receives as an error on its next receive.
    /// </summary>
    private void ProbeIfSilent(double elapsedMs)
    {
        var probe = _probe;
        if (probe == null || ServerRefused)
        {
            return;
        }
        try
        {
            // A pending error makes the socket readable; the receive then throws it.
            while (probe.Poll(0, SelectMode.SelectRead))
            {
                probe.Receive(_probeBuffer);
            }
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionRefused or SocketError.ConnectionReset)
        {
            ServerRefused = true;
            return;
        }
        catch (SocketException)
        {
            // Other errors (no route, for one) say nothing about the server itself.
        }
        _sinceProbeMs += elapsedMs;
        if (SilentMs < ProbeAfterSilenceMs || _sinceProbeMs < ProbeIntervalMs)
        {
            return;
        }
        _sinceProbeMs = 0;
        try
        {
            probe.Send(FragmentGuard.Probe);
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionRefused or SocketError.ConnectionReset)
        {
            ServerRefused = true;
        }
        catch (SocketException)
        {
        }
    }

    public void OnPeerConnected(NetPeer peer)
    {
        _connected = true;
        _events.OnConnected();
    }

    public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        var data = disconnectInfo.AdditionalData;
        var closeData = data != null && data.AvailableBytes > 0
            ? new ReadOnlySpan<byte>(data.RawData, data.Position, data.AvailableBytes)
            : ReadOnlySpan<byte>.Empty;
        _connected = false;
        _peer = null;
        _events.OnDisconnected(disconnectInfo.Reason switch
        {
            DisconnectReason.Timeout => TransportCloseReason.Timeout,
            DisconnectReason.ConnectionFailed => TransportCloseReason.ConnectionFailed,
            DisconnectReason.DisconnectPeerCalled => TransportCloseReason.ClosedLocally,
            DisconnectReason.ConnectionRejected => TransportCloseReason.Rejected,
            DisconnectReason.RemoteConnectionClose => TransportCloseReason.ClosedByRemote,
            _ => TransportCloseReason.NetworkError,
        }, closeData);
    }

    public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod) =>
        _events.OnReceive(new ReadOnlySpan<byte>(reader.RawData, reader.Position, reader.AvailableBytes));

    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) => _events.OnNetworkError(socketError.ToString());

    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

    public void OnNetworkLatencyUpdate(NetPeer peer, int latency) => _events.OnLatencyUpdate(peer.RoundTripTime);

    public void OnConnectionRequest(ConnectionRequest request) => request.Reject();

    public void OnMessageDelivered(NetPeer peer, object userData) { }

    public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }

    public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
}
