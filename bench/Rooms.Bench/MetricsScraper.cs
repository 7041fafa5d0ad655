/*
 * Adds the cost of being monitored to a bench server: Start attaches meters to it, opens an
 * endpoint on a free loopback port and launches a loop that fetches the metrics page. Dispose ends
 * the loop first and only then takes down the endpoint and meters it depends on.
 */
using Cratefall.Rooms.Server;
using Cratefall.ServerMetrics;

namespace Cratefall.Rooms.Bench;

/// <summary>The room server's meters and Prometheus endpoint, scraped once a second for as long as it lives.</summary>
internal sealed class MetricsScraper : IDisposable
{
    private readonly RoomServerMeters _meters;
    private readonly MetricsEndpoint _endpoint;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    private MetricsScraper(RoomServerMeters meters, MetricsEndpoint endpoint)
    {
        _meters = meters;
        _endpoint = endpoint;
        // Comes last in the constructor because the loop reads the endpoint field.
        _loop = Task.Run(ScrapeAsync);
    }

    public long Scrapes { get; private set; }

    public static MetricsScraper Start(RoomServer server)
    {
        var meters = new RoomServerMeters(server);
        var endpoint = MetricsEndpoint.StartAsync("http://127.0.0.1:0", [RoomServerMeters.MeterName]).GetAwaiter().GetResult();
        Console.WriteLine($"metrics on {endpoint.Address}metrics, scraped every second");
        return new MetricsScraper(meters, endpoint);
    }

    public void Dispose()
    {
        _stop.Cancel();
        try
        {
            // Waiting here makes the count final before it is printed; cancellation is the loop's
            // normal end, so that exception is swallowed.
            _loop.GetAwaiter().GetResult();
        }
        catch (OperationCanceledException)
        {
        }
        Console.WriteLine($"metrics scraped {Scrapes} times");
        _endpoint.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _meters.Dispose();
        _stop.Dispose();
    }

    private async Task ScrapeAsync()
    {
        using var http = new HttpClient();
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1));
        while (await timer.WaitForNextTickAsync(_stop.Token))
        {
            var text = await http.GetStringAsync(new Uri(_endpoint.Address, "metrics"), _stop.Token);
            // Only a page holding the relay duration series counts, so Scrapes shows that relay
            // figures were really exported.
            if (text.Contains("cratefall_rooms_relay_duration_seconds_count", StringComparison.Ordinal))
            {
                Scrapes++;
            }
        }
    }
}
