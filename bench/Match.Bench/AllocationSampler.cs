/*
 * Listens to the runtime's GC events and tallies allocation ticks per type name while Recording is
 * true. Enabling happens as the runtime's event source is announced, and Top returns a sorted
 * snapshot.
 */
using System.Diagnostics.Tracing;

namespace Cratefall.Match.Bench;

/// <summary>Counts the runtime's allocation samples (one per ~100 KB allocated) by type, to say where bytes go.</summary>
internal sealed class AllocationSampler : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly Dictionary<string, int> _types = new(StringComparer.Ordinal);

    public bool Recording { get; set; }

    public IReadOnlyList<KeyValuePair<string, int>> Top()
    {
        lock (_types)
        {
            return _types.OrderByDescending(k => k.Value).ToList();
        }
    }

    protected override void OnEventSourceCreated(EventSource eventSource)
    {
        if (eventSource.Name == "Microsoft-Windows-DotNETRuntime")
        {
            // Allocation ticks are raised only at Verbose level.
            EnableEvents(eventSource, EventLevel.Verbose, GcKeyword);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs eventData)
    {
        // A prefix match, because the event name can carry a version suffix such as _V4.
        if (!Recording || eventData.EventName is null || !eventData.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal))
        {
            return;
        }
        int i = eventData.PayloadNames?.IndexOf("TypeName") ?? -1;
        string type = i >= 0 ? eventData.Payload?[i]?.ToString() ?? "?" : "?";
        // Events arrive on the threads that raise them, so the lock guards the tally against Top
        // and other writers.
        lock (_types)
        {
            _types[type] = _types.GetValueOrDefault(type) + 1;
        }
    }
}
