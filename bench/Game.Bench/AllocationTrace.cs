/*
 * Listens to the runtime's own event source and counts allocation ticks by type name between Start
 * and Stop. The source stays enabled for the listener's lifetime; the flag alone decides what is
 * counted.
 */
using System.Diagnostics.Tracing;

namespace Cratefall.Game.Bench;

/// <summary>Samples the runtime's allocation ticks (about one per 100 KB) to name the types an operation allocates.</summary>
internal sealed class AllocationTrace : EventListener
{
    /// <summary>
    /// Initialised here because field initialisers run before the base constructor, which can
    /// already report event sources.
    /// </summary>
    private readonly Dictionary<string, int> _types = new(StringComparer.Ordinal);
    private bool _on;

    public void Start()
    {
        _types.Clear();
        _on = true;
    }

    public IReadOnlyDictionary<string, int> Stop()
    {
        _on = false;
        // Hands out the live dictionary, which the next Start clears, so read it before then.
        return _types;
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_on || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames is null)
        {
            return;
        }
        int i = e.PayloadNames.IndexOf("TypeName");
        if (i >= 0 && e.Payload?[i] is string type)
        {
            // Events can arrive on whichever thread allocates.
            lock (_types)
            {
                _types[type] = _types.GetValueOrDefault(type) + 1;
            }
        }
    }
}
