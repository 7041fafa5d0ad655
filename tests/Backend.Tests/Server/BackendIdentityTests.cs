/*
 * Checks that a store's id is valid, differs from that of another store, and reaches clients both
 * in a response header and in the bodies of the sign-in and `me` answers. Derived classes choose
 * the store through TStore. The tests start their own hosts and compare what HTTP returns with
 * `host.Store.BackendId`, so the store is the reference throughout.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Cratefall.Backend.Protocol;
using Cratefall.Backend.Tests.Support;

namespace Cratefall.Backend.Tests.Server;

/// <summary>Every store has an id of its own, and the server names it on every answer.</summary>
public abstract class BackendIdentityTests<TStore> : ServerSuite<TStore>
    where TStore : IStoreFactory, new()
{
    [SkippableFact]
    public async Task Each_store_has_its_own_valid_id_which_the_server_answers()
    {
        var first = await StartAsync();
        var second = await StartAsync();

        // The id is passed as the failure message too, so a failing run shows the value that was
        // rejected.
        Assert.True(BackendIdentity.IsValid(first.Store.BackendId), first.Store.BackendId);
        Assert.NotEqual(first.Store.BackendId, second.Store.BackendId);
        Assert.Equal(first.Store.BackendId, await BackendIds.ServedAsync(first.BaseAddress));
        Assert.Equal(second.Store.BackendId, await BackendIds.ServedAsync(second.BaseAddress));
    }

    /// <summary>
    /// Columns are method, path, JSON body or null, whether to send the token, and the expected
    /// status. The rows mix successes with refusals that arise at different points, such as a
    /// missing token, a foreign path, broken JSON, an unknown route and a wrong method, because an
    /// early exit is where a header is easily lost.
    /// </summary>
    public static TheoryData<string, string, string?, bool, HttpStatusCode> Answers => new()
    {
        { "GET", "v1/server", null, false, HttpStatusCode.OK },
        { "GET", "health", null, false, HttpStatusCode.OK },
        { "GET", "v1/config", null, false, HttpStatusCode.OK },
        { "GET", "v1/auth/me", null, true, HttpStatusCode.OK },
        { "GET", "v1/auth/me", null, false, HttpStatusCode.Unauthorized },
        { "GET", "v1/docs/users/someone-else/Skin/Quorvel", null, true, HttpStatusCode.Forbidden },
        { "PATCH", "v1/docs/users/{uid}/Skin/Quorvel", "{not json", true, HttpStatusCode.BadRequest },
        { "GET", "v1/no-such-route", null, false, HttpStatusCode.NotFound },
        { "DELETE", "v1/server", null, false, HttpStatusCode.MethodNotAllowed },
    };

    [SkippableTheory]
    [MemberData(nameof(Answers))]
    public async Task Every_answer_carries_the_backend_id_refusals_included(string method, string path, string? body, bool signedIn, HttpStatusCode status)
    {
        var host = await StartAsync();
        // Signs in even for rows that send no token, because a path may need a real user id in
        // place of `{uid}`.
        using var user = await ApiUser.SignInAsync(host.BaseAddress);
        using var http = new HttpClient { BaseAddress = host.BaseAddress };
        using var request = new HttpRequestMessage(new HttpMethod(method), path.Replace("{uid}", user.UserId, StringComparison.Ordinal));
        if (body is not null)
        {
            request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        }

        if (signedIn)
        {
            request.Headers.Authorization = new("Bearer", user.Token);
        }

        using var response = await http.SendAsync(request);
        // The status is checked first, so a row can't pass by getting its header from some other
        // kind of answer.
        Assert.Equal(status, response.StatusCode);
        Assert.True(response.Headers.TryGetValues(BackendIdentity.HeaderName, out var ids), $"{method} {path} has no {BackendIdentity.HeaderName}");
        // Exactly one value is allowed; a header added twice along the way would fail here.
        Assert.Equal(host.Store.BackendId, Assert.Single(ids));
    }

    [SkippableFact]
    public async Task The_sign_in_answer_and_the_me_answer_name_the_backend()
    {
        var host = await StartAsync();
        using var http = new HttpClient { BaseAddress = host.BaseAddress };
        // Posted by hand and not through ApiUser, because the body of the sign-up answer is itself
        // under test.
        using var signUp = await http.PostAsync("v1/auth/anonymous", null);
        using var answer = JsonDocument.Parse(await signUp.Content.ReadAsStringAsync());
        Assert.Equal(host.Store.BackendId, answer.RootElement.GetProperty("backendId").GetString());

        // The same client now carries the token it was just given, so `me` must resolve to the
        // user from the sign-up, as the last assertion checks.
        http.DefaultRequestHeaders.Authorization = new("Bearer", answer.RootElement.GetProperty("token").GetString());
        using var me = JsonDocument.Parse(await http.GetStringAsync("v1/auth/me"));
        Assert.Equal(host.Store.BackendId, me.RootElement.GetProperty("backendId").GetString());
        Assert.Equal(answer.RootElement.GetProperty("userId").GetString(), me.RootElement.GetProperty("userId").GetString());
    }
}
