/*
 * Checks how text becomes proxy settings, by two routes. Typed lines go through
 * ConsoleCommand.Parse and ProxyConsole.Execute and change a live proxy, whose conditions and
 * blackout state are then read back. Start-up options go through ProxyCommandLine, which parses
 * them and turns the result into an options object without starting a proxy. No datagrams are
 * sent; only settings, answers and parse errors are compared.
 */
using System.Net;
using Cratefall.NetConditions.Cli;

namespace Cratefall.NetConditions.Tests;

/// <summary>What a person types while the proxy runs, and the start-up options, as they reach the proxy.</summary>
public sealed class ConsoleCommandTests : IDisposable
{
    private readonly ConditionsProxy _proxy = ConditionsProxy.ForLoopback(9, LinkConditions.None);

    public void Dispose() => _proxy.Dispose();

    /// <summary>
    /// Multiplied by a number in the tables to give a time, so 150 * Ms is 150 milliseconds. It is
    /// static because the static tables use it.
    /// </summary>
    private static readonly TimeSpan Ms = TimeSpan.FromMilliseconds(1);

    /// <summary>
    /// A line without a direction changes both ways, and the direction may stand before or after
    /// the command. Letter case and extra spaces do not matter, and k and M mean 1000 and
    /// 1,000,000. Lines add up: "delay 80 down" and then "  LOSS   5 " leave up with 5 percent
    /// loss, and down with the same loss plus 80 ms of delay.
    /// </summary>
    public static TheoryData<string[], LinkConditions, LinkConditions> Typed => new()
    {
        // lines typed in order, then the conditions up (client to server) and down (server to client)
        { ["loss 20"], new LinkConditions { LossPercent = 20 }, new LinkConditions { LossPercent = 20 } },
        { ["up delay 150", "down jitter 30"], new LinkConditions { Delay = 150 * Ms }, new LinkConditions { Jitter = 30 * Ms } },
        { ["delay 80 down", "  LOSS   5 "], new LinkConditions { LossPercent = 5 }, new LinkConditions { Delay = 80 * Ms, LossPercent = 5 } },
        { ["bw 64k", "up queue 2k", "dup 1.5"], new LinkConditions { BandwidthBytesPerSecond = 64_000, QueueBytes = 2000, DuplicatePercent = 1.5 }, new LinkConditions { BandwidthBytesPerSecond = 64_000, DuplicatePercent = 1.5 } },
        { ["reorder 10", "reorder-delay 5", "bandwidth 1M"], new LinkConditions { ReorderPercent = 10, ReorderDelay = 5 * Ms, BandwidthBytesPerSecond = 1_000_000 }, new LinkConditions { ReorderPercent = 10, ReorderDelay = 5 * Ms, BandwidthBytesPerSecond = 1_000_000 } },
        { ["loss 30", "delay 100", "up clear"], LinkConditions.None, new LinkConditions { LossPercent = 30, Delay = 100 * Ms } },
        // Refused lines change nothing.
        { ["loss 20", "loss 120", "loss", "loss abc", "up down loss 3", "frobnicate 2", "delay -5", "up", ""], new LinkConditions { LossPercent = 20 }, new LinkConditions { LossPercent = 20 } },
    };

    [Theory]
    [MemberData(nameof(Typed))]
    public void Typed_commands_change_the_conditions_of_the_directions_they_name(string[] lines, LinkConditions up, LinkConditions down)
    {
        foreach (string line in lines)
        {
            var command = ConsoleCommand.Parse(line);
            string answer = ProxyConsole.Execute(command, _proxy);
            // A person always learns what happened, except for an empty line.
            Assert.Equal(line.Trim().Length == 0, answer.Length == 0);
            if (command.Kind == ConsoleCommandKind.Invalid)
            {
                Assert.Equal(command.Error, answer);
            }
        }
        Assert.Equal((up, down), (_proxy.ClientToServer, _proxy.ServerToClient));
    }

