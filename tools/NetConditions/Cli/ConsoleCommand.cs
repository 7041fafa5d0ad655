/*
 * Turns a typed line into a command value without touching the proxy; ProxyConsole.Execute carries
 * it out later. Parse first takes the direction words out, then matches the fixed verbs, and tries
 * what is left as a condition name through ConditionSetting. A line it cannot read becomes an
 * Invalid command carrying the message to show, so callers handle bad input as one more kind and
 * not as an exception.
 */
using System.Globalization;

namespace Cratefall.NetConditions.Cli;

/// <summary>
/// A line typed while the proxy runs: <c>loss 20</c>, <c>up delay 150</c>, <c>blackout 8</c>, <c>clear</c>,
/// <c>status</c>, <c>help</c>, <c>quit</c>. "up" (client to server) or "down" (server to client) anywhere in
/// the line limits it to that direction.
/// </summary>
internal sealed record ConsoleCommand(ConsoleCommandKind Kind, LinkDirection Directions = LinkDirection.Both,
    ConditionSetting? Setting = null, double Value = 0, string? Error = null)
{
    public const string Help = """
        [up|down] SETTING VALUE    set a condition, both directions unless up (client to server) or down (server to client)
                                   loss %, delay ms, jitter ms, duplicate %, reorder %, reorder-delay ms, bandwidth B/s (64k, 1M; 0 off), queue bytes
        blackout SECONDS [up|down] drop everything for that long (blackout 0 ends it)
        clear                      a perfect link both ways, no blackouts
        status                     conditions and counters
        quit                       stop the proxy
        """;

    public static ConsoleCommand Parse(string line)
    {
        // Tabs and repeated spaces leave empty pieces, which are filtered out so that the word
        // counts below hold.
        var words = line.Split(' ', '\t').Where(w => w.Length > 0).ToList();
        var directions = LinkDirection.Both;
        int directionWords = 0;
        // Runs backwards so that RemoveAt does not shift words still to be visited. "loss up 20"
        // and "up loss 20" both end as "loss", "20".
        for (int i = words.Count - 1; i >= 0; i--)
        {
            var d = words[i].ToLowerInvariant() switch
            {
                "up" => LinkDirection.ClientToServer,
                "down" => LinkDirection.ServerToClient,
                "both" => LinkDirection.Both,
                _ => LinkDirection.None,
            };
            if (d != LinkDirection.None)
            {
                directions = d;
                directionWords++;
                words.RemoveAt(i);
            }
        }
        // Counts words, not distinct directions, so "up up loss 20" is refused as well.
        if (directionWords > 1)
        {
            return Invalid("name one direction at most");
        }
        if (words.Count == 0)
        {
            return directionWords == 0 ? new ConsoleCommand(ConsoleCommandKind.Empty) : Invalid("a direction needs a setting, e.g. 'up loss 20'");
        }

        string verb = words[0].ToLowerInvariant();
        switch (verb)
        {
            // The count conditions make "clear now" fall through to the lookup below and be
            // reported as unknown. "help" has none, so "help loss" still shows the help.
            case "clear" or "reset" when words.Count == 1:
                return new ConsoleCommand(ConsoleCommandKind.Clear, directions);
            case "status" or "stats" when words.Count == 1:
                return new ConsoleCommand(ConsoleCommandKind.Status);
            case "help" or "?":
                return new ConsoleCommand(ConsoleCommandKind.Help);
            case "quit" or "exit" when words.Count == 1:
                return new ConsoleCommand(ConsoleCommandKind.Quit);
            case "blackout":
                // The range pattern also refuses NaN, which fails both comparisons. Zero is
                // accepted because Execute takes it as the order to end blackouts.
                return words.Count == 2 && double.TryParse(words[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds)
                    && seconds is >= 0 and <= 86_400
                    ? new ConsoleCommand(ConsoleCommandKind.Blackout, directions, Value: seconds)
                    : Invalid("blackout takes seconds, from 0 to 86400: 'blackout 8'");
        }

        var setting = ConditionSetting.Find(verb);
        if (setting == null)
        {
            return Invalid($"unknown command '{words[0]}'; type 'help'");
        }
        // Only the form is checked here. Whether the number suits the condition is decided in
        // Execute, against the conditions in force at that moment.
        if (words.Count != 2 || setting.ParseValue(words[1]) is not double value)
        {
            return Invalid($"{setting.Name} takes one number ({setting.Unit}): '{setting.Name} 20'");
        }
        return new ConsoleCommand(ConsoleCommandKind.Set, directions, setting, value);
    }

    private static ConsoleCommand Invalid(string error) => new(ConsoleCommandKind.Invalid, Error: error);
}
