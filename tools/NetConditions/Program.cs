/*
 * Runs the relay as a console program. The command line yields the options, and the handler starts
 * a proxy from them, logs its settings and then keeps two activities going: a loop that logs
 * traffic statistics and a background reader that executes typed commands against the same proxy.
 * Both watch one cancellation source, so ending either way stops the loop, prints a final status
 * and disposes the proxy.
 */
using System.Net.Sockets;
using Cratefall.NetConditions;
using Cratefall.NetConditions.Cli;
using Microsoft.Extensions.Logging;

var commandLine = new ProxyCommandLine();
var root = commandLine.Build(async (options, parse, cancel) =>
{
    using var loggerFactory = LoggerFactory.Create(b => b
        .SetMinimumLevel(commandLine.MinimumLogLevel(parse))
        .AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; }));
    var log = loggerFactory.CreateLogger("Cratefall.NetConditions");
    ConditionsProxy proxy;
    try
    {
        // The constructor binds and starts forwarding at once. Only socket errors become exit code
        // 1 here; a setting rejected by validation throws past this catch.
        proxy = new ConditionsProxy(options, log);
    }
    catch (SocketException ex)
    {
        log.LogError("Cannot listen on {Listen}: {Message}", options.Listen, ex.Message);
        return 1;
    }
    using (proxy)
    {
        log.LogInformation("Forwarding {Listen} -> {Target}", proxy.ListenEndPoint, proxy.Target);
        log.LogInformation("up (client to server): {Conditions}", proxy.ClientToServer.Describe());
        log.LogInformation("down (server to client): {Conditions}", proxy.ServerToClient.Describe());
        foreach (var b in options.Blackouts)
        {
            log.LogInformation("Blackout {Directions} at {Start} s for {Duration} s", b.Directions, b.Start.TotalSeconds, b.Duration.TotalSeconds);
        }
        Console.WriteLine("Type 'help' for the commands.");

        // Linked, so it fires on the command line's own cancellation as well as on the quit
        // command.
        using var quit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        // Console reads block their thread whatever the API says, so they get one of their own.
        _ = Task.Run(() => ReadCommandsAsync(proxy, quit), CancellationToken.None);
        double interval = commandLine.StatsInterval(parse);
        var last = proxy.Counters;
        try
        {
            while (!quit.IsCancellationRequested)
            {
                // An interval of zero or less turns the statistics off, yet the loop still waits
                // in one-second steps. Cancelling ends the wait at once by throwing.
                await Task.Delay(TimeSpan.FromSeconds(interval > 0 ? interval : 1), quit.Token);
                if (interval > 0)
                {
                    // Subtracting the previous snapshot limits the line to this interval: totals
                    // of 100, then 150, log 50.
                    var now = proxy.Counters;
                    var (up, down) = (now - last);
                    log.LogInformation("{Clients} client(s); last {Interval} s: up {Up}; down {Down}", proxy.ClientCount, interval, up, down);
                    last = now;
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Ctrl+C or 'quit'.
        }
        Console.WriteLine(ProxyConsole.Status(proxy));
        await quit.CancelAsync();
    }
    return 0;
});
return await root.Parse(args).InvokeAsync();

static async Task ReadCommandsAsync(ConditionsProxy proxy, CancellationTokenSource quit)
{
    try
    {
        while (!quit.IsCancellationRequested)
        {
            string? line = await Console.In.ReadLineAsync(quit.Token);
            if (line == null)
            {
                // No console (stdin closed): the proxy keeps running on its start-up settings.
                return;
            }
            var command = ConsoleCommand.Parse(line);
            // Executed before the quit check, so the answer to quit is printed too.
            string answer = ProxyConsole.Execute(command, proxy);
            if (answer.Length > 0)
            {
                Console.WriteLine(answer);
            }
            if (command.Kind == ConsoleCommandKind.Quit)
            {
                await quit.CancelAsync();
            }
        }
    }
    catch (OperationCanceledException)
    {
        // Stopping.
    }
}
