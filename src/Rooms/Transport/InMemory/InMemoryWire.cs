namespace Cratefall.Rooms.Transport.InMemory;

/// <summary>What travels on an in-memory link.</summary>
internal enum DatagramKind
{
    Connect,
    Accept,
    Reject,
    Data,
    Ping,
    /// <summary>The answer to a ping.</summary>
    Pong,
    Close,
}

internal sealed record Datagram(DatagramKind Kind, byte[] Bytes, bool Reliable = false, long Sequence = 0);

/// <summary>
/// One direction of one connection: datagrams held until they are due, in due order (ties in send order).
/// Reliable data keeps its order whatever the link does to each packet.
/// </summary>
internal sealed class InMemoryWire
{
    private const double ResendMs = 100;
    private readonly PriorityQueue<Datagram, (double Due, long Seq)> _queue = new();
    private readonly ILinkModel _link;
    private readonly VirtualClock _clock;
    private long _seq;
    private double _lastReliableDue = double.MinValue;

    public InMemoryWire(ILinkModel link, VirtualClock clock)
    {
        _link = link;
        _clock = clock;
    }

    /// <summary>Sent once; lost if the link loses it.</summary>
    public void SendOnce(Datagram d)
    {
        var v = _link.Decide(_clock.NowMs, d.Bytes.Length + 8);
        if (!v.Delivered)
        {
            return;
        }
        Enqueue(d, v.ArriveAtMs);
        if (v.Duplicate)
        {
            Enqueue(d, v.ArriveAtMs);
        }
    }

    /// <summary>Resent until the link lets it through (within <paramref name="giveUpMs"/>), and never ahead of earlier reliable data.</summary>
    public void SendReliably(Datagram d, double giveUpMs)
    {
        double t = _clock.NowMs;
        double end = t + giveUpMs;
        while (t <= end)
        {
            var v = _link.Decide(t, d.Bytes.Length + 8);
            if (v.Delivered)
            {
                double due = Math.Max(v.ArriveAtMs, _lastReliableDue);
                _lastReliableDue = due;
                Enqueue(d, due);
                return;
            }
            t += ResendMs;
        }
    }

    private void Enqueue(Datagram d, double due) => _queue.Enqueue(d, (due, _seq++));

    public bool TryTakeDue(out Datagram d)
    {
        if (_queue.TryPeek(out var next, out var key) && key.Due <= _clock.NowMs)
        {
            _queue.Dequeue();
            d = next;
            return true;
        }
        d = null!;
        return false;
    }

    public bool IsEmpty => _queue.Count == 0;

    public void Clear() => _queue.Clear();
}
