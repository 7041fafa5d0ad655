using Cratefall.Backend.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Cratefall.Backend.Server.Endpoints;

internal static class ServerEndpoints
{
    // Open to all: a client learns which database answers before it shows a kept credential, and
    // a waiting client probes it cheaply to notice a backend that has come back.
    public static void Map(IEndpointRouteBuilder app) =>
        app.MapGet("/v1/server", (IBackendStore store) => Results.Json(new { backendId = store.BackendId }));
}
