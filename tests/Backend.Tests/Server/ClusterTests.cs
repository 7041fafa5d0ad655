/*
 * Runs two hosts from StartNodesAsync over shared data and checks that an action on one is visible
 * on the other. ApiUser signs in at the first node, and `On` gives the same player a client for
 * the second. Tests either act through one node and look through the other, or start many requests
 * with Task.WhenAll and send even numbers to one node and odd numbers to the other. Derived
 * classes supply the store through TStore.
 */
using System.Net;
using System.Text.Json;
using Cratefall.Backend.Tests.Support;

namespace Cratefall.Backend.Tests.Server;

/// <summary>
/// Two servers over one store's data, as two nodes of one backend behind the same database: what a
/// player does through one node holds on the other, and concurrent writes through both stay exact.
/// </summary>
public abstract class ClusterTests<TStore> : ServerSuite<TStore>
    where TStore : IStoreFactory, new()
{
    [SkippableFact]
    public async Task Both_nodes_name_the_same_database_so_a_player_kept_for_it_is_the_same_on_either()
    {
        var nodes = await StartNodesAsync(2);

        Assert.Equal(nodes[0].Store.BackendId, nodes[1].Store.BackendId);
        // Asks both servers over HTTP as well, since that answer is what a client gets to see.
        Assert.Equal(await BackendIds.ServedAsync(nodes[0].BaseAddress), await BackendIds.ServedAsync(nodes[1].BaseAddress));
    }

    [SkippableFact]
    public async Task A_token_issued_by_one_node_opens_the_other_and_sees_the_same_documents()
    {
        var nodes = await StartNodesAsync(2);
        using var onA = await ApiUser.SignInAsync(nodes[0].BaseAddress);
        // Carries over the token from the first node; the second never issued it and has to find
        // it in the shared data.
        using var onB = onA.On(nodes[1].BaseAddress);
        // The merge is answered before the second node is asked, so the read below has no excuse
        // for missing it.
        using (var merged = await onA.MergeAsync(onA.SkinPath, "{\"fields\":{\"Equip\":12}}"))
        {
            Assert.Equal(HttpStatusCode.NoContent, merged.StatusCode);
        }

        using var me = await onB.Http.GetAsync("v1/auth/me");
        Assert.Equal(HttpStatusCode.OK, me.StatusCode);
        Assert.Contains(onA.UserId, await me.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Equal(12, (await onB.ReadAsync(onB.SkinPath)).GetProperty("fields").GetProperty("Equip").GetInt64());
    }

    [SkippableFact]
    public async Task Two_hundred_concurrent_increments_spread_over_two_nodes_add_up_exactly()
    {
        var nodes = await StartNodesAsync(2);
        using var onA = await ApiUser.SignInAsync(nodes[0].BaseAddress);
        using var onB = onA.On(nodes[1].BaseAddress);

        // The document does not exist yet, so the first increments also race to create it.
        var answers = await Task.WhenAll(Enumerable.Range(0, 200).Select(async i =>
        {
            var user = i % 2 == 0 ? onA : onB;
            // Each request has a write id of its own, so none is taken for a retry of another and
            // all 200 must count.
            using var response = await user.IncrementAsync(user.SkinPath, "Exp", 1, writeId: $"exp-{i}");
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            return json.RootElement.GetProperty("value").GetInt64();
        }));

        // Each increment saw the one before it: the answers are 1 to 200, each once.
        Assert.Equal(Enumerable.Range(1, 200).Select(i => (long)i), answers.Order());
        // Read through one node although half of the increments went through the other.
        Assert.Equal(200, (await onB.ReadAsync(onB.SkinPath)).GetProperty("fields").GetProperty("Exp").GetInt64());
    }

    [SkippableFact]
    public async Task Concurrent_merges_of_different_fields_through_two_nodes_all_land_in_the_document()
    {
        var nodes = await StartNodesAsync(2);
        using var onA = await ApiUser.SignInAsync(nodes[0].BaseAddress);
        using var onB = onA.On(nodes[1].BaseAddress);

        // Each request adds one field of its own to the same document. If a node wrote back a copy
        // read before another merge landed, that merge's field would be missing at the end.
        await Task.WhenAll(Enumerable.Range(0, 70).Select(async i =>
        {
            var user = i % 2 == 0 ? onA : onB;
            // Doubled braces are literal braces in an interpolated string: for i = 7 the body is
            // {"fields":{"7":true}}.
            using var response = await user.MergeAsync(user.SkinPath, $"{{\"fields\":{{\"{i}\":true}}}}");
            Assert.Equal(HttpStatusCode.NoContent, response.StatusCode);
        }));

        var fields = (await onA.ReadAsync(onA.SkinPath)).GetProperty("fields");
        // Both sides are sorted the same ordinal way, where "10" comes before "2", because the
        // order in which the fields landed doesn't matter.
        Assert.Equal(Enumerable.Range(0, 70).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).Order(StringComparer.Ordinal), fields.EnumerateObject().Select(f => f.Name).Order(StringComparer.Ordinal));
    }

    [SkippableFact]
    public async Task A_write_retried_on_the_other_node_while_the_first_try_runs_applies_once()
    {
        var nodes = await StartNodesAsync(2);
        using var onA = await ApiUser.SignInAsync(nodes[0].BaseAddress);
        using var onB = onA.On(nodes[1].BaseAddress);

        // Twenty tries share one write id, ten on each node, and start without waiting for each
        // other. A node that remembered ids only in its own memory would let the other node apply
        // the write again.
        var tries = await Task.WhenAll(Enumerable.Range(0, 20).Select(async i =>
        {
            var user = i % 2 == 0 ? onA : onB;
            using var response = await user.IncrementAsync(user.SkinPath, "Exp", 5, writeId: "match-end");
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            return json.RootElement.GetProperty("value").GetInt64();
        }));

        // A repeat is answered with the result of the write that counted, so every try sees 5 and
        // none sees 10 or an error.
        Assert.All(tries, value => Assert.Equal(5, value));
        Assert.Equal(5, (await onA.ReadAsync(onA.SkinPath)).GetProperty("fields").GetProperty("Exp").GetInt64());
    }

    [SkippableFact]
    public async Task The_sign_up_limit_of_an_address_counts_sign_ups_on_every_node()
    {
        // Both nodes get the same limit. The ten-minute window is far longer than the test, so no
        // permit comes back while it runs.
        var nodes = await StartNodesAsync(2, o =>
        {
            o.SignInPermitLimit = 3;
            o.SignInWindow = TimeSpan.FromMinutes(10);
        });
        // Plain clients without a signed-in user, so the five posts below are the only sign-ups
        // that count against the limit.
        using var toA = new HttpClient { BaseAddress = nodes[0].BaseAddress };
        using var toB = new HttpClient { BaseAddress = nodes[1].BaseAddress };

        var statuses = new List<HttpStatusCode>();
        // The first node gets three requests and the second two. Counted per node, neither would
        // exceed 3 and all five would pass; only a shared count refuses the fourth and fifth.
        foreach (var http in new[] { toA, toB, toA, toB, toA })
        {
            using var response = await http.PostAsync("v1/auth/anonymous", null);
            statuses.Add(response.StatusCode);
            if (response.StatusCode == HttpStatusCode.TooManyRequests)
            {
                Assert.Contains("At most 3 sign-ups per address", await Errors.AssertRefusedAsync(response, HttpStatusCode.TooManyRequests), StringComparison.Ordinal);
                // The window opened moments ago, so the advised wait must be nearly the full ten
                // minutes.
                Assert.InRange(response.Headers.RetryAfter!.Delta!.Value, TimeSpan.FromMinutes(9), TimeSpan.FromMinutes(10));
            }
        }

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], statuses);
        // The refused sign-ups left no users behind, and the second node counts those made through
        // the first.
        Assert.Equal(3, nodes[1].Store.Users.Count());
    }

    [SkippableFact]
    public async Task A_push_sent_through_one_node_wakes_a_poll_waiting_on_the_other()
    {
        var nodes = await StartNodesAsync(2);
        using var onA = await ApiUser.SignInAsync(nodes[0].BaseAddress);
        using var registered = await onA.Http.PostAsync("v1/push/devices", null);
        using var device = JsonDocument.Parse(await registered.Content.ReadAsStringAsync());
        var token = device.RootElement.GetProperty("deviceToken").GetString();

        // The poll would wait 20 s; given up long before a waiting poll's own second look (15 s), only
        // the wake-up can bring the message in time.
        using var giveUp = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        // Not awaited yet: the request has to be waiting on the first node while the push goes out
        // through the second.
        var poll = onA.Http.GetStringAsync($"v1/push/messages?device={token}&after=0&wait=20", giveUp.Token);
        // Gives the poll time to reach the server and start waiting. If the push came first, the
        // poll could find the message at its first look and the wake-up would go untested.
        await Task.Delay(300);
        await nodes[1].Operator.SendPushAsync(onA.UserId, "ops", "maintenance at noon");

        // If no wake-up comes within 5 seconds, the cancelled request throws here and fails the
        // test.
        using var answer = JsonDocument.Parse(await poll);
        var message = Assert.Single(answer.RootElement.GetProperty("messages").EnumerateArray());
        Assert.Equal("maintenance at noon", message.GetProperty("body").GetString());
    }

    [SkippableFact]
    public async Task An_operator_change_made_through_one_node_is_what_the_other_serves()
    {
        var nodes = await StartNodesAsync(2);

        await nodes[0].Operator.SetConfigAsync("interstitial_cap_seconds", "240");
        // Read once, right after the change and without retrying, so an outdated value on this
        // node would fail the test.
        using var http = new HttpClient { BaseAddress = nodes[1].BaseAddress };
        using var json = JsonDocument.Parse(await http.GetStringAsync("v1/config"));

        Assert.Equal("240", json.RootElement.GetProperty("values").GetProperty("interstitial_cap_seconds").GetString());
    }
}
