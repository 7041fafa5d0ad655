using System.Net;
using System.Text.Json;

namespace Cratefall.Backend.Tests.Support;

internal static class Errors
{
    /// <summary>Asserts the status and that the body carries a non-empty error message; returns the message.</summary>
    public static async Task<string> AssertRefusedAsync(HttpResponseMessage response, HttpStatusCode status)
    {
        var body = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == status, $"Expected {(int)status}, got {(int)response.StatusCode}: {body}");
        using var json = JsonDocument.Parse(body);
        var message = json.RootElement.GetProperty("error").GetString();
        Assert.False(string.IsNullOrWhiteSpace(message));
        return message!;
    }
}
