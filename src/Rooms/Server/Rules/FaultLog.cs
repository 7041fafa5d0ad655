using System.Globalization;
using Microsoft.Extensions.Logging;

namespace Cratefall.Rooms.Server;

/// <summary>
/// Log lines for faults a hostile peer can repeat at will: the first of a kind from an address is written with
/// its detail, the rest of that window are counted and written as one summary line ("1,234 malformed
/// datagrams from 127.0.0.1 in the last 10 s"). Tick thread only.
/// </summary>
internal sealed partial class FaultLog
{
    private readonly ILogger _log;
    private readonly long _windowMs;
    private readonly Dictionary<(FaultKind Kind, string Address), Window> _windows = [];
    private readonly List<(FaultKind, string)> _done = [];
    private long _nextSweepMs;

    public FaultLog(ILogger log, long windowMs = 10_000)
    {
        _log = log;
        _windowMs = windowMs;
    }

    /// <summary>Lines written so far (first lines and summaries).</summary>
    public long LinesWritten { get; private set; }

    public void Report(FaultKind kind, string address, string detail, long nowMs)
    {
        var key = (kind, address);
        if (_windows.TryGetValue(key, out var w))
        {
            w.Suppressed++;
            return;
        }
        _windows.Add(key, new Window { StartMs = nowMs });
        LinesWritten++;
        string what = Describe(kind, 1);
        LogFirst(char.ToUpperInvariant(what[0]) + what[1..], address, detail);
    }

    /// <summary>Writes the summaries of windows that ended; called every tick, works once a second.</summary>
    public void Sweep(long nowMs)
    {
        if (nowMs < _nextSweepMs || _windows.Count == 0)
        {
            return;
        }
        _nextSweepMs = nowMs + 1000;
        foreach (var (key, w) in _windows)
        {
            if (nowMs - w.StartMs < _windowMs)
            {
                continue;
            }
            _done.Add(key);
            if (w.Suppressed > 0)
            {
                LinesWritten++;
                // The first line of the window counts too.
                long total = w.Suppressed + 1;
                LogSummary(total.ToString("N0", CultureInfo.InvariantCulture), Describe(key.Kind, total), key.Address, (nowMs - w.StartMs + 500) / 1000);
            }
        }
        foreach (var key in _done)
        {
            _windows.Remove(key);
        }
        _done.Clear();
    }

    private static string Describe(FaultKind kind, long count) => (kind, count == 1) switch
    {
        (FaultKind.MalformedDatagram, true) => "malformed datagram",
        (FaultKind.MalformedDatagram, false) => "malformed datagrams",
        (FaultKind.RejectedConnection, true) => "rejected connection",
        (FaultKind.RejectedConnection, false) => "rejected connections",
        (FaultKind.NetworkError, true) => "network error",
        (FaultKind.NetworkError, false) => "network errors",
        (FaultKind.OversizedMessage, true) => "oversized message",
        (FaultKind.OversizedMessage, false) => "oversized messages",
        (FaultKind.IgnoredRequest, true) => "ignored request",
        (FaultKind.IgnoredRequest, false) => "ignored requests",
        (FaultKind.RefusedRpc, true) => "refused remote call",
        (FaultKind.RefusedRpc, false) => "refused remote calls",
        (FaultKind.RefusedProperty, true) => "refused property update",
        (FaultKind.RefusedProperty, false) => "refused property updates",
        (FaultKind.RefusedSpawn, true) => "refused spawn",
        (FaultKind.RefusedSpawn, false) => "refused spawns",
        (FaultKind.RefusedRoomRequest, true) => "refused room request",
        (FaultKind.RefusedRoomRequest, false) => "refused room requests",
        (FaultKind.RoomNameNotFound, true) => "room name not found",
        _ => "room names not found",
    };

    private sealed class Window
    {
        public long StartMs;
        public long Suppressed;
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "{What} from {Address}: {Detail}")]
    private partial void LogFirst(string what, string address, string detail);

    [LoggerMessage(Level = LogLevel.Warning, Message = "{Count} {What} from {Address} in the last {Seconds} s")]
    private partial void LogSummary(string count, string what, string address, long seconds);
}
