/*
 * Drives the operator console as a browser would, while leaving each header under the test's
 * control. SignInAsync posts the key and PostAsync picks the session cookie out of the answer;
 * Prepare then attaches it to later requests. TokenAsync needs that session, because it scrapes
 * the token from a console page. Tests can overwrite Cookie and Origin between calls to send other
 * values or none.
 */
using System.Net;
using System.Text.RegularExpressions;

namespace Cratefall.Backend.Tests.Support;

/// <summary>A browser's view of the operator console over raw HTTP: its cookie, no redirects followed, an Origin of its choosing.</summary>
internal sealed partial class ConsoleClient : IDisposable
{
    private readonly HttpClient _http;

    public ConsoleClient(Uri server)
    {
        // With the handler's own cookie container off, the Cookie header written in Prepare is
        // what gets sent. With redirects off, a 302 and its Set-Cookie reach the caller instead of
        // being followed.
        _http = new HttpClient(new HttpClientHandler { UseCookies = false, AllowAutoRedirect = false }) { BaseAddress = server };
        Origin = server.GetLeftPart(UriPartial.Authority);
    }

    /// <summary>The session cookie's value, once signed in.</summary>
    public string? Cookie { get; set; }

    /// <summary>Sent as the Origin of every POST; null sends none.</summary>
    public string? Origin { get; set; }

    public static async Task<ConsoleClient> SignInAsync(Uri server, string key)
    {
        var client = new ConsoleClient(server);
        using var response = await client.PostAsync("console/sign-in", new() { ["key"] = key });
        Assert.Equal(HttpStatusCode.Found, response.StatusCode);
        Assert.NotNull(client.Cookie);
        return client;
    }

    public async Task<HttpResponseMessage> GetAsync(string path, string? bearer = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        Prepare(request, bearer);
        return await _http.SendAsync(request);
    }

    public async Task<string> PageAsync(string path)
    {
        using var response = await GetAsync(path);
        var text = await response.Content.ReadAsStringAsync();
        // The body goes into the failure message, so a refused page explains itself in the test
        // output.
        Assert.True(response.StatusCode == HttpStatusCode.OK, $"{path} answered {(int)response.StatusCode}: {text}");
        return text;
    }

    public async Task<HttpResponseMessage> PostAsync(string path, Dictionary<string, string> form, string? bearer = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new FormUrlEncodedContent(form) };
        Prepare(request, bearer);
        if (Origin is not null)
        {
            request.Headers.Add("Origin", Origin);
        }

        var response = await _http.SendAsync(request);
        // Only POST answers update the session; a cookie set on a GET is not picked up.
        if (response.Headers.TryGetValues("Set-Cookie", out var cookies))
        {
            foreach (var cookie in cookies)
            {
                if (SessionCookie().Match(cookie) is { Success: true } match)
                {
                    // "cf_console=abc; Path=/" stores "abc", while an empty value, as in
                    // "cf_console=; Path=/", ends the session by clearing Cookie.
                    Cookie = match.Groups[1].Value.Length == 0 ? null : match.Groups[1].Value;
                }
            }
        }

        return response;
    }

    /// <summary>The change token of the signed-in session, read from a page's form as a browser would.</summary>
    public async Task<string> TokenAsync()
    {
        var page = await PageAsync("console/config");
        // A page without the field gives an empty string here, not an exception.
        return TokenField().Match(page).Groups[1].Value;
    }

    public void Dispose() => _http.Dispose();

    private void Prepare(HttpRequestMessage request, string? bearer)
    {
        if (Cookie is not null)
        {
            request.Headers.Add("Cookie", "cf_console=" + Cookie);
        }

        if (bearer is not null)
        {
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", bearer);
        }
    }

    [GeneratedRegex("^cf_console=([^;]*)")]
    private static partial Regex SessionCookie();

    [GeneratedRegex("name=\"_token\" value=\"([^\"]+)\"")]
    private static partial Regex TokenField();
}
