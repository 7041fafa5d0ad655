/*
 * Tests the write budget per user and the write records that let the server recognise a repeated
 * write. The reuse test sends two different writes under one Idempotency-Key, using the short text
 * form that Send turns into requests. The two record tests replace the server's clock with a fake
 * one, so that age and order do not depend on how fast the test runs, and count the records
 * directly in the store.
 */
using System.Net;
using System.Text;
using Cratefall.Backend.Server.Storage;
using Cratefall.Backend.Tests.Support;
using Microsoft.Extensions.Time.Testing;

namespace Cratefall.Backend.Tests.Server;

/// <summary>What one user can make the server store: a write budget per minute, and write records bounded by age and count.</summary>
public abstract class WriteLimitTests<TStore> : ServerSuite<TStore>
    where TStore : IStoreFactory, new()
{
    public static TheoryData<string> WriteKinds => new() { "merge", "increment" };

    /// <summary>
    /// The last column is the exact JSON of the first document's fields afterwards, that is, the
    /// effect of the first write alone. The semicolon in texts such as "a merge;" matters: it keeps
    /// them from matching the longer "a merge of another document". In the last row the first write
    /// is an analytics batch, so the document stays empty.
    /// </summary>
    public static TheoryData<string, string, string, string> ReusedKeys => new()
    {
        // first write, second write with the same key ({skin} and {other} are two of the user's documents), what the refusal names
        { "PATCH {skin} {\"fields\":{\"Exp\":1}}", "POST {skin} {\"field\":\"Exp\",\"delta\":5}", "a merge;", "{\"Exp\":1}" },
        { "PATCH {skin} {\"fields\":{\"Exp\":1}}", "PATCH {other} {\"fields\":{\"Exp\":9}}", "a merge of another document", "{\"Exp\":1}" },
        { "POST {skin} {\"field\":\"Exp\",\"delta\":5}", "POST {skin} {\"field\":\"Equip\",\"delta\":5}", "an increment of another field or document", "{\"Exp\":5}" },
        { "POST {skin} {\"field\":\"Exp\",\"delta\":5}", "EVENTS {\"events\":[{\"name\":\"Login\"}]}", "an increment;", "{\"Exp\":5}" },
        { "EVENTS {\"events\":[{\"name\":\"Login\"}]}", "PATCH {skin} {\"fields\":{\"Exp\":1}}", "an analytics batch;", "{}" },
    };

    [SkippableTheory]
    [MemberData(nameof(WriteKinds))]
    public async Task Document_writes_beyond_a_users_budget_answer_429_naming_the_rule_and_spare_other_users(string kind)
    {
        var host = await StartAsync(o => o.DocumentWritesPerMinute = 5);
        using var busy = await ApiUser.SignInAsync(host.BaseAddress);
        using var other = await ApiUser.SignInAsync(host.BaseAddress);

        // Statuses are collected and counted at the end: of eight writes five must succeed. This
        // relies on the loop finishing before the budget renews.
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 8; i++)
        {
            using var response = await Write(busy, kind, i);
            statuses.Add(response.StatusCode);
            if (i == 7)
            {
                Assert.Contains("At most 5 document writes per user per minute", await Errors.AssertRefusedAsync(response, HttpStatusCode.TooManyRequests), StringComparison.Ordinal);
                Assert.NotNull(response.Headers.RetryAfter);
            }
        }

        // A merge answers 204 and an increment 200, so both count as accepted.
        Assert.Equal(5, statuses.Count(s => s is HttpStatusCode.OK or HttpStatusCode.NoContent));
        // The second user's write succeeds while the first has no budget left, so the budget is
        // not shared.
        using var spared = await Write(other, kind, 0);
        Assert.True(spared.IsSuccessStatusCode);
    }

    [SkippableTheory]
    [MemberData(nameof(ReusedKeys))]
    public async Task A_key_reused_for_another_write_is_refused_with_422_and_applies_nothing(string first, string second, string named, string skinAfter)
    {
        var host = await StartAsync();
        using var user = await ApiUser.SignInAsync(host.BaseAddress);
        using (var applied = await Send(user, first, "key-1"))
        {
            Assert.True(applied.IsSuccessStatusCode);
        }

        using var refused = await Send(user, second, "key-1");

        var message = await Errors.AssertRefusedAsync(refused, HttpStatusCode.UnprocessableEntity);
        Assert.Contains("Idempotency-Key \"key-1\" was already used for " + named, message, StringComparison.Ordinal);
        // Compared as raw text, so an extra field or a changed number fails the test.
        Assert.Equal(skinAfter, (await user.ReadAsync(user.SkinPath)).GetProperty("fields").GetRawText());
        Assert.False((await user.ReadAsync($"users/{user.UserId}/Skin/Other")).GetProperty("exists").GetBoolean());
        // The batch holds one event. The sum is 1 when the batch came first and was applied, and 0
        // otherwise, including the row where the batch is the refused second write.
        Assert.Equal(first.StartsWith("EVENTS", StringComparison.Ordinal) ? 1 : 0, host.Store.Analytics.Summary().Sum(r => r.Count));
    }

    [SkippableFact]
    public async Task Write_records_stay_bounded_per_user_however_fast_one_user_writes_and_the_latest_still_deduplicate()
    {
        // Each reading of the clock moves it on by a millisecond, so the writes get different
        // times and it is clear which records are the latest.
        var clock = new FakeTimeProvider { AutoAdvanceAmount = TimeSpan.FromMilliseconds(1) };
        var host = await StartAsync(o =>
        {
            o.Time = clock;
            o.MaxWriteRecordsPerUser = 20;
        });
        using var user = await ApiUser.SignInAsync(host.BaseAddress);
        for (var i = 0; i < 300; i++)
        {
            using var response = await user.IncrementAsync(user.SkinPath, "Exp", 1, writeId: $"w{i}");
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }

        // The count may exceed the limit of 20 by up to Slack, so trimming need not happen on
        // every write. The lower bound matters too: trimming must not remove any of the latest 20.
        Assert.InRange(await host.Store.WriteRecords.CountAsync(user.UserId, default), 20, 20 + WriteRecordPolicy.Slack);
        // Repeats the last write id. Its record must have survived the trimming, so Exp stays at
        // 300; if it had been dropped, the increment would apply again and give 301.
        using (await user.IncrementAsync(user.SkinPath, "Exp", 1, writeId: "w299"))
        {
        }

        Assert.Equal(300, (await user.ReadAsync(user.SkinPath)).GetProperty("fields").GetProperty("Exp").GetInt64());
    }

    [SkippableFact]
    public async Task Write_records_older_than_the_retention_are_gone_after_the_next_write_however_few_writes_came()
    {
        // No automatic advance here: the ages below come from the two Advance calls alone.
        var clock = new FakeTimeProvider();
        var host = await StartAsync(o =>
        {
            o.Time = clock;
            o.WriteRecordRetention = TimeSpan.FromHours(1);
        });
        using var user = await ApiUser.SignInAsync(host.BaseAddress);
        for (var i = 0; i < 10; i++)
        {
            using (await user.IncrementAsync(user.SkinPath, "Exp", 1, writeId: $"old{i}"))
            {
            }
        }

        clock.Advance(TimeSpan.FromMinutes(59));
        using (await user.IncrementAsync(user.SkinPath, "Exp", 1, writeId: "recent"))
        {
        }

        // After 59 minutes the ten old records are still within the hour, so all eleven remain.
        // Null in place of a user id counts without picking out one user.
        Assert.Equal(11, await host.Store.WriteRecords.CountAsync(null, default));
        // Now the old records are 61 minutes old and the recent one 2 minutes. The next write
        // removes the ten and adds its own, which leaves two, although far too few writes came to
        // reach a count limit.
        clock.Advance(TimeSpan.FromMinutes(2));
        using (await user.IncrementAsync(user.SkinPath, "Exp", 1, writeId: "new"))
        {
        }

        Assert.Equal(2, await host.Store.WriteRecords.CountAsync(null, default));
    }

    /// <summary>
    /// For merges, i becomes the value of Exp. Neither kind passes a write id, so the repeated
    /// increments are separate writes.
    /// </summary>
    private static Task<HttpResponseMessage> Write(ApiUser user, string kind, int i) => kind == "merge"
        ? user.MergeAsync(user.SkinPath, $"{{\"fields\":{{\"Exp\":{i}}}}}")
        : user.IncrementAsync(user.SkinPath, "Exp", 1);

    /// <summary>"PATCH {skin} body", "POST {skin} body" (an increment) or "EVENTS body", with an Idempotency-Key.</summary>
    private static Task<HttpResponseMessage> Send(ApiUser user, string write, string key)
    {
        // At most three parts, so spaces inside the body of a PATCH or POST stay in the last part.
        // EVENTS has no document, so its body is taken from the whole text after the seven
        // characters of "EVENTS " instead.
        var parts = write.Split(' ', 3);
        var (method, uri, body) = parts[0] switch
        {
            "EVENTS" => (HttpMethod.Post, "v1/analytics/events", write[7..]),
            "PATCH" => (HttpMethod.Patch, "v1/docs/" + Document(user, parts[1]), parts[2]),
            _ => (HttpMethod.Post, "v1/increment/" + Document(user, parts[1]), parts[2]),
        };
        var request = new HttpRequestMessage(method, uri) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        request.Headers.Add("Idempotency-Key", key);
        return user.Http.SendAsync(request);
    }

    /// <summary>
    /// Any name other than {skin} gives the second document, which the reuse test expects never to
    /// exist.
    /// </summary>
    private static string Document(ApiUser user, string name) => name == "{skin}" ? user.SkinPath : $"users/{user.UserId}/Skin/Other";
}
