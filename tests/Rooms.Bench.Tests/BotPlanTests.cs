/*
 * Checks how BotPlan.TryCreate divides bots among worker processes. Counts it cannot honour give
 * false, a null plan and a reason; the others give a plan whose workers hold whole rooms of six.
 * The two data sets feed one test for each outcome.
 */
namespace Cratefall.Rooms.Bench.Tests;

public class BotPlanTests
{
    /// <summary>
    /// Where a count breaks a rule, its reason is part of the contract: -6 is a multiple of 6 but
    /// is refused for its sign.
    /// </summary>
    public static TheoryData<int, int?, string> Refused => new()
    {
        { 301, null, "301 bots are not whole rooms of 6: use 300 or 306" },
        { 4, null, "use 6" },
        { 0, null, "must be positive" },
        { -6, 2, "must be positive" },
        { 12, 4, "12 bots make 2 rooms, fewer than the 4 worker processes" },
        { 60, 0, "at least one is needed" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_count_that_cannot_be_honoured_is_refused_with_the_reason(int bots, int? workers, string reason)
    {
        Assert.False(BotPlan.TryCreate(bots, workers, out var plan, out var error));
        Assert.Null(plan);
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    public static TheoryData<int, int?, int[]> Honoured => new()
    {
        // Rounded down to 240 before whole rooms were kept per process.
        { 300, 10, [30, 30, 30, 30, 30, 30, 30, 30, 30, 30] },
        // 6 rooms over 4 workers: the first two take one room more.
        { 36, 4, [12, 12, 6, 6] },
        // Default: one worker per 50 bots, at least 2 ...
        { 60, null, [30, 30] },
        // ... never more than rooms ...
        { 6, null, [6] },
        // ... and at most 12: 500 rooms as 8 × 42 + 4 × 41.
        { 3000, null, [252, 252, 252, 252, 252, 252, 252, 252, 246, 246, 246, 246] },
    };

    [Theory]
    [MemberData(nameof(Honoured))]
    public void Every_bot_is_placed_in_whole_rooms_on_contiguous_ranges(int bots, int? workers, int[] counts)
    {
        Assert.True(BotPlan.TryCreate(bots, workers, out var plan, out var error), error);
        Assert.Equal(counts, plan!.Workers.Select(w => w.Count));
        Assert.Equal(bots / 6, plan.Rooms);
        // Walks the ranges in order: 36 bots on 4 workers start at 0, 12, 24 and 30 and end at 36.
        // A gap, an overlap or a split room fails here.
        int next = 0;
        foreach (var w in plan.Workers)
        {
            Assert.Equal(next, w.First);
            Assert.Equal(0, w.First % BotPlan.RoomSize);
            next += w.Count;
        }
        Assert.Equal(bots, next);
    }
}
