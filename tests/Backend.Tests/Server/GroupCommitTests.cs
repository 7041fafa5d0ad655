/*
 * Proves that writes which pile up behind a locked database file are committed together. The test
 * takes the file's write lock from a second connection, sends nine writes, waits until the store
 * reports them queued, and then releases the lock. Differences in the store's commit counters show
 * how many transactions were used, while the answers and a read of the documents show what became
 * of the individual writes.
 */
using System.Net;
using Cratefall.Backend.Server.Storage.Sqlite;
using Cratefall.Backend.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Cratefall.Backend.Tests.Server;

/// <summary>The SQLite store commits the writes that queue up as one transaction, each answered only once it is committed.</summary>
public sealed class GroupCommitTests
{
    [Fact]
    public async Task Writes_that_queue_while_the_file_is_locked_share_one_commit_and_a_refused_one_fails_alone()
    {
        using var dir = new TempDirectory();
        await using var host = await TestServer.StartAsync(dir.Path);
        var database = ((SqliteBackendStore)host.Store).Database;
        var users = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => ApiUser.SignInAsync(host.BaseAddress)));
        // Gives the first player a text field, so that incrementing it later is refused. It is
        // answered before the counters are read and so stays out of the differences.
        using (var text = await users[0].MergeAsync(users[0].SkinPath, "{\"fields\":{\"Name\":\"crate\"}}"))
        {
            Assert.Equal(HttpStatusCode.NoContent, text.StatusCode);
        }

        var before = database.CommitCounts;
        Task<HttpResponseMessage>[] writes;
        // Another connection holds the file's write lock, as a long operator command would.
        using (var holder = new SqliteConnection($"Data Source={database.FilePath};Pooling=False"))
        {
            holder.Open();
            // A non-deferred transaction takes SQLite's write lock at once; a deferred one would
            // leave the file writable until its first write.
            using var transaction = holder.BeginTransaction(deferred: false);
            writes =
            [
                .. users.Select(u => u.MergeAsync(u.SkinPath, "{\"fields\":{\"Exp\":7}}")),
                users[0].IncrementAsync(users[0].SkinPath, "Name", 1),
            ];
            await WaitUntilAsync(() => database.QueuedWrites == writes.Length);
            Assert.All(writes, write => Assert.False(write.IsCompleted, "A write was answered before it was committed."));
            transaction.Commit();
        }

        var answers = await Task.WhenAll(writes);

        Assert.All(answers[..^1], answer => Assert.Equal(HttpStatusCode.NoContent, answer.StatusCode));
        Assert.Contains("holds a String value", await Errors.AssertRefusedAsync(answers[^1], HttpStatusCode.Conflict), StringComparison.Ordinal);
        var after = database.CommitCounts;
        // One commit for nine writes: eight merges and the increment, which counts although it was
        // refused.
        Assert.Equal((1, writes.Length), (after.Commits - before.Commits, after.Writes - before.Writes));
        foreach (var user in users)
        {
            Assert.Equal(7, (await user.ReadAsync(user.SkinPath)).GetProperty("fields").GetProperty("Exp").GetInt64());
            user.Dispose();
        }

        foreach (var answer in answers)
        {
            answer.Dispose();
        }
    }

    /// <summary>
    /// Polls every 10 ms and fails the test after about eight seconds, so a write that never queues
    /// cannot hang the run. A condition that already holds returns without waiting.
    /// </summary>
    private static async Task WaitUntilAsync(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(8);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "The writes never queued up.");
            await Task.Delay(10);
        }
    }
}
