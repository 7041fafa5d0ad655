/*
 * Declares the options that the root command registers for serving and for the operator commands,
 * with the checks on their values. The static constructor attaches the validators, so a refused
 * value becomes a parse error before any action runs. The two methods at the end turn a parse
 * result into the operator folder and the basic server options.
 */
using System.CommandLine;

namespace Cratefall.Backend.Server.Commands;

/// <summary>Options shared by serving and the operator commands.</summary>
internal static class CommonOptions
{
    /// <summary>
    /// Recursive makes an option added to the root also valid after a subcommand, as in "docs get
    /// PATH --data-dir DIR".
    /// </summary>
    public static readonly Option<string> DataDir = new("--data-dir")
    {
        Description = "Folder of the backend database.",
        DefaultValueFactory = _ => "backend-data",
        Recursive = true,
    };

    public static readonly Option<bool> Create = new("--create")
    {
        Description = "Create the database when the data folder has none, or the backend's tables in a --database that has none (otherwise either is refused).",
        Recursive = true,
    };

    public static readonly Option<string?> Database = new("--database")
    {
        Description = "A PostgreSQL database that several servers share, as a connection string (\"Host=HOST;Port=5432;Username=USER;Database=NAME\"); the password can stay out of it, in PGPASSWORD or a password file. Without it the data is the SQLite file in --data-dir.",
        Recursive = true,
    };

    public static readonly Option<string?> OperatorDir = new("--operator-dir")
    {
        Description = "Folder of the operators' console keys and of the room servers' key (default: the data folder). Servers that share a --database should share this folder too, so they accept the same keys.",
        Recursive = true,
    };

    public static readonly Option<string> GameVersion = new("--game-version")
    {
        Description = "Value of version_android while no operator has set it (major.minor.patch).",
        DefaultValueFactory = _ => new BackendServerOptions().GameVersion,
        Recursive = true,
    };

    /// <summary>
    /// Field initializers run before this body, so the options exist by the time validators are
    /// added and one validator can refer to another option.
    /// </summary>
    static CommonOptions()
    {
        Database.Validators.Add(result =>
        {
            if (string.IsNullOrWhiteSpace(result.GetValueOrDefault<string?>()))
            {
                result.AddError("--database needs a connection string, such as \"Host=127.0.0.1;Port=5432;Username=cratefall;Database=cratefall\".");
            }
            else if (result.GetResult(DataDir) is { Implicit: false })
            {
                // DataDir has a default, so it can have a result without being typed; Implicit is
                // false only when the user gave it, and just that case conflicts with --database.
                result.AddError("--data-dir and --database name two different stores; give one of them.");
            }
        });
        GameVersion.Validators.Add(result =>
        {
            var value = result.GetValueOrDefault<string>();
            if (!VersionText.IsValid(value))
            {
                result.AddError($"--game-version \"{value}\" is refused: {VersionText.Rule}.");
            }
        });
    }

    /// <summary>The folder of the operator keys, as a full path.</summary>
    public static string OperatorFolder(ParseResult result) => Path.GetFullPath(result.GetValue(OperatorDir) ?? result.GetValue(DataDir)!);

    /// <summary>
    /// Sets only what the shared options decide; ServeCommand fills in the listening, logging and
    /// limit settings on the returned object.
    /// </summary>
    public static BackendServerOptions ServerOptions(ParseResult result) => new()
    {
        GameVersion = result.GetValue(GameVersion)!,
        CreateDatabase = result.GetValue(Create),
    };
}
