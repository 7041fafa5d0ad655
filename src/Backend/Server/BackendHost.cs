using Cratefall.Backend.Protocol;
using Cratefall.Backend.Server.Endpoints;
using Cratefall.Backend.Server.Http;
using Cratefall.Backend.Server.Operations;
using Cratefall.Backend.Server.OperatorConsole;
using Cratefall.Backend.Server.Push;
using Cratefall.Backend.Server.Storage;
using Cratefall.Backend.Server.Storage.Sqlite;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Cratefall.Backend.Server;

/// <summary>
/// A running backend server: HTTP on Kestrel over an <see cref="IBackendStore"/>, by default the
/// SQLite file of a data folder. Hosted in-process by the game or by the dedicated executable.
/// </summary>
public sealed class BackendHost : IAsyncDisposable
{
    public const string DefaultUrl = "http://127.0.0.1:5080";

    /// <summary>The category of the store's log lines.</summary>
    public const string StoreLoggerName = "Cratefall.Backend.Store";

    private readonly WebApplication _app;
    private int _stopped;

    private BackendHost(WebApplication app, IBackendStore store, BackendOperator operations, Uri baseAddress)
    {
        _app = app;
        Store = store;
        Operator = operations;
        BaseAddress = baseAddress;
        RoomServerKey = app.Services.GetService<ConsoleServices>()?.RoomServerKey.Key;
    }

    /// <summary>The key room servers report to this host with, for a room server in the same process; null when the console is off.</summary>
    public string? RoomServerKey { get; }

    /// <summary>Where room servers post their reports, relative to <see cref="BaseAddress"/>.</summary>
    public const string RoomServerReportPath = ConsoleEndpoints.ReportPath;

    /// <summary>The address actually bound (an ephemeral port 0 is resolved), ending in '/'.</summary>
    public Uri BaseAddress { get; }

    internal IServiceProvider Services => _app.Services;

    /// <summary>The host's store.</summary>
    public IBackendStore Store { get; }

    /// <summary>Operator actions on this host's store (configuration, documents, push); they wake this host's push polls at once.</summary>
    public BackendOperator Operator { get; }

    /// <summary>
    /// Opens the SQLite database in <paramref name="dataDirectory"/> (creating it when
    /// <see cref="BackendServerOptions.CreateDatabase"/> is set, and migrating it) and starts serving.
    /// <paramref name="url"/> defaults to <see cref="DefaultUrl"/>; use port 0 for an ephemeral port.
    /// </summary>
    /// <exception cref="ArgumentException">An option or the address cannot work.</exception>
    /// <exception cref="StoreOpenException">The data folder or its database cannot be used.</exception>
    /// <exception cref="IOException">The address is taken; nothing is left running.</exception>
    public static Task<BackendHost> StartAsync(string? url, string dataDirectory, BackendServerOptions? options = null, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        options ??= new BackendServerOptions();
        // A data folder holds the console's keys beside the database, so every such host serves the console.
        options.OperatorFolder ??= dataDirectory;
        return StartAsync(url, options, (loggers, _) => Task.FromResult<IBackendStore>(SqliteBackendStore.Open(dataDirectory, options, loggers.CreateLogger(StoreLoggerName))), ownsStore: true, cancellationToken);
    }

    /// <summary>
    /// Opens a store with the host's loggers (<see cref="StoreLoggerName"/> names the store's) and
    /// serves it; the host owns it. For stores that open asynchronously, such as one on a database server.
    /// </summary>
    /// <exception cref="ArgumentException">An option or the address cannot work.</exception>
    /// <exception cref="StoreOpenException">The store cannot be opened.</exception>
    /// <exception cref="IOException">The address is taken; nothing is left running.</exception>
    public static Task<BackendHost> StartAsync(string? url, Func<ILoggerFactory, CancellationToken, Task<IBackendStore>> openStore, BackendServerOptions? options = null, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(openStore);
        return StartAsync(url, options ?? new BackendServerOptions(), openStore, ownsStore: true, cancellationToken);
    }

