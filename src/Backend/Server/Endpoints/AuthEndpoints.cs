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
        app.MapPost("/v1/auth/anonymous", async (IBackendStore store, BackendServerOptions options, HttpContext context) =>
        {
            // The windows live in the store, so the limit holds however many servers share it.
            var address = context.Connection.RemoteIpAddress?.ToString() ?? "unknown";
            var admission = await store.SignIns.TryAdmitAsync(address, options.SignInPermitLimit, options.SignInWindow, context.RequestAborted).ConfigureAwait(false);
            if (!admission.Admitted)
            {
                return Errors.TooManySignUps(context, options, admission.RetryAfter);
            }

            var user = await store.Users.CreateAsync(context.RequestAborted).ConfigureAwait(false);
            return Results.Json(new { userId = user.UserId, token = user.Token, backendId = store.BackendId });
        });

        app.MapGet("/v1/auth/me", async (IBackendStore store, HttpContext context) =>
            await BearerAuthentication.UserIdAsync(context, store.Users).ConfigureAwait(false) is { } userId
                ? Results.Json(new { userId, backendId = store.BackendId })
                : Errors.Unauthorized());
    }
}
