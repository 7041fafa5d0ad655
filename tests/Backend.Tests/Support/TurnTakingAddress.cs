using Cratefall.Backend.Server;

namespace Cratefall.Backend.Tests.Support;

/// <summary>
/// One loopback address at which backend databases take turns, as when game windows with their own
/// data folders host the embedded backend in turn, or an operator switches servers. The port lies
/// below the system's range for automatic ports, so no other test's server takes it in between.
/// </summary>
internal sealed class TurnTakingAddress : IAsyncDisposable
{
    private readonly int _port;
    private BackendHost? _running;

    private TurnTakingAddress(int port, BackendHost running, string dataDirectory)
    {
        _port = port;
        _running = running;
        Address = running.BaseAddress;
        Serving = dataDirectory;
    }

    public Uri Address { get; }

    /// <summary>The data folder of the database served now (or last).</summary>
    public string Serving { get; private set; }

    public BackendHost Running => _running ?? throw new InvalidOperationException("No database is being served.");

    public static async Task<TurnTakingAddress> StartAsync(string dataDirectory)
    {
        for (var attempt = 0; ; attempt++)
        {
            var port = Random.Shared.Next(20000, 32000);
            try
            {
                return new TurnTakingAddress(port, await TestServer.StartAsync(dataDirectory, port), dataDirectory);
            }
            catch (IOException) when (attempt < 20)
            {
            }
        }
    }

    /// <summary>Stops whatever is served and serves the database in <paramref name="dataDirectory"/> instead.</summary>
    public async Task<BackendHost> ServeAsync(string dataDirectory)
    {
        await StopAsync();
        _running = await TestServer.StartAsync(dataDirectory, _port);
        Serving = dataDirectory;
        return _running;
    }

    public async Task StopAsync()
    {
        if (_running is not null)
        {
            await _running.DisposeAsync();
            _running = null;
        }
    }

    public ValueTask DisposeAsync() => new(StopAsync());
}
