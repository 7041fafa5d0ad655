/*
 * Builds Npgsql parameters, commands and batches for the stores. Parameters are left unnamed, so
 * Npgsql binds them by position and their order must match $1, $2 and so on. Callers dispose what
 * Command and Batch return; ExecuteAsync and ScalarAsync dispose their own command.
 */
using Npgsql;
using NpgsqlTypes;

namespace Cratefall.Backend.Postgres;

/// <summary>Small helpers so every statement is parameterised the same way ($1, $2, … in order).</summary>
internal static class PostgresCommands
{
    /// <summary>
    /// The database type follows from T, so casts at the call matter: a long is sent as bigint, a
    /// short as smallint. Text that may be null goes through Text, which states its type.
    /// </summary>
    public static NpgsqlParameter Value<T>(T value) => new NpgsqlParameter<T> { TypedValue = value };

    /// <summary>A text parameter that may be null.</summary>
    public static NpgsqlParameter Text(string? value) => new() { NpgsqlDbType = NpgsqlDbType.Text, Value = (object?)value ?? DBNull.Value };

    public static NpgsqlBatchCommand Statement(string sql, params NpgsqlParameter[] parameters)
    {
        var command = new NpgsqlBatchCommand(sql);
        command.Parameters.AddRange(parameters);
        return command;
    }

    /// <summary>
    /// Statements run in the order given.
    /// </summary>
    public static NpgsqlBatch Batch(NpgsqlConnection connection, params NpgsqlBatchCommand[] statements)
    {
        var batch = new NpgsqlBatch(connection);
        foreach (var statement in statements)
        {
            batch.BatchCommands.Add(statement);
        }

        return batch;
    }

    public static NpgsqlCommand Command(NpgsqlConnection connection, string sql, params NpgsqlParameter[] parameters)
    {
        var command = new NpgsqlCommand(sql, connection);
        command.Parameters.AddRange(parameters);
        return command;
    }

    public static async Task<int> ExecuteAsync(NpgsqlConnection connection, string sql, params NpgsqlParameter[] parameters)
    {
        await using var command = Command(connection, sql, parameters);
        return await command.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    public static async Task<object?> ScalarAsync(NpgsqlConnection connection, CancellationToken cancellationToken, string sql, params NpgsqlParameter[] parameters)
    {
        await using var command = Command(connection, sql, parameters);
        var value = await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false);
        // Gives null both when no row came back and when the first column is NULL, so callers
        // cannot tell the two apart.
        return value is DBNull ? null : value;
    }
}
