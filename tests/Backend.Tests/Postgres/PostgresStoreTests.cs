/*
 * Exercises the PostgreSQL store directly and, in the outage test, through a running host. xUnit
 * builds a new instance for each test, so InitializeAsync gives each one its own schema and
 * connection string in `_schema` and `_database`. Tests call RequireAsync before they touch
 * `_database`, and put what must outlive the test body into `_disposables`. DisposeAsync closes
 * those and only then drops the schema they were using.
 */
using System.Net;
using Cratefall.Backend.Postgres;
using Cratefall.Backend.Server;
using Cratefall.Backend.Server.Storage;
using Cratefall.Backend.Tests.Support;
using Npgsql;

namespace Cratefall.Backend.Tests.Postgres;

/// <summary>What only the PostgreSQL store has: a schema that nodes share and migrate, and a database server that can drop away.</summary>
public sealed class PostgresStoreTests : IAsyncLifetime
{
    private readonly List<IAsyncDisposable> _disposables = [];
    private string _schema = "";
    private string _database = "";

    public async Task InitializeAsync() => (_schema, _database) = await PostgresTestDatabase.NewSchemaOrNoneAsync();

    public async Task DisposeAsync()
    {
        // Last registered goes first: in the outage test the host closes before the forwarder that
        // its store connects through.
        foreach (var disposable in Enumerable.Reverse(_disposables))
        {
            await disposable.DisposeAsync();
        }

        await PostgresTestDatabase.DropSchemaIfAnyAsync(_schema);
    }

    [SkippableFact]
    public async Task Nodes_that_open_a_new_database_at_once_make_its_tables_once()
    {
        await PostgresTestDatabase.RequireAsync();

        // WhenAll starts all four opens before any is awaited, so they race on an empty schema. It
        // also fails if one of them throws, so losing the race must still end in a usable store.
        var stores = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => PostgresBackendStore.OpenAsync(_database, TestServer.Options(o => o.CreateDatabase = true))));
        _disposables.AddRange(stores);

        // One row per version proves that no migration was recorded twice. COUNT(*) arrives as a
        // 64-bit integer, hence the cast.
        Assert.Equal((long)PostgresSchema.LatestVersion, await PostgresTestDatabase.ScalarAsync(_database, "SELECT COUNT(*) FROM schema_migrations"));
        Assert.Single(stores.Select(s => s.BackendId).Distinct());
        var user = await stores[0].Users.CreateAsync(default);
        // Created through the first store and authenticated through the last, which shows that
        // both work on the same tables.
        Assert.Equal(user.UserId, await stores[3].Users.AuthenticateAsync(user.Token, default));
    }

    [SkippableFact]
    public async Task A_database_migrated_by_a_newer_build_is_refused_with_what_to_run()
    {
        await PostgresTestDatabase.RequireAsync();
        // Opened only to create the tables, then closed, so that the next line has a migrations
        // table to write to.
        await (await PostgresBackendStore.OpenAsync(_database, TestServer.Options(o => o.CreateDatabase = true))).DisposeAsync();
        // Version 99 stands for a newer build only while LatestVersion is below 99.
        await PostgresTestDatabase.ScalarAsync(_database, "INSERT INTO schema_migrations (version, applied_at) VALUES (99, 0)");

        var refusal = await Assert.ThrowsAsync<StoreOpenException>(() => PostgresBackendStore.OpenAsync(_database, TestServer.Options()));

        Assert.Equal(StoreOpenFailure.NewerSchema, refusal.Failure);
        Assert.Contains("has schema version 99, newer than this server's", refusal.Message, StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task Writes_answer_503_while_the_database_is_out_of_reach_and_health_says_so_until_it_is_back()
    {
        await PostgresTestDatabase.RequireAsync();
        var direct = new NpgsqlConnectionStringBuilder(_database);
        // Sits between store and database so the test can cut the connection without stopping the
        // server. It forwards to loopback, taking just the port from the configured connection
        // string.
        var forwarder = new TcpForwarder("127.0.0.1", direct.Port);
        _disposables.Add(forwarder);
        var options = TestServer.Options(o => o.CreateDatabase = true);
        // Timeout limits how long Npgsql tries to connect, here 3 seconds, so requests made during
        // the cut fail soon instead of waiting for the longer default.
        var store = await PostgresBackendStore.OpenAsync(new NpgsqlConnectionStringBuilder(_database) { Port = forwarder.Port, Timeout = 3 }.ConnectionString, options);
        var host = await BackendHost.StartAsync("http://127.0.0.1:0", store, options);
        _disposables.Add(host);
        using var user = await ApiUser.SignInAsync(host.BaseAddress);
        using var http = new HttpClient { BaseAddress = host.BaseAddress };
        // The node keeps token hashes it has seen, so the refusal below comes from the write itself.
        Assert.False((await user.ReadAsync(user.SkinPath)).GetProperty("exists").GetBoolean());

        await forwarder.CutAsync();
        // The write id is the one sent again after the recovery, which lets the server tell a
        // retry from a second match.
        using (var refused = await user.IncrementAsync(user.SkinPath, "Exp", 5, writeId: "match-1"))
        {
            Assert.Contains("nothing was stored, try again later", await Errors.AssertRefusedAsync(refused, HttpStatusCode.ServiceUnavailable), StringComparison.Ordinal);
            Assert.NotNull(refused.Headers.RetryAfter);
        }

        using (var health = await http.GetAsync("health"))
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, health.StatusCode);
            Assert.StartsWith("Unhealthy: writes fail: ", await health.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }

        forwarder.Restore();
        // Recovery isn't expected at once: health is asked about every 200 ms, and the deadline
        // turns an endless wait into a failed test.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        while (true)
        {
            using var health = await http.GetAsync("health");
            if (await health.Content.ReadAsStringAsync() == "Healthy")
            {
                break;
            }

            Assert.True(DateTime.UtcNow < deadline, "Health never recovered.");
            await Task.Delay(200);
        }

        // The client's retry of the refused write applies it, once.
        using (var retried = await user.IncrementAsync(user.SkinPath, "Exp", 5, writeId: "match-1"))
        {
            Assert.Equal(HttpStatusCode.OK, retried.StatusCode);
        }

        // A repeat after the success, with the same id. It must add nothing, so the total read
        // below is 5 and not 10.
        using (await user.IncrementAsync(user.SkinPath, "Exp", 5, writeId: "match-1"))
        {
        }

        Assert.Equal(5, (await user.ReadAsync(user.SkinPath)).GetProperty("fields").GetProperty("Exp").GetInt64());
    }
}
