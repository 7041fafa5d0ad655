namespace Cratefall.Backend.Bench;

/// <summary>One measured row of the results table.</summary>
internal sealed record Measurement(string Name, int Operations, TimeSpan Elapsed, double P50Ms, double P99Ms)
{
    public double PerSecond => Operations / Elapsed.TotalSeconds;
}
