using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Primitives;

namespace Cratefall.Backend.Server.OperatorConsole;

/// <summary>
/// What every console request is checked for. A session comes only from the console's own cookie:
/// no player token, and no Authorization header of any kind, ever opens one. A request that changes
/// something must come from a page of this console: its Origin (or, without one, its Referer) must be
/// this server, and it must carry the session's change token.
/// </summary>
internal static class ConsoleRequest
{
    public const string TokenField = "_token";
    public const string TokenHeader = "X-Console-Token";

    public static ConsoleSession? Session(HttpContext context, ConsoleSessions sessions) =>
        sessions.Find(context.Request.Cookies[ConsoleSessions.CookieName]);

    /// <summary>Whether the request was sent by a page of this server (not by another site's form or script).</summary>
    public static bool IsSameOrigin(HttpRequest request)
    {
        var origin = request.Headers.Origin;
        if (!StringValues.IsNullOrEmpty(origin))
        {
            return origin.Count == 1 && SameHost(origin.ToString(), request);
        }

        var referer = request.Headers.Referer;
        return !StringValues.IsNullOrEmpty(referer) && referer.Count == 1 && SameHost(referer.ToString(), request);
    }

    /// <summary>Whether the form or header carries the session's change token.</summary>
    public static bool HasChangeToken(HttpRequest request, IFormCollection? form, ConsoleSession session)
    {
        string? sent = request.Headers[TokenHeader];
        if (string.IsNullOrEmpty(sent) && form is not null)
        {
            sent = form[TokenField];
        }

        return !string.IsNullOrEmpty(sent) && System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(
            System.Text.Encoding.UTF8.GetBytes(sent), System.Text.Encoding.UTF8.GetBytes(session.ChangeToken));
    }

    /// <summary>A local console address to return to after sign-in, or the live page.</summary>
    public static string SafeNext(string? next) =>
        next is not null && next.StartsWith(ConsoleLayout.Root + "/", StringComparison.Ordinal) && !next.StartsWith("//", StringComparison.Ordinal)
            && !next.Contains('\\', StringComparison.Ordinal) && Uri.IsWellFormedUriString(next, UriKind.Relative)
            ? next
            : ConsoleLayout.Root + "/live";

    public static void SetSecurityHeaders(HttpResponse response)
    {
        var headers = response.Headers;
        headers.ContentSecurityPolicy = "default-src 'none'; script-src 'self'; style-src 'self'; img-src 'self'; connect-src 'self'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
        headers.XContentTypeOptions = "nosniff";
        headers.XFrameOptions = "DENY";
        headers["Referrer-Policy"] = "same-origin";
        headers.CacheControl = "no-store";
    }

    // Host and port, not the scheme: behind a proxy that ends TLS the server itself sees http.
    private static bool SameHost(string address, HttpRequest request) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme is "http" or "https")
        && string.Equals(uri.Authority, request.Host.Value, StringComparison.OrdinalIgnoreCase);
}
