/*
 * Checks what the SQLite database file keeps across restarts, upgrades and use by several writers.
 * Most tests follow one pattern: prepare a file by running a host or by applying the migrations up
 * to an older schema version, start a host on the same directory, and check the result through
 * HTTP, the store or plain SQL. Hosts are disposed before a restart on the same directory, so the
 * second one has only the file to go by. The Open and Scalar helpers give direct access to that
 * file.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Cratefall.Backend.Protocol;
using Cratefall.Backend.Server;
using Cratefall.Backend.Server.Storage;
using Cratefall.Backend.Server.Storage.Sqlite;
using Cratefall.Backend.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Cratefall.Backend.Tests.Server;

public sealed class PersistenceTests
{
    [Fact]
    public async Task A_new_player_whose_day_is_also_stored_as_a_sign_in_is_counted_once()
    {
        using var dir = new TempDirectory();
        var now = DateTimeOffset.UtcNow;
        var today = DateOnly.FromDateTime(now.UtcDateTime);
        string userId;
        // Creating the player is enough to count them for today; no sign-in is recorded by this
        // host.
        await using (var host = await TestServer.StartAsync(dir.Path))
        {
            userId = (await host.Store.Users.CreateAsync(default)).UserId;
        }

        // A new process has forgotten which sign-ins it stored, so this one writes a row for a player
        // whose day already follows from when it was made (as rows of older builds do too).
        await using var again = await TestServer.StartAsync(dir.Path);
        await again.Store.Users.RecordSignInAsync(userId, now, default);
        // This id has no user row, so it can be counted only through its recorded sign-in.
        await again.Store.Users.RecordSignInAsync("someone-returning", now, default);

        // The count is 2: the new player once, despite having both a creation day and a sign-in
        // row, plus the returning one. The range includes its last day, and yesterday, with nobody
        // in it, yields no entry.
        Assert.Equal([new DayCount(DayRange.Format(today), 2)], await again.Store.Users.SignInsPerDayAsync(new DayRange(today.AddDays(-1), today), default));
        // This range ends yesterday, so neither player may appear in it.
        Assert.Empty(await again.Store.Users.SignInsPerDayAsync(new DayRange(today.AddDays(-3), today.AddDays(-1)), default));
    }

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
            // The empty block just disposes the response. Whether the write was stored is checked
            // after the restart.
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
        // The token issued by the first host must be accepted by the second, which shows that the
        // user survived as well.
        http.DefaultRequestHeaders.Authorization = new("Bearer", token);
        var body = await http.GetStringAsync("v1/docs/" + path);
        Assert.Contains("\"exists\":true", body, StringComparison.Ordinal);
        // Matched as text, so the order of the fields, their number and boolean types and the
        // purely numeric name "0" must all come back as sent.
        Assert.Contains("\"fields\":{\"Exp\":400,\"Equip\":3,\"0\":true}", body, StringComparison.Ordinal);
        Assert.Contains("1.9.0", await http.GetStringAsync("v1/config"), StringComparison.Ordinal);
        Assert.Equal("Login", Assert.Single(again.Store.Analytics.Summary()).Name);
    }

    [Fact]
    public async Task The_database_keeps_only_a_hash_of_the_token()
    {
        using var dir = new TempDirectory();
        string token;
        string userId;
        await using (var host = await TestServer.StartAsync(dir.Path))
        {
            using var user = await ApiUser.SignInAsync(host.BaseAddress);
            token = user.Token;
            userId = user.UserId;
        }

        // The host has been disposed by now, so this reads what it left on disk.
        using (var connection = new SqliteConnection($"Data Source={Path.Combine(dir.Path, BackendDatabase.FileName)};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT token_hash FROM users WHERE id = $id";
            command.Parameters.AddWithValue("$id", userId);
            var stored = (byte[])command.ExecuteScalar()!;
            // The hash covers the whole token, including the part before the dot.
            Assert.Equal(SHA256.HashData(Encoding.UTF8.GetBytes(token)), stored);
        }

        // Takes what follows the first dot: "abc.def" would give "def". With no dot, IndexOf
        // returns -1 and the whole token is used.
        var secret = token[(token.IndexOf('.', StringComparison.Ordinal) + 1)..];
        // The wildcard also takes in companion files such as SQLite's write-ahead log, where a
        // value could linger outside the main file.
        foreach (var file in Directory.GetFiles(dir.Path, BackendDatabase.FileName + "*"))
        {
            // Decoding as ASCII replaces bytes above 127 but leaves ASCII text readable, so a
            // token stored as plain text would be found.
            Assert.DoesNotContain(secret, Encoding.ASCII.GetString(await File.ReadAllBytesAsync(file)), StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task A_new_database_is_created_in_WAL_mode_at_the_latest_schema_version()
    {
        using var dir = new TempDirectory();
        // Starting and stopping a host is what creates the database; the checks then read the
        // finished file.
        await using (await TestServer.StartAsync(dir.Path))
        {
        }

        using var connection = Open(dir.Path);
        Assert.Equal("wal", Scalar(connection, "PRAGMA journal_mode;"));
        // SQLite integers arrive as long, hence 6L. A migration that raises the latest version
        // must raise this number too, along with the same check in the upgrade tests below.
        Assert.Equal(6L, Scalar(connection, "PRAGMA user_version;"));
        Assert.Equal("ok", Scalar(connection, "PRAGMA integrity_check;"));
    }

    [Fact]
    public async Task A_write_id_recorded_before_the_upgrade_still_applies_its_write_once()
    {
        using var dir = new TempDirectory();
        // The hash goes into the hand-made user row and the token into the request header, so the
        // server recognises a player it never signed in.
        var (userId, token, hash) = UserTokens.New();
        var path = $"users/{userId}/Skin/Quorvel";
        using (var connection = Open(dir.Path))
        {
            // Stops at schema version 2, leaving the remaining migrations to the host started
            // below.
            SchemaMigrations.Apply(connection, 2);
            using var insert = connection.CreateCommand();
            // Sets up the state after an increment of 7 was applied under write id k1: the
            // document holds 7 and the recorded result is 7.
            insert.CommandText = """
                INSERT INTO users (id, token_hash, created_at) VALUES ($user, $hash, 0);
                INSERT INTO documents (path, owner, fields, updated_at) VALUES ($path, $user, '{"Exp":7}', 0);
                INSERT INTO applied_writes (user_id, write_id, applied_at, result) VALUES ($user, 'k1', $now, '7');
                """;
            insert.Parameters.AddWithValue("$user", userId);
            insert.Parameters.AddWithValue("$hash", hash);
            insert.Parameters.AddWithValue("$path", path);
            insert.Parameters.AddWithValue("$now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            insert.ExecuteNonQuery();
        }

        await using var host = await TestServer.StartAsync(dir.Path);
        using var http = new HttpClient { BaseAddress = host.BaseAddress };
        http.DefaultRequestHeaders.Authorization = new("Bearer", token);
        using var retry = new HttpRequestMessage(HttpMethod.Post, "v1/increment/" + path)
        {
            Content = new StringContent("""{"field":"Exp","delta":7}""", Encoding.UTF8, "application/json"),
        };
        // Sends the same increment under the recorded write id, as a client would that never saw
        // its answer.
        retry.Headers.Add("Idempotency-Key", "k1");
        using var answer = await http.SendAsync(retry);

        // The recorded result is returned. Applying the increment again would give 7 + 7 = 14,
        // both here and in the document.
        Assert.Equal("""{"value":7}""", await answer.Content.ReadAsStringAsync());
        Assert.Equal("""{"Exp":7}""", host.Store.Documents.Read(Cratefall.Backend.Protocol.DocumentPath.Parse(path)).FieldsJson);
    }

    [Fact]
    public async Task A_version_1_database_is_migrated_in_place_keeping_its_data()
    {
        using var dir = new TempDirectory();
        using (var connection = Open(dir.Path))
        {
            SchemaMigrations.Apply(connection, 1);
            // Scalar serves to run the insert; its result is not needed.
            Scalar(connection, "INSERT INTO documents (path, owner, fields, updated_at) VALUES ('users/u1/Skin/Quorvel', 'u1', '{\"Exp\":5}', 0);");
        }

        // The host migrates the file as it starts, and is disposed before the file is inspected.
        await using (await TestServer.StartAsync(dir.Path))
        {
        }

        using var check = Open(dir.Path);
        Assert.Equal(6L, Scalar(check, "PRAGMA user_version;"));
        Assert.Equal("{\"Exp\":5}", Scalar(check, "SELECT fields FROM documents WHERE path = 'users/u1/Skin/Quorvel';"));
        // Looks in SQLite's own catalogue, because a raised version number alone would not show
        // that the index was built.
        Assert.Equal(1L, Scalar(check, "SELECT COUNT(*) FROM sqlite_master WHERE type = 'index' AND name = 'documents_by_owner';"));
    }

    [Fact]
    public async Task A_database_keeps_one_id_across_restarts_and_another_database_has_its_own()
    {
        using var dir = new TempDirectory();
        string first;
        await using (var host = await TestServer.StartAsync(dir.Sub("a")))
        {
            first = host.Store.BackendId;
            Assert.True(BackendIdentity.IsValid(first), first);
            // The id held by the store and the one served over HTTP must be the same.
            Assert.Equal(first, await BackendIds.ServedAsync(host.BaseAddress));
        }

        await using var again = await TestServer.StartAsync(dir.Sub("a"));
        Assert.Equal(first, await BackendIds.ServedAsync(again.BaseAddress));
        // A separate directory means a separate database, which must not share the first one's id.
        await using var other = await TestServer.StartAsync(dir.Sub("b"));
        Assert.NotEqual(first, other.Store.BackendId);
    }

    [Fact]
    public async Task A_database_made_before_backend_ids_gets_one_on_upgrade_and_keeps_its_data()
    {
        using var dir = new TempDirectory();
        using (var connection = new SqliteConnection($"Data Source={Path.Combine(dir.Path, BackendDatabase.FileName)};Pooling=False"))
        {
            connection.Open();
            // Version 3 stands for a database without a backend id, and the row inserted next is
            // the data that must survive.
            SchemaMigrations.Apply(connection, 3);
            using var insert = connection.CreateCommand();
            insert.CommandText = "INSERT INTO documents (path, owner, fields, updated_at) VALUES ('users/u1/Skin/Quorvel', 'u1', '{\"Exp\":5}', 0);";
            insert.ExecuteNonQuery();
        }

        string id;
        await using (var host = await TestServer.StartAsync(dir.Path))
        {
            id = host.Store.BackendId;
            Assert.True(BackendIdentity.IsValid(id), id);
            Assert.Equal("{\"Exp\":5}", host.Store.Documents.Read(DocumentPath.Parse("users/u1/Skin/Quorvel")).FieldsJson);
        }

        await using var again = await TestServer.StartAsync(dir.Path);
        // The second start must find the id made during the upgrade. An id generated afresh at
        // each start would pass the checks above and fail here.
        Assert.Equal(id, again.Store.BackendId);
    }

    [Fact]
    public async Task A_database_with_its_id_but_no_sign_in_days_upgrades_keeping_its_id_and_players()
    {
        using var dir = new TempDirectory();
        var (userId, token, hash) = UserTokens.New();
        string id;
        using (var connection = Open(dir.Path))
        {
            SchemaMigrations.Apply(connection, 4);
            // At version 4 the id already exists, so it is read before the upgrade to have
            // something to compare with.
            id = (string)Scalar(connection, "SELECT value FROM backend_meta WHERE key = 'backend_id';")!;
            using var insert = connection.CreateCommand();
            // A creation time of 0 is 1 January 1970, so this player cannot count as one of
            // today's new players.
            insert.CommandText = "INSERT INTO users (id, token_hash, created_at) VALUES ($user, $hash, 0);";
            insert.Parameters.AddWithValue("$user", userId);
            insert.Parameters.AddWithValue("$hash", hash);
            insert.ExecuteNonQuery();
        }

        await using (var host = await TestServer.StartAsync(dir.Path))
        {
            Assert.Equal(id, host.Store.BackendId);
            Assert.Equal(id, await BackendIds.ServedAsync(host.BaseAddress));

            // The player kept from before signs in again, and the new tables take the day and the change.
            using var http = new HttpClient { BaseAddress = host.BaseAddress };
            http.DefaultRequestHeaders.Authorization = new("Bearer", token);
            using var me = JsonDocument.Parse(await http.GetStringAsync("v1/auth/me"));
            Assert.Equal(userId, me.RootElement.GetProperty("userId").GetString());
            // The day's record is committed after the answer.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            // Polls every 20 ms for up to ten seconds. Running out of time just ends the loop, and
            // the assertion after it reports the failure.
            while (await host.Operator.PlayersSignedInTodayAsync() == 0 && DateTime.UtcNow < deadline)
            {
                await Task.Delay(20);
            }

            Assert.Equal(1, await host.Operator.PlayersSignedInTodayAsync());
            // The third argument names who made the change, and the history entry must carry that
            // name as its actor.
            await host.Operator.SetConfigAsync("version_android", "1.0.0", "upgrade test");
            Assert.Equal("upgrade test", Assert.Single(await host.Operator.ConfigHistoryAsync(10)).Actor);
        }

        using var check = Open(dir.Path);
        Assert.Equal(6L, Scalar(check, "PRAGMA user_version;"));
        // Read from the file itself, to show that the upgrade kept the stored id and did not
        // replace it.
        Assert.Equal(id, Scalar(check, "SELECT value FROM backend_meta WHERE key = 'backend_id';"));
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
            // Version 99 is above the latest version, 6, so the file looks like the work of a
            // newer server.
            Scalar(connection, "PRAGMA user_version = 99;");
        }

        var error = await Assert.ThrowsAsync<StoreOpenException>(() => TestServer.StartAsync(dir.Path));
        Assert.Contains("99", error.Message, StringComparison.Ordinal);
        using var check = Open(dir.Path);
        // The version must still be 99 after the refused start: the server may not lower it to its
        // own.
        Assert.Equal(99L, Scalar(check, "PRAGMA user_version;"));
    }

    [Fact]
    public async Task Operator_commands_and_the_server_share_one_database_while_it_runs()
    {
        using var dir = new TempDirectory();
        await using var host = await TestServer.StartAsync(dir.Path);
        using var user = await ApiUser.SignInAsync(host.BaseAddress);

        // ToList starts the requests now. A bare Select would send nothing until enumerated, and
        // the increments would not overlap with the operator commands.
        var writes = Enumerable.Range(0, 50).Select(_ => user.IncrementAsync(user.SkinPath, "Exp", 1)).ToList();
        var operatorWrites = Enumerable.Range(0, 5).Select(i => Operator.RunAsync(dir.Path, "docs", "set", user.SkinPath, "Equip", i.ToString(System.Globalization.CultureInfo.InvariantCulture))).ToList();
        foreach (var response in await Task.WhenAll(writes))
        {
            Assert.True(response.IsSuccessStatusCode);
            response.Dispose();
        }

        Assert.All(await Task.WhenAll(operatorWrites), r => Assert.Equal(0, r.ExitCode));
        var fields = (await user.ReadAsync(user.SkinPath)).GetProperty("fields");
        // Fifty increments of 1 must add up to exactly 50. A lost update, or an operator command
        // writing back an old copy of the document, would leave less.
        Assert.Equal(50, fields.GetProperty("Exp").GetInt64());
        // The five commands set Equip to 0 through 4 in no fixed order, so any of these values may
        // be the last one written.
        Assert.InRange(fields.GetProperty("Equip").GetInt64(), 0, 4);
    }

    /// <summary>
    /// Opens the database in the given directory, creating the file if it is missing, which the
    /// migration tests rely on. With pooling off, disposing the connection really closes the file,
    /// so no idle handle is left when a host starts or the directory is deleted. The caller
    /// disposes the connection.
    /// </summary>
    private static SqliteConnection Open(string dir)
    {
        var connection = new SqliteConnection($"Data Source={Path.Combine(dir, BackendDatabase.FileName)};Pooling=False");
        connection.Open();
        return connection;
    }

    /// <summary>
    /// Runs any SQL and returns the first column of the first row, or null when there is no row, as
    /// with an INSERT. Values come back boxed in SQLite's own types, so integers must be compared
    /// as long.
    /// </summary>
    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
