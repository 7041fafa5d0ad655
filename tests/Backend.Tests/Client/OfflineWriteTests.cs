/*
 * Checks what happens to writes made while the server cannot be reached. Each test first calls
 * SignInOnceAsync, which leaves a player's credential in the folder and a stopped server's port
 * and data behind. A client then signs in offline from that credential and queues writes. Most
 * tests go on to start a server on the same port and data, so the queue can drain to a backend
 * that knows the player, and the stored totals show which writes arrived and in what order.
 */
using Cratefall.Backend.Client;
using Cratefall.Backend.Protocol;
using Cratefall.Backend.Server;
using Cratefall.Backend.Tests.Support;

namespace Cratefall.Backend.Tests.Client;

public sealed class OfflineWriteTests
{
    /// <summary>
    /// Covers one client that lives through the whole outage, so its queue drains from the same
    /// session that filled it.
    /// </summary>
    [Fact]
    public async Task Writes_made_while_the_server_is_down_land_in_order_when_it_comes_back()
    {
        using var dir = new TempDirectory();
        var serverData = dir.Sub("server");
        var player = dir.Sub("player");
        var (port, userId) = await SignInOnceAsync(serverData, player);
        var skin = DocumentPath.ForUser(userId, "Skin", "Quorvel").Text;

        // Server down: the kept player signs in offline and writes queue up.
        await using var client = ClientFactory.Create(new Uri($"http://127.0.0.1:{port}/"), player);
        // Works without a server only because an earlier run saved this player; a first sign-in
        // would fail here.
        Assert.Equal(userId, (await client.SignInAnonymouslyAsync()).UserId);
        var writes = new List<Task>
        {
            client.MergeAsync(skin, new Dictionary<string, FieldValue> { ["Exp"] = 100, ["Equip"] = 70 }),
            client.IncrementAsync(skin, "Exp", 5),
            client.MergeAsync(skin, new Dictionary<string, FieldValue> { ["3"] = true, ["Exp"] = 0 }),
            client.IncrementAsync(skin, "Exp", 7),
            client.MergeAsync(skin, new Dictionary<string, FieldValue> { ["Equip"] = 3 }),
        };
        client.Analytics.LogEvent("GameEnd", "SurviveTime", "12");
        // Not awaited, since the flush cannot finish before the server returns. The short delay
        // then gives a write the chance to complete wrongly.
        _ = client.FlushAsync();
        await Task.Delay(300);
        Assert.All(writes, w => Assert.False(w.IsCompleted));
        // Five document writes and one analytics event share the count.
        Assert.Equal(6, client.PendingWriteCount);

        await using var host = await TestServer.StartAsync(serverData, port);
        await Task.WhenAll(writes).WaitAsync(TimeSpan.FromSeconds(30));
        await client.FlushAsync().WaitAsync(TimeSpan.FromSeconds(30));

        var stored = host.Store.Documents.Read(DocumentPath.Parse(skin));
        // Exp goes 100, 105, 0, 7 and Equip goes 70, 3. The comparison is on text, so field order
        // counts too: Exp and Equip come from the first merge and 3 from a later one.
        Assert.Equal("""{"Exp":7,"Equip":3,"3":true}""", stored.FieldsJson);
        Assert.Equal(0, client.PendingWriteCount);
        // A count of one shows that the event was neither lost nor sent twice across the retries.
        Assert.Equal(1, Assert.Single(host.Store.Analytics.Summary()).Count);
    }

    [Fact]
    public async Task Writes_queued_offline_survive_a_restart_of_the_client()
    {
        using var dir = new TempDirectory();
        var serverData = dir.Sub("server");
        var player = dir.Sub("player");
        var (port, userId) = await SignInOnceAsync(serverData, player);
        var skin = DocumentPath.ForUser(userId, "Skin", "Quorvel").Text;
        var address = new Uri($"http://127.0.0.1:{port}/");

        // Leaving the block disposes the client while the server is still down, so its queue can
        // only live on in the data folder.
        await using (var offline = ClientFactory.Create(address, player))
        {
            await offline.SignInAnonymouslyAsync();
            _ = offline.IncrementAsync(skin, "Exp", 30);
            _ = offline.MergeAsync(skin, new Dictionary<string, FieldValue> { ["9"] = true });
            offline.Analytics.LogEvent("Lobby");
        }

        await using var host = await TestServer.StartAsync(serverData, port);
        await using var next = ClientFactory.Create(address, player);
        // The two writes and the event are already counted before signing in, so the queue is
        // loaded when the client is created.
        Assert.Equal(3, next.PendingWriteCount);
        await next.SignInAnonymouslyAsync();
        var document = await next.GetDocumentAsync(skin);
        Assert.Equal(30, document.GetInt64("Exp"));
        Assert.True(document.GetBoolean("9"));
        // The read above speaks only for the document; the flush makes sure the event has been
        // sent before the summary is checked.
        await next.FlushAsync().WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal("Lobby", Assert.Single(host.Store.Analytics.Summary()).Name);
    }

