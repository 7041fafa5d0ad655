using System.CommandLine;
using Microsoft.Extensions.Logging;

namespace Cratefall.Backend.Server.Commands;

internal static class ServeCommand
{
    public static void Attach(RootCommand root, TextWriter output, TextWriter error)
    {
        var urls = new Option<string>("--urls")
        {
            Description = "Address to listen on; loopback unless told otherwise.",
            DefaultValueFactory = _ => BackendHost.DefaultUrl,
        };
        var signInLimit = new Option<int>("--sign-in-limit")
        {
            Description = "Sign-ups allowed per client address per minute.",
            DefaultValueFactory = _ => new BackendServerOptions().SignInPermitLimit,
        };
        var logLevel = new Option<LogLevel>("--log-level")
        {
            Description = "Minimum level of server log lines.",
            DefaultValueFactory = _ => LogLevel.Information,
        };
        root.Options.Add(urls);
        root.Options.Add(signInLimit);
        root.Options.Add(logLevel);
        root.SetAction(async (result, cancellationToken) =>
        {
            var options = CommonOptions.ServerOptions(result);
            options.SignInPermitLimit = result.GetValue(signInLimit);
            options.MinimumLogLevel = result.GetValue(logLevel);
            options.HandleConsoleSignals = true;
            var dataDir = Path.GetFullPath(result.GetValue(CommonOptions.DataDir)!);
            BackendHost host;
            try
            {
                host = await BackendHost.StartAsync(result.GetValue(urls), dataDir, options, cancellationToken).ConfigureAwait(false);
            }
            catch (Exception exception) when (exception is IOException or InvalidOperationException or Microsoft.Data.Sqlite.SqliteException)
            {
                await error.WriteLineAsync($"Cannot start the backend: {exception.Message}").ConfigureAwait(false);
                return 1;
            }

            await using (host.ConfigureAwait(false))
            {
                await output.WriteLineAsync($"Backend listening on {host.BaseAddress} with data in {dataDir}").ConfigureAwait(false);
                try
                {
                    await host.WaitForShutdownAsync(cancellationToken).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    // Ctrl+C.
                }
            }

            return 0;
        });
    }
}
