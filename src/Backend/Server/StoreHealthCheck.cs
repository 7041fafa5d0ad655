using Cratefall.Backend.Server.Storage;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Cratefall.Backend.Server;

/// <summary>Healthy while the store takes writes; unhealthy, with the cause, while they fail.</summary>
internal sealed class StoreHealthCheck : IHealthCheck
{
    private readonly IBackendStore _store;

    public StoreHealthCheck(IBackendStore store) => _store = store;

    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        var health = await _store.CheckHealthAsync(cancellationToken).ConfigureAwait(false);
        return health.Healthy ? HealthCheckResult.Healthy() : HealthCheckResult.Unhealthy(health.Cause);
    }

    /// <summary>"Healthy", or "Unhealthy: " and the cause of each failing check, as plain text.</summary>
    public static Task WriteResponseAsync(HttpContext context, HealthReport report)
    {
        context.Response.ContentType = "text/plain; charset=utf-8";
        if (report.Status == HealthStatus.Healthy)
        {
            return context.Response.WriteAsync("Healthy");
        }

        var causes = report.Entries.Values.Where(e => e.Status != HealthStatus.Healthy).Select(e => e.Description ?? e.Exception?.Message ?? "unknown");
        return context.Response.WriteAsync("Unhealthy: " + string.Join("; ", causes));
    }
}
