using System.CommandLine;

namespace Cratefall.Backend.Server.Commands;

internal static class AnalyticsCommands
{
    public static Command Build(TextWriter output)
    {
        var analytics = new Command("analytics", "Analytics events.");
        var summary = new Command("summary", "One line per UTC day and event name: DAY NAME COUNT.");
        summary.SetAction(result => StoreAccess.Run(result, output, store =>
        {
            foreach (var row in store.Analytics.Summary())
            {
                output.WriteLine($"{row.Day}\t{row.Name}\t{row.Count}");
            }

            return 0;
        }));
        analytics.Subcommands.Add(summary);
        return analytics;
    }
}
