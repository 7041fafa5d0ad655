/*
 * Gives the root command its serving options and the action that runs when no subcommand is named.
 * Validators turn bad values into parse errors, so the action starts with checked input. It then
 * builds the server options, starts the host together with its store, starts the metrics endpoint
 * if asked for, prints the addresses and waits for shutdown. Start failures become one error line
 * and an exit code: 2 for a refused argument, 1 for a store or address that cannot be used.
 */
using System.CommandLine;
using System.Net.Sockets;
using Cratefall.Backend.Server.Storage;
using Cratefall.ServerMetrics;
using Microsoft.Extensions.Logging;

namespace Cratefall.Backend.Server.Commands;

internal static class ServeCommand
{
    public static void Attach(RootCommand root, TextWriter output, TextWriter error)
    {
        var urls = new Option<string>("--urls")
        {
            Description = "Address to listen on; loopback unless told otherwise (several separated by ';').",
            DefaultValueFactory = _ => BackendHost.DefaultUrl,
        };
        // ValidateUrls reports a bad address by throwing ArgumentException. Caught here, it
        // becomes an ordinary command-line error with exit code 2, before a store is opened or a
        // port bound.
        urls.Validators.Add(result =>
        {
            try
            {
                BackendHost.ValidateUrls(result.GetValueOrDefault<string>() ?? "");
            }
            catch (ArgumentException exception)
            {
                result.AddError("--urls " + exception.Message);
            }
        });
        var signInLimit = new Option<int>("--sign-in-limit")
        {
            Description = "Sign-ups allowed per client address per minute (at least 1).",
            DefaultValueFactory = _ => new BackendServerOptions().SignInPermitLimit,
        };
        signInLimit.Validators.Add(result =>
        {
            // The smallest accepted value is 1; 0 and negative numbers are refused here instead of
            // starting a server that admits nobody.
            if (result.GetValueOrDefault<int>() < 1)
            {
                result.AddError($"--sign-in-limit must be at least 1; {result.GetValueOrDefault<int>()} would refuse every new player.");
            }
        });
        var writeLimit = new Option<int>("--write-limit")
        {
            Description = "Document writes (merges and increments) allowed per user per minute (at least 1).",
            DefaultValueFactory = _ => new BackendServerOptions().DocumentWritesPerMinute,
        };
        writeLimit.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<int>() < 1)
            {
                result.AddError($"--write-limit must be at least 1; {result.GetValueOrDefault<int>()} would refuse every write.");
            }
        });
        var logLevel = new Option<LogLevel>("--log-level")
        {
            Description = "Minimum level of server log lines.",
            DefaultValueFactory = _ => LogLevel.Information,
        };
        var logFormat = new Option<string>("--log-format")
        {
            Description = "Log lines as text, or as one JSON object per line (json) for log shippers.",
            DefaultValueFactory = _ => "text",
        };
        // Since only these two words pass, the action can compare with "json" and treat the rest
        // as text.
        logFormat.AcceptOnlyFromAmong("text", "json");
        var metricsUrl = new Option<string?>("--metrics-url")
        {
            Description = "Serve Prometheus metrics at URL/metrics, for example http://127.0.0.1:9464 (off unless given).",
        };
        metricsUrl.Validators.Add(result =>
        {
            try
            {
                // No value means metrics stay off, so there is nothing to validate.
                if (result.GetValueOrDefault<string?>() is { } value)
                {
                    MetricsEndpoint.Validate(value);
                }
            }
            catch (ArgumentException exception)
            {
                result.AddError("--metrics-url " + exception.Message);
            }
        });
        var roomServerKey = new Option<string?>("--room-server-key-file")
        {
            Description = "File of the key room servers report with (default: room-server.key in the operator folder, made when missing).",
        };
        root.Options.Add(urls);
        root.Options.Add(signInLimit);
        root.Options.Add(writeLimit);
        root.Options.Add(logLevel);
        root.Options.Add(logFormat);
        root.Options.Add(metricsUrl);
        root.Options.Add(roomServerKey);
        // This action belongs to the root itself, so naming a subcommand runs that subcommand's
        // action instead.
        root.SetAction(async (result, cancellationToken) =>
        {
            var options = CommonOptions.ServerOptions(result);
            options.SignInPermitLimit = result.GetValue(signInLimit);
            options.DocumentWritesPerMinute = result.GetValue(writeLimit);
            options.MinimumLogLevel = result.GetValue(logLevel);
            options.JsonLogs = result.GetValue(logFormat) == "json";
            // A given path is made absolute against the current directory; null leaves the choice
            // to the default described in the option.
            options.RoomServerKeyFile = result.GetValue(roomServerKey) is { } keyFile ? Path.GetFullPath(keyFile) : null;
            options.HandleConsoleSignals = true;
            var operatorFolder = CommonOptions.OperatorFolder(result);
            options.OperatorFolder = operatorFolder;
            var url = result.GetValue(urls)!;
            BackendHost host;
            try
            {
                // The store is opened by a callback that the host calls, so opening can log
                // through the host's own loggers. Failures to open the store and failures to
                // listen therefore both surface from this one await, and the catch clauses below
                // tell them apart by type.
                host = await BackendHost.StartAsync(url, (loggers, token) => StoreChoice.OpenAsync(result, options, loggers.CreateLogger(BackendHost.StoreLoggerName), token), options, cancellationToken).ConfigureAwait(false);
            }
            catch (StoreOpenException exception)
            {
                await error.WriteLineAsync(StoreAccess.OpenFailure(exception, result)).ConfigureAwait(false);
                return ExitCodes.Failed;
            }
            catch (ArgumentException exception)
            {
                await error.WriteLineAsync("error: " + exception.Message).ConfigureAwait(false);
                return ExitCodes.Refused;
            }
            catch (IOException exception)
            {
                // A taken port arrives as an IOException wrapping a SocketException, and gets a
                // clearer reason than the exception's own text; other I/O failures keep their
                // message.
                var reason = exception.InnerException is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse }
                    ? "the address is already in use (another server runs there?)"
                    : exception.Message;
                await error.WriteLineAsync($"error: Cannot listen on {url}: {reason}").ConfigureAwait(false);
                return ExitCodes.Failed;
            }
            catch (Exception exception) when (exception is InvalidOperationException or SocketException)
            {
                // Catches start failures that reach this point as a bare SocketException or an
                // InvalidOperationException, without the IOException wrapper handled above. Other
                // exception types pass through to the caller.
                await error.WriteLineAsync($"error: Cannot start the backend on {url}: {exception.Message}").ConfigureAwait(false);
                return ExitCodes.Failed;
            }

            MetricsEndpoint? metrics = null;
            if (result.GetValue(metricsUrl) is { } metricsAddress)
            {
                try
                {
                    // Started only after the host is up. The list names the meters to expose: the
                    // backend's own and the ASP.NET Core hosting meter.
                    metrics = await MetricsEndpoint.StartAsync(metricsAddress, [BackendMeters.MeterName, "Microsoft.AspNetCore.Hosting"], cancellationToken).ConfigureAwait(false);
                }
                catch (IOException exception)
                {
                    // The host is already running but the "await using" block below has not been
                    // entered, so it must be disposed by hand before returning.
                    await host.DisposeAsync().ConfigureAwait(false);
                    await error.WriteLineAsync($"error: Cannot serve metrics on {metricsAddress}: {exception.Message}").ConfigureAwait(false);
                    return ExitCodes.Failed;
                }
            }

            // From here the host is disposed however the block ends, including when a write to the
            // output fails.
            await using (host.ConfigureAwait(false))
            {
                await output.WriteLineAsync($"Backend listening on {host.BaseAddress} with {StoreChoice.Describe(host.Store, result)}").ConfigureAwait(false);
                // The path is appended without a separator, so these lines rely on the base
                // address ending in a slash; the metrics line below does the same.
                await output.WriteLineAsync($"Operator console: {host.BaseAddress}console/ (operator keys in {Path.Combine(operatorFolder, OperatorConsole.OperatorKeys.FileName)})").ConfigureAwait(false);
                if (metrics is not null)
                {
                    await output.WriteLineAsync($"Metrics on {metrics.Address}metrics").ConfigureAwait(false);
                }

                try
                {
                    // Holds the action open while the server runs. Cancellation counts as a normal
                    // stop: the exception is swallowed, cleanup follows and the exit code is 0.
                    await host.WaitForShutdownAsync(cancellationToken).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    // Ctrl+C.
                }

                if (metrics is not null)
                {
                    // Runs inside the block, so the metrics endpoint stops before the host is
                    // disposed.
                    await metrics.DisposeAsync().ConfigureAwait(false);
                }
            }

            return ExitCodes.Ok;
        });
    }
}
