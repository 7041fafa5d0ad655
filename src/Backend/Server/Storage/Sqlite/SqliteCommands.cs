/*
 * Builds and runs parameterised SQLite statements, with null standing for SQL NULL on the way in.
 * Execute, Scalar and QueryRow first ask Reusable for a kept command, and fall back to a one-off
 * from Command that they dispose themselves. Only a connection passed to KeepPreparedStatements
 * has kept commands; they belong to the cache and live until DropPreparedStatements.
 */
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;

namespace Cratefall.Backend.Server.Storage.Sqlite;

/// <summary>
/// Small helpers so every statement is parameterised the same way. On the long-lived writer
/// connection, <see cref="Execute"/> and <see cref="Scalar"/> keep their prepared statements, which
/// the writer would otherwise compile again for every write.
/// </summary>
internal static class SqliteCommands
{
    /// <summary>
    /// An entry's presence is what switches keeping on for a connection. Keys are held weakly, so
    /// the table alone keeps no connection alive; the inner dictionary, keyed by SQL text, has no
    /// locking.
    /// </summary>
    private static readonly ConditionalWeakTable<SqliteConnection, Dictionary<string, SqliteCommand>> Prepared = new();

    /// <summary>Lets this connection keep prepared statements until it is closed; only for one-thread use.</summary>
    public static void KeepPreparedStatements(this SqliteConnection connection) => Prepared.GetOrCreateValue(connection);

    /// <summary>
    /// Does nothing for a connection that never kept statements; afterwards the helpers use one-off
    /// commands on it again.
    /// </summary>
    public static void DropPreparedStatements(this SqliteConnection connection)
    {
        if (Prepared.TryGetValue(connection, out var commands))
        {
            foreach (var command in commands.Values)
            {
                command.Dispose();
            }

            Prepared.Remove(connection);
        }
    }

    /// <summary>
    /// Always a new command, outside the cache, so the caller must dispose it.
    /// </summary>
    public static SqliteCommand Command(this SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }

        return command;
    }

    public static int Execute(this SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        if (Reusable(connection, transaction, sql, parameters) is { } reused)
        {
            return reused.ExecuteNonQuery();
        }

        using var command = connection.Command(transaction, sql, parameters);
        return command.ExecuteNonQuery();
    }

    public static object? Scalar(this SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        object? value;
        if (Reusable(connection, transaction, sql, parameters) is { } reused)
        {
            value = reused.ExecuteScalar();
        }
        else
        {
            using var command = connection.Command(transaction, sql, parameters);
            value = command.ExecuteScalar();
        }

        // No row and a NULL in the first column both come out as null, so callers cannot tell them
        // apart.
        return value is DBNull ? null : value;
    }

    /// <summary>Maps the first row of the query with <paramref name="map"/>, or answers <paramref name="none"/> when there is none.</summary>
    public static T QueryRow<T>(this SqliteConnection connection, SqliteTransaction? transaction, string sql, Func<SqliteDataReader, T> map, T none, params (string Name, object? Value)[] parameters)
    {
        // The reader is still open while map runs, so map must copy out what it needs and must not
        // run the same SQL on a connection that keeps statements, as that would reach for this
        // same command.
        var reused = Reusable(connection, transaction, sql, parameters);
        var command = reused ?? connection.Command(transaction, sql, parameters);
        try
        {
            using var reader = command.ExecuteReader();
            return reader.Read() ? map(reader) : none;
        }
        finally
        {
            if (reused is null)
            {
                command.Dispose();
            }
        }
    }

    /// <summary>
    /// Values are bound by position, in the order of the first call with this SQL. Later calls must
    /// pass the same parameters in the same order: after ("$a", 1), ("$b", 2), passing ("$b", 2),
    /// ("$a", 1) would set $a to 2. Values belong in parameters, since each new text adds a command
    /// that stays.
    /// </summary>
    private static SqliteCommand? Reusable(SqliteConnection connection, SqliteTransaction? transaction, string sql, (string Name, object? Value)[] parameters)
    {
        if (!Prepared.TryGetValue(connection, out var commands))
        {
            return null;
        }

        if (!commands.TryGetValue(sql, out var command))
        {
            command = connection.CreateCommand();
            command.CommandText = sql;
            foreach (var (name, _) in parameters)
            {
                command.Parameters.Add(new SqliteParameter { ParameterName = name });
            }

            commands[sql] = command;
        }

        // A kept command still holds the transaction of its last use, so it has to be set on each
        // call.
        command.Transaction = transaction;
        for (var i = 0; i < parameters.Length; i++)
        {
            command.Parameters[i].Value = parameters[i].Value ?? DBNull.Value;
        }

        return command;
    }
}
