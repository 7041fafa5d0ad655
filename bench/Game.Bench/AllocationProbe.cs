/*
 * Warms an operation up, collects garbage, then wraps one long loop in a stopwatch and the current
 * thread's allocation counter, and divides both by the iteration count.
 */
using System.Diagnostics;

namespace Cratefall.Game.Bench;

/// <summary>Bytes allocated and time taken per call of an operation, after a warm-up.</summary>
internal static class AllocationProbe
{
    public static (double BytesPerOp, double NanosPerOp) Measure(Action op, int warmup = 50_000, int iterations = 200_000)
    {
        for (int i = 0; i < warmup; i++)
        {
            op();
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < iterations; i++)
        {
            op();
        }
        sw.Stop();
        long after = GC.GetAllocatedBytesForCurrentThread();
        // Dividing as double keeps fractions: 100,000 bytes over 200,000 calls is 0.5, not 0.
        return ((after - before) / (double)iterations, sw.Elapsed.TotalNanoseconds / iterations);
    }
}