    /// <summary>Serves <paramref name="store"/>; it is disposed with the host when <paramref name="ownsStore"/> is set.</summary>
    public static Task<BackendHost> StartAsync(string? url, IBackendStore store, BackendServerOptions? options = null, bool ownsStore = true, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(store);
        return StartAsync(url, options ?? new BackendServerOptions(), (_, _) => Task.FromResult(store), ownsStore, cancellationToken);
    }

    /// <summary>Throws <see cref="ArgumentException"/> unless <paramref name="urls"/> (separated by ';') are http or https addresses Kestrel can bind.</summary>
    public static void ValidateUrls(string urls)
    {
        ArgumentNullException.ThrowIfNull(urls);
        var parts = urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (parts.Length == 0)
        {
            throw new ArgumentException("No address to listen on.");
        }

        foreach (var part in parts)
        {
            BindingAddress address;
            try
            {
                address = BindingAddress.Parse(part);
            }
            catch (FormatException exception)
            {
                throw new ArgumentException($"\"{part}\" is not an address to listen on, such as http://127.0.0.1:5080 ({exception.Message})", exception);
            }

            if (address.Scheme is not ("http" or "https") || address.IsUnixPipe || string.IsNullOrEmpty(address.Host) || address.Port is < 0 or > 65535)
            {
                throw new ArgumentException($"\"{part}\" is not an address to listen on, such as http://127.0.0.1:5080.");
            }

            // Kestrel binds every interface for a host it does not recognise, so a mistyped name would
            // quietly open the server to the network.
            if (address.Host is not ("localhost" or "*" or "+") && !System.Net.IPAddress.TryParse(address.Host.Trim('[', ']'), out _))
            {
                throw new ArgumentException($"\"{part}\": the host must be an IP address, localhost, or * for every interface.");
            }
        }
    }

    /// <summary>Completes when the host is shutting down (Ctrl+C in the dedicated server, or <see cref="StopAsync"/>).</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) => _app.WaitForShutdownAsync(cancellationToken);

    /// <summary>Stops serving; the store, when the host owns it, commits what is queued and closes.</summary>
    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
        {
            return;
        }

        try
        {
            await _app.StopAsync(cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            await _app.DisposeAsync().ConfigureAwait(false);
        }
    }

    public ValueTask DisposeAsync() => new(StopAsync());

    /// <summary>Where the opened store waits until the container first asks for it.</summary>
    private sealed class StoreSlot
    {
        public IBackendStore? Store { get; set; }
    }

    /// <summary>
    /// Every answer to a game names the database behind it, refusals included. Set when the response
    /// starts, so the error handler's reset of a failed response cannot drop it. The store is opened by
    /// the start, after the pipeline is built, so its id is looked up on the first request. The
    /// operators' side (console pages, room-server reports) is no game's business and gets none.
    /// </summary>
    private static Func<HttpContext, RequestDelegate, Task> StampBackendId(IServiceProvider services)
    {
        string? backendId = null;
        return (context, next) =>
        {
            if (IsOperatorRoute(context.Request.Path))
            {
                return next(context);
            }

            backendId ??= services.GetRequiredService<IBackendStore>().BackendId;
            context.Response.OnStarting(static state =>
            {
                var (response, id) = ((HttpResponse, string))state;
                response.Headers[BackendIdentity.HeaderName] = id;
                return Task.CompletedTask;
            }, (context.Response, backendId));
            return next(context);
        };
    }

    private static bool IsOperatorRoute(PathString path) =>
        path.StartsWithSegments(ConsoleLayout.Root, StringComparison.OrdinalIgnoreCase)
        || path.StartsWithSegments(ConsoleEndpoints.ReportPath, StringComparison.OrdinalIgnoreCase);

