/*
 * Collects latencies in stopwatch ticks under one lock, so that workers can add at the same time,
 * and answers percentiles in milliseconds by sorting the list in place.
 */
using System.Diagnostics;

namespace Cratefall.Backend.Bench;

/// <summary>Per-operation latencies from many workers; percentiles over all of them.</summary>
internal sealed class LatencyRecorder
{
    private readonly List<long> _ticks = [];

    public int Count
    {
        get
        {
            lock (_ticks)
            {
                return _ticks.Count;
            }
        }
    }

    public void Add(long stopwatchTicks)
    {
        lock (_ticks)
        {
            _ticks.Add(stopwatchTicks);
        }
    }

    public double PercentileMs(double p)
    {
        lock (_ticks)
        {
            if (_ticks.Count == 0)
            {
                return double.NaN;
            }

            _ticks.Sort();
            // Nearest rank: 4 samples at p = 50 give index 1, the second smallest; the clamp keeps
            // p = 0 at index 0.
            var index = (int)Math.Clamp(Math.Ceiling(p / 100.0 * _ticks.Count) - 1, 0, _ticks.Count - 1);
            return _ticks[index] * 1000.0 / Stopwatch.Frequency;
        }
    }
}
