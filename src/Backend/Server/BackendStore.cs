using Cratefall.Backend.Server.Storage;

namespace Cratefall.Backend.Server;

/// <summary>
/// The stored state of one data folder: the database and its repositories. The server holds one;
/// the operator commands open their own on the same folder, also while the server runs.
/// </summary>
public sealed class BackendStore : IDisposable
{
    public const string VersionConfigKey = "version_android";

    private BackendStore(BackendDatabase database, BackendServerOptions options)
    {
        Database = database;
        BackendId = ReadOrMakeBackendId(database);
        var time = options.Time;
        Users = new UserRepository(database, time);
        Documents = new DocumentRepository(database, time, new DocumentLimits(options.MaxDocumentFields, options.MaxDocumentBytes, options.MaxDocumentsPerUser));
        Config = new ConfigRepository(database, time, new Dictionary<string, string>(StringComparer.Ordinal)
        {
            [VersionConfigKey] = options.GameVersion,
        });
        Analytics = new AnalyticsRepository(database, time);
        Push = new PushRepository(database, time);
    }

    public BackendDatabase Database { get; }

    /// <summary>This database's own identity, made with it and never changed; clients key their credentials by it.</summary>
    public string BackendId { get; }

    public UserRepository Users { get; }

    public DocumentRepository Documents { get; }

    public ConfigRepository Config { get; }

    public AnalyticsRepository Analytics { get; }

    public PushRepository Push { get; }

    public static BackendStore Open(string dataDirectory, BackendServerOptions? options = null)
    {
        options ??= new BackendServerOptions();
        return new BackendStore(BackendDatabase.Open(dataDirectory, options.SynchronousFull), options);
    }

    public void Dispose() => Database.Dispose();

    private static string ReadOrMakeBackendId(BackendDatabase database)
    {
        const string Read = "SELECT value FROM backend_meta WHERE key = 'backend_id'";
        if (database.Read(connection => connection.Scalar(null, Read)) is string id)
        {
            return id;
        }

        // Only a hand-edited database lacks it; a new id makes clients treat it as the new database it is.
        return database.Write((connection, transaction) =>
        {
            connection.Execute(transaction, "INSERT OR IGNORE INTO backend_meta (key, value) VALUES ('backend_id', $id)", ("$id", SchemaMigrations.NewBackendId()));
            return (string)connection.Scalar(transaction, Read)!;
        });
    }
}
