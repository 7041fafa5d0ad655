/*
 * Extension methods through which the stores build and run parameterised SQL; Execute and Scalar
 * both go through Command and dispose of what it returns.
 */
using Microsoft.Data.Sqlite;

namespace Cratefall.Backend.Server.Storage;

/// <summary>Small helpers so every statement is parameterised the same way.</summary>
internal static class SqliteCommands
{
    /// <summary>
    /// The caller owns the returned command and must dispose of it. Pass a null transaction for
    /// reads outside the writer.
    /// </summary>
    public static SqliteCommand Command(this SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            // The provider rejects a parameter whose value is a plain null, so it is sent as SQL
            // NULL.
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }

        return command;
    }

    public static int Execute(this SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = connection.Command(transaction, sql, parameters);
        return command.ExecuteNonQuery();
    }

    public static object? Scalar(this SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = connection.Command(transaction, sql, parameters);
        var value = command.ExecuteScalar();
        // No row and a NULL value both come back as null, so callers cannot tell them apart.
        return value is DBNull ? null : value;
    }
}
