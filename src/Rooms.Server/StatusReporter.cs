/*
 * Turns the server's running totals into per-second rates by keeping the previous snapshot and its
 * time, both replaced by each report. Connections, seats, rooms and participants are written as
 * they stand.
 */
using System.Diagnostics;
using Cratefall.Rooms.Server;
using Microsoft.Extensions.Logging;

namespace Cratefall.Rooms.ServerHost;

/// <summary>Writes one status line from the server's counters, with rates since the previous line.</summary>
internal sealed partial class StatusReporter(RoomServer server, ILogger log)
{
    /// <summary>
    /// Taken at construction, so the first line covers the time since then rather than the server's
    /// whole life.
    /// </summary>
    private RoomServerStats _last = server.GetStats();
    private long _lastAt = Stopwatch.GetTimestamp();

    public void Report()
    {
        var now = server.GetStats();
        long at = Stopwatch.GetTimestamp();
        // The floor of 1 ms keeps the divisor above zero when two calls fall together. 1500 frames
        // over 10 s give 150.
        double seconds = Math.Max(0.001, Stopwatch.GetElapsedTime(_lastAt, at).TotalSeconds);
        LogStatus(now.Connections, now.HeldSeats, now.Rooms, now.Participants,
            (long)((now.FramesReceived - _last.FramesReceived) / seconds),
            (long)((now.FramesRelayed - _last.FramesRelayed) / seconds),
            (long)((now.PacketsSent - _last.PacketsSent) / seconds));
        _last = now;
        _lastAt = at;
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "status: connections={Connections} kept seats={Kept} rooms={Rooms} participants={Participants} msgs/s in={In} out={Out} packets/s out={Packets}")]
    private partial void LogStatus(int connections, int kept, int rooms, int participants, long @in, long @out, long packets);
}
