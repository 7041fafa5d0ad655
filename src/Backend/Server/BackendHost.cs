using System.Threading.RateLimiting;
using Cratefall.Backend.Protocol;
using Cratefall.Backend.Server.Endpoints;
using Cratefall.Backend.Server.Http;
using Cratefall.Backend.Server.Push;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Cratefall.Backend.Server;

/// <summary>
/// A running backend server: HTTP on Kestrel, state in SQLite under the data folder.
/// Hosted in-process by the game or by the dedicated executable.
/// </summary>
public sealed class BackendHost : IAsyncDisposable
{
    public const string DefaultUrl = "http://127.0.0.1:5080";

    private readonly WebApplication _app;
    private readonly BackendStore _store;
    private readonly PushSignal _signal;
    private int _stopped;

    private BackendHost(WebApplication app, BackendStore store, PushSignal signal, Uri baseAddress, string dataDirectory)
    {
        _app = app;
        _store = store;
        _signal = signal;
        BaseAddress = baseAddress;
        DataDirectory = dataDirectory;
    }

    /// <summary>The address actually bound (an ephemeral port 0 is resolved), ending in '/'.</summary>
    public Uri BaseAddress { get; }

    public string DataDirectory { get; }

    /// <summary>The host's store, for in-process operator work such as setting configuration.</summary>
    public BackendStore Store => _store;

    /// <summary>
    /// Opens (creating or migrating) the database in <paramref name="dataDirectory"/> and starts serving.
    /// <paramref name="url"/> defaults to <see cref="DefaultUrl"/>; use port 0 for an ephemeral port.
    /// </summary>
    public static async Task<BackendHost> StartAsync(string? url, string dataDirectory, BackendServerOptions? options = null, CancellationToken cancellationToken = default)
    {
        options ??= new BackendServerOptions();
        var store = BackendStore.Open(dataDirectory, options);
        var signal = new PushSignal();
        WebApplication? app = null;
        try
        {
            app = Build(url ?? DefaultUrl, store, signal, options);
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
            var address = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First();
            return new BackendHost(app, store, signal, new Uri(address.TrimEnd('/') + "/"), Path.GetFullPath(dataDirectory));
        }
        catch
        {
            if (app is not null)
            {
                await app.DisposeAsync().ConfigureAwait(false);
            }

            store.Dispose();
            throw;
        }
    }

    /// <summary>Stores a push message for one user, or for every device when <paramref name="userId"/> is null, and wakes waiting polls.</summary>
    public long SendPush(string? userId, string sender, string body)
    {
        var id = _store.Push.Send(userId, sender, body);
        _signal.Pulse();
        return id;
    }

    /// <summary>Completes when the host is shutting down (Ctrl+C in the dedicated server, or <see cref="StopAsync"/>).</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) => _app.WaitForShutdownAsync(cancellationToken);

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
            await _store.Database.DrainAsync().ConfigureAwait(false);
            _store.Dispose();
        }
    }

    public ValueTask DisposeAsync() => new(StopAsync());

    /// <summary>
    /// Every answer names the database behind it, refusals included. Set when the response starts, so
    /// the error handler's reset of a failed response cannot drop it.
    /// </summary>
    private static Func<HttpContext, RequestDelegate, Task> StampBackendId(string backendId) => (context, next) =>
    {
        context.Response.OnStarting(static state =>
        {
            var (response, id) = ((HttpResponse, string))state;
            response.Headers[BackendIdentity.HeaderName] = id;
            return Task.CompletedTask;
        }, (context.Response, backendId));
        return next(context);
    };

    private static WebApplication Build(string url, BackendStore store, PushSignal signal, BackendServerOptions options)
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
        builder.Logging.AddConsole();
        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
        if (options.MinimumLogLevel >= LogLevel.Information)
        {
            // Five lines per request at Information; ask for Debug to see them.
            builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        }

        options.ConfigureLogging?.Invoke(builder.Logging);

        if (!options.HandleConsoleSignals)
        {
            builder.Services.AddSingleton<IHostLifetime, EmbeddedHostLifetime>();
        }

        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(signal);
        builder.Services.AddSingleton(_ => new AnalyticsRateLimiter(options.AnalyticsEventsPerMinute));
        builder.Services.AddHealthChecks().AddCheck<DatabaseHealthCheck>("database");
        builder.Services.AddRateLimiter(limiter =>
        {
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limiter.OnRejected = (context, token) =>
            {
                context.HttpContext.Response.Headers.RetryAfter = ((int)Math.Ceiling(options.SignInWindow.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
                return new ValueTask(context.HttpContext.Response.WriteAsJsonAsync(new ErrorBody("Too many sign-ups from this address; try again later."), token));
            };
            limiter.AddPolicy(AuthEndpoints.SignInRateLimitPolicy, context => RateLimitPartition.GetFixedWindowLimiter(
                context.Connection.RemoteIpAddress?.ToString() ?? "unknown",
                _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = options.SignInPermitLimit,
                    Window = options.SignInWindow,
                    QueueLimit = 0,
                }));
        });

        var app = builder.Build();
        app.Use(StampBackendId(store.BackendId));
        app.UseMiddleware<ErrorHandlingMiddleware>();
        app.UseRateLimiter();
        app.MapHealthChecks("/health");
        ServerEndpoints.Map(app);
        AuthEndpoints.Map(app);
        DocumentEndpoints.Map(app);
        ConfigEndpoints.Map(app);
        AnalyticsEndpoints.Map(app);
        PushEndpoints.Map(app);
        return app;
    }
}
