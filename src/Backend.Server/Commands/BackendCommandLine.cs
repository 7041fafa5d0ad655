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
        root.Options.Add(CommonOptions.Database);
        root.Options.Add(CommonOptions.OperatorDir);
        root.Options.Add(CommonOptions.Create);
        root.Options.Add(CommonOptions.GameVersion);
        ServeCommand.Attach(root, output, error);
        root.Subcommands.Add(ConfigCommands.Build(output, error));
        root.Subcommands.Add(AnalyticsCommands.Build(output, error));
        root.Subcommands.Add(DocsCommands.Build(output, error));
        root.Subcommands.Add(PushCommands.Build(output, error));
        root.Subcommands.Add(OperatorKeyCommands.Build(output, error));
        return root;
    }

    /// <summary>Parses and runs <paramref name="args"/>; a refused command line is one line per error and exit code 2.</summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, CancellationToken cancellationToken = default)
    {
        var parsed = Build(output, error).Parse(args);
        if (parsed.Errors.Count > 0)
        {
            for (var i = 0; i < parsed.Errors.Count; i++)
            {
                var hint = i == parsed.Errors.Count - 1 ? " (--help lists the commands and options)" : "";
                await error.WriteLineAsync("error: " + parsed.Errors[i].Message + hint).ConfigureAwait(false);
            }

            return ExitCodes.Refused;
        }

        return await parsed.InvokeAsync(new InvocationConfiguration { Output = output, Error = error }, cancellationToken).ConfigureAwait(false);
    }
}
