namespace Cratefall.Backend.Bench;

/// <summary>One measured row of the results table.</summary>
internal sealed record Measurement(string Name, int Operations, TimeSpan Elapsed, double P50Ms, double P99Ms)
{
    public double PerSecond => Operations / Elapsed.TotalSeconds;

    /// <summary>The server's processor time over the stage, when the server was a process of its own.</summary>
    public TimeSpan? ServerCpu { get; init; }

    /// <summary>The database server's processor time over the stage, where it is a server of its own.</summary>
    public TimeSpan? DatabaseCpu { get; init; }

    /// <summary>Server processor microseconds per operation.</summary>
    public double? CpuMicrosPerOp => ServerCpu is { } cpu ? cpu.TotalMicroseconds / Operations : null;
}
