using System.Diagnostics;
using System.Diagnostics.Metrics;
using Cratefall.Rooms.Protocol;

namespace Cratefall.Rooms.Server;

/// <summary>
/// Counts the tick thread keeps for the meters and the reports: participants, matchmaking requests and
/// their failures by reason, and the relay time of view states. Written by the tick thread only, with
/// plain increments; read roughly (a value may lag a tick) by any thread.
/// </summary>
internal sealed class ServerCounters
{
    private readonly long[] _requests = new long[8];
    private readonly long[] _failures = new long[32];
    private int _statesThisTick;

    /// <summary>Relay times in 10 µs buckets, one sample per state received, for the reported percentiles.</summary>
    public MicrosHistogram Relay { get; } = new();

    /// <summary>The exported relay histogram, when meters exist; recorded only while something listens.</summary>
    public Histogram<double>? RelayInstrument { get; set; }

    /// <summary>Whether anyone reads relay times: the console's reports or an exporter.</summary>
    public bool RelayWanted { get; set; }

    public int Participants { get; set; }

    public static bool IsMatchmaking(RoomOperation op) => op is >= RoomOperation.JoinRandom and <= RoomOperation.JoinRoom;

    public void Requested(RoomOperation op) => _requests[(int)op & 7]++;

    public void Failed(RoomOperation op, RoomFailureReason reason)
    {
        if (IsMatchmaking(op))
        {
            _failures[(int)reason & 31]++;
        }
    }

    public long Requests(RoomOperation op) => Volatile.Read(ref _requests[(int)op & 7]);

    public long Failures(RoomFailureReason reason) => Volatile.Read(ref _failures[(int)reason & 31]);

    public void StateRelayed() => _statesThisTick++;

    /// <summary>
    /// At the end of a tick, once its batches are handed to the transport: every state picked up in
    /// this tick waited from the tick's start at most, which is the relay time recorded for each.
    /// </summary>
    public void TickFlushed(long tickStart)
    {
        var states = _statesThisTick;
        if (states == 0)
        {
            return;
        }

        _statesThisTick = 0;
        if (!RelayWanted)
        {
            return;
        }

        var elapsed = Stopwatch.GetElapsedTime(tickStart);
        Relay.Add((long)elapsed.TotalMicroseconds, states);
        if (RelayInstrument is { Enabled: true } instrument)
        {
            var seconds = elapsed.TotalSeconds;
            for (var i = 0; i < states; i++)
            {
                instrument.Record(seconds);
            }
        }
    }
}
