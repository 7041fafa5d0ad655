namespace Cratefall.Rooms.Bench;

/// <summary>
/// Latencies in 10 µs buckets up to 100 ms and 1 ms buckets above, to 60 s; the layout the reference relays'
/// load generator uses, so histograms from either side merge and read alike. A percentile is the upper edge of
/// the bucket that holds it.
/// </summary>
internal sealed class LatencyHistogram
{
    public const int FineLimitUs = 100_000;
    public const int FineBuckets = 10_000;
    public const int BucketCount = FineBuckets + 59_900;

    private readonly long[] _counts = new long[BucketCount];

    public long Count { get; private set; }

    public static int BucketOf(long us)
    {
        us = Math.Max(0, us);
        long b = us < FineLimitUs ? us / 10 : FineBuckets + ((us - FineLimitUs) / 1000);
        return (int)Math.Min(b, BucketCount - 1);
    }

    public static long UpperEdgeUs(int bucket) =>
        bucket < FineBuckets ? (bucket + 1) * 10L : FineLimitUs + ((bucket - FineBuckets + 1) * 1000L);

    public void Add(long us)
    {
        _counts[BucketOf(us)]++;
        Count++;
    }

    /// <summary>The <paramref name="percent"/>-th percentile in microseconds; NaN when empty.</summary>
    public double PercentileUs(double percent)
    {
        if (Count == 0)
        {
            return double.NaN;
        }
        long rank = (long)Math.Ceiling(percent / 100 * Count);
        long seen = 0;
        for (int i = 0; i < _counts.Length; i++)
        {
            seen += _counts[i];
            if (seen >= rank && seen > 0)
            {
                return UpperEdgeUs(i);
            }
        }
        return UpperEdgeUs(BucketCount - 1);
    }

    /// <summary>[bucket, count] pairs of the non-empty buckets (the form the workers report).</summary>
    public long[][] ToSparse()
    {
        var list = new List<long[]>();
        for (int i = 0; i < _counts.Length; i++)
        {
            if (_counts[i] != 0)
            {
                list.Add([i, _counts[i]]);
            }
        }
        return [.. list];
    }

    public void AddSparse(IEnumerable<long[]> pairs)
    {
        foreach (var p in pairs)
        {
            if (p.Length != 2 || p[0] < 0 || p[0] >= BucketCount || p[1] < 0)
            {
                throw new FormatException("a histogram entry must be [bucket, count] within the layout");
            }
            _counts[p[0]] += p[1];
            Count += p[1];
        }
    }
}
