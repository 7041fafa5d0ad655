using Microsoft.Data.Sqlite;

namespace Cratefall.Backend.Server.Storage.Sqlite;

/// <summary>
/// Schema versions tracked in PRAGMA user_version. Each step runs in one transaction together
/// with its version bump, so a crash leaves either the old or the new schema.
/// </summary>
internal static class SchemaMigrations
{
    private static readonly string[] Steps =
    [
        // 0 -> 1
        """
        CREATE TABLE users (
            id TEXT PRIMARY KEY,
            token_hash BLOB NOT NULL,
            created_at INTEGER NOT NULL
        ) WITHOUT ROWID;
        CREATE TABLE documents (
            path TEXT PRIMARY KEY,
            owner TEXT NOT NULL,
            fields TEXT NOT NULL,
            updated_at INTEGER NOT NULL
        ) WITHOUT ROWID;
        CREATE TABLE applied_writes (
            user_id TEXT NOT NULL,
            write_id TEXT NOT NULL,
            applied_at INTEGER NOT NULL,
            result TEXT,
            PRIMARY KEY (user_id, write_id)
        ) WITHOUT ROWID;
        CREATE INDEX applied_writes_by_time ON applied_writes(applied_at);
        CREATE TABLE config (
            key TEXT PRIMARY KEY,
            value TEXT NOT NULL,
            updated_at INTEGER NOT NULL
        ) WITHOUT ROWID;
        CREATE TABLE analytics_events (
            id INTEGER PRIMARY KEY,
            user_id TEXT NOT NULL,
            name TEXT NOT NULL,
            param_name TEXT,
            param_value TEXT,
            occurred_at INTEGER NOT NULL,
            received_at INTEGER NOT NULL
        );
        CREATE INDEX analytics_by_name_time ON analytics_events(name, occurred_at);
        CREATE TABLE push_devices (
            token TEXT PRIMARY KEY,
            user_id TEXT NOT NULL,
            cursor INTEGER NOT NULL,
            created_at INTEGER NOT NULL
        ) WITHOUT ROWID;
        CREATE TABLE push_messages (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id TEXT,
            sender TEXT NOT NULL,
            body TEXT NOT NULL,
            created_at INTEGER NOT NULL
        );
        CREATE INDEX push_messages_by_user ON push_messages(user_id, id);
        """,

        // 1 -> 2: per-user caps on documents and push devices need lookups by owner.
        """
        CREATE INDEX documents_by_owner ON documents(owner);
        CREATE INDEX push_devices_by_user ON push_devices(user_id, created_at);
        """,

        // 2 -> 3: a write id remembers which write it named (kind, and a digest of its target), so a
        // reused id is refused; health checks write a probe row of their own.
        """
        ALTER TABLE applied_writes ADD COLUMN kind INTEGER;
        ALTER TABLE applied_writes ADD COLUMN target INTEGER;
        CREATE TABLE write_probe (
            id INTEGER PRIMARY KEY,
            checked_at INTEGER NOT NULL
        );
        """,

        // 3 -> 4: the database's own identity, which clients key their kept credentials by.
        """
        CREATE TABLE backend_meta (
            key TEXT PRIMARY KEY,
            value TEXT NOT NULL
        ) WITHOUT ROWID;
        INSERT INTO backend_meta (key, value) VALUES ('backend_id', $new_backend_id);
        """,

        // 4 -> 5: who signed in on which day (the console's players of the day), and the trail of
        // operator changes.
        """
        CREATE TABLE sign_ins (
            day INTEGER NOT NULL,
            user_id TEXT NOT NULL,
            PRIMARY KEY (day, user_id)
        ) WITHOUT ROWID;
        CREATE TABLE operator_audit (
            id INTEGER PRIMARY KEY,
            at INTEGER NOT NULL,
            actor TEXT NOT NULL,
            kind TEXT NOT NULL,
            target TEXT NOT NULL,
            old_value TEXT,
            new_value TEXT
        );
        CREATE INDEX operator_audit_by_target ON operator_audit(kind, target, id);
        """,

        // 5 -> 6: a new player's sign-in day is when the player was made. Player ids are random, so
        // a sign_ins row per sign-up landed on a random page of that table; this index only grows at
        // its end, which costs a sign-up far less.
        """
        CREATE INDEX users_by_created_at ON users(created_at);
        """,
    ];

    public static int LatestVersion => Steps.Length;

    public static void Apply(SqliteConnection connection) => Apply(connection, LatestVersion);

    internal static void Apply(SqliteConnection connection, int targetVersion)
    {
        var version = ReadVersion(connection);
        if (version > LatestVersion)
        {
            throw new StoreOpenException(
                StoreOpenFailure.NewerSchema,
                $"The database has schema version {version}, newer than this server's {LatestVersion}: it was written by a newer build; run that build or a newer one.");
        }

        while (version < targetVersion)
        {
            using var transaction = connection.BeginTransaction(deferred: false);
            // Another process may have migrated while we waited for the lock.
            version = ReadVersion(connection, transaction);
            if (version >= targetVersion)
            {
                break;
            }

            using (var command = connection.CreateCommand())
            {
                command.Transaction = transaction;
                command.CommandText = Steps[version] + $"\nPRAGMA user_version = {version + 1};";
                // Steps that make an identity take it from here; the others ignore it.
                command.Parameters.AddWithValue("$new_backend_id", NewBackendId());
                command.ExecuteNonQuery();
            }

            transaction.Commit();
            version++;
        }
    }

    /// <summary>
    /// The id the identity step stored. Only a hand-edited database lacks it; a new id then makes
    /// clients treat it as the new database it is.
    /// </summary>
    public static string ReadOrMakeBackendId(SqliteConnection connection)
    {
        const string Read = "SELECT value FROM backend_meta WHERE key = 'backend_id'";
        if (connection.Scalar(null, Read) is string id)
        {
            return id;
        }

        using var transaction = connection.BeginTransaction(deferred: false);
        connection.Execute(transaction, "INSERT OR IGNORE INTO backend_meta (key, value) VALUES ('backend_id', $id)", ("$id", NewBackendId()));
        id = (string)connection.Scalar(transaction, Read)!;
        transaction.Commit();
        return id;
    }

    /// <summary>128 random bits as URL-safe text.</summary>
    public static string NewBackendId() => System.Buffers.Text.Base64Url.EncodeToString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));

    public static int ReadVersion(SqliteConnection connection, SqliteTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "PRAGMA user_version;";
        return Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }
}
