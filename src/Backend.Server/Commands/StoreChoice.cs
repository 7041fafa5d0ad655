using System.CommandLine;
using Cratefall.Backend.Postgres;
using Cratefall.Backend.Server.Storage;
using Cratefall.Backend.Server.Storage.Sqlite;
using Microsoft.Extensions.Logging;

namespace Cratefall.Backend.Server.Commands;

/// <summary>The store a command line names: the PostgreSQL database of --database, else the SQLite file of --data-dir.</summary>
internal static class StoreChoice
{
    /// <exception cref="StoreOpenException">The store cannot be used; the message says why, never with a password.</exception>
    public static async Task<IBackendStore> OpenAsync(ParseResult result, BackendServerOptions options, ILogger? logger, CancellationToken cancellationToken) =>
        result.GetValue(CommonOptions.Database) is { } database
            ? await PostgresBackendStore.OpenAsync(database, options, logger, cancellationToken).ConfigureAwait(false)
            : SqliteBackendStore.Open(result.GetValue(CommonOptions.DataDir)!, options, logger);

    /// <summary>Where the data is, for the line a server prints when it starts.</summary>
    public static string Describe(IBackendStore store, ParseResult result) => store switch
    {
        PostgresBackendStore postgres => "data in " + postgres.Description,
        _ => "data in " + Path.GetFullPath(result.GetValue(CommonOptions.DataDir)!),
    };
}
