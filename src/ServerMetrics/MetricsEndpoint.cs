using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using OpenTelemetry.Metrics;

namespace Cratefall.ServerMetrics;

/// <summary>
/// A Prometheus scrape endpoint, GET /metrics in the text format, on an address of its own so that it
/// can stay on a private interface while the server's own port faces players. It exports the
/// process's System.Diagnostics.Metrics meters of the given names through OpenTelemetry.
/// </summary>
public sealed class MetricsEndpoint : IAsyncDisposable
{
    public const string Path = "/metrics";

    private readonly WebApplication _app;

    private MetricsEndpoint(WebApplication app, Uri address)
    {
        _app = app;
        Address = address;
    }

    /// <summary>The bound address (port 0 resolved), ending in '/'.</summary>
    public Uri Address { get; }

    /// <summary>Throws <see cref="ArgumentException"/> unless <paramref name="url"/> is an http address with an IP host (or localhost) and a port.</summary>
    public static void Validate(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != "http" || uri.AbsolutePath != "/"
            || (uri.Host != "localhost" && !System.Net.IPAddress.TryParse(uri.Host.Trim('[', ']'), out _)))
        {
            throw new ArgumentException($"\"{url}\" is not a metrics address such as http://127.0.0.1:9464 (http, an IP address or localhost, a port, no path).");
        }
    }

    /// <summary>Starts serving the meters named in <paramref name="meters"/> at <paramref name="url"/>.</summary>
    /// <exception cref="ArgumentException">The address is not acceptable.</exception>
    /// <exception cref="IOException">The address is taken.</exception>
    public static async Task<MetricsEndpoint> StartAsync(string url, IReadOnlyList<string> meters, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(meters);
        Validate(url);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseUrls(url.TrimEnd('/'));
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.AddServerHeader = false);
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton<IHostLifetime, QuietLifetime>();
        builder.Services.AddOpenTelemetry().WithMetrics(metrics =>
        {
            foreach (var name in meters)
            {
                metrics.AddMeter(name);
            }

            metrics.AddPrometheusExporter(exporter => exporter.ScrapeResponseCacheDurationMilliseconds = 0);
        });
        var app = builder.Build();
        app.MapPrometheusScrapingEndpoint(Path);
        try
        {
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }

        var address = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First();
        return new MetricsEndpoint(app, new Uri(address.TrimEnd('/') + "/"));
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    // The server it belongs to handles Ctrl+C; this one only stops when told.
    private sealed class QuietLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
