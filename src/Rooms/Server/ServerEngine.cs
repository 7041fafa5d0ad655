/*
 * Runs the connection half of a room server: it admits or rejects clients, ties each transport
 * peer to a session, passes incoming frames to RoomLogic and drives the periodic tick. The
 * transport calls back into the handlers here, the logic queues replies in the shared outbox, and
 * Tick flushes them. A peer's Tag records how far its connection has got: first an Accepted, then
 * a ServerSession, then null once its bookkeeping is undone. An address's connection count is
 * raised before a request is accepted and lowered where the Tag is cleared, so the two must change
 * together.
 */
using System.Diagnostics;
using System.Net;
using Cratefall.Rooms.Protocol;
using Cratefall.Rooms.Transport;
using Cratefall.Rooms.Transport.Udp;
using Microsoft.Extensions.Logging;

namespace Cratefall.Rooms.Server;

/// <summary>Connection side of the server: connections, packets, the tick. All state is touched on the tick thread.</summary>
internal sealed partial class ServerEngine : IServerTransportEvents
{
    private readonly RoomServerOptions _options;
    private readonly ILogger _log;
    private readonly IServerTransport _net;
    private readonly ServerOutbox _out = new();
    private readonly RoomLogic _logic;
    /// <summary>
    /// Sessions that have a connection, by session id. A seat held for a lost client is taken out
    /// and returns under the same id when OnConnected resumes it.
    /// </summary>
    private readonly Dictionary<int, ServerSession> _sessions = [];
    private readonly FaultLog _faults;
    private readonly AddressGuard _guard;
    private readonly RoomSnapshots _snapshots = new();
    /// <summary>
    /// The totals are raised with plain increments on the tick thread; Stats reads them through
    /// Interlocked, so a 64-bit value is read whole in a 32-bit process too.
    /// </summary>
    private long _framesReceived;
    private long _packetsReceived;
    private long _violations;
    private long _ticks;
    private long _allocated;
    private int _nextSessionId;

    public ServerEngine(RoomServerOptions options, ILogger log)
    {
        _options = options;
        _log = log;
        _faults = new FaultLog(log);
        _guard = new AddressGuard(options);
        // Closes that the logic asks for pass violation: false, so they neither raise the
        // violation count nor report a fault.
        _logic = new RoomLogic(_out, options, _faults, _guard, log) { CloseConnection = (s, reason, text) => Close(s, reason, text, violation: false) };
        // Created after the logic, because the handlers reached through this use _logic. The ping
        // interval is a quarter of the timeout, kept within 50 to 1000 ms: a timeout of 2000 gives
        // 500, and 10000 gives 2500, cut to 1000.
        _net = (options.Transport ?? UdpTransportFactory.Instance).CreateServer(this, new ServerTransportSettings
        {
            DisconnectTimeoutMs = options.DisconnectTimeoutMs,
            // Pings keep idle peers alive; they must come well within the timeout.
            PingIntervalMs = Math.Clamp(options.DisconnectTimeoutMs / 4, 50, 1000),
            SingleThreaded = options.SingleThreadedTransport,
        });
    }

    /// <summary>Durations of recent ticks in microseconds (bench diagnostics).</summary>
    public MicrosHistogram TickTimes { get; } = new();

    public int Port => _net.Port;

    public bool Start(IPAddress bind, int port) => _net.Start(bind, port);

    /// <summary>
    /// Start of the previous tick. It is first set at construction, so the first Update receives
    /// the time passed since then.
    /// </summary>
    private long _lastUpdate = Stopwatch.GetTimestamp();

    /// <summary>
    /// The order matters: whatever the handlers queue during Poll and the logic queues in its own
    /// tick leaves in the same tick, because FlushAll comes after both.
    /// </summary>
    public void Tick()
    {
        long start = Stopwatch.GetTimestamp();
        _net.Poll();
        _logic.Tick();
        _out.FlushAll();
        // Measured from tick start to tick start, so the pause between ticks counts too: starts at
        // 100 ms and 133 ms pass 33.
        _net.Update(Stopwatch.GetElapsedTime(_lastUpdate, start).TotalMilliseconds);
        _lastUpdate = start;
        _logic.Probe?.OnFlushed();
        _out.Counters.TickFlushed(start);
        _snapshots.ServeIfAsked(_logic);
        _ticks++;
        // A TimeSpan tick is 100 ns, so dividing by 10 gives microseconds: 1.5 ms is 15000 ticks,
        // recorded as 1500.
        TickTimes.Add(Stopwatch.GetElapsedTime(start).Ticks / 10);
    }

