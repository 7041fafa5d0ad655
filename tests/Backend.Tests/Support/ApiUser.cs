/*
 * Signs in an anonymous user over plain HTTP and keeps the client, user id and token together, so
 * tests can check status codes and bodies directly. SignInAsync is the way in from outside, since
 * the constructor is private; it puts the token in the client's default headers, which later calls
 * rely on. Document calls take a path below v1/docs/ or v1/increment/, while PostJsonAsync takes
 * the whole URI. Callers own the responses they receive; ReadAsync disposes its own and returns
 * only the JSON.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Cratefall.Backend.Tests.Support;

/// <summary>A signed-in user speaking raw HTTP, for checks on the wire contract.</summary>
internal sealed class ApiUser : IDisposable
{
    private ApiUser(HttpClient http, string userId, string token)
    {
        Http = http;
        UserId = userId;
        Token = token;
    }

    public HttpClient Http { get; }

    public string UserId { get; }

    public string Token { get; }

    /// <summary>
    /// Relative to the document root: for user id "u1", GetAsync requests
    /// v1/docs/users/u1/Skin/Quorvel.
    /// </summary>
    public string SkinPath => $"users/{UserId}/Skin/Quorvel";

    public static async Task<ApiUser> SignInAsync(Uri server)
    {
        var http = new HttpClient { BaseAddress = server };
        using var response = await http.PostAsync("v1/auth/anonymous", null);
        response.EnsureSuccessStatusCode();
        using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        var userId = json.RootElement.GetProperty("userId").GetString()!;
        var token = json.RootElement.GetProperty("token").GetString()!;
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return new ApiUser(http, userId, token);
    }

    /// <summary>The same user, with the same token, talking to another server.</summary>
    public ApiUser On(Uri server)
    {
        // The copy has a client of its own, so it must be disposed separately from this user.
        var http = new HttpClient { BaseAddress = server };
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", Token);
        return new ApiUser(http, UserId, Token);
    }

    public Task<HttpResponseMessage> GetAsync(string path) => Http.GetAsync("v1/docs/" + path);

    public Task<HttpResponseMessage> MergeAsync(string path, string json) =>
        Http.PatchAsync("v1/docs/" + path, new StringContent(json, Encoding.UTF8, "application/json"));

    public async Task<HttpResponseMessage> IncrementAsync(string path, string field, long delta, string? writeId = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "v1/increment/" + path)
        {
            Content = new StringContent(JsonSerializer.Serialize(new { field, delta }), Encoding.UTF8, "application/json"),
        };
        if (writeId is not null)
        {
            request.Headers.Add("Idempotency-Key", writeId);
        }

        // Awaited rather than returned directly, because the using would otherwise dispose the
        // request while it is still being sent.
        return await Http.SendAsync(request);
    }

    public Task<HttpResponseMessage> PostJsonAsync(string uri, string json) =>
        Http.PostAsync(uri, new StringContent(json, Encoding.UTF8, "application/json"));

    /// <summary>The document's fields as JSON text, asserting the read succeeded.</summary>
    public async Task<JsonElement> ReadAsync(string path)
    {
        using var response = await GetAsync(path);
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        // The clone outlives the JsonDocument, which is disposed on return.
        return json.RootElement.Clone();
    }

    public void Dispose() => Http.Dispose();
}
