using System.CommandLine;
using System.Globalization;
using Cratefall.Backend.Protocol;

namespace Cratefall.Backend.Server.Commands;

internal static class DocsCommands
{
    public static Command Build(TextWriter output, TextWriter error)
    {
        var docs = new Command("docs", "Read and edit documents.");

        var getPath = new Argument<string>("PATH");
        var get = new Command("get", "Print a document as JSON (exit code 1 when it does not exist).") { getPath };
        get.SetAction(result => StoreAccess.Run(result, error, store =>
        {
            var path = DocumentPath.Parse(result.GetValue(getPath)!);
            var document = store.Documents.Read(path);
            if (!document.Exists)
            {
                output.WriteLine($"{path}: no such document");
                return 1;
            }

            output.WriteLine(document.FieldsJson);
            return 0;
        }));

        var setPath = new Argument<string>("PATH");
        var field = new Argument<string>("FIELD");
        var value = new Argument<string>("VALUE") { Description = "An integer, or true / false." };
        var set = new Command("set", "Set one field (creating the document if needed).") { setPath, field, value };
        set.SetAction(result => StoreAccess.Run(result, error, store =>
        {
            var path = DocumentPath.Parse(result.GetValue(setPath)!);
            var name = result.GetValue(field)!;
            FieldName.Validate(name, "FIELD");
            var typed = ParseValue(result.GetValue(value)!);
            output.WriteLine(store.Documents.SetField(path, name, typed));
            return 0;
        }));

        docs.Subcommands.Add(get);
        docs.Subcommands.Add(set);
        return docs;
    }

    internal static FieldValue ParseValue(string text) => text switch
    {
        "true" => FieldValue.FromBoolean(true),
        "false" => FieldValue.FromBoolean(false),
        _ when long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var integer) => FieldValue.FromInt64(integer),
        _ => throw new FormatException($"VALUE \"{text}\" must be an integer or true / false."),
    };
}
