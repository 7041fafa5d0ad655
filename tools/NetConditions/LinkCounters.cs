/*
 * Holds one direction's totals as an immutable value, so two snapshots can be added or subtracted
 * without touching the live counters.
 */
using System.Globalization;

namespace Cratefall.NetConditions;

/// <summary>What one direction of a proxy has done so far (all clients together).</summary>
public readonly record struct LinkCounters(
    long Received,
    long Forwarded,
    long Lost,
    long BlackedOut,
    long QueueDropped,
    long Duplicated,
    long Delayed,
    long Reordered,
    long SendFailed,
    long BytesReceived,
    long BytesForwarded)
{
    /// <summary>Everything the conditions dropped: lost, blacked out and over the bottleneck's buffer.</summary>
    public long Dropped => Lost + BlackedOut + QueueDropped;

    /// <summary>
    /// Arguments are positional and all long, so a swapped pair would still compile; keep them in
    /// the record's parameter order.
    /// </summary>
    public static LinkCounters operator +(LinkCounters a, LinkCounters b) => new(
        a.Received + b.Received, a.Forwarded + b.Forwarded, a.Lost + b.Lost, a.BlackedOut + b.BlackedOut,
        a.QueueDropped + b.QueueDropped, a.Duplicated + b.Duplicated, a.Delayed + b.Delayed, a.Reordered + b.Reordered,
        a.SendFailed + b.SendFailed, a.BytesReceived + b.BytesReceived, a.BytesForwarded + b.BytesForwarded);

    /// <summary>
    /// Later minus earlier gives the activity between two snapshots: 150 received minus 100
    /// received is 50. The reverse order gives negative counts.
    /// </summary>
    public static LinkCounters operator -(LinkCounters a, LinkCounters b) => new(
        a.Received - b.Received, a.Forwarded - b.Forwarded, a.Lost - b.Lost, a.BlackedOut - b.BlackedOut,
        a.QueueDropped - b.QueueDropped, a.Duplicated - b.Duplicated, a.Delayed - b.Delayed, a.Reordered - b.Reordered,
        a.SendFailed - b.SendFailed, a.BytesReceived - b.BytesReceived, a.BytesForwarded - b.BytesForwarded);

    /// <summary>
    /// Leaves out both byte totals; the invariant culture keeps the text the same on every machine.
    /// </summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"in {Received}, out {Forwarded}, lost {Lost}, blacked out {BlackedOut}, over queue {QueueDropped}, duplicated {Duplicated}, delayed {Delayed}, reordered {Reordered}, send failed {SendFailed}");
}
