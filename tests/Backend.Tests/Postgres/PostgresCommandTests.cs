/*
 * Runs the server's command line against a PostgreSQL schema made for the test, and checks exit
 * codes, output and what is left in the database. InitializeAsync makes the schema and
 * DisposeAsync drops it. Each test first calls RequireAsync and only then uses _database. Commands
 * run one after another share state only through that database and, for operator keys, through a
 * folder.
 */
using Cratefall.Backend.Tests.Support;
using Npgsql;

namespace Cratefall.Backend.Tests.Postgres;

/// <summary>The dedicated server's command line with --database: operator commands and their failures.</summary>
public sealed class PostgresCommandTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the schema name is never shared between
    /// cases. It is kept only for DisposeAsync to drop.
    /// </summary>
    private string _schema = "";
    /// <summary>
    /// Connection string for the new schema, passed to --database and also used to look into the
    /// database directly.
    /// </summary>
    private string _database = "";

    /// <summary>
    /// The first column selects the store options in the switch of the test below. "no tables yet"
    /// has no arm there and falls to the default, as a misspelt label would. Only naming two stores
    /// gives exit code 2; the others give 1.
    /// </summary>
    public static TheoryData<string, string[], int, string> Failures => new()
    {
        // what is wrong, the command, exit code, part of the one line
        { "no tables yet", ["config", "list"], 1, "No backend tables in database cratefall_test on 127.0.0.1:" },
        { "no tables yet", [], 1, "Check --database, or pass --create to make the tables there." },
        { "wrong password", ["config", "list"], 1, "the login of cratefall_test is refused" },
        { "no such database", ["config", "list"], 1, "does not exist; create it first (createdb -O cratefall_test cratefall_missing)" },
        { "nothing listens", ["config", "list"], 1, "Cannot open database cratefall_test on 127.0.0.1:1:" },
        { "not a connection string", ["config", "list"], 1, "is not a PostgreSQL connection string" },
        { "both stores", ["config", "list"], 2, "--data-dir and --database name two different stores" },
    };

    public async Task InitializeAsync() => (_schema, _database) = await PostgresTestDatabase.NewSchemaOrNoneAsync();

    public Task DisposeAsync() => PostgresTestDatabase.DropSchemaIfAnyAsync(_schema);

    [SkippableFact]
    public async Task With_create_operator_commands_make_the_tables_and_then_work_on_the_shared_database()
    {
        await PostgresTestDatabase.RequireAsync();

        // Only this first command passes --create. The three after it rely on the tables it made,
        // so it has to stay first.
        var set = await Operator.RunRawAsync("--database", _database, "--create", "config", "set", "interstitial_cap_seconds", "240");
        var edit = await Operator.RunRawAsync("--database", _database, "docs", "set", "users/u1/Skin/Quorvel", "Exp", "400");
        var read = await Operator.RunRawAsync("--database", _database, "docs", "get", "users/u1/Skin/Quorvel");
        var list = await Operator.RunRawAsync("--database", _database, "config", "list");

        Assert.Equal((0, ""), (set.ExitCode, set.Error));
        // The value 400 arrives as command-line text but is stored as a JSON number, without
        // quotes.
        Assert.Equal((0, "{\"Exp\":400}"), (edit.ExitCode, edit.Output.Trim()));
        Assert.Equal((0, "{\"Exp\":400}"), (read.ExitCode, read.Output.Trim()));
        Assert.Contains("interstitial_cap_seconds", list.Output, StringComparison.Ordinal);
        Assert.Contains("240", list.Output, StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task Operator_keys_live_in_the_operator_folder_and_their_changes_in_the_shared_trail()
    {
        await PostgresTestDatabase.RequireAsync();
        using var folder = new TempDirectory();

        var rotate = await Operator.RunRawAsync("--database", _database, "--create", "--operator-dir", folder.Path, "operator-key", "rotate", "--name", "ana");
        var list = await Operator.RunRawAsync("--database", _database, "--operator-dir", folder.Path, "operator-key", "list");
        // Same database, different folder: the empty list shows that keys are read from the folder
        // and not from the database.
        var elsewhere = await Operator.RunRawAsync("--database", _database, "--operator-dir", folder.Sub("other"), "operator-key", "list");

        Assert.Equal(0, rotate.ExitCode);
        Assert.StartsWith("ana ", rotate.Output, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(folder.Path, Cratefall.Backend.Server.OperatorConsole.OperatorKeys.FileName)));
        Assert.Equal((0, "ana"), (list.ExitCode, list.Output.Trim()));
        Assert.Equal((0, ""), (elsewhere.ExitCode, elsewhere.Output.Trim()));
        // The rotation leaves exactly one trail row, with an actor filled in. COUNT(*) is a bigint
        // in PostgreSQL, hence the long 1L.
        Assert.Equal(1L, await PostgresTestDatabase.ScalarAsync(_database, "SELECT COUNT(*) FROM operator_audit WHERE kind = 'operator-key' AND target = 'ana' AND actor <> ''"));
    }

    [SkippableTheory]
    [MemberData(nameof(Failures))]
    public async Task A_database_that_cannot_be_used_fails_with_one_line_that_never_shows_the_password(string wrong, string[] command, int exitCode, string message)
    {
        await PostgresTestDatabase.RequireAsync();
        var settings = new NpgsqlConnectionStringBuilder(_database);
        // Kept so the output can be searched for it, which means the test connection string has to
        // contain a password.
        var password = settings.Password!;
        // Each arm spoils one thing in a fresh copy of the settings, so _database itself stays
        // usable for the last check. The "banana" port makes the string unparsable while it still
        // holds the real password, which an error quoting its input would reveal.
        string[] store = wrong switch
        {
            "wrong password" => ["--database", new NpgsqlConnectionStringBuilder(_database) { Password = password + "x" }.ConnectionString],
            "no such database" => ["--database", new NpgsqlConnectionStringBuilder(_database) { Database = "cratefall_missing" }.ConnectionString],
            "nothing listens" => ["--database", new NpgsqlConnectionStringBuilder(_database) { Port = 1 }.ConnectionString],
            "not a connection string" => ["--database", $"Host=127.0.0.1;Password={password};Port=banana"],
            "both stores" => ["--database", _database, "--data-dir", "/tmp"],
            _ => ["--database", _database],
        };

        var result = await Operator.RunRawAsync([.. store, .. command]);

        Assert.Equal(exitCode, result.ExitCode);
        // Blank lines are ignored, and a stack trace or second message would make Single fail.
        var line = Assert.Single(result.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("error: ", line, StringComparison.Ordinal);
        Assert.Contains(message, line, StringComparison.Ordinal);
        // The wrong password is the real one plus "x", so this search would find that one as well.
        Assert.DoesNotContain(password, result.Error + result.Output, StringComparison.Ordinal);
        // to_regclass gives null for a table that does not exist, so a failed command must not
        // have created the tables in passing.
        Assert.Null(await PostgresTestDatabase.ScalarAsync(_database, "SELECT to_regclass('schema_migrations')::text"));
    }
}
