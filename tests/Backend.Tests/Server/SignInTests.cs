using System.Net;
using System.Security.Cryptography;
using System.Text;
using Cratefall.Backend.Server.Storage;
using Cratefall.Backend.Server.Storage.Sqlite;
using Cratefall.Backend.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Cratefall.Backend.Tests.Server;

public sealed class SignInTests
{
    [Fact]
    public async Task Sign_ins_give_distinct_users_and_tokens_that_only_open_their_own_user()
    {
        using var dir = new TempDirectory();
        await using var host = await TestServer.StartAsync(dir.Path);
        using var first = await ApiUser.SignInAsync(host.BaseAddress);
        using var second = await ApiUser.SignInAsync(host.BaseAddress);

        Assert.NotEqual(first.UserId, second.UserId);
        Assert.NotEqual(first.Token, second.Token);
        using var me = await first.Http.GetAsync("v1/auth/me");
        Assert.Contains(first.UserId, await me.Content.ReadAsStringAsync(), StringComparison.Ordinal);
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

        using (var connection = new SqliteConnection($"Data Source={Path.Combine(dir.Path, BackendDatabase.FileName)};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT token_hash FROM users WHERE id = $id";
            command.Parameters.AddWithValue("$id", userId);
            var stored = (byte[])command.ExecuteScalar()!;
            Assert.Equal(SHA256.HashData(Encoding.UTF8.GetBytes(token)), stored);
        }

        var secret = token[(token.IndexOf('.', StringComparison.Ordinal) + 1)..];
        foreach (var file in Directory.GetFiles(dir.Path, BackendDatabase.FileName + "*"))
        {
            Assert.DoesNotContain(secret, Encoding.ASCII.GetString(await File.ReadAllBytesAsync(file)), StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("Bearer nonsense")]
    [InlineData("Bearer 00000000000000000000000000000000.AAAA")]
    [InlineData("Basic dXNlcjpwYXNz")]
    public async Task Requests_without_a_valid_token_answer_401(string? authorization)
    {
        using var dir = new TempDirectory();
        await using var host = await TestServer.StartAsync(dir.Path);
        using var owner = await ApiUser.SignInAsync(host.BaseAddress);
        using var http = new HttpClient { BaseAddress = host.BaseAddress };
        using var request = new HttpRequestMessage(HttpMethod.Get, "v1/docs/" + owner.SkinPath);
        if (authorization is not null)
        {
            request.Headers.TryAddWithoutValidation("Authorization", authorization);
        }

        using var response = await http.SendAsync(request);
        await Errors.AssertRefusedAsync(response, HttpStatusCode.Unauthorized);
    }

    [Fact]
    public async Task A_tampered_secret_for_a_real_user_is_refused()
    {
        using var dir = new TempDirectory();
        await using var host = await TestServer.StartAsync(dir.Path);
        using var owner = await ApiUser.SignInAsync(host.BaseAddress);
        using var http = new HttpClient { BaseAddress = host.BaseAddress };
        var tampered = owner.Token[..^1] + (owner.Token[^1] == 'A' ? 'B' : 'A');
        http.DefaultRequestHeaders.Authorization = new("Bearer", tampered);

        using var response = await http.GetAsync("v1/docs/" + owner.SkinPath);
        await Errors.AssertRefusedAsync(response, HttpStatusCode.Unauthorized);
    }

    [Fact]
    public async Task Sign_ups_from_one_address_are_rate_limited()
    {
        using var dir = new TempDirectory();
        await using var host = await TestServer.StartAsync(dir.Path, o =>
        {
            o.SignInPermitLimit = 3;
            o.SignInWindow = TimeSpan.FromMinutes(10);
        });
        using var http = new HttpClient { BaseAddress = host.BaseAddress };
        for (var i = 0; i < 3; i++)
        {
            using var allowed = await http.PostAsync("v1/auth/anonymous", null);
            Assert.Equal(HttpStatusCode.OK, allowed.StatusCode);
        }

        using var refused = await http.PostAsync("v1/auth/anonymous", null);
        await Errors.AssertRefusedAsync(refused, HttpStatusCode.TooManyRequests);
        Assert.True(refused.Headers.RetryAfter is not null);
        Assert.Equal(3, host.Store.Users.Count());

        // Only sign-ups are limited: signed-in traffic goes on.
        using var config = await http.GetAsync("v1/config");
        Assert.Equal(HttpStatusCode.OK, config.StatusCode);
    }

    [Fact]
    public async Task Health_check_answers_healthy()
    {
        using var dir = new TempDirectory();
        await using var host = await TestServer.StartAsync(dir.Path);
        using var http = new HttpClient { BaseAddress = host.BaseAddress };
        using var response = await http.GetAsync("health");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("Healthy", await response.Content.ReadAsStringAsync());
    }
}
