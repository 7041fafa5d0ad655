/*
 * Runs the server's command line as an operator would and checks exit codes, output and error
 * text. The tests pass a data folder and arguments to Operator, and look at the effect through a
 * second command, the file system or a running TestServer on the same folder. Exit code 0 means
 * done; in the failure table 1 stands for a folder, database or port that cannot be used and 2 for
 * a refused argument. The failure table is driven by Prepare, which first puts the data folder
 * into the state its row names.
 */
using System.Net;
using System.Net.Sockets;
using Cratefall.Backend.Protocol;
using Cratefall.Backend.Server.Storage.Sqlite;
using Cratefall.Backend.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Cratefall.Backend.Tests.Commands;

public sealed class OperatorCommandTests
{
    /// <summary>
    /// States of the data folder before a command runs; Prepare turns each into real files.
    /// </summary>
    public enum Folder
    {
        Missing,
        Empty,
        IsAFile,
        Garbage,
        Newer,
        WithDatabase,
    }

    /// <summary>
    /// An empty command means plain serving. The commands are split at spaces later, so no single
    /// argument in this table may contain one.
    /// </summary>
    public static TheoryData<Folder, string, int, string> Failures => new()
    {
        // the data folder, the rest of the command line ({port} is a port already taken), exit code, part of the line
        { Folder.Missing, "", 1, "pass --create" },
        { Folder.Empty, "config list", 1, "No backend database in" },
        { Folder.IsAFile, "", 1, "is a file, not a folder" },
        { Folder.IsAFile, "analytics summary", 1, "is a file, not a folder" },
        { Folder.Garbage, "", 1, "is not a backend database or is damaged" },
        { Folder.Garbage, "docs get users/u/Skin/Quorvel", 1, "is not a backend database or is damaged" },
        { Folder.Newer, "", 1, "newer than this server's" },
        { Folder.Newer, "config list", 1, "newer than this server's" },
        { Folder.WithDatabase, "--urls http://127.0.0.1:{port}", 1, "already in use" },
        { Folder.WithDatabase, "--sign-in-limit 0", 2, "--sign-in-limit must be at least 1" },
        { Folder.WithDatabase, "--sign-in-limit -4", 2, "--sign-in-limit must be at least 1" },
        { Folder.WithDatabase, "--urls banana", 2, "--urls \"banana\" is not an address" },
        { Folder.WithDatabase, "--urls http://example:5080", 2, "the host must be an IP address" },
        { Folder.WithDatabase, "--game-version 1.2 config list", 2, "major.minor.patch" },
        { Folder.WithDatabase, "config set version_android banana", 2, "major.minor.patch" },
        { Folder.WithDatabase, "push send hello --to 0123456789abcdef0123456789abcdef", 2, "No user" },
        { Folder.WithDatabase, "docs set users/u/Skin/Quorvel Exp 1.5", 2, "integer or true / false" },
        { Folder.WithDatabase, "bogus", 2, "Unrecognized command or argument 'bogus'" },
    };