    /// <summary>Turns on relay latency recording (benchmarks only); set before starting.</summary>
    public RelayLatencyProbe EnableProbe() => _logic.Probe = new RelayLatencyProbe();

    public long BytesSent => _net.BytesSent;

    public long BytesReceived => _net.BytesReceived;

    /// <summary>
    /// The session count leaves out held seats, which are reported beside it as HeldSeats.
    /// </summary>
    public RoomServerStats Stats() => new(
        _sessions.Count, _logic.RoomCount, Interlocked.Read(ref _packetsReceived), Interlocked.Read(ref _framesReceived), _out.FramesRelayed, _out.PacketsSent,
        Interlocked.Read(ref _violations), Interlocked.Read(ref _allocated), Interlocked.Read(ref _ticks), _logic.HeldSeats, _out.Counters.Participants);

    public ServerCounters Counters => _out.Counters;

    /// <summary>The rooms as of the next tick.</summary>
    public Task<IReadOnlyList<RoomSummary>> RoomsAsync(CancellationToken cancellationToken) => _snapshots.Ask(cancellationToken);

    /// <summary>
    /// Replaces the stored figure instead of adding to it, so the caller passes a total.
    /// </summary>
    public void RecordAllocated(long bytes) => Interlocked.Exchange(ref _allocated, bytes);

