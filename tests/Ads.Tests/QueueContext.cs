using System.Collections.Concurrent;

namespace Cratefall.Ads.Tests;

/// <summary>A main-thread stand-in: posted work runs only when the test pumps it.</summary>
internal sealed class QueueContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback, object?)> _q = new();

    public override void Post(SendOrPostCallback d, object? state) => _q.Enqueue((d, state));

    public int Pump()
    {
        int n = 0;
        while (_q.TryDequeue(out var item)) { item.Item1(item.Item2); n++; }
        return n;
    }

    /// <summary>Pumps until <paramref name="done"/> holds (loads finish on a worker after their delay).</summary>
    public bool PumpUntil(Func<bool> done, int timeoutMs = 5000)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < timeoutMs)
        {
            Pump();
            if (done()) { return true; }
            Thread.Sleep(5);
        }
        Pump();
        return done();
    }
}
