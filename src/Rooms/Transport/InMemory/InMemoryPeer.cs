/*
 * Holds what the server transport tracks for one accepted client and puts outgoing data on that
 * client's downward wire. The server's Poll reads and updates the times, the sequence and the
 * closed flag kept here.
 */
using System.Net;

namespace Cratefall.Rooms.Transport.InMemory;

/// <summary>The server's side of one in-memory connection.</summary>
internal sealed class InMemoryPeer : ITransportPeer
{
    private readonly InMemoryServerTransport _server;
    private long _sequence;

    public InMemoryPeer(InMemoryServerTransport server, InMemoryConnection connection, int id, double nowMs)
    {
        _server = server;
        Connection = connection;
        Id = id;
        LastHeardMs = nowMs;
        // Counts from acceptance, so the first ping waits a full interval.
        LastPingMs = nowMs;
    }

    public InMemoryConnection Connection { get; }

    public int Id { get; }

    public object? Tag { get; set; }

    public IPEndPoint RemoteEndPoint => Connection.ClientEndPoint;

    public int RoundTripMs => 0;

    public double LastHeardMs { get; set; }

    public double LastPingMs { get; set; }

    public bool Closed { get; set; }

    public long LastSequencedIn { get; set; } = -1;

    public int MaxPacketSize(bool reliable) => 1200;

    public void Send(ReadOnlySpan<byte> packet, bool reliable)
    {
        // Both checks are needed: a server that vanishes clears its peer list without marking the
        // peers closed.
        if (Closed || !_server.Running)
        {
            return;
        }
        // Counts the payload once, when it is sent, even if the link then loses or repeats it.
        _server.Sent(packet.Length);
        var d = new Datagram(DatagramKind.Data, packet.ToArray(), reliable, _sequence++);
        if (reliable)
        {
            Connection.Down.SendReliably(d, _server.GiveUpMs);
        }
        else
        {
            Connection.Down.SendOnce(d);
        }
    }
}
