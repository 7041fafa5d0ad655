using Cratefall.Backend.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Cratefall.Backend.Server.Endpoints;

internal static class ConfigEndpoints
{
    // Readable without sign-in: the game checks its version while the sign-in is still running.
    public static void Map(IEndpointRouteBuilder app) =>
        app.MapGet("/v1/config", async (IBackendStore store, BackendServerOptions options, HttpContext context) =>
            Results.Json(new { values = await RemoteConfigValues.EffectiveAsync(store.Config, options, context.RequestAborted).ConfigureAwait(false) }));
}
