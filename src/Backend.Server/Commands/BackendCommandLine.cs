using System.CommandLine;

namespace Cratefall.Backend.Server.Commands;

/// <summary>
/// The dedicated server's command line: with no command it serves; the operator commands open the
/// same data folder's database directly, so they also work while a server runs on it.
/// </summary>
public static class BackendCommandLine
{
    public static RootCommand Build(TextWriter output, TextWriter error)
    {
        var root = new RootCommand("Cratefall backend server and operator commands.");
        root.Options.Add(CommonOptions.DataDir);
        root.Options.Add(CommonOptions.GameVersion);
        ServeCommand.Attach(root, output, error);
        root.Subcommands.Add(ConfigCommands.Build(output, error));
        root.Subcommands.Add(AnalyticsCommands.Build(output));
        root.Subcommands.Add(DocsCommands.Build(output, error));
        root.Subcommands.Add(PushCommands.Build(output, error));
        return root;
    }
}
