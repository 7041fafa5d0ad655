/*
 * Serves the clients attached to one port of the in-memory network. A client's Connect attaches
 * its connection; Poll then drains each upward wire through Receive, which answers requests,
 * delivers data and handles closes. After that, Poll times out silent peers, pings the others and
 * forgets finished connections. _connections holds the attached links, answered or not, while
 * _peers holds just the accepted, open ones. Closing from this side raises no disconnect event.
 */
using System.Net;

namespace Cratefall.Rooms.Transport.InMemory;

/// <summary>A server transport of an <see cref="InMemoryNetwork"/>; everything happens in <see cref="Poll"/>.</summary>
internal sealed class InMemoryServerTransport : IServerTransport
{
    private readonly InMemoryNetwork _network;
    private readonly IServerTransportEvents _events;
    private readonly ServerTransportSettings _settings;
    private readonly List<InMemoryConnection> _connections = [];
    private readonly List<InMemoryPeer> _peers = [];
    private int _nextPeerId;
    private bool _running;
    private long _bytesSent;
    private long _bytesReceived;

    public InMemoryServerTransport(InMemoryNetwork network, IServerTransportEvents events, ServerTransportSettings settings)
    {
        _network = network;
        _events = events;
        _settings = settings;
    }

    public int Port { get; private set; }

    public int ConnectedCount => _peers.Count;

    public long BytesSent => _bytesSent;

    public long BytesReceived => _bytesReceived;

    /// <summary>A reliable packet is given up after this long without getting through.</summary>
    public double GiveUpMs => _settings.DisconnectTimeoutMs * 2.0;

    public bool Start(IPAddress bind, int port)
    {
        // Port 0 asks the network to pick a free one. Bind returns 0 when the requested port is
        // taken, which leaves the server stopped and makes Start return false. The bind address
        // plays no part.
        Port = _network.Bind(this, port);
        _running = Port != 0;
        return _running;
    }

    internal void Attach(InMemoryConnection connection)
    {
        if (_running)
        {
            _connections.Add(connection);
        }
    }

    internal void Sent(int bytes) => _bytesSent += bytes;

    /// <summary>Bound and serving: a stopped or killed server sends nothing more.</summary>
    internal bool Running => _running;

    public void Poll()
    {
        if (!_running)
        {
            return;
        }
        double now = _network.NowMs;
        // Goes by index because a handler can change the list during the loop, by connecting a new
        // client or aborting the server; a foreach would throw.
        for (int i = 0; i < _connections.Count; i++)
        {
            var c = _connections[i];
            // A handler may stop the server, so _running is checked before each datagram.
            while (_running && c.Up.TryTakeDue(out var d))
            {
                Receive(c, d, now);
            }
        }
        // Works on a copy, since Drop removes from _peers. The Closed check below skips a peer
        // that an earlier handler in this pass disconnected.
        foreach (var p in _peers.ToArray())
        {
            if (p.Closed)
            {
                continue;
            }
            // Runs after the wires are drained, so datagrams already due count as heard. By
            // default, 5000 ms of silence is tolerated and 5001 ms is not.
            if (now - p.LastHeardMs > _settings.DisconnectTimeoutMs)
            {
                Drop(p);
                _events.OnDisconnected(p, TransportCloseReason.Timeout);
                continue;
            }
            if (now - p.LastPingMs >= _settings.PingIntervalMs)
            {
                p.LastPingMs = now;
                p.Connection.Down.SendOnce(new Datagram(DatagramKind.Ping, []));
            }
        }
        // A departed client's connection stays while something it sent, such as its Close, is
        // still on the way, or while its peer is open. A client that aborted silently is therefore
        // removed in the same Poll that times out its peer.
        _connections.RemoveAll(c => c.ClientGone && c.Up.IsEmpty && (c.ServerSide == null || c.ServerSide.Closed));
    }