    private static async Task<BackendHost> StartAsync(string? url, BackendServerOptions options, Func<ILoggerFactory, CancellationToken, Task<IBackendStore>> openStore, bool ownsStore, CancellationToken cancellationToken)
    {
        options.Validate();
        url ??= DefaultUrl;
        ValidateUrls(url);
        var slot = new StoreSlot();
        var app = Build(url, options, ownsStore ? null : await openStore(NullLoggerFactory.Instance, cancellationToken).ConfigureAwait(false), slot);
        try
        {
            // Open the store now, so a bad data folder or database fails the start instead of the first request.
            if (ownsStore)
            {
                slot.Store = await openStore(app.Services.GetRequiredService<ILoggerFactory>(), cancellationToken).ConfigureAwait(false);
            }

            var store = app.Services.GetRequiredService<IBackendStore>();
            app.Services.GetService<ConsoleServices>()?.Initialize();
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
            var address = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First();
            return new BackendHost(app, store, app.Services.GetRequiredService<BackendOperator>(), new Uri(address.TrimEnd('/') + "/"));
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    private static WebApplication Build(string url, BackendServerOptions options, IBackendStore? sharedStore, StoreSlot slot)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseUrls(url);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = options.MaxRequestBytes;
        });
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = TimeSpan.FromSeconds(5));
        builder.Logging.ClearProviders();
        if (options.JsonLogs)
        {
            builder.Logging.AddJsonConsole(json => json.UseUtcTimestamp = true);
        }
        else
        {
            builder.Logging.AddConsole();
        }

        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
        if (options.MinimumLogLevel >= LogLevel.Information)
        {
            // Five lines per request at Information; ask for Debug to see them.
            builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        }

        if (options.MinimumLogLevel > LogLevel.Debug)
        {
            // It logs an error on every unhealthy check; the store logs a failure once, when it starts.
            builder.Logging.AddFilter("Microsoft.Extensions.Diagnostics.HealthChecks", LogLevel.None);
        }

        options.ConfigureLogging?.Invoke(builder.Logging);

        if (!options.HandleConsoleSignals)
        {
            builder.Services.AddSingleton<IHostLifetime, EmbeddedHostLifetime>();
        }

        if (sharedStore is null)
        {
            // Made by the container from the slot, so the container disposes it: after the server has
            // stopped taking requests.
            builder.Services.AddSingleton(_ => slot.Store ?? throw new InvalidOperationException("The store was asked for before it was opened."));
        }
        else
        {
            builder.Services.AddSingleton(sharedStore);
        }

        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton<BackendMeters>();
        if (ConsoleServices.For(options) is { } console)
        {
            // By factory, so the container owns it and stops its rate limiter's timer with the host.
            builder.Services.AddSingleton(_ => console);
        }

        builder.Services.AddSingleton<PushSignal>();
        builder.Services.AddHostedService<PushWatcher>();
        builder.Services.AddSingleton(services => new BackendOperator(services.GetRequiredService<IBackendStore>(), options, services.GetRequiredService<PushSignal>()));
        builder.Services.AddSingleton(_ => new UserWriteLimits(options.DocumentWritesPerMinute, options.AnalyticsEventsPerMinute));
        builder.Services.AddHealthChecks().AddCheck<StoreHealthCheck>("store");
        var app = builder.Build();
        app.Use(StampBackendId(app.Services));
        app.UseStatusCodePages(ErrorResponse.WriteForEmptyAsync);
        app.UseMiddleware<ErrorHandlingMiddleware>();
        app.MapHealthChecks("/health", new HealthCheckOptions { ResponseWriter = StoreHealthCheck.WriteResponseAsync });
        ServerEndpoints.Map(app);
        AuthEndpoints.Map(app);
        DocumentEndpoints.Map(app);
        ConfigEndpoints.Map(app);
        AnalyticsEndpoints.Map(app);
        PushEndpoints.Map(app);
        if (app.Services.GetService<ConsoleServices>() is { } operatorConsole)
        {
            ConsoleEndpoints.Map(app, operatorConsole);
        }
        return app;
    }
}
