/*
 * Defines the room server's command line and runs the server until it is cancelled. Validators
 * refuse bad option values at parse time, before the action runs; the action then checks what is
 * left and starts things in a fixed order: logging, rules, server, metrics, backend reports,
 * status lines. Later steps take the running server as input, so the order matters. The exit code
 * is 0 after a cancelled run, 1 when a file, address or port cannot be used, and 2 when the
 * reconnect window or the away time is out of range.
 */
using System.CommandLine;
using Cratefall.Rooms.ServerHost;
using Cratefall.Rooms.Server;
using Cratefall.ServerMetrics;
using Microsoft.Extensions.Logging;

var portOption = new Option<int>("--port") { Description = "UDP port to listen on", DefaultValueFactory = _ => 7777 };
var bindOption = new Option<string>("--bind") { Description = "IPv4 address to bind", DefaultValueFactory = _ => "127.0.0.1" };
var statusOption = new Option<int>("--status-interval") { Description = "Seconds between status lines (0: none)", DefaultValueFactory = _ => 10 };
var logLevelOption = new Option<LogLevel>("--log-level") { Description = "Lowest log level written", DefaultValueFactory = _ => LogLevel.Information };
var tickOption = new Option<int>("--tick-ms") { Description = "Server tick interval in milliseconds (0: tick continuously, one core busy)", DefaultValueFactory = _ => 1 };
var rulesOption = new Option<FileInfo?>("--rules") { Description = "JSON file with the hosted game's room rules (default: any room of 1 to 16, no property rules)" };
var windowOption = new Option<int>("--reconnect-window") { Description = "Seconds a participant whose connection is lost keeps its seat for it to come back (0: it leaves at once)", DefaultValueFactory = _ => 20 };
var awayOption = new Option<double>("--away-after") { Description = "Seconds of silence after which a participant is shown away and loses the master role", DefaultValueFactory = _ => 2 };
var logFormatOption = new Option<string>("--log-format") { Description = "Log lines as text, or as one JSON object per line (json) for log shippers", DefaultValueFactory = _ => "text" };
logFormatOption.AcceptOnlyFromAmong("text", "json");
var metricsOption = new Option<string?>("--metrics-url") { Description = "Serve Prometheus metrics at URL/metrics, for example http://127.0.0.1:9465 (off unless given)" };
// Checks the address while parsing, so that a malformed one is reported as a usage error before a
// server is started. Validate signals a bad value by throwing ArgumentException, whose message is
// put after the option's name.
metricsOption.Validators.Add(result =>
{
    try
    {
        if (result.GetValueOrDefault<string?>() is { } value)
        {
            MetricsEndpoint.Validate(value);
        }
    }
    catch (ArgumentException ex)
    {
        result.AddError("--metrics-url " + ex.Message);
    }
});
var reportOption = new Option<string?>("--backend-report") { Description = "Backend address to report this server's state to, for the operators' console (needs --backend-key-file)" };
var reportKeyOption = new Option<FileInfo?>("--backend-key-file") { Description = "File holding the backend's room-server key (its room-server.key)" };
var reportIntervalOption = new Option<int>("--report-interval") { Description = "Seconds between reports to the backend", DefaultValueFactory = _ => 5 };
var nameOption = new Option<string?>("--name") { Description = "This server's name in the console (default: the machine's name and port)" };
var publicOption = new Option<string?>("--public-address") { Description = "HOST:PORT players reach this server at, as the console shows it (default: the bound address)" };

