/*
 * Builds the "operator-key" command, which makes, lists and removes console keys. The keys live in
 * the folder that CommonOptions.OperatorFolder resolves, not in the database. "rotate" and
 * "remove" still run through StoreAccess.RunAsync, because each adds an audit record to the store
 * after changing a key; "list" reads the folder alone.
 */
using System.CommandLine;
using Cratefall.Backend.Server.OperatorConsole;
using Cratefall.Backend.Server.Storage;

namespace Cratefall.Backend.Server.Commands;

/// <summary>The operators' console keys in the operator folder (the data folder unless --operator-dir names another). A running server notices a change within a second.</summary>
internal static class OperatorKeyCommands
{
    public static Command Build(TextWriter output, TextWriter error)
    {
        var keys = new Command("operator-key", "Console keys of the operators (stored hashed in the data folder).");

        // Without --name, "rotate" acts on OperatorKeys.FirstOperator, so a bare "rotate" replaces
        // that operator's existing key.
        var name = new Option<string>("--name")
        {
            Description = "The operator whose key to make or replace.",
            DefaultValueFactory = _ => OperatorKeys.FirstOperator,
        };
        var rotate = new Command("rotate", "Make a new key for an operator and print it once; the operator's old key and its sessions stop working.") { name };
        rotate.SetAction((result, cancellationToken) => StoreAccess.RunAsync(result, error, async (operations, token) =>
        {
            var who = result.GetValue(name)!;
            // The name is checked before Replace runs, so a refused name changes no key and leaves
            // no audit record.
            if (!OperatorKeys.IsValidName(who))
            {
                await error.WriteLineAsync($"error: --name \"{who}\" is refused: {OperatorKeys.NameRule}").ConfigureAwait(false);
                return ExitCodes.Refused;
            }

            // This variable holds the only readable copy of the key, which is why it must be
            // printed below. The audit record gets the operator's name and not the key.
            var key = new OperatorKeys(CommonOptions.OperatorFolder(result)).Replace(who);
            await operations.RecordAsync(Operations.BackendOperator.CommandLineActor, AuditKinds.OperatorKey, who, token).ConfigureAwait(false);
            await output.WriteLineAsync($"{who} {key}").ConfigureAwait(false);
            // Written to the error writer, so redirected output holds just the line with the name
            // and the key.
            await error.WriteLineAsync("The key is shown only now; it is stored hashed.").ConfigureAwait(false);
            return ExitCodes.Ok;
        }, cancellationToken));

        var list = new Command("list", "List the operators that have a key.");
        // No store is opened here, so listing works even when the database is missing or cannot be
        // reached.
        list.SetAction(async (result, cancellationToken) =>
        {
            foreach (var who in new OperatorKeys(CommonOptions.OperatorFolder(result)).Names)
            {
                await output.WriteLineAsync(who).ConfigureAwait(false);
            }

            return ExitCodes.Ok;
        });

        var removeName = new Argument<string>("NAME");
        var remove = new Command("remove", "Remove an operator's key; their sessions end.") { removeName };
        remove.SetAction((result, cancellationToken) => StoreAccess.RunAsync(result, error, async (operations, token) =>
        {
            var who = result.GetValue(removeName)!;
            // Remove returns false when the name has no key. The command then ends with exit code
            // 1 before the audit call, so only real removals are recorded.
            if (!new OperatorKeys(CommonOptions.OperatorFolder(result)).Remove(who))
            {
                await error.WriteLineAsync($"error: No operator \"{who}\" has a key.").ConfigureAwait(false);
                return ExitCodes.Failed;
            }

            await operations.RecordAsync(Operations.BackendOperator.CommandLineActor, AuditKinds.OperatorKey, who, token).ConfigureAwait(false);
            await output.WriteLineAsync($"Removed {who}.").ConfigureAwait(false);
            return ExitCodes.Ok;
        }, cancellationToken));

        keys.Subcommands.Add(rotate);
        keys.Subcommands.Add(list);
        keys.Subcommands.Add(remove);
        return keys;
    }
}