    [Fact]
    public async Task A_second_client_on_the_same_folder_does_not_overwrite_the_first_ones_queue_file()
    {
        using var dir = new TempDirectory();
        var serverData = dir.Sub("server");
        var player = dir.Sub("player");
        var (port, userId) = await SignInOnceAsync(serverData, player);
        var skin = DocumentPath.ForUser(userId, "Skin", "Quorvel").Text;
        var address = new Uri($"http://127.0.0.1:{port}/");

        // These two are disposed by hand, because the order of closing is what the test is about.
        var first = ClientFactory.Create(address, player);
        var second = ClientFactory.Create(address, player);
        await first.SignInAnonymouslyAsync();
        await second.SignInAnonymouslyAsync();
        _ = first.IncrementAsync(skin, "Exp", 1);
        _ = second.IncrementAsync(skin, "Exp", 10);
        _ = second.IncrementAsync(skin, "Exp", 100);

        // The second window closes last: it must not leave its own queue as the folder's queue.
        await first.DisposeAsync();
        await second.DisposeAsync();

        await using var host = await TestServer.StartAsync(serverData, port);
        await using var next = ClientFactory.Create(address, player);
        // Only the first client's single write is in the file. A final Exp of 1, and not 110 or
        // 111, confirms that it was not replaced by or mixed with the second client's queue.
        Assert.Equal(1, next.PendingWriteCount);
        await next.SignInAnonymouslyAsync();
        Assert.Equal(1, (await next.GetDocumentAsync(skin)).GetInt64("Exp"));
    }

    [Fact]
    public async Task A_read_while_offline_with_pending_writes_fails_rather_than_show_stale_data()
    {
        using var dir = new TempDirectory();
        var player = dir.Sub("player");
        var (port, userId) = await SignInOnceAsync(dir.Sub("server"), player);
        var skin = DocumentPath.ForUser(userId, "Skin", "Quorvel").Text;
        // The short read timeout makes the read give up after half a second, and the zero flush
        // timeout keeps disposal from waiting for a server that will not return.
        await using var client = new BackendClient(new BackendClientOptions
        {
            BaseAddress = new Uri($"http://127.0.0.1:{port}/"),
            DataDirectory = player,
            MinRetryDelay = TimeSpan.FromMilliseconds(50),
            MaxRetryDelay = TimeSpan.FromMilliseconds(200),
            ReadTimeout = TimeSpan.FromMilliseconds(500),
            ShutdownFlushTimeout = TimeSpan.Zero,
        });
        await client.SignInAnonymouslyAsync();
        _ = client.IncrementAsync(skin, "Exp", 1);

        var error = await Assert.ThrowsAsync<BackendException>(() => client.GetDocumentAsync(skin));
        Assert.True(error.IsTransient);
        // The failed read does not cost the player the write: it stays queued.
        Assert.Equal(1, client.PendingWriteCount);
    }

    [Fact]
    public async Task A_write_waiting_out_a_long_back_off_goes_as_soon_as_the_backend_is_back()
    {
        using var dir = new TempDirectory();
        var serverData = dir.Sub("server");
        var player = dir.Sub("player");
        var (port, userId) = await SignInOnceAsync(serverData, player);
        var skin = DocumentPath.ForUser(userId, "Skin", "Quorvel").Text;
        // Both delays are a minute, so the back-off cannot be shorter. The wait at the end allows
        // only 20 seconds, so the write must have been released by something other than that
        // timer.
        await using var client = new BackendClient(new BackendClientOptions
        {
            BaseAddress = new Uri($"http://127.0.0.1:{port}/"),
            DataDirectory = player,
            MinRetryDelay = TimeSpan.FromSeconds(60),
            MaxRetryDelay = TimeSpan.FromSeconds(60),
            ShutdownFlushTimeout = TimeSpan.Zero,
        });
        await client.SignInAnonymouslyAsync();
        var write = client.IncrementAsync(skin, "Exp", 4);
        await Task.Delay(500);

        // The first attempt failed and the next waits a minute; a probe finds the backend back long before.
        await using var host = await TestServer.StartAsync(serverData, port);
        // A total of 4 on a document with no earlier Exp also shows that the increment was applied
        // once.
        Assert.Equal(4, await write.WaitAsync(TimeSpan.FromSeconds(20)));
    }

    /// <summary>
    /// Signs the player in on a server that then stops. Its port lies below the system's range for
    /// automatic ports, so no other test's server can take it while this one is down.
    /// </summary>
    private static async Task<(int Port, string UserId)> SignInOnceAsync(string serverData, string player)
    {
        // A port in use surfaces as an IOException and another is drawn. Attempts 0 to 19 may fail
        // this way; a failure on attempt 20 reaches the test.
        for (int attempt = 0; ; attempt++)
        {
            // The upper bound is exclusive, so ports run from 20000 to 31999.
            int port = Random.Shared.Next(20000, 32000);
            BackendHost host;
            try
            {
                host = await TestServer.StartAsync(serverData, port);
            }
            catch (IOException) when (attempt < 20)
            {
                continue;
            }
            await using (host)
            {
                await using var client = ClientFactory.Create(host.BaseAddress, player);
                // The result is evaluated first, then the client and after it the host are
                // disposed, so the server is already down when the caller receives the port.
                return (port, (await client.SignInAnonymouslyAsync()).UserId);
            }
        }
    }
}
