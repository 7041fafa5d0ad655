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
        app.MapPost("/v1/auth/anonymous", async (IBackendStore store, BackendMeters meters, BackendServerOptions options, HttpContext context) =>
        {
            var user = await store.Users.CreateAsync(context.RequestAborted).ConfigureAwait(false);
            await RecordSignInAsync(store, user.UserId, options, context).ConfigureAwait(false);
            meters.SignedIn(isNew: true);
            return Results.Json(new { userId = user.UserId, token = user.Token });
        }).RequireRateLimiting(SignInRateLimitPolicy);

        // A returning game checks its kept credential here once per start: that is its sign-in.
        app.MapGet("/v1/auth/me", async (IBackendStore store, BackendMeters meters, BackendServerOptions options, HttpContext context) =>
        {
            if (await BearerAuthentication.UserIdAsync(context, store.Users).ConfigureAwait(false) is not { } userId)
            {
                return Errors.Unauthorized();
            }

            await RecordSignInAsync(store, userId, options, context).ConfigureAwait(false);
            meters.SignedIn(isNew: false);
            return Results.Json(new { userId });
        });
    }

    // Only the day's count of players depends on it: a store that cannot write must not fail the sign-in.
    private static async Task RecordSignInAsync(IBackendStore store, string userId, BackendServerOptions options, HttpContext context)
    {
        try
        {
            await store.Users.RecordSignInAsync(userId, options.Time.GetUtcNow(), context.RequestAborted).ConfigureAwait(false);
        }
        catch (StoreUnavailableException)
        {
        }
    }
}
