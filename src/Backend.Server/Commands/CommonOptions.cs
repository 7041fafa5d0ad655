using System.CommandLine;

namespace Cratefall.Backend.Server.Commands;

/// <summary>Options shared by serving and the operator commands.</summary>
internal static class CommonOptions
{
    public static readonly Option<string> DataDir = new("--data-dir")
    {
        Description = "Folder of the backend database.",
        DefaultValueFactory = _ => "backend-data",
        Recursive = true,
    };

    public static readonly Option<bool> Create = new("--create")
    {
        Description = "Create the database when the data folder has none (otherwise such a folder is refused).",
        Recursive = true,
    };

    public static readonly Option<string> GameVersion = new("--game-version")
    {
        Description = "Value of version_android while no operator has set it (major.minor.patch).",
        DefaultValueFactory = _ => new BackendServerOptions().GameVersion,
        Recursive = true,
    };

    static CommonOptions()
    {
        GameVersion.Validators.Add(result =>
        {
            var value = result.GetValueOrDefault<string>();
            if (!VersionText.IsValid(value))
            {
                result.AddError($"--game-version \"{value}\" is refused: {VersionText.Rule}.");
            }
        });
    }

    public static BackendServerOptions ServerOptions(ParseResult result) => new()
    {
        GameVersion = result.GetValue(GameVersion)!,
        CreateDatabase = result.GetValue(Create),
    };
}