    private void Receive(InMemoryConnection c, Datagram d, double now)
    {
        var peer = c.ServerSide;
        switch (d.Kind)
        {
            case DatagramKind.Connect:
                if (peer != null)
                {
                    if (!peer.Closed)
                    {
                        // The answer was lost: say it again.
                        c.Down.SendOnce(new Datagram(DatagramKind.Accept, []));
                    }
                    return;
                }
                // A repeated request needs no second answer here, because the Reject was sent
                // reliably.
                if (c.Rejected)
                {
                    return;
                }
                var request = new Request(this, c, d.Bytes, now);
                _events.OnConnectionRequest(request);
                // OnConnected waits until the request handler has returned, so the handler can
                // finish setting up the peer first. If it gave no answer, the client's next retry
                // raises the request again.
                if (request.Accepted is { } accepted)
                {
                    _events.OnConnected(accepted);
                }
                return;
            case DatagramKind.Data when peer is { Closed: false }:
                peer.LastHeardMs = now;
                if (!d.Reliable)
                {
                    // A stale or duplicate unreliable packet still shows that the client is alive,
                    // but it is neither counted in BytesReceived nor delivered.
                    if (d.Sequence <= peer.LastSequencedIn)
                    {
                        return;
                    }
                    peer.LastSequencedIn = d.Sequence;
                }
                _bytesReceived += d.Bytes.Length;
                _events.OnReceive(peer, d.Bytes, d.Reliable);
                return;
            case DatagramKind.Ping when peer is { Closed: false }:
                peer.LastHeardMs = now;
                c.Down.SendOnce(new Datagram(DatagramKind.Pong, []));
                return;
            case DatagramKind.Pong when peer is { Closed: false }:
                peer.LastHeardMs = now;
                return;
            case DatagramKind.Close when peer is { Closed: false }:
                // Dropped before the event, so ConnectedCount is already lower and a Send to this
                // peer does nothing when the handler runs.
                Drop(peer);
                _events.OnDisconnected(peer, TransportCloseReason.ClosedByRemote);
                return;
        }
    }

    /// <summary>
    /// Takes the peer out of service but leaves its connection for Poll to remove. Callers raise
    /// the event themselves where one is due.
    /// </summary>
    private void Drop(InMemoryPeer p)
    {
        p.Closed = true;
        _peers.Remove(p);
    }

    /// <summary>
    /// Nothing to do: sends go straight onto the wire instead of into a queue.
    /// </summary>
    public void Update(double elapsedMs)
    {
    }

    public void Disconnect(ITransportPeer peer, ReadOnlySpan<byte> data)
    {
        var p = (InMemoryPeer)peer;
        if (p.Closed)
        {
            return;
        }
        Drop(p);
        // Goes directly to the wire because the peer, now closed, would refuse to send. The Close
        // stays behind reliable data sent earlier.
        p.Connection.Down.SendReliably(new Datagram(DatagramKind.Close, data.ToArray(), Reliable: true), GiveUpMs);
    }

    public void DisconnectAll(ReadOnlySpan<byte> data)
    {
        foreach (var p in _peers.ToArray())
        {
            Disconnect(p, data);
        }
    }

    public void Stop()
    {
        if (!_running)
        {
            return;
        }
        // The Close datagrams wait on wires the clients read themselves, so they can still arrive
        // after this server stops polling.
        DisconnectAll([]);
        _running = false;
        _network.Unbind(Port);
    }

    public void Abort()
    {
        if (_running)
        {
            // Unbinding is done here and not in Vanish, because the network's Kill has already
            // removed the port when it calls Vanish.
            _network.Unbind(Port);
            Vanish();
        }
    }

    /// <summary>Gone without a word: every connection simply stops hearing from this server.</summary>
    internal void Vanish()
    {
        _running = false;
        foreach (var c in _connections)
        {
            // Also discards what was already on its way, so clients notice only through their own
            // timeout or failed attempts.
            c.Down.Clear();
        }
        _peers.Clear();
        _connections.Clear();
    }

    public void Dispose() => Stop();

    private sealed class Request(InMemoryServerTransport server, InMemoryConnection connection, byte[] payload, double now) : IConnectionRequest
    {
        public InMemoryPeer? Accepted { get; private set; }

        public IPEndPoint RemoteEndPoint => connection.ClientEndPoint;

        public ReadOnlySpan<byte> Payload => payload;

        public ITransportPeer Accept()
        {
            // A second call returns the same peer and does not register another.
            if (Accepted != null)
            {
                return Accepted;
            }
            var peer = new InMemoryPeer(server, connection, ++server._nextPeerId, now);
            connection.ServerSide = peer;
            server._peers.Add(peer);
            // Sent once only: if it is lost, the client asks again and Receive repeats the Accept.
            connection.Down.SendOnce(new Datagram(DatagramKind.Accept, []));
            Accepted = peer;
            return peer;
        }

        public void Reject(ReadOnlySpan<byte> data)
        {
            connection.Rejected = true;
            connection.Down.SendReliably(new Datagram(DatagramKind.Reject, data.ToArray(), Reliable: true), server.GiveUpMs);
        }
    }
}
