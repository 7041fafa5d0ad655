using System.Text.Json.Serialization;

namespace Cratefall.Rooms.Bench;

/// <summary>
/// One measured run at one bot count. The names and meanings of the fields are those of the reference relays'
/// results, so one reader compares both; the last ones are only ours.
/// </summary>
internal sealed record RunResult
{
    public string Impl { get; init; } = "";
    public int N { get; init; }
    public int Rooms { get; init; }
    public int Workers { get; init; }
    public int Joined { get; init; }
    public double JoinS { get; init; }

    /// <summary>Server process CPU over the window, % of one core (user + kernel).</summary>
    public double? ServerCpuPct { get; init; }
    public double? ServerSysPct { get; init; }
    public int? ServerThreads { get; init; }

    /// <summary>"name:percent" of the threads over 2 % of a core, busiest first.</summary>
    public string? ServerBusyThreads { get; init; }
    public double? ServerRssMb { get; init; }
    public double? ServerHwmMb { get; init; }
    public double? P50Ms { get; init; }
    public double? P99Ms { get; init; }
    public double? P999Ms { get; init; }
    public double? MaxMs { get; init; }
    public long? SentPerS { get; init; }
    public long? DeliveredPerS { get; init; }
    public long? TargetDeliveredPerS { get; init; }

    /// <summary>Relayed copies of the messages sent in the window that never arrived, % of 5 × sent.</summary>
    public double? DropPct { get; init; }
    public double? LoadgenCpuPct { get; init; }
    public double? LoadgenWorkerMaxCpuPct { get; init; }
    public double? MachineBusyPct { get; init; }
    public long? UdpDatagramsInPerS { get; init; }
    public long? UdpRcvbufErrorsPerS { get; init; }
    public long? UdpDropsServerSockPerS { get; init; }
    public long? UdpDropsClientSocksPerS { get; init; }
    public long? LateSendResyncs { get; init; }
    public long? Leaves { get; init; }
    public long? Errors { get; init; }
    public long? JoinFailed { get; init; }
    public double? WindowS { get; init; }
    public int? RateHz { get; init; }
    public double[]? WorkerCpuPct { get; init; }
    public string? When { get; init; }

    /// <summary>Why nothing was measured (the run did not get as far as its window).</summary>
    public string? Failed { get; init; }

    /// <summary>1-minute load average of the machine at the window's start and end.</summary>
    public double? LoadAvgStart { get; init; }
    public double? LoadAvgEnd { get; init; }

    /// <summary>The server's own counters over the window (our server only).</summary>
    public ServerReport? Server { get; init; }

    /// <summary>Server cores per 1,000 bots.</summary>
    [JsonPropertyName("server_cores_per_1000_bots")]
    public double? CoresPer1000 => ServerCpuPct is { } c && N > 0 ? Math.Round(c / 100 / N * 1000, 3) : null;

    /// <summary>Failed, over 20 % undelivered, p99 over 1 s, or not everybody joined: the load is beyond the server.</summary>
    public bool Collapsed => Failed != null || DropPct is null or > 20 || P99Ms is null or > 1000 || Joined < N;
}
