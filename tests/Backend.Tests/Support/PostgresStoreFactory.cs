/*
 * Gives each store a new PostgreSQL schema and remembers its connection string, so further nodes
 * can open the same data; CleanUpAsync drops the schemas but does not close the stores.
 */
using Cratefall.Backend.Postgres;
using Cratefall.Backend.Server;
using Cratefall.Backend.Server.Storage;

namespace Cratefall.Backend.Tests.Support;

/// <summary>PostgreSQL stores, each in a schema of its own; further nodes open their own store on the same schema.</summary>
public sealed class PostgresStoreFactory : IStoreFactory
{
    private readonly List<string> _schemas = [];
    private readonly Dictionary<IBackendStore, string> _connectionStrings = [];

    public async Task<IBackendStore> OpenAsync(BackendServerOptions options)
    {
        options.CreateDatabase = true;
        var (schema, connectionString) = await PostgresTestDatabase.NewSchemaAsync();
        // Recorded before the store opens, so the schema is still dropped if opening fails.
        _schemas.Add(schema);
        var store = await PostgresBackendStore.OpenAsync(connectionString, options);
        _connectionStrings[store] = connectionString;
        return store;
    }

    /// <summary>
    /// The first store must come from OpenAsync; a store opened here is not recorded, so passing
    /// one throws KeyNotFoundException.
    /// </summary>
    public async Task<IBackendStore> OpenNodeAsync(IBackendStore first, BackendServerOptions options) =>
        await PostgresBackendStore.OpenAsync(_connectionStrings[first], options);

    public async ValueTask CleanUpAsync()
    {
        foreach (var schema in _schemas)
        {
            await PostgresTestDatabase.DropSchemaAsync(schema);
        }
    }
}
