/*
 * Reads a server's backend id from its JSON body and requires the response header to agree before
 * handing it to the test.
 */
using System.Net;
using System.Text.Json;
using Cratefall.Backend.Protocol;

namespace Cratefall.Backend.Tests.Support;

internal static class BackendIds
{
    /// <summary>The id <c>GET /v1/server</c> answers, checked against the answer's own header.</summary>
    public static async Task<string?> ServedAsync(Uri server)
    {
        using var http = new HttpClient { BaseAddress = server };
        using var response = await http.GetAsync("v1/server");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        var id = json.RootElement.GetProperty("backendId").GetString();
        // GetValues throws when the header is absent, and Single fails on more than one value.
        Assert.Equal(id, Assert.Single(response.Headers.GetValues(BackendIdentity.HeaderName)));
        return id;
    }
}
