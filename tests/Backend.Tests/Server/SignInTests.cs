/*
 * Covers anonymous sign-in over HTTP: what a new user receives, which Authorization headers are
 * refused, how sign-ups are limited, and the health endpoint. Each test starts its own host
 * through StartAsync, so users and used-up permits do not carry over from one test to the next.
 * Where the header matters, a plain HttpClient is used instead of ApiUser, whose client already
 * carries a token.
 */
using System.Net;
using Cratefall.Backend.Tests.Support;

namespace Cratefall.Backend.Tests.Server;

public abstract class SignInTests<TStore> : ServerSuite<TStore>
    where TStore : IStoreFactory, new()
{
    [SkippableFact]
    public async Task Sign_ins_give_distinct_users_and_tokens_that_only_open_their_own_user()
    {
        var host = await StartAsync();
        using var first = await ApiUser.SignInAsync(host.BaseAddress);
        using var second = await ApiUser.SignInAsync(host.BaseAddress);

        Assert.NotEqual(first.UserId, second.UserId);
        Assert.NotEqual(first.Token, second.Token);
        // The token alone must identify the user, as the request names no user id.
        using var me = await first.Http.GetAsync("v1/auth/me");
        Assert.Contains(first.UserId, await me.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Null stands for no header at all; the other rows are a wrong token in the Bearer scheme or a
    /// different scheme.
    /// </summary>
    [SkippableTheory]
    [InlineData(null)]
    [InlineData("Bearer nonsense")]
    [InlineData("Bearer 00000000000000000000000000000000.AAAA")]
    [InlineData("Basic dXNlcjpwYXNz")]
    public async Task Requests_without_a_valid_token_answer_401(string? authorization)
    {
        var host = await StartAsync();
        // The path belongs to a real user, so the 401 cannot come from an unknown owner.
        using var owner = await ApiUser.SignInAsync(host.BaseAddress);
        using var http = new HttpClient { BaseAddress = host.BaseAddress };
        using var request = new HttpRequestMessage(HttpMethod.Get, "v1/docs/" + owner.SkinPath);
        if (authorization is not null)
        {
            // Skips the client's own header checks, so the value is sent just as the row spells
            // it.
            request.Headers.TryAddWithoutValidation("Authorization", authorization);
        }

        using var response = await http.SendAsync(request);
        await Errors.AssertRefusedAsync(response, HttpStatusCode.Unauthorized);
    }

    [SkippableFact]
    public async Task A_tampered_secret_for_a_real_user_is_refused()
    {
        var host = await StartAsync();
        using var owner = await ApiUser.SignInAsync(host.BaseAddress);
        using var http = new HttpClient { BaseAddress = host.BaseAddress };
        // Replaces the last character with one that is sure to differ: a token ending in Q now
        // ends in A, and one ending in A now ends in B. The length and everything before it stay
        // the same, so the user part still names a real user.
        var tampered = owner.Token[..^1] + (owner.Token[^1] == 'A' ? 'B' : 'A');
        http.DefaultRequestHeaders.Authorization = new("Bearer", tampered);

        using var response = await http.GetAsync("v1/docs/" + owner.SkinPath);
        await Errors.AssertRefusedAsync(response, HttpStatusCode.Unauthorized);
    }

    [SkippableFact]
    public async Task Sign_ups_from_one_address_are_rate_limited()
    {
        var host = await StartAsync(o =>
        {
            o.SignInPermitLimit = 3;
            // Long enough that no permits come back while the test runs.
            o.SignInWindow = TimeSpan.FromMinutes(10);
        });
        // No ApiUser here, since its sign-in would use up one of the three permits.
        using var http = new HttpClient { BaseAddress = host.BaseAddress };
        for (var i = 0; i < 3; i++)
        {
            using var allowed = await http.PostAsync("v1/auth/anonymous", null);
            Assert.Equal(HttpStatusCode.OK, allowed.StatusCode);
        }

        using var refused = await http.PostAsync("v1/auth/anonymous", null);
        await Errors.AssertRefusedAsync(refused, HttpStatusCode.TooManyRequests);
        Assert.True(refused.Headers.RetryAfter is not null);
        // Three users for four requests: the refused sign-up stored nothing.
        Assert.Equal(3, host.Store.Users.Count());

        // Only sign-ups are limited: signed-in traffic goes on.
        using var config = await http.GetAsync("v1/config");
        Assert.Equal(HttpStatusCode.OK, config.StatusCode);
    }

    [SkippableFact]
    public async Task Health_check_answers_healthy()
    {
        var host = await StartAsync();
        using var http = new HttpClient { BaseAddress = host.BaseAddress };
        using var response = await http.GetAsync("health");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // The body is compared as plain text, not as JSON, and the request carries no token.
        Assert.Equal("Healthy", await response.Content.ReadAsStringAsync());
    }
}
