/*
 * Plays the client end of one connection over two simulated wires, timed by the network's virtual
 * clock. Connect builds the wires, attaches the connection to the server bound to that port and
 * sends the first request. Poll then does the rest in a fixed order: take what is due, then either
 * retry the request or check for silence and ping. Events are raised only inside Poll, so
 * Disconnect and Abort end the connection without one. A transport serves a single connection,
 * since nothing resets it once it has ended.
 */
namespace Cratefall.Rooms.Transport.InMemory;

/// <summary>A client transport of an <see cref="InMemoryNetwork"/>; everything happens in <see cref="Poll"/>.</summary>
internal sealed class InMemoryClientTransport : IClientTransport
{
    private readonly InMemoryNetwork _network;
    private readonly IClientTransportEvents _events;
    private readonly ClientTransportSettings _settings;
    private readonly ILinkModel _up;
    private readonly ILinkModel _down;
    private InMemoryConnection? _connection;
    private byte[] _payload = [];
    private int _attempts;
    private double _lastAttemptMs;
    private double _lastHeardMs;
    private double _lastPingMs;
    private long _sequence;
    /// <summary>
    /// Starts at -1 so that the first packet, with sequence 0, counts as newer.
    /// </summary>
    private long _lastSequencedIn = -1;
    private bool _connected;
    private bool _ended;

    public InMemoryClientTransport(InMemoryNetwork network, IClientTransportEvents events, ClientTransportSettings settings, ILinkModel up, ILinkModel down)
    {
        _network = network;
        _events = events;
        _settings = settings;
        _up = up;
        _down = down;
    }

    public int RoundTripMs => 0;

    public double SilentMs => _network.NowMs - _lastHeardMs;

    public bool ServerRefused => false;

    /// <summary>
    /// Twice the timeout: with the default 5000 ms, a reliable packet is tried over 10,000 ms of
    /// link time before it is dropped.
    /// </summary>
    private double GiveUpMs => _settings.DisconnectTimeoutMs * 2.0;

    public bool Connect(string host, int port, ReadOnlySpan<byte> payload)
    {
        if (_connection != null)
        {
            return false;
        }
        _connection = new InMemoryConnection(_network.NextClientEndPoint(), new InMemoryWire(_up, _network.Clock), new InMemoryWire(_down, _network.Clock));
        _payload = payload.ToArray();
        // The server is looked up only here. With none on the port, requests go unread and Poll
        // ends with ConnectionFailed once the attempts run out.
        _network.ServerAt(port)?.Attach(_connection);
        _lastHeardMs = _network.NowMs;
        SendRequest();
        return true;
    }

    private void SendRequest()
    {
        _attempts++;
        _lastAttemptMs = _network.NowMs;
        _connection!.Up.SendOnce(new Datagram(DatagramKind.Connect, _payload));
    }

    /// <summary>
    /// Timing comes from the network's clock and elapsedMs is not read, so polling again without
    /// advancing the clock makes no timer run.
    /// </summary>
    public void Poll(double elapsedMs)
    {
        var c = _connection;
        if (c == null || _ended)
        {
            return;
        }
        double now = _network.NowMs;
        // An event handler may call Disconnect or Abort, and a Close or Reject ends the
        // connection, so _ended is checked again before each datagram.
        while (!_ended && c.Down.TryTakeDue(out var d))
        {
            Receive(d, now);
        }
        if (_ended)
        {
            return;
        }
        if (!_connected)
        {
            if (now - _lastAttemptMs >= _settings.ConnectRetryMs)
            {
                // The last request also gets a full retry interval to be answered. By default,
                // polled every 100 ms, the 50th goes out at 4900 ms and the failure comes at 5000
                // ms.
                if (_attempts >= _settings.MaxConnectAttempts)
                {
                    End(TransportCloseReason.ConnectionFailed, []);
                    return;
                }
                SendRequest();
            }
            return;
        }
        // Checked after the wire is drained, so a datagram already due resets the silence first.
        // Exactly 5000 ms is still alive by default.
        if (now - _lastHeardMs > _settings.DisconnectTimeoutMs)
        {
            End(TransportCloseReason.Timeout, []);
            return;
        }
        if (now - _lastPingMs >= _settings.PingIntervalMs)
        {
            _lastPingMs = now;
            c.Up.SendOnce(new Datagram(DatagramKind.Ping, []));
        }
    }

    private void Receive(Datagram d, double now)
    {
        switch (d.Kind)
        {
            case DatagramKind.Accept:
                _lastHeardMs = now;
                // The server answers every repeated request with another Accept; only the first
                // one may raise OnConnected.
                if (!_connected)
                {
                    _connected = true;
                    _lastPingMs = now;
                    _events.OnConnected();
                }
                break;
            case DatagramKind.Reject:
                End(TransportCloseReason.Rejected, d.Bytes);
                break;
            case DatagramKind.Data when _connected:
                _lastHeardMs = now;
                if (!d.Reliable)
                {
                    // Drops late and duplicate unreliable packets: after 7, a 5 or a second 7 is
                    // ignored and a 9 is delivered. Reliable packets skip this check because the
                    // wire already keeps their order.
                    if (d.Sequence <= _lastSequencedIn)
                    {
                        return;
                    }
                    _lastSequencedIn = d.Sequence;
                }
                _events.OnReceive(d.Bytes);
                break;
            case DatagramKind.Ping:
                _lastHeardMs = now;
                _connection?.Up.SendOnce(new Datagram(DatagramKind.Pong, []));
                break;
            case DatagramKind.Pong:
                _lastHeardMs = now;
                break;
            case DatagramKind.Close:
                End(TransportCloseReason.ClosedByRemote, d.Bytes);
                break;
        }
    }

    /// <summary>
    /// The flags change before the event, so a handler already sees the connection as ended and its
    /// Send does nothing. ClientGone lets the server forget the connection later.
    /// </summary>
    private void End(TransportCloseReason reason, ReadOnlySpan<byte> data)
    {
        _ended = true;
        _connected = false;
        if (_connection != null)
        {
            _connection.ClientGone = true;
        }
        _events.OnDisconnected(reason, data);
    }

    public void Flush()
    {
    }

    public void Send(ReadOnlySpan<byte> packet, bool reliable)
    {
        if (!_connected || _connection == null)
        {
            return;
        }
        // The span belongs to the caller, so the bytes are copied before they wait on the wire.
        // Both delivery classes share the counter; the gaps this leaves are harmless because the
        // receiver only compares for newer.
        var d = new Datagram(DatagramKind.Data, packet.ToArray(), reliable, _sequence++);
        if (reliable)
        {
            _connection.Up.SendReliably(d, GiveUpMs);
        }
        else
        {
            _connection.Up.SendOnce(d);
        }
    }

    public int MaxPacketSize(bool reliable) => 1200;

    public void Disconnect()
    {
        if (_connection != null && _connected && !_ended)
        {
            // Must come before Abort, which clears _connected. Being reliable, the Close arrives
            // no earlier than reliable data sent before it.
            _connection.Up.SendReliably(new Datagram(DatagramKind.Close, [], Reliable: true), GiveUpMs);
        }
        Abort();
    }

    public void Abort()
    {
        _ended = true;
        _connected = false;
        if (_connection != null)
        {
            // Whatever this socket sent that is still on its way arrives (a close sent just now included); nothing reaches it any more.
            _connection.Down.Clear();
            _connection.ClientGone = true;
        }
    }

    public void Dispose() => Abort();
}
