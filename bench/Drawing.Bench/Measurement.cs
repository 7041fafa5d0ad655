/*
 * Warms an action up with untimed runs, then times each further run on its own. Run sorts those
 * samples into mean, median and 99th percentile, averages the current thread's allocations over
 * all runs, and returns a record that Row prints as one Markdown table line.
 */
using System.Diagnostics;
using System.Globalization;

namespace Cratefall.Drawing.Bench;

/// <summary>Times one action over many runs after a warm-up: mean, median, 99th percentile and bytes allocated per run.</summary>
internal sealed record Measurement(string Name, double MeanMs, double MedianMs, double P99Ms, long BytesPerRun, string Note)
{
    public static Measurement Run(string name, Action action, int warmup, int runs, Func<string> note)
    {
        for (int i = 0; i < warmup; i++) { action(); }
        var times = new double[runs];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < runs; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            action();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / runs;
        Array.Sort(times);
        // The array is ascending, so an index is a rank: 2000 runs give median index 1000 and p99
        // index 1980.
        return new Measurement(name, times.Average(), times[runs / 2], times[(int)(runs * 0.99)], bytes, note());
    }

    public string Row() => string.Create(CultureInfo.InvariantCulture,
        $"| {Name} | {MeanMs:0.000} | {MedianMs:0.000} | {P99Ms:0.000} | {BytesPerRun:N0} | {Note} |");
}
