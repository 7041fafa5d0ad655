/*
 * Runs a parsed command against the proxy and returns the reply as text, leaving the printing to
 * the caller. Execute reads or changes the proxy through its public members, and Status builds the
 * report that shows conditions, counters and blackouts for both directions. Numbers are formatted
 * with the invariant culture, so that replies look the same on every machine and match the form
 * the parser reads.
 */
using System.Globalization;
using System.Text;

namespace Cratefall.NetConditions.Cli;

/// <summary>Carries out typed commands on a running proxy and says what happened.</summary>
internal static class ProxyConsole
{
    /// <summary>Applies <paramref name="command"/>; returns the text to show (never empty for a real command).</summary>
    public static string Execute(ConsoleCommand command, ConditionsProxy proxy)
    {
        switch (command.Kind)
        {
            case ConsoleCommandKind.Empty:
                return "";
            case ConsoleCommandKind.Invalid:
                return command.Error!;
            case ConsoleCommandKind.Help:
                return ConsoleCommand.Help;
            case ConsoleCommandKind.Status:
                return Status(proxy);
            case ConsoleCommandKind.Quit:
                // Only the reply is produced here; the proxy is not touched, so the caller has to
                // act on the Quit kind itself.
                return "stopping";
            case ConsoleCommandKind.Clear:
                // Conditions are reset for the named directions, while EndBlackouts takes no
                // direction.
                proxy.SetConditions(command.Directions, LinkConditions.None);
                proxy.EndBlackouts();
                return "perfect link " + DirectionText(command.Directions) + ", no blackouts";
            case ConsoleCommandKind.Blackout:
                // Zero means "end" and not a blackout of no length, so it must be caught before
                // Blackout is called.
                if (command.Value == 0)
                {
                    proxy.EndBlackouts();
                    return "blackouts ended";
                }
                proxy.Blackout(TimeSpan.FromSeconds(command.Value), command.Directions);
                return string.Create(CultureInfo.InvariantCulture, $"blackout {DirectionText(command.Directions)} for {command.Value:0.###} s");
            case ConsoleCommandKind.Set:
                var text = new StringBuilder();
                // Handles the directions one at a time because each may hold different conditions:
                // "loss 20" changes the loss both ways but keeps, say, a delay set only upwards.
                foreach (var d in new[] { LinkDirection.ClientToServer, LinkDirection.ServerToClient })
                {
                    if ((command.Directions & d) == 0)
                    {
                        continue;
                    }
                    // Starts from the conditions in force, so the other values survive. The range
                    // check happens here, and its message becomes the reply.
                    if (!command.Setting!.TryApply(proxy.GetConditions(d), command.Value, out var next, out string? error))
                    {
                        return error!;
                    }
                    proxy.SetConditions(d, next);
                    text.Append(Label(d)).Append(next.Describe()).Append('\n');
                }
                return text.ToString().TrimEnd();
            default:
                throw new ArgumentOutOfRangeException(nameof(command), command.Kind, "unhandled command");
        }
    }

    public static string Status(ConditionsProxy proxy)
    {
        var counters = proxy.Counters;
        double up = proxy.BlackoutRemaining(LinkDirection.ClientToServer).TotalSeconds;
        double down = proxy.BlackoutRemaining(LinkDirection.ServerToClient).TotalSeconds;
        // The first matching case wins. The two times come from separate calls and may differ
        // slightly, so a gap under 0.05 s counts as one blackout: 7.52 and 7.49 print as "both
        // ways, 7.5 s left", while 12 and 4 reach the last case and are shown apart.
        string blackout = (up, down) switch
        {
            (0, 0) => "no blackout",
            _ when Math.Abs(up - down) < 0.05 => string.Create(CultureInfo.InvariantCulture, $"blackout both ways, {up:0.0} s left"),
            (_, 0) => string.Create(CultureInfo.InvariantCulture, $"blackout up, {up:0.0} s left"),
            (0, _) => string.Create(CultureInfo.InvariantCulture, $"blackout down, {down:0.0} s left"),
            _ => string.Create(CultureInfo.InvariantCulture, $"blackout up {up:0.0} s, down {down:0.0} s left"),
        };
        return string.Create(CultureInfo.InvariantCulture, $"""
            {proxy.ListenEndPoint} -> {proxy.Target}, {proxy.ClientCount} client(s), {blackout}
            {Label(LinkDirection.ClientToServer)}{proxy.ClientToServer.Describe()}
                  {counters.ClientToServer}
            {Label(LinkDirection.ServerToClient)}{proxy.ServerToClient.Describe()}
                  {counters.ServerToClient}
            """);
    }

    /// <summary>
    /// Both labels are six characters wide, which lines the descriptions up with the indented
    /// counter lines in Status. Pass a single direction: anything but ClientToServer is labelled
    /// "down".
    /// </summary>
    private static string Label(LinkDirection d) => d == LinkDirection.ClientToServer ? "up    " : "down  ";

    private static string DirectionText(LinkDirection d) => d switch
    {
        LinkDirection.ClientToServer => "up (client to server)",
        LinkDirection.ServerToClient => "down (server to client)",
        _ => "both ways",
    };
}
