using Npgsql;

namespace Cratefall.Backend.Tests.Support;

/// <summary>
/// The PostgreSQL server the tests use, named by CRATEFALL_TEST_POSTGRES (a connection string of a
/// role that may create schemas; `.ci/postgres start DIR PORT` starts one and prints it). Each store
/// gets a schema of its own. Without a reachable server the tests that need one are skipped with
/// the reason, except under CI=true, where they fail.
/// </summary>
internal static class PostgresTestDatabase
{
    public const string Variable = "CRATEFALL_TEST_POSTGRES";

    private static readonly Lazy<Task<string?>> Unavailable = new(FindOutAsync);

    public static string AdminConnectionString => Environment.GetEnvironmentVariable(Variable) ?? "";

    /// <summary>Skips the calling test (fails it under CI) unless the server is reachable.</summary>
    public static async Task RequireAsync()
    {
        if (await Unavailable.Value is not { } reason)
        {
            return;
        }

        if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
        {
            throw new InvalidOperationException($"CI=true, so PostgreSQL tests must run, but {reason}.");
        }

        throw new SkipException($"No PostgreSQL tests: {reason}.");
    }

    /// <summary>A new empty schema and the connection string that works in it.</summary>
    public static async Task<(string Schema, string ConnectionString)> NewSchemaAsync()
    {
        await RequireAsync();
        var schema = "t_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(AdminConnectionString))
        {
            await connection.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
            await create.ExecuteNonQueryAsync();
        }

        return (schema, new NpgsqlConnectionStringBuilder(AdminConnectionString) { SearchPath = schema }.ConnectionString);
    }

    /// <summary>For a test class's set-up: a new schema, or none where the tests skip (each calls <see cref="RequireAsync"/>).</summary>
    public static async Task<(string Schema, string ConnectionString)> NewSchemaOrNoneAsync()
    {
        try
        {
            return await NewSchemaAsync();
        }
        catch (SkipException)
        {
            return ("", "");
        }
    }

    public static Task DropSchemaIfAnyAsync(string schema) => schema.Length > 0 ? DropSchemaAsync(schema) : Task.CompletedTask;

    public static async Task DropSchemaAsync(string schema)
    {
        await using var connection = new NpgsqlConnection(AdminConnectionString);
        await connection.OpenAsync();
        await using var drop = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE", connection);
        await drop.ExecuteNonQueryAsync();
    }

    /// <summary>Runs one statement in <paramref name="connectionString"/>'s schema; answers the first column of the first row (null for none or NULL).</summary>
    public static async Task<object?> ScalarAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        var value = await command.ExecuteScalarAsync();
        return value is DBNull ? null : value;
    }

    private static async Task<string?> FindOutAsync()
    {
        var text = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrWhiteSpace(text))
        {
            return $"{Variable} is not set (a connection string of a role that may create schemas; `.ci/postgres start DIR PORT` starts a server and prints one)";
        }

        try
        {
            await using var connection = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(text) { Timeout = 5 }.ConnectionString);
            await connection.OpenAsync();
            return null;
        }
        catch (Exception exception) when (exception is NpgsqlException or ArgumentException or TimeoutException)
        {
            return $"the server in {Variable} cannot be reached ({exception.Message})";
        }
    }
}
