using Cratefall.Backend.Server.Auth;
using Cratefall.Backend.Server.Http;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Cratefall.Backend.Server.Endpoints;

internal static class AuthEndpoints
{
    public const string SignInRateLimitPolicy = "sign-in";

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost("/v1/auth/anonymous", async (BackendStore store, HttpContext context) =>
        {
            var (userId, token) = await store.Users.CreateAsync(context.RequestAborted).ConfigureAwait(false);
            return Results.Json(new { userId, token, backendId = store.BackendId });
        }).RequireRateLimiting(SignInRateLimitPolicy);

        app.MapGet("/v1/auth/me", (BackendStore store, HttpContext context) =>
            BearerAuthentication.UserId(context, store.Users) is { } userId
                ? Results.Json(new { userId, backendId = store.BackendId })
                : Errors.Unauthorized());
    }
}
