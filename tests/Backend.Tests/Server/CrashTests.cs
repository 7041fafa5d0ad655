/*
 * Kills a real server process while eight writers are busy, then checks what is left on disk. The
 * writers share two counters, one raised before each increment is sent and one after it succeeds,
 * which bound the total that may be stored. After the kill the database file is checked directly,
 * and then a new host opens the same folder and the documents are read from its store.
 */
using Cratefall.Backend.Protocol;
using Cratefall.Backend.Server.Storage;
using Cratefall.Backend.Server.Storage.Sqlite;
using Cratefall.Backend.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Cratefall.Backend.Tests.Server;

public sealed class CrashTests
{
    [Fact]
    public async Task Killing_the_server_mid_writes_keeps_every_acknowledged_write_and_no_torn_document()
    {
        using var dir = new TempDirectory();
        long sent = 0;
        long acknowledged = 0;
        string userId;
        using (var server = await ServerProcess.StartAsync(dir.Path))
        {
            using var user = await ApiUser.SignInAsync(server.Address);
            userId = user.UserId;
            var pairPath = $"users/{user.UserId}/Skin/Pair";
            using var stop = new CancellationTokenSource();

            // Each round sends an increment, which tests for lost writes, and a merge, which tests
            // for torn ones. The loop ends at the cap, on `stop`, or when the connection fails.
            async Task Writer(int id)
            {
                for (var i = 0; i < 10_000 && !stop.IsCancellationRequested; i++)
                {
                    try
                    {
                        Interlocked.Increment(ref sent);
                        using var increment = await user.IncrementAsync(user.SkinPath, "Exp", 1);
                        if (increment.IsSuccessStatusCode)
                        {
                            Interlocked.Increment(ref acknowledged);
                        }

                        // Both fields get the same number, unique to writer and round because i
                        // stays below 100,000: writer 3 in round 7 writes 300007 twice. The answer
                        // isn't checked; only a mismatch between the two fields would matter.
                        using var merge = await user.MergeAsync(pairPath, $"{{\"fields\":{{\"a\":{id * 100_000 + i},\"b\":{id * 100_000 + i}}}}}");
                    }
                    catch (HttpRequestException)
                    {
                        return; // The server is gone.
                    }
                }
            }

            var writers = Enumerable.Range(0, 8).Select(Writer).ToList();
            // Waits until plenty of writes are confirmed, so the kill lands in the middle of
            // steady traffic.
            while (Interlocked.Read(ref acknowledged) < 300)
            {
                await Task.Delay(10);
            }

            // Killed before `stop` is raised, so the writers are still sending when the process
            // dies.
            server.Kill();
            await stop.CancelAsync();
            await Task.WhenAll(writers);
        }

        // Checked before a new host opens the file. Without pooling, disposing the connection
        // really closes it and leaves no handle behind.
        using (var connection = new SqliteConnection($"Data Source={Path.Combine(dir.Path, BackendDatabase.FileName)};Pooling=False"))
        {
            connection.Open();
            using var check = connection.CreateCommand();
            check.CommandText = "PRAGMA integrity_check;";
            Assert.Equal("ok", check.ExecuteScalar());
        }

        await using var host = await TestServer.StartAsync(dir.Path);
        var skin = host.Store.Documents.Read(DocumentPath.Parse($"users/{userId}/Skin/Quorvel"));
        var exp = FieldJson.FromJson(skin.FieldsJson)["Exp"].AsInt64();
        // A write in flight at the kill may or may not have been stored. With 300 acknowledged and
        // 308 sent, 300 to 308 is correct; less means a confirmed write was lost, more that one
        // was applied twice.
        Assert.InRange(exp, Interlocked.Read(ref acknowledged), Interlocked.Read(ref sent));
        var pair = FieldJson.FromJson(host.Store.Documents.Read(DocumentPath.Parse($"users/{userId}/Skin/Pair")).FieldsJson);
        Assert.Equal(pair["a"], pair["b"]);
    }
}
