using System.Globalization;
using Cratefall.Backend.Server.Storage;
using Npgsql;

namespace Cratefall.Backend.Postgres;

/// <summary>
/// Schema versions of the backend's tables, recorded in schema_migrations. Steps are only ever
/// appended. Every node brings the schema up to date when it opens the database, under a lock, in
/// one transaction: nodes starting together migrate once, and a failed step leaves the old schema.
/// </summary>
/// <remarks>
/// The tables mirror the SQLite store's: times in Unix milliseconds from the servers' clocks, and
/// a document's fields as the same JSON text, so both stores count a document's bytes alike.
/// </remarks>
internal static class PostgresSchema
{
    private static readonly long MigrationLock = PostgresDatabase.LockKey("cratefall schema migration");

    private static readonly string[] Steps =
    [
        // 1: keys compare byte-wise (COLLATE "C"), as in SQLite and whatever the database's locale;
        // rows that are rewritten in place leave room on their page, so an update needs no index change.
        """
        CREATE TABLE users (
            id text COLLATE "C" PRIMARY KEY,
            token_hash bytea NOT NULL,
            created_at bigint NOT NULL
        );
        CREATE TABLE documents (
            path text COLLATE "C" PRIMARY KEY,
            owner text COLLATE "C" NOT NULL,
            fields text NOT NULL,
            updated_at bigint NOT NULL
        ) WITH (fillfactor = 70);
        CREATE INDEX documents_by_owner ON documents (owner);
        CREATE TABLE applied_writes (
            user_id text COLLATE "C" NOT NULL,
            write_id text COLLATE "C" NOT NULL,
            applied_at bigint NOT NULL,
            kind smallint NOT NULL,
            target bigint NOT NULL,
            result text,
            PRIMARY KEY (user_id, write_id)
        ) WITH (fillfactor = 90);
        CREATE INDEX applied_writes_by_time ON applied_writes (applied_at);
        CREATE TABLE config (
            key text COLLATE "C" PRIMARY KEY,
            value text NOT NULL,
            updated_at bigint NOT NULL
        );
        CREATE TABLE analytics_events (
            id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            user_id text COLLATE "C" NOT NULL,
            name text COLLATE "C" NOT NULL,
            param_name text,
            param_value text,
            occurred_at bigint NOT NULL,
            received_at bigint NOT NULL
        );
        CREATE INDEX analytics_by_name_time ON analytics_events (name, occurred_at);
        CREATE TABLE push_devices (
            token text COLLATE "C" PRIMARY KEY,
            user_id text COLLATE "C" NOT NULL,
            cursor bigint NOT NULL,
            created_at bigint NOT NULL
        ) WITH (fillfactor = 70);
        CREATE INDEX push_devices_by_user ON push_devices (user_id, created_at);
        CREATE TABLE push_messages (
            id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            user_id text COLLATE "C",
            sender text NOT NULL,
            body text NOT NULL,
            created_at bigint NOT NULL
        );
        CREATE INDEX push_messages_by_user ON push_messages (user_id, id);
        CREATE TABLE sign_in_windows (
            address text COLLATE "C" PRIMARY KEY,
            started_at bigint NOT NULL,
            count integer NOT NULL
        ) WITH (fillfactor = 50);
        CREATE INDEX sign_in_windows_by_start ON sign_in_windows (started_at);
        CREATE TABLE write_probe (
            id integer PRIMARY KEY,
            checked_at bigint NOT NULL
        );
        """,

        // 2: the database's own id, made with it (128 random bits), which clients key their players by.
        """
        CREATE TABLE backend_meta (
            key text COLLATE "C" PRIMARY KEY,
            value text NOT NULL
        );
        INSERT INTO backend_meta (key, value) VALUES ('backend_id', replace(gen_random_uuid()::text, '-', ''));
        """,

        // 3: who signed in on which day (the console's players of the day), and the trail of operator changes.
        """
        CREATE TABLE sign_ins (
            day bigint NOT NULL,
            user_id text COLLATE "C" NOT NULL,
            PRIMARY KEY (day, user_id)
        );
        CREATE TABLE operator_audit (
            id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            at bigint NOT NULL,
            actor text NOT NULL,
            kind text COLLATE "C" NOT NULL,
            target text COLLATE "C" NOT NULL,
            old_value text,
            new_value text
        );
        CREATE INDEX operator_audit_by_target ON operator_audit (kind, target, id);
        """,
    ];

    public static int LatestVersion => Steps.Length;

    /// <summary>Brings the schema up to date and answers the database's id.</summary>
    /// <exception cref="StoreOpenException">No backend tables and <paramref name="create"/> unset, or a schema newer than this build.</exception>
    public static async Task<string> ApplyAsync(NpgsqlConnection connection, bool create, string description, CancellationToken cancellationToken)
    {
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
        await ExecuteAsync(connection, $"SELECT pg_advisory_xact_lock({MigrationLock.ToString(CultureInfo.InvariantCulture)})", cancellationToken).ConfigureAwait(false);
        await using (var exists = new NpgsqlCommand("SELECT to_regclass('schema_migrations') IS NOT NULL", connection))
        {
            if (!(bool)(await exists.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false))!)
            {
                if (!create)
                {
                    throw new StoreOpenException(StoreOpenFailure.NoDatabase, $"No backend tables in {description}.");
                }

                await ExecuteAsync(connection, "CREATE TABLE schema_migrations (version integer PRIMARY KEY, applied_at bigint NOT NULL)", cancellationToken).ConfigureAwait(false);
            }
        }

        int version;
        await using (var current = new NpgsqlCommand("SELECT COALESCE(MAX(version), 0) FROM schema_migrations", connection))
        {
            version = (int)(await current.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false))!;
        }

        if (version > LatestVersion)
        {
            throw new StoreOpenException(
                StoreOpenFailure.NewerSchema,
                $"{description} has schema version {version}, newer than this server's {LatestVersion}: it was written by a newer build; run that build or a newer one.");
        }

        for (; version < LatestVersion; version++)
        {
            await ExecuteAsync(connection, Steps[version], cancellationToken).ConfigureAwait(false);
            await using var record = new NpgsqlCommand("INSERT INTO schema_migrations (version, applied_at) VALUES ($1, $2)", connection);
            record.Parameters.Add(new NpgsqlParameter<int> { TypedValue = version + 1 });
            record.Parameters.Add(new NpgsqlParameter<long> { TypedValue = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() });
            await record.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }

        string backendId;
        await using (var id = new NpgsqlCommand("SELECT value FROM backend_meta WHERE key = 'backend_id'", connection))
        {
            backendId = (string)(await id.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false))!;
        }

        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
        return backendId;
    }

    private static async Task ExecuteAsync(NpgsqlConnection connection, string sql, CancellationToken cancellationToken)
    {
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }
}
