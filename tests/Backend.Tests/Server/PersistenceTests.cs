using Cratefall.Backend.Server;
using Cratefall.Backend.Server.Storage;
using Cratefall.Backend.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Cratefall.Backend.Tests.Server;

public sealed class PersistenceTests
{
    [Fact]
    public async Task Users_documents_config_and_events_survive_a_server_restart()
    {
        using var dir = new TempDirectory();
        string token;
        string path;
        await using (var host = await TestServer.StartAsync(dir.Path))
        {
            using var user = await ApiUser.SignInAsync(host.BaseAddress);
            token = user.Token;
            path = user.SkinPath;
            using (await user.MergeAsync(path, """{"fields":{"Exp":400,"Equip":3,"0":true}}"""))
            {
            }

            using (await user.PostJsonAsync("v1/analytics/events", """{"events":[{"name":"Login"}]}"""))
            {
            }

            host.Store.Config.Set("version_android", "1.9.0");
        }

        await using var again = await TestServer.StartAsync(dir.Path);
        using var http = new HttpClient { BaseAddress = again.BaseAddress };
        http.DefaultRequestHeaders.Authorization = new("Bearer", token);
        var body = await http.GetStringAsync("v1/docs/" + path);
        Assert.Contains("\"exists\":true", body, StringComparison.Ordinal);
        Assert.Contains("\"fields\":{\"Exp\":400,\"Equip\":3,\"0\":true}", body, StringComparison.Ordinal);
        Assert.Contains("1.9.0", await http.GetStringAsync("v1/config"), StringComparison.Ordinal);
        Assert.Equal("Login", Assert.Single(again.Store.Analytics.Summary()).Name);
    }

    [Fact]
    public async Task A_new_database_is_created_in_WAL_mode_at_the_latest_schema_version()
    {
        using var dir = new TempDirectory();
        await using (await TestServer.StartAsync(dir.Path))
        {
        }

        using var connection = Open(dir.Path);
        Assert.Equal("wal", Scalar(connection, "PRAGMA journal_mode;"));
        Assert.Equal((long)SchemaMigrations.LatestVersion, Scalar(connection, "PRAGMA user_version;"));
        Assert.Equal("ok", Scalar(connection, "PRAGMA integrity_check;"));
    }

    [Fact]
    public async Task A_version_1_database_is_migrated_in_place_keeping_its_data()
    {
        using var dir = new TempDirectory();
        using (var connection = Open(dir.Path))
        {
            SchemaMigrations.Apply(connection, 1);
            Scalar(connection, "INSERT INTO documents (path, owner, fields, updated_at) VALUES ('users/u1/Skin/Quorvel', 'u1', '{\"Exp\":5}', 0);");
        }

        await using (await TestServer.StartAsync(dir.Path))
        {
        }

        using var check = Open(dir.Path);
        Assert.Equal((long)SchemaMigrations.LatestVersion, Scalar(check, "PRAGMA user_version;"));
        Assert.Equal("{\"Exp\":5}", Scalar(check, "SELECT fields FROM documents WHERE path = 'users/u1/Skin/Quorvel';"));
        Assert.Equal(1L, Scalar(check, "SELECT COUNT(*) FROM sqlite_master WHERE type = 'index' AND name = 'documents_by_owner';"));
    }

    [Fact]
    public async Task A_database_from_a_newer_server_is_refused_and_left_untouched()
    {
        using var dir = new TempDirectory();
        await using (await TestServer.StartAsync(dir.Path))
        {
        }

        using (var connection = Open(dir.Path))
        {
            Scalar(connection, "PRAGMA user_version = 99;");
        }

        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => TestServer.StartAsync(dir.Path));
        Assert.Contains("99", error.Message, StringComparison.Ordinal);
        using var check = Open(dir.Path);
        Assert.Equal(99L, Scalar(check, "PRAGMA user_version;"));
    }

    [Fact]
    public async Task Operator_commands_and_the_server_share_one_database_while_it_runs()
    {
        using var dir = new TempDirectory();
        await using var host = await TestServer.StartAsync(dir.Path);
        using var user = await ApiUser.SignInAsync(host.BaseAddress);

        var writes = Enumerable.Range(0, 50).Select(_ => user.IncrementAsync(user.SkinPath, "Exp", 1)).ToList();
        var operatorWrites = Enumerable.Range(0, 5).Select(i => Operator.RunAsync(dir.Path, "docs", "set", user.SkinPath, "Equip", i.ToString(System.Globalization.CultureInfo.InvariantCulture))).ToList();
        foreach (var response in await Task.WhenAll(writes))
        {
            Assert.True(response.IsSuccessStatusCode);
            response.Dispose();
        }

        Assert.All(await Task.WhenAll(operatorWrites), r => Assert.Equal(0, r.ExitCode));
        var fields = (await user.ReadAsync(user.SkinPath)).GetProperty("fields");
        Assert.Equal(50, fields.GetProperty("Exp").GetInt64());
        Assert.InRange(fields.GetProperty("Equip").GetInt64(), 0, 4);
    }

    private static SqliteConnection Open(string dir)
    {
        var connection = new SqliteConnection($"Data Source={Path.Combine(dir, BackendDatabase.FileName)};Pooling=False");
        connection.Open();
        return connection;
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
