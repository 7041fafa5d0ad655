/*
 * Collects one direction's running totals in plain fields that several threads bump, and copies
 * them into an immutable LinkCounters on request.
 */
namespace Cratefall.NetConditions;

/// <summary>The live counters of one direction, bumped from the receive threads and the sender thread.</summary>
internal sealed class CounterSet
{
    public long Received;
    public long Forwarded;
    public long Lost;
    public long BlackedOut;
    public long QueueDropped;
    public long Duplicated;
    public long Delayed;
    public long Reordered;
    public long SendFailed;
    public long BytesReceived;
    public long BytesForwarded;

    /// <summary>
    /// Reads each field atomically but not all of them together, so counters bumped during the call
    /// may disagree slightly. Arguments must follow the parameter order of LinkCounters.
    /// </summary>
    public LinkCounters Snapshot() => new(
        Interlocked.Read(ref Received), Interlocked.Read(ref Forwarded), Interlocked.Read(ref Lost),
        Interlocked.Read(ref BlackedOut), Interlocked.Read(ref QueueDropped), Interlocked.Read(ref Duplicated),
        Interlocked.Read(ref Delayed), Interlocked.Read(ref Reordered), Interlocked.Read(ref SendFailed),
        Interlocked.Read(ref BytesReceived), Interlocked.Read(ref BytesForwarded));
}
