/*
 * Damages or blocks the files a client keeps in its data folder, then checks what the next client
 * makes of them. Most tests follow one path: prepare the folder, often with a first client run,
 * put something unusable in place of a file, open a client with a capturing logger, and compare
 * its behaviour, the log and the copy ending in ".damaged". The last two tests block writing
 * instead, by placing directories where the client wants to create files. WithPlayers edits a
 * valid credential file without breaking its JSON.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Cratefall.Backend.Client;
using Cratefall.Backend.Protocol;
using Cratefall.Backend.Tests.Support;

namespace Cratefall.Backend.Tests.Client;

/// <summary>The client's files are untrusted input: damage is kept aside and logged, the readable rest used, and nothing blocks.</summary>
public sealed class LocalFileTests
{
    private const string CredentialFile = "backend-credential.json";
    private const string QueueFile = "backend-pending.json";

    // The damaged form, and whether the kept player survives it (the rest of the file is readable).
    public static TheoryData<string, bool> DamagedCredentials => new()
    {
        { "garbage", false },
        { "truncated", false },
        { "empty", false },
        { "[]", false },
        { "null", false },
        { "players not a list", false },
        { "an address with a bare text", false },
        { "non-ASCII token", false },
        { "one bad entry beside the player", true },
    };

    /// <summary>
    /// Runs the client three times on one folder: the first writes a sound file, the second meets
    /// the damaged one, and the third shows that the second left a sound file behind.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedCredentials))]
    public async Task A_damaged_credential_file_is_kept_aside_and_logged_and_its_readable_players_are_used(string form, bool keepsPlayer)
    {
        using var dir = new TempDirectory();
        var player = dir.Sub("player");
        await using var host = await TestServer.StartAsync(dir.Sub("server"));
        string kept;
        await using (var client = ClientFactory.Create(host.BaseAddress, player))
        {
            kept = (await client.SignInAnonymouslyAsync()).UserId;
        }

        var file = Path.Combine(player, CredentialFile);
        var valid = await File.ReadAllTextAsync(file);
        // The forms fail at different depths. Some are not JSON, some are JSON of the wrong shape,
        // and the token case is well-formed with only one value unusable. The default arm adds a
        // null entry after the real player, which is why that player alone survives.
        var damaged = form switch
        {
            "garbage" => "\u0001\u0002 this is { not JSON",
            "truncated" => valid[..(valid.Length / 2)],
            "empty" => "",
            "[]" => "[]",
            "null" => "null",
            "players not a list" => """{"format":2,"players":{"userId":"x"}}""",
            "an address with a bare text" => $$"""{"{{host.BaseAddress.AbsoluteUri}}":"a-token"}""",
            "non-ASCII token" => WithPlayers(valid, players => players[0]!["token"] = players[0]!["token"]!.GetValue<string>() + "é"),
            _ => WithPlayers(valid, players => players.Add(null)),
        };
        await File.WriteAllTextAsync(file, damaged);

        using var log = new CapturingLoggerProvider();
        string user;
        await using (var client = ClientFactory.Create(host.BaseAddress, player, logger: log.CreateLogger("client")))
        {
            user = (await client.SignInAnonymouslyAsync()).UserId;
            // This checks both directions: where the player is not kept, the user must be a
            // different one, so an accidental match fails too.
            Assert.Equal(keepsPlayer, user == kept);
        }

        Assert.Contains(log.Lines, l => l.StartsWith("Error", StringComparison.Ordinal) && l.Contains(file, StringComparison.Ordinal));
        // The copy must equal the damaged text exactly, so nothing of the player's file is lost
        // when a new one is written.
        Assert.Equal(damaged, await File.ReadAllTextAsync(file + ".damaged"));

        // The new file is sound again: the next run is the same player, with no complaint.
        using var quiet = new CapturingLoggerProvider();
        await using var next = ClientFactory.Create(host.BaseAddress, player, logger: quiet.CreateLogger("client"));
        Assert.Equal(user, (await next.SignInAnonymouslyAsync()).UserId);
        Assert.DoesNotContain(quiet.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
    }

    // A saved queue with damage; "W" marks where a sound +1000 experience write sits.
    public static TheoryData<string, bool> DamagedQueues => new()
    {
        { "[null, W]", true },
        { "[\"text\", W]", true },
        { "[{\"id\":\"x\"}, W]", true },
        { "[{\"id\":\"x\",\"kind\":9,\"path\":\"\",\"body\":\"{}\"}, W]", true },
        { "[{\"id\":\"x\",\"kind\":0,\"path\":\"../etc\",\"body\":\"{}\"}, W]", true },
        { "[W, {\"id\":\"y\",\"kind\":0,\"path\":\"users/u/Skin/Quorvel\",\"body\":\"not json\"}]", true },
        { "[W", false },
        { "{}", false },
        { "", false },
    };

    /// <summary>
    /// The queue file is written by hand between two client runs, so the second client loads it as
    /// if an earlier run had left it.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedQueues))]
    public async Task A_damaged_saved_queue_skips_only_the_bad_entries_and_logs_them(string form, bool holdsWrite)
    {
        using var dir = new TempDirectory();
        var player = dir.Sub("player");
        await using var host = await TestServer.StartAsync(dir.Sub("server"));
        string userId;
        await using (var client = ClientFactory.Create(host.BaseAddress, player))
        {
            userId = (await client.SignInAnonymouslyAsync()).UserId;
        }

        var skin = DocumentPath.ForUser(userId, "Skin", "Quorvel").Text;
        // This is a queued increment in its saved form, with the body held as JSON text inside the
        // JSON entry. Its path names the signed-in player, so the server accepts it.
        var write = JsonSerializer.Serialize(new { id = "w", kind = 1, path = skin, body = """{"field":"Exp","delta":1000}""" });
        var file = Path.Combine(player, QueueFile);
        // The replacement is case-sensitive and no form has another capital W, so only the marker
        // changes. In "[W" the entry itself is complete, but the list never closes, so the file
        // does not parse and the write is lost.
        var damaged = form.Replace("W", write, StringComparison.Ordinal);
        await File.WriteAllTextAsync(file, damaged);

        using var log = new CapturingLoggerProvider();
        await using (var client = ClientFactory.Create(host.BaseAddress, player, logger: log.CreateLogger("client")))
        {
            await client.SignInAnonymouslyAsync();
            // This new write queues behind whatever was loaded. With the saved increment Exp
            // becomes 1000 and then 1001; without it the result is 1.
            await client.IncrementAsync(skin, "Exp", 1);
            Assert.Equal(holdsWrite ? 1001 : 1, (await client.GetDocumentAsync(skin)).GetInt64("Exp"));
            Assert.Equal(0, client.PendingWriteCount);
        }

        Assert.Contains(log.Lines, l => l.StartsWith("Error", StringComparison.Ordinal) && l.Contains(file, StringComparison.Ordinal));
        Assert.Equal(damaged, await File.ReadAllTextAsync(file + ".damaged"));
        // Once its writes are sent, the queue file holds a valid empty list, so the next run has
        // no damage to report.
        Assert.Equal("[]", await File.ReadAllTextAsync(file));
    }

    /// <summary>
    /// Each row gives the file's content and the motd expected from it. In the last row
    /// version_android is a number and not a string, so it reads as empty while its neighbour stays
    /// usable.
    /// </summary>
    public static TheoryData<string, string> DamagedConfigs => new()
    {
        { "garbage", "" },
        { "[]", "" },
        { """{"version_android":5,"motd":"hello"}""", "hello" },
    };

    /// <summary>
    /// No server is started and nobody signs in: the values and the log entry must come from
    /// loading the file when the client is created.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedConfigs))]
    public async Task A_damaged_configuration_file_is_kept_aside_and_its_readable_values_stay_active(string content, string motd)
    {
        using var dir = new TempDirectory();
        var file = Path.Combine(dir.Path, "backend-config.json");
        await File.WriteAllTextAsync(file, content);
        using var log = new CapturingLoggerProvider();
        await using var client = ClientFactory.Create(new Uri("http://127.0.0.1:9/"), dir.Path, logger: log.CreateLogger("client"));

        Assert.Equal(motd, client.RemoteConfig.GetString("motd"));
        Assert.Equal("", client.RemoteConfig.GetString("version_android"));
        Assert.Contains(log.Lines, l => l.StartsWith("Error", StringComparison.Ordinal) && l.Contains(file, StringComparison.Ordinal));
        Assert.Equal(content, await File.ReadAllTextAsync(file + ".damaged"));
    }

    /// <summary>
    /// The broken file has to be in place before the client exists, and the handler has to be
    /// attached before StartAsync, or the token could arrive unseen.
    /// </summary>
    [Fact]
    public async Task A_damaged_push_file_is_kept_aside_and_the_device_registers_again()
    {
        using var dir = new TempDirectory();
        var player = dir.Sub("player");
        var file = Path.Combine(player, "backend-push.json");
        await File.WriteAllTextAsync(file, "{\"broken\":");
        await using var host = await TestServer.StartAsync(dir.Sub("server"));
        using var log = new CapturingLoggerProvider();
        await using var client = ClientFactory.Create(host.BaseAddress, player, logger: log.CreateLogger("client"));
        var token = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        client.Push.TokenReceived += (_, e) => token.TrySetResult(e.Token);

        await client.SignInAnonymouslyAsync();
        await client.Push.StartAsync();

        // A token that arrives within ten seconds shows that registration went ahead despite the
        // unreadable file.
        Assert.False(string.IsNullOrEmpty(await token.Task.WaitAsync(TimeSpan.FromSeconds(10))));
        Assert.Contains(log.Lines, l => l.StartsWith("Error", StringComparison.Ordinal) && l.Contains(file, StringComparison.Ordinal));
        Assert.Equal("{\"broken\":", await File.ReadAllTextAsync(file + ".damaged"));
    }

    /// <summary>
    /// Makes each file's temporary name unusable, lets one online run save all four files, then
    /// stops the server so that a second client has only those files to work from.
    /// </summary>
    [Fact]
    public async Task Stale_temp_files_that_cannot_be_reopened_do_not_stop_any_file_from_being_kept()
    {
        using var dir = new TempDirectory();
        var player = dir.Sub("player");

        // A temp file this process cannot open for writing, as one left by another user would be.
        foreach (var name in new[] { CredentialFile, "backend-config.json", QueueFile, "backend-push.json" })
        {
            // A directory under the temporary name makes opening it as a file fail, whatever
            // rights the test process has.
            Directory.CreateDirectory(Path.Combine(player, name + ".tmp"));
        }

        await using var host = await TestServer.StartAsync(dir.Sub("server"));
        host.Store.Config.Set("motd", "kept");
        string userId;
        await using (var client = ClientFactory.Create(host.BaseAddress, player))
        {
            userId = (await client.SignInAnonymouslyAsync()).UserId;
            await client.RemoteConfig.FetchAsync(TimeSpan.Zero);
            // True means that the fetched values became the active ones, which gives the
            // configuration file something to keep.
            Assert.True(await client.RemoteConfig.ActivateAsync());
            await client.Push.StartAsync();
            await client.IncrementAsync(DocumentPath.ForUser(userId, "Skin", "Quorvel").Text, "Exp", 5);
        }

        foreach (var name in new[] { CredentialFile, "backend-config.json", QueueFile, "backend-push.json" })
        {
            Assert.True(File.Exists(Path.Combine(player, name)), name + " was not kept");
        }

        // With the server stopped, the motd and the user id below can only come from the files on
        // disk.
        await host.StopAsync();
        await using var offline = ClientFactory.Create(host.BaseAddress, player);
        Assert.Equal("kept", offline.RemoteConfig.GetString("motd"));
        Assert.Equal(userId, (await offline.SignInAnonymouslyAsync()).UserId);
    }

    /// <summary>
    /// Unlike the temporary-name case, the final name itself is blocked here, so the credential
    /// cannot be saved by any route. The session must still sign in, write and read.
    /// </summary>
    [Fact]
    public async Task A_file_that_cannot_be_written_is_reported_once_and_the_client_goes_on_in_memory()
    {
        using var dir = new TempDirectory();
        var player = dir.Sub("player");
        var file = Path.Combine(player, CredentialFile);
        Directory.CreateDirectory(file);
        await using var host = await TestServer.StartAsync(dir.Sub("server"));
        var reported = new List<LocalFileErrorEventArgs>();
        await using var client = ClientFactory.Create(host.BaseAddress, player);
        // Attached before signing in, because that is when the client first has a credential to
        // save.
        client.LocalFileFailed += (_, e) => { lock (reported) { reported.Add(e); } };

        var user = await client.SignInAnonymouslyAsync();
        var skin = DocumentPath.ForUser(user.UserId, "Skin", "Quorvel").Text;
        await client.IncrementAsync(skin, "Exp", 3);
        Assert.Equal(3, (await client.GetDocumentAsync(skin)).GetInt64("Exp"));

        // Leaves time for a repeated report to arrive; without the wait, Assert.Single could pass
        // before a second one was raised.
        await Task.Delay(200);
        lock (reported)
        {
            var only = Assert.Single(reported);
            Assert.Equal(file, only.Path);
            Assert.Equal(player, only.Folder);
        }

        // The obstacle is still there, so the client neither deleted it nor moved it aside.
        Assert.True(Directory.Exists(file));
    }

    /// <summary>
    /// Hands the live players array to the callback, so changes made there appear in the returned
    /// text. The input must be valid JSON with a players list, otherwise the helper itself throws.
    /// </summary>
    private static string WithPlayers(string file, Action<JsonArray> change)
    {
        var root = JsonNode.Parse(file)!;
        change(root["players"]!.AsArray());
        return root.ToJsonString();
    }
}
