using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Cratefall.Rooms.Protocol;
using LiteNetLib;
using Microsoft.Extensions.Logging;

namespace Cratefall.Rooms.Server;

/// <summary>Transport side of the server: connections, packets, the tick. All state is touched on the tick thread.</summary>
internal sealed partial class ServerEngine : INetEventListener
{
    private readonly RoomServerOptions _options;
    private readonly ILogger _log;
    private readonly NetManager _net;
    private readonly ServerOutbox _out = new();
    private readonly RoomLogic _logic;
    private readonly Dictionary<int, ServerSession> _sessions = [];
    private readonly FaultLog _faults;
    private readonly AddressGuard _guard;
    private readonly FragmentGuard _fragments;
    private readonly RoomSnapshots _snapshots = new();
    private long _framesReceived;
    private long _packetsReceived;
    private long _violations;
    private long _ticks;
    private long _allocated;

    public ServerEngine(RoomServerOptions options, ILogger log)
    {
        _options = options;
        _log = log;
        _faults = new FaultLog(log);
        _guard = new AddressGuard(options);
        _logic = new RoomLogic(_out, options, _faults, _guard, log);
        ushort maxFragments = FragmentGuard.FragmentsFor(ProtocolLimits.MaxPacketBytes);
        _fragments = new FragmentGuard(maxFragments);
        _net = new NetManager(this, _fragments)
        {
            // Nothing a client may send needs more fragments; the transport drops larger reassemblies unbuffered.
            MaxFragmentsCount = maxFragments,
            AutoRecycle = true,
            DisconnectTimeout = options.DisconnectTimeoutMs,
            // Pings keep idle peers alive; they must come well within the timeout.
            PingInterval = Math.Clamp(options.DisconnectTimeoutMs / 4, 50, 1000),
            UpdateTime = 15,
            ChannelsCount = 1,
            UnsyncedEvents = false,
            UseNativeSockets = !options.SingleThreadedTransport,
            MtuDiscovery = true,
            EnableStatistics = true,
            PacketPoolSize = 20_000,
        };
    }

    /// <summary>Durations of recent ticks in microseconds (bench diagnostics).</summary>
    public MicrosHistogram TickTimes { get; } = new();

    public int Port => _net.LocalPort;

    public bool Start(IPAddress bind, int port) => _options.SingleThreadedTransport
        ? _net.StartInManualMode(bind, IPAddress.IPv6None, port)
        : _net.Start(bind, IPAddress.IPv6None, port);

    private long _lastUpdate = Stopwatch.GetTimestamp();

    public void Tick()
    {
        long start = Stopwatch.GetTimestamp();
        _net.PollEvents();
        CloseOversized();
        _logic.Tick();
        _out.FlushAll();
        if (_options.SingleThreadedTransport)
        {
            long now = Stopwatch.GetTimestamp();
            _net.ManualUpdate((float)Stopwatch.GetElapsedTime(_lastUpdate, now).TotalMilliseconds);
            _lastUpdate = now;
        }
        else
        {
            _net.TriggerUpdate();
        }
        _logic.Probe?.OnFlushed();
        _out.Counters.TickFlushed(start);
        _snapshots.ServeIfAsked(_logic);
        _ticks++;
        TickTimes.Add(Stopwatch.GetElapsedTime(start).Ticks / 10);
    }

    /// <summary>Turns on relay latency recording (benchmarks only); set before starting.</summary>
    public RelayLatencyProbe EnableProbe() => _logic.Probe = new RelayLatencyProbe();

    public long BytesSent => _net.Statistics.BytesSent;

    public long BytesReceived => _net.Statistics.BytesReceived;

    public RoomServerStats Stats() => new(
        _sessions.Count, _logic.RoomCount, Interlocked.Read(ref _packetsReceived), Interlocked.Read(ref _framesReceived), _out.FramesRelayed, _out.PacketsSent,
        Interlocked.Read(ref _violations), Interlocked.Read(ref _allocated), Interlocked.Read(ref _ticks), _out.Counters.Participants);

    public ServerCounters Counters => _out.Counters;

    /// <summary>The rooms as of the next tick.</summary>
    public Task<IReadOnlyList<RoomSummary>> RoomsAsync(CancellationToken cancellationToken) => _snapshots.Ask(cancellationToken);

    public void RecordAllocated(long bytes) => Interlocked.Exchange(ref _allocated, bytes);

    /// <summary>Tells every client why, gives the notices a moment to leave, then closes the socket.</summary>
    public void Shutdown(string reason)
    {
        _net.DisconnectAll(CloseMessage.Encode(CloseReason.ServerShutdown, reason));
        var sw = Stopwatch.StartNew();
        while (_net.ConnectedPeersCount > 0 && sw.ElapsedMilliseconds < 300)
        {
            _net.PollEvents();
            if (_options.SingleThreadedTransport)
            {
                _net.ManualUpdate(5);
            }
            else
            {
                _net.TriggerUpdate();
            }
            Thread.Sleep(5);
        }
        _net.Stop(true);
        _sessions.Clear();
    }

