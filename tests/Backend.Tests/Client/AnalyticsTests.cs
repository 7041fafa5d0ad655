/*
 * Runs analytics events through a real test server and checks what it stored. Tests of batching
 * and flushing go through BackendClient, while those of event times and allowances post JSON as an
 * ApiUser, which lets them set exact times and batch sizes. Results are read back from the store's
 * summary, the operator command or the SQLite file. Background delivery has no completion to
 * await, so those tests poll with WaitUntil and then assert. The temporary directory is declared
 * first so that it is disposed last, after the client and host that use it.
 */
using Cratefall.Backend.Client;
using Cratefall.Backend.Tests.Support;

namespace Cratefall.Backend.Tests.Client;

public sealed class AnalyticsTests
{
    [Fact]
    public async Task Events_are_stored_with_user_time_and_parameter_and_summarised_by_name_and_day()
    {
        using var dir = new TempDirectory();
        var serverData = dir.Sub("server");
        await using var host = await TestServer.StartAsync(serverData);
        await using var client = ClientFactory.Create(host.BaseAddress, dir.Sub("player"));
        var user = await client.SignInAnonymouslyAsync();

        client.Analytics.LogEvent("Login");
        client.Analytics.LogEvent("GameStart");
        client.Analytics.LogEvent("Play_Skin", "Type", "71");
        client.Analytics.LogEvent("GameEnd", "SurviveTime", "12");
        client.Analytics.LogEvent("GameEnd", "SurviveTime", "30");
        // Sends what the client still holds; without it the five events could be waiting for a
        // batch or the timer when the rows are read.
        await client.FlushAsync();

        var rows = ReadEvents(serverData);
        Assert.Equal(5, rows.Count);
        Assert.All(rows, r => Assert.Equal(user.UserId, r.User));
        Assert.Contains(rows, r => r is { Name: "Play_Skin", Parameter: "Type", Value: "71" });
        Assert.Contains(rows, r => r is { Name: "Login", Parameter: null, Value: null });
        // Leaves room for a slow run and small clock differences, yet still catches a wrong unit
        // or a default time.
        Assert.All(rows, r => Assert.InRange(r.Time, DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddMinutes(1)));

        var today = DateTime.UtcNow.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        var (exit, output, _) = await Operator.RunAsync(serverData, "analytics", "summary");
        Assert.Equal(0, exit);
        // One tab-separated line for each day and name, ordered by name: the two GameEnd events
        // merge into a count of 2 although their values differ.
        Assert.Equal(
            [$"{today}\tGameEnd\t2", $"{today}\tGameStart\t1", $"{today}\tLogin\t1", $"{today}\tPlay_Skin\t1"],
            output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    [Fact]
    public async Task Summary_separates_days_by_the_events_own_time()
    {
        using var dir = new TempDirectory();
        var serverData = dir.Sub("server");
        await using var host = await TestServer.StartAsync(serverData);
        using var user = await ApiUser.SignInAsync(host.BaseAddress);
        // One minute before and one minute after midnight. All three events travel in one request,
        // so only their own times, and not their arrival, can put them on different days.
        var yesterday = DateTimeOffset.UtcNow.Date.AddDays(-1).AddHours(23).AddMinutes(59);
        var today = DateTimeOffset.UtcNow.Date.AddMinutes(1);
        var body = $$"""
            {"events":[
              {"name":"GameEnd","parameter":"SurviveTime","value":"3","time":{{new DateTimeOffset(yesterday).ToUnixTimeMilliseconds()}}},
              {"name":"GameEnd","parameter":"SurviveTime","value":"4","time":{{new DateTimeOffset(today).ToUnixTimeMilliseconds()}}},
              {"name":"GameEnd","parameter":"SurviveTime","value":"5","time":{{new DateTimeOffset(today).ToUnixTimeMilliseconds()}}}
            ]}
            """;
        using var response = await user.PostJsonAsync("v1/analytics/events", body);
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);

        var rows = host.Store.Analytics.Summary();
        // The earlier day comes first, with one event, then the later day with two.
        Assert.Equal(
            [(yesterday.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture), 1L), (today.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture), 2L)],
            rows.Select(r => (r.Day, r.Count)));
    }

    [Fact]
    public async Task A_full_batch_goes_out_without_a_flush()
    {
        using var dir = new TempDirectory();
        await using var host = await TestServer.StartAsync(dir.Sub("server"));
        await using var client = new BackendClient(new BackendClientOptions
        {
            BaseAddress = host.BaseAddress,
            DataDirectory = dir.Sub("player"),
            AnalyticsBatchSize = 3,
            AnalyticsFlushInterval = TimeSpan.FromHours(1),
        });
        await client.SignInAnonymouslyAsync();

        // Seven events in batches of three make two full batches, six events. The seventh stays
        // behind, since the flush interval is an hour, so the expected count is 6 and not 7.
        for (var i = 0; i < 7; i++)
        {
            client.Analytics.LogEvent("Lobby");
        }

        await WaitUntil(() => Delivered(host) == 6);
        // WaitUntil gives up silently, so this assert is what fails if the batches never arrive.
        Assert.Equal(6, Delivered(host));
    }

    [Fact]
    public async Task Events_beyond_a_users_allowance_are_refused_with_429_and_others_are_not_affected()
    {
        using var dir = new TempDirectory();
        await using var host = await TestServer.StartAsync(dir.Sub("server"), o => o.AnalyticsEventsPerMinute = 5);
        using var spammer = await ApiUser.SignInAsync(host.BaseAddress);
        using var player = await ApiUser.SignInAsync(host.BaseAddress);
        const string three = """{"events":[{"name":"Lobby"},{"name":"Lobby"},{"name":"Lobby"}]}""";

        using (var first = await spammer.PostJsonAsync("v1/analytics/events", three))
        {
            Assert.Equal(System.Net.HttpStatusCode.OK, first.StatusCode);
        }

        // The first request used 3 of the 5 events allowed, leaving 2. Three more do not fit, and
        // the whole request is refused rather than cut to the two that would.
        using (var second = await spammer.PostJsonAsync("v1/analytics/events", three))
        {
            await Errors.AssertRefusedAsync(second, System.Net.HttpStatusCode.TooManyRequests);
        }

        // Six events exceed the full allowance of 5 even for a user who has sent nothing, so the
        // answer is 413 and not 429: the same request could not succeed later either.
        var six = """{"events":[""" + string.Join(',', Enumerable.Repeat("""{"name":"Lobby"}""", 6)) + "]}";
        using (var oversized = await player.PostJsonAsync("v1/analytics/events", six))
        {
            await Errors.AssertRefusedAsync(oversized, System.Net.HttpStatusCode.RequestEntityTooLarge);
        }

        // Accepted only if the spammer's use is counted apart from this user's and the refused
        // request of six took nothing from the allowance.
        using (var other = await player.PostJsonAsync("v1/analytics/events", three))
        {
            Assert.Equal(System.Net.HttpStatusCode.OK, other.StatusCode);
        }

        // Three events from each user's accepted request; any more would mean that part of a
        // refused one was stored.
        Assert.Equal(6, Delivered(host));
    }

    [Fact]
    public async Task A_lone_event_goes_out_after_the_flush_interval()
    {
        using var dir = new TempDirectory();
        await using var host = await TestServer.StartAsync(dir.Sub("server"));
        await using var client = new BackendClient(new BackendClientOptions
        {
            BaseAddress = host.BaseAddress,
            DataDirectory = dir.Sub("player"),
            AnalyticsBatchSize = 100,
            AnalyticsFlushInterval = TimeSpan.FromMilliseconds(200),
        });
        await client.SignInAnonymouslyAsync();

        // A single event cannot fill a batch of 100, so only the 200 ms timer can send it.
        client.Analytics.LogEvent("Skin");
        await WaitUntil(() => Delivered(host) == 1);
        Assert.Equal("Skin", Assert.Single(host.Store.Analytics.Summary()).Name);
    }

    /// <summary>
    /// The cases are an empty name, a space in the name, a space in the parameter name, and a
    /// parameter without a value.
    /// </summary>
    [Theory]
    [InlineData("", null, null)]
    [InlineData("Game End", null, null)]
    [InlineData("GameEnd", "Survive Time", "1")]
    [InlineData("GameEnd", "SurviveTime", null)]
    public async Task Invalid_events_are_refused_at_once(string name, string? parameter, string? value)
    {
        using var dir = new TempDirectory();
        // No server is started and nobody signs in: the exception has to come from LogEvent
        // itself, before anything is sent.
        await using var client = ClientFactory.Create(new Uri("http://127.0.0.1:1/"), dir.Path);
        Assert.Throws<ArgumentException>(() =>
        {
            if (parameter is null)
            {
                client.Analytics.LogEvent(name);
            }
            else
            {
                // The null-forgiving mark only quiets the compiler; the last case really passes
                // null here.
                client.Analytics.LogEvent(name, parameter, value!);
            }
        });
    }

    /// <summary>
    /// Sums over every name and day, giving the total number of events stored.
    /// </summary>
    private static long Delivered(Cratefall.Backend.Server.BackendHost host) => host.Store.Analytics.Summary().Sum(r => r.Count);

    /// <summary>
    /// Checks up to 200 times at 50 ms intervals, about 10 s. It returns normally even if the
    /// condition never held, so the caller must assert the result afterwards.
    /// </summary>
    private static async Task WaitUntil(Func<bool> condition)
    {
        for (var i = 0; i < 200 && !condition(); i++)
        {
            await Task.Delay(50);
        }
    }

    /// <summary>
    /// Reads the table directly because the summary holds only counts, not users, parameters or
    /// exact times. Pooling is off so that disposing the connection really closes the file, which
    /// lies in a directory about to be deleted.
    /// </summary>
    private static List<(string User, string Name, string? Parameter, string? Value, DateTimeOffset Time)> ReadEvents(string serverData)
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(serverData, "backend.db")};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT user_id, name, param_name, param_value, occurred_at FROM analytics_events ORDER BY id";
        using var reader = command.ExecuteReader();
        var rows = new List<(string, string, string?, string?, DateTimeOffset)>();
        while (reader.Read())
        {
            // The parameter columns are NULL for an event logged without one, and GetString would
            // throw on them. The time is stored as Unix milliseconds.
            rows.Add((reader.GetString(0), reader.GetString(1), reader.IsDBNull(2) ? null : reader.GetString(2), reader.IsDBNull(3) ? null : reader.GetString(3), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(4))));
        }

        return rows;
    }
}
