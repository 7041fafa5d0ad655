using System.CommandLine;

namespace Cratefall.Backend.Server.Commands;

/// <summary>Options shared by serving and the operator commands.</summary>
internal static class CommonOptions
{
    public static readonly Option<string> DataDir = new("--data-dir")
    {
        Description = "Folder of the backend database (created if missing).",
        DefaultValueFactory = _ => "backend-data",
        Recursive = true,
    };

    public static readonly Option<string> GameVersion = new("--game-version")
    {
        Description = "Value of version_android while no operator has set it.",
        DefaultValueFactory = _ => BackendServerOptionsDefaults.GameVersion,
        Recursive = true,
    };

    public static BackendServerOptions ServerOptions(ParseResult result) => new() { GameVersion = result.GetValue(GameVersion)! };
}
