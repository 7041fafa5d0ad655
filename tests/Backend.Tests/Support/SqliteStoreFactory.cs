using Cratefall.Backend.Server;
using Cratefall.Backend.Server.Storage;
using Cratefall.Backend.Server.Storage.Sqlite;

namespace Cratefall.Backend.Tests.Support;

/// <summary>SQLite stores, each in a data folder of its own.</summary>
public sealed class SqliteStoreFactory : IStoreFactory
{
    private readonly TempDirectory _dir = new();

    public Task<IBackendStore> OpenAsync(BackendServerOptions options)
    {
        options.CreateDatabase = true;
        return Task.FromResult<IBackendStore>(SqliteBackendStore.Open(_dir.Sub(Guid.NewGuid().ToString("N")), options));
    }

    // One server process owns a SQLite file, so a second "node" serves the same store.
    public Task<IBackendStore> OpenNodeAsync(IBackendStore first, BackendServerOptions options) => Task.FromResult(first);

    public ValueTask CleanUpAsync()
    {
        _dir.Dispose();
        return ValueTask.CompletedTask;
    }
}
