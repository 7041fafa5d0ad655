/*
 * Builds the "analytics" command, whose "summary" subcommand prints event counts as tab-separated
 * lines. The action runs inside StoreAccess.RunAsync, which hands it the store operations, and its
 * return value is the exit code.
 */
using System.CommandLine;

namespace Cratefall.Backend.Server.Commands;

internal static class AnalyticsCommands
{
    public static Command Build(TextWriter output, TextWriter error)
    {
        var analytics = new Command("analytics", "Analytics events.");
        var summary = new Command("summary", "One line per UTC day and event name: DAY NAME COUNT.");
        summary.SetAction((result, cancellationToken) => StoreAccess.RunAsync(result, error, async (operations, token) =>
        {
            var rows = await operations.AnalyticsSummaryAsync(token).ConfigureAwait(false);
            if (rows.Count == 0)
            {
                // An empty summary is still a success: the notice is printed, the loop below runs
                // zero times and the exit code stays 0.
                await output.WriteLineAsync("no events yet").ConfigureAwait(false);
            }

            foreach (var row in rows)
            {
                await output.WriteLineAsync($"{row.Day}\t{row.Name}\t{row.Count}").ConfigureAwait(false);
            }

            return ExitCodes.Ok;
        }, cancellationToken));
        analytics.Subcommands.Add(summary);
        return analytics;
    }
}
