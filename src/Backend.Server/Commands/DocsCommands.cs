/*
 * Builds the "docs" command, which prints one document or sets one field of it. Each action reads
 * its own arguments from the parse result, works through the operations that StoreAccess.RunAsync
 * supplies, and prints the document's fields as returned.
 */
using System.CommandLine;
using Cratefall.Backend.Server.Operations;

namespace Cratefall.Backend.Server.Commands;

internal static class DocsCommands
{
    public static Command Build(TextWriter output, TextWriter error)
    {
        var docs = new Command("docs", "Read and edit documents.");

        // "get" and "set" each have their own PATH argument object, and an action must look its
        // value up with the object added to its own command.
        var getPath = new Argument<string>("PATH");
        var get = new Command("get", "Print a document as JSON (exit code 1 when it does not exist).") { getPath };
        get.SetAction((result, cancellationToken) => StoreAccess.RunAsync(result, error, async (operations, token) =>
        {
            var path = result.GetValue(getPath)!;
            var document = await operations.GetDocumentAsync(path, token).ConfigureAwait(false);
            if (!document.Exists)
            {
                // The notice goes to the output writer, so a script should tell a missing document
                // from JSON by exit code 1.
                await output.WriteLineAsync($"{path}: no such document").ConfigureAwait(false);
                return ExitCodes.Failed;
            }

            await output.WriteLineAsync(document.FieldsJson).ConfigureAwait(false);
            return ExitCodes.Ok;
        }, cancellationToken));

        var setPath = new Argument<string>("PATH");
        var field = new Argument<string>("FIELD");
        var value = new Argument<string>("VALUE") { Description = "An integer, or true / false." };
        var set = new Command("set", "Set one field (creating the document if needed).") { setPath, field, value };
        set.SetAction((result, cancellationToken) => StoreAccess.RunAsync(result, error, async (operations, token) =>
        {
            // Typing the text comes before the store call, so if parsing throws, the document has
            // not been touched.
            var typed = BackendOperator.ParseFieldValue(result.GetValue(value)!);
            var fields = await operations.SetDocumentFieldAsync(result.GetValue(setPath)!, result.GetValue(field)!, typed, token).ConfigureAwait(false);
            await output.WriteLineAsync(fields).ConfigureAwait(false);
            return ExitCodes.Ok;
        }, cancellationToken));

        docs.Subcommands.Add(get);
        docs.Subcommands.Add(set);
        return docs;
    }
}
