using System.Collections.Concurrent;

namespace Cratefall.Backend.Server.OperatorConsole;

/// <summary>
/// The latest report of each room server, in memory: the console's live view. A server silent for
/// <see cref="StaleAfter"/> shows as not reporting, and is forgotten after <see cref="ForgetAfter"/>.
/// </summary>
public sealed class RoomServerRegistry
{
    private const int MaxServers = 200;

    private readonly ConcurrentDictionary<string, ReceivedReport> _reports = new(StringComparer.Ordinal);
    private readonly TimeProvider _time;

    public RoomServerRegistry(TimeProvider time) => _time = time;

    public static TimeSpan StaleAfter { get; } = TimeSpan.FromSeconds(20);

    public static TimeSpan ForgetAfter { get; } = TimeSpan.FromMinutes(10);

    /// <summary>Keeps the report; false when the registry is full of other servers.</summary>
    public bool Accept(RoomServerReport report)
    {
        ArgumentNullException.ThrowIfNull(report);
        Forget();
        if (_reports.Count >= MaxServers && !_reports.ContainsKey(report.Server))
        {
            return false;
        }

        _reports[report.Server] = new ReceivedReport(report, _time.GetUtcNow());
        return true;
    }

    /// <summary>The servers heard from lately, by name.</summary>
    public IReadOnlyList<ReceivedReport> Current()
    {
        Forget();
        return [.. _reports.Values.OrderBy(r => r.Report.Server, StringComparer.Ordinal)];
    }

    public bool IsStale(ReceivedReport received) => _time.GetUtcNow() - received.ReceivedAt > StaleAfter;

    public DateTimeOffset Now => _time.GetUtcNow();

    private void Forget()
    {
        var now = _time.GetUtcNow();
        foreach (var (name, received) in _reports)
        {
            if (now - received.ReceivedAt > ForgetAfter)
            {
                _reports.TryRemove(name, out _);
            }
        }
    }
}

/// <summary>A report and when it arrived.</summary>
public sealed record ReceivedReport(RoomServerReport Report, DateTimeOffset ReceivedAt);
