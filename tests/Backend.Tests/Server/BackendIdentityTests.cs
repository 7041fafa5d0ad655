using System.Net;
using System.Text;
using System.Text.Json;
using Cratefall.Backend.Protocol;
using Cratefall.Backend.Server.Storage;
using Cratefall.Backend.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Cratefall.Backend.Tests.Server;

public sealed class BackendIdentityTests
{
    [Fact]
    public async Task A_database_keeps_one_id_across_restarts_and_another_database_has_its_own()
    {
        using var dir = new TempDirectory();
        string first;
        await using (var host = await TestServer.StartAsync(dir.Sub("a")))
        {
            first = host.Store.BackendId;
            Assert.True(BackendIdentity.IsValid(first), first);
            Assert.Equal(first, await ServerIdAsync(host.BaseAddress));
        }

        await using var again = await TestServer.StartAsync(dir.Sub("a"));
        Assert.Equal(first, await ServerIdAsync(again.BaseAddress));
        await using var other = await TestServer.StartAsync(dir.Sub("b"));
        Assert.NotEqual(first, other.Store.BackendId);
    }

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
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task Every_answer_carries_the_backend_id_refusals_included(string method, string path, string? body, bool signedIn, HttpStatusCode status)
    {
        using var dir = new TempDirectory();
        await using var host = await TestServer.StartAsync(dir.Path);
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
        Assert.Equal(status, response.StatusCode);
        Assert.True(response.Headers.TryGetValues(BackendIdentity.HeaderName, out var ids), $"{method} {path} has no {BackendIdentity.HeaderName}");
        Assert.Equal(host.Store.BackendId, Assert.Single(ids));
    }

    [Fact]
    public async Task The_sign_in_answer_and_the_me_answer_name_the_backend()
    {
        using var dir = new TempDirectory();
        await using var host = await TestServer.StartAsync(dir.Path);
        using var http = new HttpClient { BaseAddress = host.BaseAddress };
        using var signUp = await http.PostAsync("v1/auth/anonymous", null);
        using var answer = JsonDocument.Parse(await signUp.Content.ReadAsStringAsync());
        Assert.Equal(host.Store.BackendId, answer.RootElement.GetProperty("backendId").GetString());

        http.DefaultRequestHeaders.Authorization = new("Bearer", answer.RootElement.GetProperty("token").GetString());
        using var me = JsonDocument.Parse(await http.GetStringAsync("v1/auth/me"));
        Assert.Equal(host.Store.BackendId, me.RootElement.GetProperty("backendId").GetString());
        Assert.Equal(answer.RootElement.GetProperty("userId").GetString(), me.RootElement.GetProperty("userId").GetString());
    }

    [Fact]
    public async Task A_database_made_by_an_older_server_gets_its_id_on_upgrade_and_keeps_its_data()
    {
        using var dir = new TempDirectory();
        using (var connection = new SqliteConnection($"Data Source={Path.Combine(dir.Path, BackendDatabase.FileName)};Pooling=False"))
        {
            connection.Open();
            SchemaMigrations.Apply(connection, 2);
            using var insert = connection.CreateCommand();
            insert.CommandText = "INSERT INTO documents (path, owner, fields, updated_at) VALUES ('users/u1/Skin/Quorvel', 'u1', '{\"Exp\":5}', 0);";
            insert.ExecuteNonQuery();
        }

        string id;
        await using (var host = await TestServer.StartAsync(dir.Path))
        {
            id = host.Store.BackendId;
            Assert.True(BackendIdentity.IsValid(id), id);
            Assert.Equal("{\"Exp\":5}", host.Store.Documents.Read(DocumentPath.Parse("users/u1/Skin/Quorvel")).FieldsJson);
        }

        await using var again = await TestServer.StartAsync(dir.Path);
        Assert.Equal(id, again.Store.BackendId);
    }

    private static async Task<string?> ServerIdAsync(Uri server)
    {
        using var http = new HttpClient { BaseAddress = server };
        using var response = await http.GetAsync("v1/server");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        var id = json.RootElement.GetProperty("backendId").GetString();
        Assert.Equal(id, Assert.Single(response.Headers.GetValues(BackendIdentity.HeaderName)));
        return id;
    }
}
