using System.CommandLine;

namespace Cratefall.Backend.Server.Commands;

internal static class ConfigCommands
{
    public static Command Build(TextWriter output, TextWriter error)
    {
        var config = new Command("config", "Remote configuration values.");

        var key = new Argument<string>("KEY");
        var value = new Argument<string>("VALUE");
        var set = new Command("set", "Set a value (clients see it on their next fetch).") { key, value };
        set.SetAction(result => StoreAccess.Run(result, error, store =>
        {
            store.Config.Set(result.GetValue(key)!, result.GetValue(value)!);
            output.WriteLine($"{result.GetValue(key)} = {result.GetValue(value)}");
            return 0;
        }));

        var list = new Command("list", "List the values clients receive; built-in defaults are marked.");
        list.SetAction(result => StoreAccess.Run(result, error, store =>
        {
            var stored = store.Config.ListStored();
            foreach (var (name, text) in store.Config.ListEffective())
            {
                output.WriteLine(stored.ContainsKey(name) ? $"{name}\t{text}" : $"{name}\t{text}\t(default)");
            }

            return 0;
        }));

        config.Subcommands.Add(set);
        config.Subcommands.Add(list);
        return config;
    }
}
