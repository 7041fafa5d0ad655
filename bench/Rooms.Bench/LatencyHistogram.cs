namespace Cratefall.Rooms.Bench;

/// <summary>One-way latencies in 50-microsecond buckets up to 200 ms.</summary>
internal sealed class LatencyHistogram
{
    public const int BucketMicros = 50;

    public long[] Buckets { get; } = new long[4001];

    public void Add(double micros) => Buckets[Math.Clamp((int)(micros / BucketMicros), 0, Buckets.Length - 1)]++;

    public void Merge(long[] other)
    {
        for (int i = 0; i < Buckets.Length && i < other.Length; i++)
        {
            Buckets[i] += other[i];
        }
    }

    public long Count => Buckets.Sum();

    public double PercentileMs(double fraction)
    {
        long total = Count;
        if (total == 0)
        {
            return double.NaN;
        }
        long target = (long)Math.Ceiling(total * fraction);
        long seen = 0;
        for (int i = 0; i < Buckets.Length; i++)
        {
            seen += Buckets[i];
            if (seen >= target)
            {
                return (i + 1) * BucketMicros / 1000.0;
            }
        }
        return double.PositiveInfinity;
    }
}
