using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Cratefall.Backend.Server.Endpoints;

internal static class ConfigEndpoints
{
    // Readable without sign-in: the game checks its version while the sign-in is still running.
    public static void Map(IEndpointRouteBuilder app) =>
        app.MapGet("/v1/config", (BackendStore store) => Results.Json(new { values = store.Config.ListEffective() }));
}