    /// <summary>Tells every client why, gives the notices a moment to leave, then closes the socket.</summary>
    public void Shutdown(string reason)
    {
        _net.DisconnectAll(CloseMessage.Encode(_options.HostedByPlayer ? CloseReason.HostClosed : CloseReason.ServerShutdown, reason));
        var sw = Stopwatch.StartNew();
        long last = Stopwatch.GetTimestamp();
        // Tick is not used here, so the transport is polled and updated by hand until the last
        // peer is gone or 300 ms have passed.
        while (_net.ConnectedCount > 0 && sw.ElapsedMilliseconds < 300)
        {
            _net.Poll();
            long now = Stopwatch.GetTimestamp();
            _net.Update(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
            last = now;
            Thread.Sleep(5);
        }
        _net.Stop();
        _sessions.Clear();
    }

    /// <summary>Gone at once, as a killed process: no client hears a word.</summary>
    public void Abort()
    {
        _net.Abort();
        _sessions.Clear();
    }

    /// <summary>
    /// Checks run in order: decoding, the server's limit, the address's limit, then the seat token.
    /// A client returning to its seat must pass both limits as well, and its old connection, if
    /// still open, counts in them.
    /// </summary>
    public void OnConnectionRequest(IConnectionRequest request)
    {
        var version = ConnectRequest.TryDecode(request.Payload, out bool mismatch, out var token, out bool leave);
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
        if (_net.ConnectedCount >= _options.MaxConnections)
        {
            _faults.Report(FaultKind.RejectedConnection, address, "the server holds its maximum number of connections", now);
            request.Reject(CloseMessage.Encode(CloseReason.ServerFull, "server full"));
            return;
        }
        var a = _guard.For(address);
        // Connections holds those already admitted: with a limit of 4, the fourth request sees 3
        // and passes, the fifth sees 4 and is rejected.
        if (a.Connections >= _options.MaxConnectionsPerAddress)
        {
            _faults.Report(FaultKind.RejectedConnection, address, $"more than {_options.MaxConnectionsPerAddress} connections from one address", now);
            request.Reject(CloseMessage.Encode(CloseReason.ServerFull, "too many connections from this address"));
            return;
        }
        var lobby = _logic.LobbyFor(version);
        ServerSession? seat = null;
        if (!token.IsEmpty)
        {
            seat = _logic.FindSeat(token, lobby);
            // A client that came only to leave is let in even when its seat is gone; with no seat
            // to resume, OnConnected gives it a fresh session.
            if (seat == null && !leave)
            {
                // Too late, or a token never issued: the client learns that its seat is gone, not merely that it was refused.
                _faults.Report(FaultKind.RejectedConnection, address, $"a connection for {token}, which the server does not hold", now);
                request.Reject(CloseMessage.Encode(CloseReason.SeatExpired, "your seat was given up"));
                return;
            }
        }
        // Counted before Accept, so that OnDisconnected can give the place back even if the
        // connection ends before OnConnected has made a session.
        a.Connections++;
        // The transport may report the connection from inside Accept (single-threaded mode), before Accept returns.
        _accepting = new Accepted(lobby, a, seat, leave);
        var peer = request.Accept();
        // If OnConnected already ran inside Accept, the Tag holds a session and must stay;
        // otherwise the Accepted waits there for the later callback.
        peer.Tag ??= _accepting;
        _accepting = null;
    }

    /// <summary>
    /// Set only while Accept runs, for an OnConnected that comes before the peer can be tagged.
    /// </summary>
    private Accepted? _accepting;

    /// <summary>What a connection request settled, until the transport reports the connection.</summary>
    /// <summary>A connection that presented a seat token also names the seat, and whether it came back only to leave.</summary>
    private sealed record Accepted(ServerLobby Lobby, AddressState Address, ServerSession? Seat = null, bool Leave = false);

    public void OnConnected(ITransportPeer peer)
    {
        if ((peer.Tag as Accepted ?? _accepting) is not { } accepted)
        {
            _net.Disconnect(peer, CloseMessage.Encode(CloseReason.BadRequest, "no handshake"));
            return;
        }
        // The seat is checked again because it may have been closed or left its room since the
        // request; such a client goes on to a fresh session.
        if (accepted.Seat is { } seat && !seat.Closed && seat.Room != null)
        {
            bool held = DetachOldConnection(seat);
            if (accepted.Leave)
            {
                // The seat is given up but the connection stays: control falls through and the
                // same peer gets a new session.
                _logic.LeaveHeldSeat(seat, held);
            }
            else
            {
                // Replaced only after DetachOldConnection has lowered the old address's count; the
                // new address was counted at the request.
                seat.Address = accepted.Address;
                // Attach empties both batches, so it must come before Resume, or frames queued
                // there would be lost.
                seat.Attach(peer);
                peer.Tag = seat;
                _sessions[seat.Id] = seat;
                _logic.Resume(seat, held);
                return;
            }
        }
        var s = new ServerSession(++_nextSessionId, peer, accepted.Lobby, accepted.Address);
        peer.Tag = s;
        _sessions[s.Id] = s;
        s.RateWindowStart = _logic.NowMs;
        _logic.OnConnected(s);
    }

    /// <summary>
    /// A seat taken back while its old connection is still open (the client gave up on it first): that one is
    /// closed. Returns true when the seat had no connection (it was held).
    /// </summary>
    private bool DetachOldConnection(ServerSession seat)
    {
        if (seat.Peer is not { } old)
        {
            return true;
        }
        // Cleared before the disconnect, so that OnDisconnected for the old peer finds no session
        // and neither lowers the count again nor treats the resumed seat as lost.
        old.Tag = null;
        seat.Address.Connections--;
        _sessions.Remove(seat.Id);
        seat.Detach();
        _net.Disconnect(old, CloseMessage.Encode(CloseReason.None, "replaced by a new connection"));
        return false;
    }

    public void OnDisconnected(ITransportPeer peer, TransportCloseReason reason)
    {
        // Only a client in a room whose connection ended other than by its own close keeps its
        // seat; the rest go through the full removal below.
        if (peer.Tag is ServerSession held && reason != TransportCloseReason.ClosedByRemote && !held.Closed && held.Room != null)
        {
            // Lost, not left: the seat waits for the client to come back on a new connection.
            peer.Tag = null;
            held.Address.Connections--;
            _sessions.Remove(held.Id);
            LogDisconnected(held.Id, reason);
            // On false the session is marked closed, which keeps OnConnected from resuming it.
            if (!_logic.OnDropped(held))
            {
                held.Closed = true;
            }
            return;
        }
        // The connection was accepted but ended before it became a session, so only the address's
        // count has to be undone.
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
        _sessions.Remove(s.Id);
        if (s.Closed)
        {
            return;
        }
        // Set before the logic is told, so a Close it might ask for in return ends at once.
        s.Closed = true;
        LogDisconnected(s.Id, reason);
        _logic.OnDisconnected(s);
    }

    public void OnReceive(ITransportPeer peer, ReadOnlySpan<byte> packet, bool reliable)
    {
        if (peer.Tag is not ServerSession s || s.Closed)
        {
            return;
        }
        _packetsReceived++;
        _logic.Heard(s, reliable);
        try
        {
            // The packet's bytes are counted before its frames are read, but its frames only as
            // they are handled. With a limit of 100, one packet of 150 frames is handled whole and
            // the next in that window closes the connection.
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
            // Frames handled before the bad one keep their effect. The exception's text goes both
            // to the fault log and to the client.
            Close(s, CloseReason.ProtocolViolation, ex.Message);
        }
    }

    private void CheckRate(ServerSession s, int bytes)
    {
        long now = _logic.NowMs;
        // A fixed window, not a sliding one: if it began at 5000, a packet at 5999 still counts in
        // it and one at 6000 starts a new one.
        if (now - s.RateWindowStart >= 1000)
        {
            s.RateWindowStart = now;
            s.FramesInWindow = 0;
            s.BytesInWindow = 0;
        }
        s.BytesInWindow += bytes;
        // Reaching a limit exactly is allowed; only going over it throws, and OnReceive turns that
        // into a close.
        if (s.FramesInWindow > _options.MaxFramesPerSecond || s.BytesInWindow > _options.MaxBytesPerSecond)
        {
            throw new BadMessageException("message rate limit exceeded");
        }
    }

    /// <summary>
    /// Repeated calls do nothing, since Closed is set before anything else. The flag also makes the
    /// outbox discard frames still batched for this session.
    /// </summary>
    private void Close(ServerSession s, CloseReason reason, string text, bool violation = true)
    {
        if (s.Closed)
        {
            return;
        }
        s.Closed = true;
        if (violation)
        {
            _violations++;
            _faults.Report(FaultKind.MalformedDatagram, s.Address.Address, $"connection {s.Id} closed: {text}", _logic.NowMs);
        }
        _logic.OnDisconnected(s);
        // A held seat has no peer, and its count and dictionary entry were released when the
        // connection went. With a peer, the Tag is cleared first so that OnDisconnected does not
        // undo them twice.
        if (s.Peer is { } peer)
        {
            peer.Tag = null;
            s.Address.Connections--;
            _sessions.Remove(s.Id);
            _net.Disconnect(peer, CloseMessage.Encode(reason, text));
        }
    }

    public void OnNetworkError(IPEndPoint endPoint, string error) =>
        _faults.Report(FaultKind.NetworkError, endPoint.Address.ToString(), error, _logic.NowMs);

    /// <summary>Closes the connection that began a message longer than the protocol allows.</summary>
    public void OnOversizedMessage(IPEndPoint endPoint)
    {
        string address = endPoint.Address.ToString();
        ServerSession? offender = null;
        // The transport names only the endpoint, so the session is found by a scan comparing
        // address and port.
        foreach (var s in _sessions.Values)
        {
            if (s.Peer is { } p && p.RemoteEndPoint.Equals(endPoint))
            {
                offender = s;
                break;
            }
        }
        if (offender is { Closed: false })
        {
            _faults.Report(FaultKind.OversizedMessage, address,
                $"connection {offender.Id} began a message longer than {ProtocolLimits.MaxPacketBytes} bytes", _logic.NowMs);
            // Counts as a violation by default, so Close adds a fault report of its own to the one
            // above.
            Close(offender, CloseReason.ProtocolViolation, "message longer than the protocol allows");
        }
        else
        {
            _faults.Report(FaultKind.OversizedMessage, address, "fragment of a message longer than the protocol allows", _logic.NowMs);
        }
    }

    public void OnLatencyUpdate(ITransportPeer peer)
    {
        if (peer.Tag is ServerSession s)
        {
            // Rereads the peer's maximum packet sizes, so both batches follow a limit that has
            // changed since the connection began.
            s.RefreshLimits();
        }
    }

    [LoggerMessage(Level = LogLevel.Debug, Message = "Connection {Id} gone: {Reason}")]
    private partial void LogDisconnected(int id, TransportCloseReason reason);
}
