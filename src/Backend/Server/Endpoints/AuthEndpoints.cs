using Cratefall.Backend.Server.Auth;
using Cratefall.Backend.Server.Http;
using Cratefall.Backend.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Cratefall.Backend.Server.Endpoints;

internal static class AuthEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost("/v1/auth/anonymous", async (IBackendStore store, BackendMeters meters, BackendServerOptions options, HttpContext context) =>
        {
            // The windows live in the store, so the limit holds however many servers share it.
            var address = context.Connection.RemoteIpAddress?.ToString() ?? "unknown";
            var admission = await store.SignIns.TryAdmitAsync(address, options.SignInPermitLimit, options.SignInWindow, context.RequestAborted).ConfigureAwait(false);
            if (!admission.Admitted)
            {
                return Errors.TooManySignUps(context, options, admission.RetryAfter);
            }

            var user = await store.Users.CreateAsync(context.RequestAborted).ConfigureAwait(false);
            RecordSignIn(store, user.UserId, options);
            meters.SignedIn(isNew: true);
            return Results.Json(new { userId = user.UserId, token = user.Token, backendId = store.BackendId });
        });

        // A returning game checks its kept credential here once per start: that is its sign-in.
        app.MapGet("/v1/auth/me", async (IBackendStore store, BackendMeters meters, BackendServerOptions options, HttpContext context) =>
        {
            if (await BearerAuthentication.UserIdAsync(context, store.Users).ConfigureAwait(false) is not { } userId)
            {
                return Errors.Unauthorized();
            }

            RecordSignIn(store, userId, options);
            meters.SignedIn(isNew: false);
            return Results.Json(new { userId, backendId = store.BackendId });
        });
    }

    // Only the day's count of players depends on it: the answer does not wait for its commit, and a
    // store that cannot write does not fail the sign-in.
    private static void RecordSignIn(IBackendStore store, string userId, BackendServerOptions options)
    {
        _ = RecordAsync(store.Users, userId, options.Time.GetUtcNow());

        static async Task RecordAsync(IUserStore users, string userId, DateTimeOffset at)
        {
            try
            {
                await users.RecordSignInAsync(userId, at, CancellationToken.None).ConfigureAwait(false);
            }
            catch (StoreUnavailableException)
            {
            }
            catch (ObjectDisposedException)
            {
                // The server stopped before the write was queued.
            }
        }
    }
}
