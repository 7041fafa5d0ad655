namespace Cratefall.Rooms.Server;

/// <summary>Counts of values in 10-microsecond buckets up to 100 ms; written by one thread, read roughly by others.</summary>
internal sealed class MicrosHistogram
{
    private const int BucketMicros = 10;
    private readonly long[] _buckets = new long[10_001];

    public void Add(long micros) => _buckets[Math.Clamp(micros / BucketMicros, 0, _buckets.Length - 1)]++;

    public void Add(long micros, int count) => _buckets[Math.Clamp(micros / BucketMicros, 0, _buckets.Length - 1)] += count;

    public long[] Snapshot() => (long[])_buckets.Clone();

    /// <summary>Samples added between two snapshots.</summary>
    public static long Count(long[] before, long[] after)
    {
        long total = 0;
        for (int i = 0; i < after.Length; i++)
        {
            total += after[i] - before[i];
        }
        return total;
    }

    /// <summary>The value below which <paramref name="fraction"/> of the samples between two snapshots lie.</summary>
    public static double Percentile(long[] before, long[] after, double fraction)
    {
        long total = 0;
        for (int i = 0; i < after.Length; i++)
        {
            total += after[i] - before[i];
        }
        long target = (long)Math.Ceiling(total * fraction);
        long seen = 0;
        for (int i = 0; i < after.Length; i++)
        {
            seen += after[i] - before[i];
            if (seen >= target && total > 0)
            {
                return (i + 1) * BucketMicros;
            }
        }
        return 0;
    }
}
