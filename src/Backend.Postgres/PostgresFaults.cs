using Npgsql;

namespace Cratefall.Backend.Postgres;

/// <summary>
/// Which failures mean the database itself is out of reach or out of resources (the same request
/// may succeed later: 503) rather than a fault of the statement.
/// </summary>
internal static class PostgresFaults
{
    public const string InvalidCatalogName = "3D000";
    public const string InvalidPassword = "28P01";
    public const string InvalidAuthorization = "28000";
    public const string UniqueViolation = "23505";
    private const string SerializationFailure = "40001";
    private const string DeadlockDetected = "40P01";
    private const string ReadOnlyTransaction = "25006";
    private const string LockNotAvailable = "55P03";
    private const string QueryCanceled = "57014";

    public static bool IsStorageFault(Exception exception) => exception switch
    {
        PostgresException postgres => postgres.SqlState switch
        {
            // connection, insufficient resources (disk full, out of memory, too many connections),
            // operator intervention (shutdown), system errors (I/O), corruption
            [ '0', '8', ..] or ['5', '3', ..] or ['5', '7', 'P', ..] or ['5', '8', ..] or ['X', 'X', ..] => true,
            SerializationFailure or DeadlockDetected or ReadOnlyTransaction or LockNotAvailable or QueryCanceled => true,
            _ => false,
        },
        // Not an answer of the server: refused or broken connections, timeouts, an exhausted pool.
        NpgsqlException => true,
        TimeoutException => true,
        _ => false,
    };

    /// <summary>The transaction lost a race that PostgreSQL resolved by aborting it; running it again is safe.</summary>
    public static bool IsRetryable(PostgresException exception) => exception.SqlState is SerializationFailure or DeadlockDetected;

    /// <summary>A short text for logs and health, such as "could not extend file ... (PostgreSQL 53100)".</summary>
    public static string Describe(Exception exception) => exception switch
    {
        PostgresException postgres => $"{postgres.MessageText} (PostgreSQL {postgres.SqlState})",
        NpgsqlException { InnerException: { } inner } => $"{exception.Message.TrimEnd('.')}: {inner.Message}",
        _ => exception.Message,
    };
}