    public void OnConnectionRequest(ConnectionRequest request)
    {
        var d = request.Data;
        var payload = new ReadOnlySpan<byte>(d.RawData, d.Position, d.AvailableBytes);
        var version = ConnectRequest.TryDecode(payload, out bool mismatch);
        string address = request.RemoteEndPoint.Address.ToString();
        long now = _logic.NowMs;
        if (version == null)
        {
            _faults.Report(mismatch ? FaultKind.RejectedConnection : FaultKind.MalformedDatagram, address,
                mismatch ? "connection request of another protocol version" : "connection request that is not ours", now);
            request.Reject(CloseMessage.Encode(mismatch ? CloseReason.VersionMismatch : CloseReason.BadRequest,
                mismatch ? "protocol version not supported" : "bad connection request"));
            return;
        }
        if (_net.ConnectedPeersCount >= _options.MaxConnections)
        {
            _faults.Report(FaultKind.RejectedConnection, address, "the server holds its maximum number of connections", now);
            request.Reject(CloseMessage.Encode(CloseReason.ServerFull, "server full"));
            return;
        }
        var a = _guard.For(address);
        if (a.Connections >= _options.MaxConnectionsPerAddress)
        {
            _faults.Report(FaultKind.RejectedConnection, address, $"more than {_options.MaxConnectionsPerAddress} connections from one address", now);
            request.Reject(CloseMessage.Encode(CloseReason.ServerFull, "too many connections from this address"));
            return;
        }
        a.Connections++;
        // The transport may report the connection from inside Accept (single-threaded mode), before Accept returns.
        _accepting = new Accepted(_logic.LobbyFor(version), a);
        var peer = request.Accept();
        peer.Tag ??= _accepting;
        _accepting = null;
    }

    private Accepted? _accepting;

    /// <summary>What a connection request settled, until the transport reports the connection.</summary>
    private sealed record Accepted(ServerLobby Lobby, AddressState Address);

    public void OnPeerConnected(NetPeer peer)
    {
        if ((peer.Tag as Accepted ?? _accepting) is not { } accepted)
        {
            _net.DisconnectPeer(peer, CloseMessage.Encode(CloseReason.BadRequest, "no handshake"));
            return;
        }
        var s = new ServerSession(peer, accepted.Lobby, accepted.Address);
        peer.Tag = s;
        _sessions[peer.Id] = s;
        s.RateWindowStart = Environment.TickCount64;
        _logic.OnConnected(s);
    }

    public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        if (peer.Tag is Accepted accepted)
        {
            peer.Tag = null;
            accepted.Address.Connections--;
            return;
        }
        if (peer.Tag is not ServerSession s)
        {
            return;
        }
        peer.Tag = null;
        s.Address.Connections--;
        _sessions.Remove(peer.Id);
        if (s.Closed)
        {
            return;
        }
        s.Closed = true;
        LogDisconnected(s.Id, disconnectInfo.Reason);
        _logic.OnDisconnected(s);
    }

    public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        if (peer.Tag is not ServerSession s || s.Closed)
        {
            return;
        }
        var packet = new ReadOnlySpan<byte>(reader.RawData, reader.Position, reader.AvailableBytes);
        _packetsReceived++;
        try
        {
            CheckRate(s, packet.Length);
            var frames = new FrameReader(packet);
            while (frames.TryNext(out var type, out var body))
            {
                _framesReceived++;
                s.FramesInWindow++;
                _logic.Handle(s, type, body);
            }
        }
        catch (BadMessageException ex)
        {
            Close(s, CloseReason.ProtocolViolation, ex.Message);
        }
    }

    private void CheckRate(ServerSession s, int bytes)
    {
        long now = Environment.TickCount64;
        if (now - s.RateWindowStart >= 1000)
        {
            s.RateWindowStart = now;
            s.FramesInWindow = 0;
            s.BytesInWindow = 0;
        }
        s.BytesInWindow += bytes;
        if (s.FramesInWindow > _options.MaxFramesPerSecond || s.BytesInWindow > _options.MaxBytesPerSecond)
        {
            throw new BadMessageException("message rate limit exceeded");
        }
    }

    private void Close(ServerSession s, CloseReason reason, string text)
    {
        if (s.Closed)
        {
            return;
        }
        _violations++;
        s.Closed = true;
        _faults.Report(FaultKind.MalformedDatagram, s.Address.Address, $"connection {s.Id} closed: {text}", _logic.NowMs);
        _logic.OnDisconnected(s);
        _net.DisconnectPeer(s.Peer, CloseMessage.Encode(reason, text));
    }

    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
        _faults.Report(FaultKind.NetworkError, endPoint.Address.ToString(), socketError.ToString(), _logic.NowMs);

    /// <summary>Closes the connections that began a message longer than the protocol allows.</summary>
    private void CloseOversized()
    {
        while (_fragments.TryTakeOffender(out var endPoint))
        {
            string address = endPoint.Address.ToString();
            ServerSession? offender = null;
            foreach (var s in _sessions.Values)
            {
                if (s.Peer.Port == endPoint.Port && s.Peer.Address.Equals(endPoint.Address))
                {
                    offender = s;
                    break;
                }
            }
            if (offender is { Closed: false })
            {
                _faults.Report(FaultKind.OversizedMessage, address,
                    $"connection {offender.Id} began a message longer than {ProtocolLimits.MaxPacketBytes} bytes", _logic.NowMs);
                Close(offender, CloseReason.ProtocolViolation, "message longer than the protocol allows");
            }
            else
            {
                _faults.Report(FaultKind.OversizedMessage, address, "fragment of a message longer than the protocol allows", _logic.NowMs);
            }
        }
    }

    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

    public void OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
        if (peer.Tag is ServerSession s)
        {
            s.RefreshLimits();
        }
    }

    public void OnMessageDelivered(NetPeer peer, object userData) { }

    public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }

    public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }

    [LoggerMessage(Level = LogLevel.Debug, Message = "Connection {Id} gone: {Reason}")]
    private partial void LogDisconnected(int id, DisconnectReason reason);

}
