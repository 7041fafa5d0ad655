/*
 * Values are added and read under one lock, so several threads may record at once, and each
 * percentile query sorts a copy.
 */
using System.Globalization;

namespace Cratefall.Net.Bench;

/// <summary>Measured values in milliseconds, with nearest-rank percentiles.</summary>
internal sealed class Samples
{
    private readonly List<double> _values = [];
    private readonly Lock _lock = new();

    public void Add(double ms)
    {
        lock (_lock)
        {
            _values.Add(ms);
        }
    }

    public int Count
    {
        get
        {
            lock (_lock)
            {
                return _values.Count;
            }
        }
    }

    public double Percentile(double p)
    {
        lock (_lock)
        {
            if (_values.Count == 0)
            {
                return double.NaN;
            }
            var sorted = _values.Order().ToList();
            // For 5 values, p = 50 gives 2.5, rank 3, index 2. The clamp maps p = 0, whose rank is
            // 0, to the smallest value.
            int rank = (int)Math.Ceiling(p / 100 * sorted.Count);
            return sorted[Math.Clamp(rank - 1, 0, sorted.Count - 1)];
        }
    }

    public double Max => Percentile(100);

    public static string F(double v) => double.IsNaN(v) ? "–" : v.ToString(v >= 100 ? "0" : "0.0", CultureInfo.InvariantCulture);
}
