using Microsoft.Data.Sqlite;

namespace Cratefall.Backend.Server.Storage.Sqlite;

/// <summary>
/// SQLite result codes that mean the storage itself failed (a full disk, an I/O error, a lock held
/// too long, a damaged file) rather than the statement: the same write may succeed later.
/// </summary>
internal static class SqliteFaults
{
    public const int Error = 1;
    public const int Busy = 5;
    public const int Locked = 6;
    public const int NoMemory = 7;
    public const int ReadOnly = 8;
    public const int IoError = 10;
    public const int Corrupt = 11;
    public const int Full = 13;
    public const int CannotOpen = 14;
    public const int Protocol = 15;
    public const int NotADatabase = 26;

    public static bool IsStorageFault(SqliteException exception) => exception.SqliteErrorCode is
        Busy or Locked or NoMemory or ReadOnly or IoError or Corrupt or Full or CannotOpen or Protocol or NotADatabase;

    /// <summary>SQLite's own short text for the error, such as "database or disk is full".</summary>
    public static string Describe(SqliteException exception) =>
        SQLitePCL.raw.sqlite3_errstr(exception.SqliteErrorCode).utf8_to_string() is { Length: > 0 } text
            ? $"{text} (SQLite error {exception.SqliteErrorCode})"
            : exception.Message;
}