    /// <summary>
    /// Runs each row against its prepared folder and expects a single "error: " line, with no stack
    /// trace or second message beside it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public async Task Serving_and_operator_commands_fail_with_one_clear_line_and_an_exit_code(Folder folder, string command, int exitCode, string message)
    {
        using var dir = new TempDirectory();
        var data = await Prepare(dir, folder);
        // Port 0 lets the system choose a free port, and the open listener keeps it occupied for
        // the whole test. Rows with {port} then try to serve on a port that is certainly taken.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var rest = command.Replace("{port}", port, StringComparison.Ordinal).Split(' ', StringSplitOptions.RemoveEmptyEntries);

        // RunRawAsync is used because RunAsync also succeeds on a folder that does not exist yet,
        // as Prepare relies on, which would hide the failure expected for a missing folder.
        var result = await Operator.RunRawAsync(["--data-dir", data, .. rest]);

        Assert.Equal(exitCode, result.ExitCode);
        var line = Assert.Single(result.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("error: ", line, StringComparison.Ordinal);
        Assert.Contains(message, line, StringComparison.Ordinal);
        // A failed command must not create the missing folder, nor remove one that was there.
        // Path.Exists accepts files as well as folders, so the comparison holds for the IsAFile
        // rows too.
        Assert.Equal(folder == Folder.Missing, !Path.Exists(data));
    }

    /// <summary>
    /// The folder does not exist beforehand, so exit code 0 and the database file both depend on
    /// --create. An empty summary is a normal result and not an error.
    /// </summary>
    [Fact]
    public async Task With_create_a_new_folder_gets_a_database_and_analytics_summary_says_when_there_are_no_events()
    {
        using var dir = new TempDirectory();
        var data = Path.Combine(dir.Path, "new");

        var empty = await Operator.RunRawAsync("--data-dir", data, "--create", "analytics", "summary");

        Assert.Equal((0, "no events yet"), (empty.ExitCode, empty.Output.Trim()));
        Assert.True(File.Exists(Path.Combine(data, BackendDatabase.FileName)));
    }

    /// <summary>
    /// A version above the server's own is accepted: the exit code stays 0 and the result goes to
    /// standard output, while the warning goes to the error stream.
    /// </summary>
    [Fact]
    public async Task A_minimum_version_above_the_servers_own_is_set_with_a_warning()
    {
        using var dir = new TempDirectory();

        var result = await Operator.RunAsync(dir.Path, "config", "set", "version_android", "9.0.0");

        Assert.Equal((0, "version_android = 9.0.0"), (result.ExitCode, result.Output.Trim()));
        Assert.StartsWith("warning: Games older than 9.0.0 are now held at the logo", result.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Returns the path of the data folder after bringing it into the wanted state. Missing has no
    /// case of its own, so nothing is created for it; the path is combined by hand because
    /// TempDirectory.Sub would create the folder.
    /// </summary>
    private static async Task<string> Prepare(TempDirectory dir, Folder folder)
    {
        var data = Path.Combine(dir.Path, "data");
        switch (folder)
        {
            case Folder.Empty:
                Directory.CreateDirectory(data);
                break;
            case Folder.IsAFile:
                await File.WriteAllTextAsync(data, "not a folder");
                break;
            case Folder.Garbage:
                Directory.CreateDirectory(data);
                await File.WriteAllTextAsync(Path.Combine(data, BackendDatabase.FileName), "these bytes are not a SQLite database, nor anything like one");
                break;
            case Folder.Newer or Folder.WithDatabase:
                // Any command that opens the data folder creates a real database there, and config
                // list does so without setting a value.
                Assert.Equal(0, (await Operator.RunAsync(data, "config", "list")).ExitCode);
                if (folder == Folder.Newer)
                {
                    // Without pooling, disposing the connection really closes the file, so no idle
                    // handle stays open when the command under test or the cleanup needs it.
                    using var connection = new SqliteConnection($"Data Source={Path.Combine(data, BackendDatabase.FileName)};Pooling=False");
                    connection.Open();
                    using var command = connection.CreateCommand();
                    // SQLite leaves user_version to the application. Raising it to 99 makes an
                    // otherwise valid database look as if a later server had written it.
                    command.CommandText = "PRAGMA user_version = 99;";
                    command.ExecuteNonQuery();
                }

                break;
        }

        return data;
    }

    /// <summary>
    /// Columns are separated by tabs, so "Have fun, all" stays one value despite its spaces and
    /// comma. After the set the "(default)" mark is gone, and motd is listed first although it was
    /// set last.
    /// </summary>
    [Fact]
    public async Task config_list_shows_the_default_then_the_set_value()
    {
        using var dir = new TempDirectory();
        var before = await Operator.RunAsync(dir.Path, "config", "list");
        Assert.Equal(0, before.ExitCode);
        Assert.Equal($"version_android\t{TestServer.GameVersion}\t(default)", before.Output.Trim());

        Assert.Equal(0, (await Operator.RunAsync(dir.Path, "config", "set", "version_android", "1.3.0")).ExitCode);
        Assert.Equal(0, (await Operator.RunAsync(dir.Path, "config", "set", "motd", "Have fun, all")).ExitCode);

        var after = await Operator.RunAsync(dir.Path, "config", "list");
        Assert.Equal(["motd\tHave fun, all", "version_android\t1.3.0"], after.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    /// <summary>
    /// Covers a key with a space and an empty key, each passed as one argument of its own; both
    /// must give exit code 2.
    /// </summary>
    [Theory]
    [InlineData("bad key", "x")]
    [InlineData("", "x")]
    public async Task config_set_refuses_bad_keys(string key, string value)
    {
        using var dir = new TempDirectory();
        var result = await Operator.RunAsync(dir.Path, "config", "set", key, value);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("Invalid key", result.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Sets a field from the command line while a server is running on the same folder, then reads
    /// it through the server and through docs get. The text decides the type: "400" becomes an
    /// integer and "true" a boolean.
    /// </summary>
    [Theory]
    [InlineData("400", FieldValueKind.Int64, "400")]
    [InlineData("-3", FieldValueKind.Int64, "-3")]
    [InlineData("true", FieldValueKind.Boolean, "true")]
    [InlineData("false", FieldValueKind.Boolean, "false")]
    public async Task docs_set_stores_typed_values_that_a_running_server_serves(string value, FieldValueKind kind, string json)
    {
        using var dir = new TempDirectory();
        await using var host = await TestServer.StartAsync(dir.Path);
        using var user = await ApiUser.SignInAsync(host.BaseAddress);
        // Stores another field first, so the later check on Equip proves that docs set changes one
        // field and keeps the rest of the document. The empty block only disposes the response.
        using (await user.MergeAsync(user.SkinPath, """{"fields":{"Equip":3}}"""))
        {
        }

        var set = await Operator.RunAsync(dir.Path, "docs", "set", user.SkinPath, "Exp", value);
        Assert.Equal(0, set.ExitCode);

        var fields = (await user.ReadAsync(user.SkinPath)).GetProperty("fields");
        // The raw JSON text is compared, so a value stored as the string "400" with quotes would
        // fail.
        Assert.Equal(json, fields.GetProperty("Exp").GetRawText());
        Assert.Equal(3, fields.GetProperty("Equip").GetInt64());
        var get = await Operator.RunAsync(dir.Path, "docs", "get", user.SkinPath);
        Assert.Equal(0, get.ExitCode);
        Assert.Equal(kind, FieldJson.FromJson(get.Output.Trim())["Exp"].Kind);
    }

    /// <summary>
    /// Each row breaks one rule. 99999999999999999999 is beyond the largest 64-bit integer,
    /// 9223372036854775807; "users/u/Skin" has three segments where a document path needs an even
    /// number; "users/u/../Quorvel" has four, so it is refused for the ".." segment alone.
    /// </summary>
    [Theory]
    [InlineData("users/u/Skin/Quorvel", "Exp", "1.5", "integer or true / false")]
    [InlineData("users/u/Skin/Quorvel", "Exp", "yes", "integer or true / false")]
    [InlineData("users/u/Skin/Quorvel", "Exp", "99999999999999999999", "integer or true / false")]
    [InlineData("users/u/Skin/Quorvel", "E xp", "1", "Invalid field name")]
    [InlineData("users/u/Skin", "Exp", "1", "even number")]
    [InlineData("users/u/../Quorvel", "Exp", "1", "Invalid path segment")]
    public async Task docs_set_refuses_bad_input_and_stores_nothing(string path, string field, string value, string message)
    {
        using var dir = new TempDirectory();
        var result = await Operator.RunAsync(dir.Path, "docs", "set", path, field, value);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains(message, result.Error, StringComparison.Ordinal);
        // Exit code 1 is how docs get reports a missing document. The check looks at the valid
        // path in every row, whichever path the row itself used.
        Assert.Equal(1, (await Operator.RunAsync(dir.Path, "docs", "get", "users/u/Skin/Quorvel")).ExitCode);
    }

    /// <summary>
    /// Unlike the refused arguments above, a missing document is reported on standard output, and
    /// the exit code is what tells a script about it.
    /// </summary>
    [Fact]
    public async Task docs_get_of_a_missing_document_says_so_with_exit_code_1()
    {
        using var dir = new TempDirectory();
        var result = await Operator.RunAsync(dir.Path, "docs", "get", "users/nobody/Skin/Quorvel");
        Assert.Equal(1, result.ExitCode);
        Assert.Contains("no such document", result.Output, StringComparison.Ordinal);
    }
}
