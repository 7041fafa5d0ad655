/*
 * Checks the figures and histories behind the console by calling the store and the operator
 * service directly, with HTTP used only where the sign-in endpoints themselves are tested. Tests
 * write sign-ins, analytics events or operator changes at known days, then compare the query
 * results with hand-counted rows, including their order. Days are UTC dates counted back from one
 * shared moment, through Day and Event.
 */
using Cratefall.Backend.Protocol;
using Cratefall.Backend.Server.Operations;
using Cratefall.Backend.Server.Storage;
using Cratefall.Backend.Tests.Support;

namespace Cratefall.Backend.Tests.OperatorConsole;

/// <summary>What the console reads and writes through the store and the operator service; every store runs these.</summary>
public abstract class ConsoleDataTests<TStore> : ServerSuite<TStore>
    where TStore : IStoreFactory, new()
{
    /// <summary>
    /// Read once per store type, so that writes and expected rows built from it agree on which day
    /// is which.
    /// </summary>
    private static readonly DateTimeOffset Today = DateTimeOffset.UtcNow;

    /// <summary>
    /// Day(0) is the UTC date of Today, and Day(2) is two days earlier.
    /// </summary>
    private static DateOnly Day(int daysAgo) => DateOnly.FromDateTime(Today.UtcDateTime).AddDays(-daysAgo);

    /// <summary>
    /// Noon UTC keeps an event clear of both ends of its day.
    /// </summary>
    private static AnalyticsEvent Event(string name, int daysAgo, string? parameter = null, string? value = null) =>
        new(name, parameter, value, new DateTimeOffset(Day(daysAgo).ToDateTime(new TimeOnly(12, 0)), TimeSpan.Zero));

    [SkippableFact]
    public async Task Sign_ins_count_each_player_once_a_day_and_the_sign_in_endpoints_record_them()
    {
        var host = await StartAsync();
        var users = host.Store.Users;
        // Two days ago aaa signs in twice and bbb once, which makes 2. Yesterday has aaa alone,
        // which makes 1. The sign-in of ccc nine days ago lies outside the range, and Day(3),
        // which had none, gets no row instead of a zero.
        await users.RecordSignInAsync("aaa", Today.AddDays(-2), default);
        await users.RecordSignInAsync("aaa", Today.AddDays(-2).AddMinutes(1), default);
        await users.RecordSignInAsync("bbb", Today.AddDays(-2), default);
        await users.RecordSignInAsync("aaa", Today.AddDays(-1), default);
        await users.RecordSignInAsync("ccc", Today.AddDays(-9), default);

        var days = await users.SignInsPerDayAsync(new DayRange(Day(3), Day(1)), default);

        Assert.Equal([new DayCount(DayRange.Format(Day(2)), 2), new DayCount(DayRange.Format(Day(1)), 1)], days);

        Assert.Equal(0, await host.Operator.PlayersSignedInTodayAsync());
        using var player = await ApiUser.SignInAsync(host.BaseAddress);
        // The same player comes back on the same day, which must not raise the count.
        using (var me = await player.Http.GetAsync("v1/auth/me"))
        {
            me.EnsureSuccessStatusCode();
        }

        using var second = await ApiUser.SignInAsync(host.BaseAddress);

        // The sign-in answers before its record commits.
        var counted = 0L;
        // Polls for up to 100 × 50 ms, about five seconds, and stops once the count reaches 2. A
        // count above 2 also ends the loop and then fails the assertion.
        for (var wait = 0; wait < 100 && counted < 2; wait++)
        {
            await Task.Delay(50);
            counted = await host.Operator.PlayersSignedInTodayAsync();
        }

        Assert.Equal(2, counted);
    }

    [SkippableFact]
    public async Task A_new_players_sign_in_day_is_stored_with_the_player_and_counted_once()
    {
        var host = await StartAsync();
        var users = host.Store.Users;
        var today = new DayRange(Day(0), Day(0));

        var made = await users.CreateAsync(default);
        // Read between creation and the explicit record: creating the player must already count as
        // 1, and the second record must leave that unchanged.
        var before = await users.SignInsPerDayAsync(today, default);
        await users.RecordSignInAsync(made.UserId, DateTimeOffset.UtcNow, default);

        Assert.Equal([new DayCount(DayRange.Format(Day(0)), 1)], before);
        Assert.Equal(before, await users.SignInsPerDayAsync(today, default));
    }

    [SkippableFact]
    public async Task Analytics_queries_keep_to_their_range_and_count_what_they_say()
    {
        var host = await StartAsync();
        var analytics = host.Store.Analytics;
        // Inside the range, Day(3) holds one Login and one GameEnd, and Day(2) holds two Logins
        // and three GameEnds. The event eight days back must not appear in any result.
        await analytics.AddBatchAsync("u1", [Event("Login", 3), Event("GameEnd", 3, "SurviveTime", "12"), Event("GameEnd", 2, "SurviveTime", "12"), Event("GameEnd", 2, "SurviveTime", "40")], null, default);
        await analytics.AddBatchAsync("u2", [Event("Login", 2), Event("Login", 2), Event("GameEnd", 2, "Other", "7"), Event("GameEnd", 8, "SurviveTime", "99")], null, default);
        var range = new DayRange(Day(3), Day(2));

        var counts = await analytics.CountsAsync(range, default);
        var parameters = await analytics.ParameterCountsAsync("GameEnd", "SurviveTime", range, 10, default);
        var newPlayers = await analytics.UsersPerDayAsync("Login", range, default);

        Assert.Equal(
            [
                new AnalyticsDayCount(DayRange.Format(Day(3)), "GameEnd", 1), new AnalyticsDayCount(DayRange.Format(Day(3)), "Login", 1),
                new AnalyticsDayCount(DayRange.Format(Day(2)), "GameEnd", 3), new AnalyticsDayCount(DayRange.Format(Day(2)), "Login", 2),
            ],
            counts);
        // Value 12 occurs on both days and 40 once, most frequent first. The 7 belongs to another
        // parameter and the 99 to a day out of range.
        Assert.Equal([new ValueCount("12", 2), new ValueCount("40", 1)], parameters);
        // Users are counted here, not events: the two Logins of u2 on Day(2) make 1.
        Assert.Equal([new DayCount(DayRange.Format(Day(3)), 1), new DayCount(DayRange.Format(Day(2)), 1)], newPlayers);
        // Two values match, so a single row shows that the limit of 1 is applied.
        Assert.Single(await analytics.ParameterCountsAsync("GameEnd", "SurviveTime", range, 1, default));
    }

    [SkippableFact]
    public async Task Operator_changes_are_kept_with_who_when_and_the_values_before_and_after()
    {
        var host = await StartAsync();
        var operations = host.Operator;

        await operations.SetConfigAsync("version_android", "1.2.0", "alice");
        await operations.SetConfigAsync("version_android", "1.2.3", "bob");
        await operations.SetDocumentFieldAsync("users/aa/Skin/Quorvel", "Exp", 40, "alice");
        await operations.SetDocumentFieldAsync("users/aa/Skin/Quorvel", "Exp", 45, "bob");
        // The user id aab begins with aa, so a history lookup by bare prefix would mix the two
        // players.
        await operations.SetDocumentFieldAsync("users/aab/Skin/Quorvel", "Equip", 3, "bob");

        var config = await operations.ConfigHistoryAsync(10);
        // Newest change first. The first write of a key has no earlier value, so its old value is
        // null.
        Assert.Equal([("bob", "version_android", "1.2.0", "1.2.3"), ("alice", "version_android", null, "1.2.0")], config.Select(e => (e.Actor, e.Target, e.OldValue, e.NewValue)));
        Assert.All(config, e => Assert.InRange(e.At, Today.AddMinutes(-1), DateTimeOffset.UtcNow.AddMinutes(1)));

        var player = await operations.DocumentHistoryAsync("aa", 10);
        // These tuples put the new value before the old one, the other way round from the config
        // check above.
        Assert.Equal([("bob", "45", "40"), ("alice", "40", null)], player.Select(e => (e.Actor, e.NewValue!, e.OldValue)));
        Assert.Single(await operations.DocumentHistoryAsync("aa", 1));
        Assert.Single(await operations.DocumentHistoryAsync("aab", 10));
    }
}
