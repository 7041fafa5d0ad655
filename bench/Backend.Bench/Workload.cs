/*
 * Drives an operation from concurrent workers, each starting its next call only when its last one
 * has finished, and condenses the timings into a Measurement.
 */
using System.Diagnostics;

namespace Cratefall.Backend.Bench;

internal static class Workload
{
    /// <summary>Runs <paramref name="operation"/> <paramref name="perWorker"/> times on each of <paramref name="workers"/> concurrent workers.</summary>
    public static async Task<Measurement> RunAsync(string name, int workers, int perWorker, Func<int, int, Task> operation)
    {
        // The workers share this recorder and add to it from several threads at once, so its Add
        // must allow that.
        var latencies = new LatencyRecorder();
        var total = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, workers).Select(worker => Task.Run(async () =>
        {
            for (var i = 0; i < perWorker; i++)
            {
                var start = Stopwatch.GetTimestamp();
                await operation(worker, i);
                latencies.Add(Stopwatch.GetTimestamp() - start);
            }
        })));
        total.Stop();
        return new Measurement(name, workers * perWorker, total.Elapsed, latencies.PercentileMs(50), latencies.PercentileMs(99));
    }
}
