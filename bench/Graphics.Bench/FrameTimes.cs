/*
 * Collects frame durations in milliseconds and works out each summary afresh from the list, giving
 * 0 when it is empty.
 */
namespace Cratefall.Graphics.Bench;

/// <summary>Frame durations of one run and their summary.</summary>
internal sealed class FrameTimes
{
    private readonly List<double> _ms = new();

    public int Count => _ms.Count;

    public void Add(double milliseconds) => _ms.Add(milliseconds);

    public double Mean => _ms.Count == 0 ? 0 : _ms.Average();

    public double Max => _ms.Count == 0 ? 0 : _ms.Max();

    public double Percentile(double p)
    {
        if (_ms.Count == 0) { return 0; }
        double[] sorted = _ms.Order().ToArray();
        // Nearest rank: p = 50 over 5 values gives ceil(2.5) - 1 = 2, the third smallest.
        int i = (int)Math.Ceiling(p / 100.0 * sorted.Length) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Length - 1)];
    }

    public double OverBudget(double budgetMs) => _ms.Count == 0 ? 0 : _ms.Count(m => m > budgetMs) * 100.0 / _ms.Count;
}
