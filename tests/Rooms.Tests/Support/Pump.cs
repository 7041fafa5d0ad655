using System.Diagnostics;

namespace Cratefall.Rooms.Tests.Support;

/// <summary>Services clients (and a manual-tick server) until a condition holds, within a bounded time.</summary>
internal static class Pump
{
    public static void Until(Func<bool> condition, params Player[] players) => Until(condition, 8000, players);

    public static void Until(Func<bool> condition, int timeoutMs, params Player[] players)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.ElapsedMilliseconds > timeoutMs)
            {
                throw new TimeoutException("condition not reached; events: " +
                    string.Join(" | ", players.Select(p => string.Join(", ", p.Calls.Events))));
            }
            foreach (var p in players)
            {
                p.Client.Service();
            }
            Thread.Sleep(1);
        }
    }

    /// <summary>Services for a fixed time, to let anything that would arrive arrive.</summary>
    public static void For(int ms, params Player[] players)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < ms)
        {
            foreach (var p in players)
            {
                p.Client.Service();
            }
            Thread.Sleep(1);
        }
    }
}