    [Fact]
    public void Blackout_commands_start_and_end_a_blackout_and_status_reports_it()
    {
        Assert.Contains("no blackout", ProxyConsole.Execute(ConsoleCommand.Parse("status"), _proxy), StringComparison.Ordinal);
        ProxyConsole.Execute(ConsoleCommand.Parse("blackout 8"), _proxy);
        Assert.True(_proxy.IsBlackedOut(LinkDirection.ClientToServer) && _proxy.IsBlackedOut(LinkDirection.ServerToClient));
        // The lower limit of 7 s allows for the time that passes between the command and this
        // check.
        Assert.InRange(_proxy.BlackoutRemaining(), TimeSpan.FromSeconds(7), TimeSpan.FromSeconds(8));
        Assert.Contains("blackout both ways", ProxyConsole.Execute(ConsoleCommand.Parse("status"), _proxy), StringComparison.Ordinal);

        // A length of 0 ends the running blackout, here in both directions.
        ProxyConsole.Execute(ConsoleCommand.Parse("blackout 0"), _proxy);
        Assert.False(_proxy.IsBlackedOut());
        ProxyConsole.Execute(ConsoleCommand.Parse("down blackout 2.5"), _proxy);
        Assert.True(_proxy.IsBlackedOut(LinkDirection.ServerToClient));
        Assert.False(_proxy.IsBlackedOut(LinkDirection.ClientToServer));
        Assert.Contains("blackout down", ProxyConsole.Status(_proxy), StringComparison.Ordinal);
        // Besides resetting the conditions, clear also ends a blackout.
        ProxyConsole.Execute(ConsoleCommand.Parse("clear"), _proxy);
        Assert.False(_proxy.IsBlackedOut());

        // Parse reports a missing or unreadable length as the Invalid kind instead of throwing.
        Assert.Equal(ConsoleCommandKind.Invalid, ConsoleCommand.Parse("blackout").Kind);
        Assert.Equal(ConsoleCommandKind.Invalid, ConsoleCommand.Parse("blackout soon").Kind);
        Assert.Equal(ConsoleCommandKind.Quit, ConsoleCommand.Parse("quit").Kind);
    }

    /// <summary>
    /// Holds the option line, the expected conditions up and down, and the expected schedule. A
    /// blackout reads start:length in seconds with an optional direction, so 60:3.5:up begins after
    /// 60 s, lasts 3.5 s and affects client to server only. In the last case --up-loss 5 keeps its
    /// value although --loss 20 follows it.
    /// </summary>
    public static TheoryData<string, LinkConditions, LinkConditions, BlackoutWindow[]> StartUp => new()
    {
        { "--listen 7001", LinkConditions.None, LinkConditions.None, [] },
        {
            "--listen 7001 --loss 20 --delay 100 --jitter 50",
            new LinkConditions { LossPercent = 20, Delay = 100 * Ms, Jitter = 50 * Ms },
            new LinkConditions { LossPercent = 20, Delay = 100 * Ms, Jitter = 50 * Ms },
            []
        },
        {
            // Per-direction values win over both-ways ones wherever they stand.
            "--listen 7001 --up-loss 5 --loss 20 --down-bandwidth 32k --blackout 30:8 --blackout 60:3.5:up",
            new LinkConditions { LossPercent = 5 },
            new LinkConditions { LossPercent = 20, BandwidthBytesPerSecond = 32_000 },
            [new(TimeSpan.FromSeconds(30), TimeSpan.FromSeconds(8)), new(TimeSpan.FromSeconds(60), TimeSpan.FromSeconds(3.5), LinkDirection.ClientToServer)]
        },
    };

    [Theory]
    [MemberData(nameof(StartUp))]
    public void Start_up_options_become_the_proxys_conditions_and_schedule(string line, LinkConditions up, LinkConditions down, BlackoutWindow[] blackouts)
    {
        var commandLine = new ProxyCommandLine();
        // The handler passed to Build does nothing, as the line is only parsed and never invoked.
        var parse = commandLine.Build((_, _, _) => Task.FromResult(0)).Parse(line.Split(' '));
        Assert.Empty(parse.Errors);
        var options = commandLine.ToOptions(parse);
        Assert.Equal((up, down), (options.ClientToServer, options.ServerToClient));
        // The schedule is compared in the order the options were given.
        Assert.Equal(blackouts, options.Blackouts);
        Assert.Equal(new IPEndPoint(IPAddress.Loopback, 7001), options.Listen);
        // None of the lines names a target, so this checks the default: port 7777 on the local
        // machine.
        Assert.Equal(new IPEndPoint(IPAddress.Loopback, 7777), options.Target);
    }

    /// <summary>
    /// In order: no listen port, a loss above 100 percent, a delay that is no number, a blackout
    /// without a length, an unknown direction, a port above 65535, and a host name that cannot
    /// resolve because .invalid is reserved. All of them have to show up as parse errors, before
    /// any options object is built.
    /// </summary>
    [Theory]
    [InlineData("--loss 20")]
    [InlineData("--listen 7001 --loss 101")]
    [InlineData("--listen 7001 --up-delay soon")]
    [InlineData("--listen 7001 --blackout 30")]
    [InlineData("--listen 7001 --blackout 30:8:sideways")]
    [InlineData("--listen 70001")]
    [InlineData("--listen 7001 --target nowhere.invalid:7777")]
    public void Bad_start_up_options_are_refused(string line)
    {
        var parse = new ProxyCommandLine().Build((_, _, _) => Task.FromResult(0)).Parse(line.Split(' '));
        Assert.NotEmpty(parse.Errors);
    }
}