var root = new RootCommand("Cratefall room server: matchmaking and rooms over UDP")
{
    portOption, bindOption, statusOption, logLevelOption, tickOption, rulesOption, windowOption, awayOption, logFormatOption, metricsOption,
    reportOption, reportKeyOption, reportIntervalOption, nameOption, publicOption,
};
root.Validators.Add(result =>
{
    // The two null tests differ exactly when one option is given without the other. With both or
    // neither they are equal and no error is added.
    if ((result.GetValue(reportOption) is null) != (result.GetValue(reportKeyOption) is null))
    {
        result.AddError("--backend-report and --backend-key-file go together.");
    }
    // The absolute-URI test alone would accept other schemes, such as ftp, so the scheme is
    // checked too. The action later passes this same text to the Uri constructor and relies on it
    // having parsed here.
    if (result.GetValue(reportOption) is { } backend && (!Uri.TryCreate(backend, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")))
    {
        result.AddError("--backend-report takes the backend's http(s) address, such as http://10.0.0.5:5080.");
    }
});
// Zero or a negative number is refused here because the value goes unchanged into the reporter's
// TimeSpan.
reportIntervalOption.Validators.Add(result =>
{
    if (result.GetValueOrDefault<int>() < 1)
    {
        result.AddError("--report-interval must be at least 1 second.");
    }
});
root.SetAction(async (parse, cancel) =>
{
    // Declared before the server and the meters, so it is disposed after them: using declarations
    // are released in reverse order, and the server keeps the logger made from this factory.
    using var loggerFactory = LoggerFactory.Create(b =>
    {
        b.SetMinimumLevel(parse.GetValue(logLevelOption));
        if (parse.GetValue(logFormatOption) == "json")
        {
            b.AddJsonConsole(o => o.UseUtcTimestamp = true);
        }
        else
        {
            b.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; });
        }
    });
    var log = loggerFactory.CreateLogger("Cratefall.Rooms.Server");
    var rules = RoomRules.Default;
    if (parse.GetValue(rulesOption) is { } rulesFile)
    {
        // A rules file that was named but cannot be read or parsed ends the start with code 1.
        // Falling back to the default rules would open rooms the hosted game does not allow.
        try
        {
            rules = RoomRules.Load(rulesFile.FullName);
        }
        catch (Exception ex) when (ex is IOException or FormatException or UnauthorizedAccessException)
        {
            log.LogError("Cannot read the room rules {File}: {Message}", rulesFile.FullName, ex.Message);
            return 1;
        }
        log.LogInformation("Room rules from {File}: rooms of {Min} to {Max}", rulesFile.FullName, rules.MinPlayers, rules.MaxPlayers);
    }
    int window = parse.GetValue(windowOption);
    double away = parse.GetValue(awayOption);
    // The away range is written as a negated pattern so that NaN is refused as well: it fails both
    // comparisons, whereas testing for below 0.2 or above 60 would let it through.
    if (window < 0 || window > 3600 || !(away is >= 0.2 and <= 60))
    {
        log.LogError("--reconnect-window takes 0 to 3600 seconds and --away-after 0.2 to 60");
        return 2;
    }
    // The options take milliseconds while the command line takes seconds: a window of 20 becomes
    // 20000 and an away time of 0.2 becomes 200. The range check above keeps both products well
    // inside an int, the largest being 3600000. A negative tick is raised to 0, which means
    // ticking continuously.
    var options = new RoomServerOptions
    {
        TickIntervalMs = Math.Max(0, parse.GetValue(tickOption)),
        Rules = rules,
        ReconnectWindowMs = window * 1000,
        AwayAfterMs = (int)(away * 1000),
    };
    using var server = new RoomServer(options, log);
    int port = parse.GetValue(portOption);
    string bind = parse.GetValue(bindOption)!;
    // Only the two exception types named in the filter are turned into a logged message and exit
    // code 1; others end the action unhandled.
    try
    {
        server.Start(port, bind);
    }
    catch (Exception ex) when (ex is InvalidOperationException or ArgumentException)
    {
        log.LogError("Cannot start: {Message}", ex.Message);
        return 1;
    }
    log.LogInformation("Room server listening on {Bind}:{Port}", bind, server.Port);

    // Created only when metrics are wanted, and before the endpoint, which finds it by meter name.
    // A null here is fine for using, which then disposes nothing.
    using var meters = parse.GetValue(metricsOption) is null ? null : new RoomServerMeters(server);
    MetricsEndpoint? metrics = null;
    if (parse.GetValue(metricsOption) is { } metricsUrl)
    {
        try
        {
            metrics = await MetricsEndpoint.StartAsync(metricsUrl, [RoomServerMeters.MeterName], cancel);
        }
        catch (IOException ex)
        {
            log.LogError("Cannot serve metrics on {Url}: {Message}", metricsUrl, ex.Message);
            server.Stop("server shutting down");
            return 1;
        }
        log.LogInformation("Metrics on {Address}metrics", metrics.Address);
    }

    // The root validator lets the address and key file through only as a pair, so this test fails
    // only when neither was given.
    RoomServerReporter? reporter = null;
    if (parse.GetValue(reportOption) is { } backend && parse.GetValue(reportKeyOption) is { } keyFile)
    {
        string key;
        try
        {
            // Trimmed because a key file often ends in a line break, which would otherwise become
            // part of the key.
            key = File.ReadAllText(keyFile.FullName).Trim();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.LogError("Cannot read the backend's room-server key {File}: {Message}", keyFile.FullName, ex.Message);
            server.Stop("server shutting down");
            return 1;
        }
        // Both defaults use server.Port, the port the running server reports, and so need the
        // server started first. Without --public-address the console shows the bind address, which
        // by default is loopback.
        string address = parse.GetValue(publicOption) ?? $"{bind}:{server.Port}";
        string name = parse.GetValue(nameOption) ?? $"{Environment.MachineName}:{server.Port}";
        reporter = new RoomServerReporter(server, new Uri(backend), key, name, address, TimeSpan.FromSeconds(parse.GetValue(reportIntervalOption)), log);
        reporter.Start();
        log.LogInformation("Reporting to the backend at {Backend} as {Name}", backend, name);
    }

    // Created just before the loop, since its constructor takes the first snapshot and the first
    // line's rates count from there.
    var status = new StatusReporter(server, log);
    int interval = parse.GetValue(statusOption);
    try
    {
        while (!cancel.IsCancellationRequested)
        {
            // With an interval of 0 or less the loop still wakes once a second but writes nothing;
            // it only keeps the process running. Cancelling interrupts the delay at once, so
            // shutdown does not wait for a long interval to pass.
            await Task.Delay(TimeSpan.FromSeconds(interval > 0 ? interval : 1), cancel);
            if (interval > 0)
            {
                status.Report();
            }
        }
    }
    catch (OperationCanceledException)
    {
        // Ctrl+C: fall through to the clean shutdown.
    }
    // The reporter and the metrics endpoint end before the server they draw on is stopped.
    if (reporter is not null)
    {
        await reporter.DisposeAsync();
    }
    if (metrics is not null)
    {
        await metrics.DisposeAsync();
    }
    server.Stop("server shutting down");
    return 0;
});
return await root.Parse(args).InvokeAsync();
