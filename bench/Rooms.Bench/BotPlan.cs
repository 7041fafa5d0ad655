using System.Globalization;

namespace Cratefall.Rooms.Bench;

/// <summary>One worker process's bots: a contiguous range of whole rooms.</summary>
internal readonly record struct WorkerShare(int First, int Count);

/// <summary>
/// How a bot count is split into 6-player rooms and worker processes. Every bot is placed: a count that is not
/// whole rooms, or more workers than rooms, is refused instead of being rounded to something else.
/// </summary>
internal sealed class BotPlan
{
    public const int RoomSize = 6;

    private BotPlan(int bots, IReadOnlyList<WorkerShare> workers)
    {
        Bots = bots;
        Workers = workers;
    }

    public int Bots { get; }

    public int Rooms => Bots / RoomSize;

    public IReadOnlyList<WorkerShare> Workers { get; }

    /// <summary>Worker processes when none are asked for: one per 50 bots, at least 2 and at most 12, never more than rooms.</summary>
    public static int DefaultWorkers(int bots) => Math.Min(Math.Max(1, bots / RoomSize), Math.Min(12, Math.Max(2, (bots + 49) / 50)));

    public static bool TryCreate(int bots, int? workers, out BotPlan? plan, out string error)
    {
        plan = null;
        var ci = CultureInfo.InvariantCulture;
        if (bots <= 0)
        {
            error = string.Create(ci, $"{bots} bots: the bot count must be positive");
            return false;
        }
        if (bots % RoomSize != 0)
        {
            int below = bots / RoomSize * RoomSize;
            error = string.Create(ci, $"{bots} bots are not whole rooms of {RoomSize}: use {(below > 0 ? below + " or " : "")}{below + RoomSize}");
            return false;
        }
        int rooms = bots / RoomSize;
        int w = workers ?? DefaultWorkers(bots);
        if (w <= 0)
        {
            error = string.Create(ci, $"{w} worker processes: at least one is needed");
            return false;
        }
        if (w > rooms)
        {
            error = string.Create(ci, $"{bots} bots make {rooms} rooms, fewer than the {w} worker processes asked for: each worker needs at least one whole room");
            return false;
        }
        var shares = new WorkerShare[w];
        for (int i = 0, room = 0; i < w; i++)
        {
            // The first (rooms % w) workers take one room more, so no two differ by more than one room.
            int count = (rooms / w) + (i < rooms % w ? 1 : 0);
            shares[i] = new WorkerShare(room * RoomSize, count * RoomSize);
            room += count;
        }
        plan = new BotPlan(bots, shares);
        error = "";
        return true;
    }
}
