/*
 * Builds the "push" command, whose "send" subcommand stores a message through the operations from
 * StoreAccess.RunAsync. The command itself delivers nothing: it ends once the message is stored
 * and its id printed.
 */
using System.CommandLine;

namespace Cratefall.Backend.Server.Commands;

internal static class PushCommands
{
    public static Command Build(TextWriter output, TextWriter error)
    {
        var push = new Command("push", "Push messages.");
        var body = new Argument<string>("MESSAGE");
        var to = new Option<string?>("--to") { Description = "User id to send to; every device when omitted." };
        var from = new Option<string>("--from") { Description = "Sender shown to the game.", DefaultValueFactory = _ => "operator" };
        var send = new Command("send", "Send a message; running servers deliver it within a second.") { body, to, from };
        send.SetAction((result, cancellationToken) => StoreAccess.RunAsync(result, error, async (operations, token) =>
        {
            // Without --to the recipient is null, which addresses every device; the sender is
            // never null, as it falls back to "operator".
            var id = await operations.SendPushAsync(result.GetValue(to), result.GetValue(from)!, result.GetValue(body)!, token).ConfigureAwait(false);
            await output.WriteLineAsync($"message {id} stored").ConfigureAwait(false);
            return ExitCodes.Ok;
        }, cancellationToken));
        push.Subcommands.Add(send);
        return push;
    }
}
