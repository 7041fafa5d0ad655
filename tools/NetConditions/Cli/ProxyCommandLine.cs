/*
 * Declares the proxy's start-up options and converts a parsed command line into
 * ConditionsProxyOptions. The constructor generates the condition options from
 * ConditionSetting.All, and Build puts them on a root command together with the fixed ones and
 * attaches the validators. When the command runs, its action passes the result of ToOptions to the
 * given callback. ToOptions parses the same texts again without reporting errors, so it depends on
 * the validators having accepted them. StatsInterval and MinimumLogLevel read values that do not
 * belong in the proxy's own options.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Net;
using Microsoft.Extensions.Logging;

namespace Cratefall.NetConditions.Cli;

/// <summary>The proxy's start-up options, and how they become <see cref="ConditionsProxyOptions"/>.</summary>
internal sealed class ProxyCommandLine
{
    private readonly Option<string> _listen = new("--listen")
    {
        Description = "Where clients send to: PORT or HOST:PORT (host 127.0.0.1 unless given)",
        Required = true,
    };

    private readonly Option<string> _target = new("--target")
    {
        Description = "The server: HOST:PORT",
        DefaultValueFactory = _ => "127.0.0.1:7777",
    };

    private readonly Option<string[]> _blackouts = new("--blackout")
    {
        Description = "START:DURATION[:up|down] in seconds from start; repeat for more",
        AllowMultipleArgumentsPerToken = false,
    };

    /// <summary>
    /// Null when the option is left out, which makes the proxy use unseeded random sources.
    /// </summary>
    private readonly Option<int?> _seed = new("--seed") { Description = "Repeat every random choice from run to run" };

    private readonly Option<double> _statsInterval = new("--stats-interval")
    {
        Description = "Seconds between counter lines (0: none)",
        DefaultValueFactory = _ => 10,
    };

    private readonly Option<LogLevel> _logLevel = new("--log-level")
    {
        Description = "Lowest log level written",
        DefaultValueFactory = _ => LogLevel.Information,
    };

    // For every setting: --loss (both ways), --up-loss (client to server), --down-loss (server to client).
    private readonly List<(ConditionSetting Setting, LinkDirection Directions, Option<string> Option)> _settings = [];

    public ProxyCommandLine()
    {
        // The eight settings give 24 options, for example --loss, --up-loss and --down-loss.
        foreach (var s in ConditionSetting.All)
        {
            Add(s, LinkDirection.Both, $"--{s.Name}", $"{s.Description} ({s.Unit}), both ways");
            Add(s, LinkDirection.ClientToServer, $"--up-{s.Name}", $"{s.Name} client to server only");
            Add(s, LinkDirection.ServerToClient, $"--down-{s.Name}", $"{s.Name} server to client only");
        }
    }

    private void Add(ConditionSetting setting, LinkDirection directions, string name, string description)
    {
        // Kept as text, not as a number, so that ParseValue can read forms such as "64k".
        var option = new Option<string>(name) { Description = description, HelpName = setting.Unit };
        option.Validators.Add(r =>
        {
            string? text = r.GetValueOrDefault<string>();
            // Tries the value on a perfect link, so each option is judged by itself and not
            // together with the others on the line. The changed conditions are thrown away; only
            // the verdict counts.
            if (text != null && (setting.ParseValue(text) is not double v || !setting.TryApply(LinkConditions.None, v, out _, out _)))
            {
                r.AddError($"{name}: '{text}' is not a valid {setting.Name} ({setting.Unit})");
            }
        });
        _settings.Add((setting, directions, option));
    }

    /// <summary>
    /// Call it once per instance: the validators are added to option objects held in fields, so a
    /// second call would report a bad end point or blackout twice.
    /// </summary>
    public RootCommand Build(Func<ConditionsProxyOptions, ParseResult, CancellationToken, Task<int>> run)
    {
        var root = new RootCommand("""
            A UDP proxy that plays a bad network between game clients and a server: loss, delay and jitter,
            duplication, reordering, a bandwidth cap and blackouts, per direction. While it runs, type 'help'
            for the commands that change the conditions.
            """)
        {
            _listen, _target, _blackouts, _seed, _statsInterval, _logLevel,
        };
        foreach (var (_, _, option) in _settings)
        {
            root.Options.Add(option);
        }
        _listen.Validators.Add(r => CheckEndPoint(r, "127.0.0.1"));
        _target.Validators.Add(r => CheckEndPoint(r, "127.0.0.1"));
        _blackouts.Validators.Add(r =>
        {
            // The array can be null when no blackout was given, hence the empty fallback.
            foreach (string text in r.GetValueOrDefault<string[]>() ?? [])
            {
                if (ParseBlackout(text) == null)
                {
                    r.AddError($"--blackout: '{text}' is not START:DURATION[:up|down] in seconds");
                }
            }
        });
        // The parse result is passed along as well, so that the callback can ask for the
        // statistics interval and the log level.
        root.SetAction((parse, cancel) => run(ToOptions(parse), parse, cancel));
        return root;
    }

    public double StatsInterval(ParseResult parse) => parse.GetValue(_statsInterval);

    public LogLevel MinimumLogLevel(ParseResult parse) => parse.GetValue(_logLevel);

    /// <summary>
    /// Needs a parse result that passed the validators: the error outputs are discarded, and
    /// ParseBlackout is taken to be non-null.
    /// </summary>
    public ConditionsProxyOptions ToOptions(ParseResult parse)
    {
        EndPointText.TryParse(parse.GetValue(_listen)!, "127.0.0.1", out var listen, out _);
        EndPointText.TryParse(parse.GetValue(_target)!, "127.0.0.1", out var target, out _);
        // Both directions start from a perfect link, and each given option replaces one value in a
        // copy. "--up-loss 20 --loss 5" first sets 5 both ways and then 20 upwards, leaving up at
        // 20 and down at 5.
        var up = LinkConditions.None;
        var down = LinkConditions.None;
        // Both-ways values first, so --up-x and --down-x override them whatever their order on the line.
        foreach (var (setting, directions, option) in _settings.OrderBy(s => s.Directions == LinkDirection.Both ? 0 : 1))
        {
            // An option that was not given has no text and leaves the conditions as they are.
            if (parse.GetValue(option) is { } text && setting.ParseValue(text) is double value)
            {
                if ((directions & LinkDirection.ClientToServer) != 0)
                {
                    up = setting.Apply(up, value);
                }
                if ((directions & LinkDirection.ServerToClient) != 0)
                {
                    down = setting.Apply(down, value);
                }
            }
        }
        return new ConditionsProxyOptions
        {
            Listen = listen,
            Target = target,
            ClientToServer = up,
            ServerToClient = down,
            Blackouts = (parse.GetValue(_blackouts) ?? []).Select(t => ParseBlackout(t)!.Value).ToArray(),
            Seed = parse.GetValue(_seed),
        };
    }

    /// <summary>
    /// Also used for its message: the error from EndPointText names the faulty text and is passed
    /// on unchanged.
    /// </summary>
    private static void CheckEndPoint(OptionResult r, string defaultHost)
    {
        if (r.GetValueOrDefault<string>() is { } text && !EndPointText.TryParse(text, defaultHost, out _, out string? error))
        {
            r.AddError(error!);
        }
    }

    /// <summary>"30:8" is an 8 s blackout both ways 30 s after start; "30:8:up" only client to server.</summary>
    public static BlackoutWindow? ParseBlackout(string text)
    {
        var parts = text.Split(':');
        // The negated patterns also refuse NaN. A duration must be above zero here, so "30:0"
        // gives null, whereas the typed "blackout 0" is a command of its own.
        if (parts.Length is < 2 or > 3
            || !double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double start) || !(start is >= 0 and <= 86_400)
            || !double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double duration) || !(duration is > 0 and <= 86_400))
        {
            return null;
        }
        var directions = parts.Length == 2 ? LinkDirection.Both : parts[2].ToLowerInvariant() switch
        {
            "up" => LinkDirection.ClientToServer,
            "down" => LinkDirection.ServerToClient,
            "both" => LinkDirection.Both,
            _ => LinkDirection.None,
        };
        // None marks a third part that is no direction, so "30:8:left" gives null instead of a
        // window that covers nothing.
        return directions == LinkDirection.None ? null : new BlackoutWindow(TimeSpan.FromSeconds(start), TimeSpan.FromSeconds(duration), directions);
    }
}
