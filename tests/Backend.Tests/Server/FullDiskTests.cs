/*
 * Fills a small disk through ordinary document writes and follows the server from the first
 * refusal back to health. Writes run one at a time until one is not answered 204, and the paths
 * that were acknowledged are remembered. The refusal and /health must both name the full disk;
 * then the space is freed, the server is polled until healthy without a restart, and the
 * remembered documents are read back.
 */
using System.Net;
using Cratefall.Backend.Tests.Support;

namespace Cratefall.Backend.Tests.Server;

public sealed class FullDiskTests
{
    [SmallDiskFact]
    public async Task A_full_disk_answers_503_and_unhealthy_with_the_cause_loses_no_acknowledged_write_and_recovers_by_itself()
    {
        using var dir = new TempDirectory();
        // The disk holds 3 MiB and the filler takes all but 700 KiB (716,800 bytes). Sixty writes
        // of 15,000 characters need at least 900,000 bytes, so the loop below must hit the limit
        // before it runs out.
        using var server = await SmallDiskServer.StartAsync(dir.Path, diskBytes: 3 << 20, fillerBytes: (3 << 20) - (700 << 10));
        using var user = await ApiUser.SignInAsync(server.Address);
        var big = new string('x', 15_000);
        var acknowledged = new List<string>();
        var statuses = new List<int>();
        HttpResponseMessage? failed = null;
        for (var i = 0; i < 60 && failed is null; i++)
        {
            var path = $"users/{user.UserId}/Skin/D{i}";
            var response = await user.MergeAsync(path, $"{{\"fields\":{{\"s\":\"{big}\"}}}}");
            statuses.Add((int)response.StatusCode);
            // Checked before the branch, so an unhandled error answered as 500 cannot pass for the
            // expected refusal.
            Assert.NotEqual(HttpStatusCode.InternalServerError, response.StatusCode);
            if (response.StatusCode == HttpStatusCode.NoContent)
            {
                acknowledged.Add(path);
                response.Dispose();
            }
            else
            {
                failed = response;
            }
        }

        Assert.True(failed is not null, $"Every write was stored: {string.Join(' ', statuses)}\n{server.Output}");
        using (failed)
        {
            Assert.Contains("full", await Errors.AssertRefusedAsync(failed, HttpStatusCode.ServiceUnavailable), StringComparison.Ordinal);
            Assert.NotNull(failed.Headers.RetryAfter);
        }

        using (var health = await user.Http.GetAsync("health"))
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, health.StatusCode);
            Assert.Contains("full", await health.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }

        server.FreeDisk();
        var healthy = false;
        // Up to 50 polls, 200 ms apart, give recovery at least ten seconds.
        for (var i = 0; i < 50 && !healthy; i++)
        {
            await Task.Delay(200);
            using var health = await user.Http.GetAsync("health");
            healthy = health.StatusCode == HttpStatusCode.OK;
        }

        Assert.True(healthy, "/health did not recover after the disk was freed:\n" + server.Output);
        using (var again = await user.MergeAsync(user.SkinPath, """{"fields":{"Exp":1}}"""))
        {
            Assert.Equal(HttpStatusCode.NoContent, again.StatusCode);
        }

        // Without this, an empty list would let the loop below pass without reading anything.
        Assert.NotEmpty(acknowledged);
        foreach (var path in acknowledged)
        {
            Assert.Equal(big, (await user.ReadAsync(path)).GetProperty("fields").GetProperty("s").GetString());
        }

        // .NET stack trace lines start with this text, so the full disk must not have put a trace
        // in the output.
        Assert.DoesNotContain("   at ", server.Output, StringComparison.Ordinal);
    }
}
