/*
 * Runs SELECT 1 through the store's database: an answer means healthy, and a SqliteException
 * becomes an unhealthy result that carries the exception.
 */
using Cratefall.Backend.Server.Storage;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Cratefall.Backend.Server;

/// <summary>Healthy when the database answers a query.</summary>
internal sealed class DatabaseHealthCheck : IHealthCheck
{
    private readonly BackendStore _store;

    public DatabaseHealthCheck(BackendStore store) => _store = store;

    public Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        try
        {
            // The read finishes before the method returns, so the task is already complete;
            // exceptions other than SqliteException reach the caller.
            _store.Database.Read(connection => connection.Scalar(null, "SELECT 1"));
            return Task.FromResult(HealthCheckResult.Healthy());
        }
        catch (Microsoft.Data.Sqlite.SqliteException exception)
        {
            return Task.FromResult(HealthCheckResult.Unhealthy("The database does not answer.", exception));
        }
    }
}
