/*
 * Takes the bearer token from a request's Authorization header and asks the user store which user
 * it belongs to.
 */
using Cratefall.Backend.Server.Storage;
using Microsoft.AspNetCore.Http;

namespace Cratefall.Backend.Server.Auth;

internal static class BearerAuthentication
{
    private const string Prefix = "Bearer ";

    /// <summary>The user id of the request's bearer token, or null.</summary>
    public static ValueTask<string?> UserIdAsync(HttpContext context, IUserStore users)
    {
        string? header = context.Request.Headers.Authorization;
        if (header is null || !header.StartsWith(Prefix, StringComparison.OrdinalIgnoreCase))
        {
            return ValueTask.FromResult<string?>(null);
        }

        // Passing RequestAborted lets the store stop the lookup once the client disconnects.
        return users.AuthenticateAsync(header[Prefix.Length..].Trim(), context.RequestAborted);
    }
}
