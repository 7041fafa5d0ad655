/*
 * Builds the "config" command with its "set" and "list" subcommands. Both actions run through
 * StoreAccess.RunAsync and write values to the output writer, while warnings go to the error
 * writer, so that scripts can read the values alone.
 */
using System.CommandLine;

namespace Cratefall.Backend.Server.Commands;

internal static class ConfigCommands
{
    public static Command Build(TextWriter output, TextWriter error)
    {
        var config = new Command("config", "Remote configuration values.");

        var key = new Argument<string>("KEY");
        var value = new Argument<string>("VALUE");
        var set = new Command("set", "Set a value (clients see it on their next fetch). version_android is the minimum game version: older games are held at the logo.") { key, value };
        set.SetAction((result, cancellationToken) => StoreAccess.RunAsync(result, error, async (operations, token) =>
        {
            var change = await operations.SetConfigAsync(result.GetValue(key)!, result.GetValue(value)!, token).ConfigureAwait(false);
            // Prints the key and value that the store operation returned, not the typed arguments.
            await output.WriteLineAsync($"{change.Key} = {change.Value}").ConfigureAwait(false);
            // A warning does not undo or fail the change: the value has been set and the exit code
            // is still 0.
            if (change.Warning is not null)
            {
                await error.WriteLineAsync("warning: " + change.Warning).ConfigureAwait(false);
            }

            return ExitCodes.Ok;
        }, cancellationToken));

        var list = new Command("list", "List the values clients receive; built-in defaults are marked.");
        list.SetAction((result, cancellationToken) => StoreAccess.RunAsync(result, error, async (operations, token) =>
        {
            foreach (var entry in await operations.ListConfigAsync(token).ConfigureAwait(false))
            {
                // Only a built-in default gets a third tab-separated column, so a reader that
                // splits on tabs has to accept two or three fields.
                await output.WriteLineAsync(entry.IsDefault ? $"{entry.Key}\t{entry.Value}\t(default)" : $"{entry.Key}\t{entry.Value}").ConfigureAwait(false);
            }

            return ExitCodes.Ok;
        }, cancellationToken));

        config.Subcommands.Add(set);
        config.Subcommands.Add(list);
        return config;
    }
}
