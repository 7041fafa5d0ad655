using Cratefall.Backend.Server.Auth;
using Cratefall.Backend.Server.Http;
using Cratefall.Backend.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Cratefall.Backend.Server.Endpoints;

internal static class AuthEndpoints
{
    public const string SignInRateLimitPolicy = "sign-in";

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost("/v1/auth/anonymous", async (IBackendStore store, HttpContext context) =>
        {
            var user = await store.Users.CreateAsync(context.RequestAborted).ConfigureAwait(false);
            return Results.Json(new { userId = user.UserId, token = user.Token, backendId = store.BackendId });
        }).RequireRateLimiting(SignInRateLimitPolicy);

        app.MapGet("/v1/auth/me", async (IBackendStore store, HttpContext context) =>
            await BearerAuthentication.UserIdAsync(context, store.Users).ConfigureAwait(false) is { } userId
                ? Results.Json(new { userId, backendId = store.BackendId })
                : Errors.Unauthorized());
    }
}
