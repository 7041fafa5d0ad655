using Cratefall.Engine;
using Microsoft.Extensions.Logging;

namespace Cratefall.Game;

/// <summary>
/// Hosting passes on. Closing the game that hosts the embedded services ends them with it (a closed window
/// leaves no hidden process behind holding the ports and the database), but first it tells every other player
/// why, at once. A remaining game on the same machine takes over hosting when it next needs a service: the
/// room server before its next connection, the backend at its next request that finds nobody there.
/// </summary>
public sealed partial class EmbeddedServices
{
    private readonly SemaphoreSlim _backendGate = new(1, 1);
    private ILoggerFactory? _loggers;
    private string _dataDir = string.Empty;
    private string _version = string.Empty;
    private bool _hostsRoomsOnDemand;
    private bool _hostsBackendOnDemand;
    private EmbeddedBackendHandler? _backendHandler;

    /// <summary>The services of the game that runs now (none before the boot and after the end).</summary>
    public static EmbeddedServices? Current { get; private set; }

    /// <summary>
    /// For the backend client: requests to the embedded backend that find nobody there start it here and go
    /// again. Null when the game uses a backend of its own choosing.
    /// </summary>
    public HttpMessageHandler? BackendHandler => _hostsBackendOnDemand ? _backendHandler ??= new EmbeddedBackendHandler(this) : null;

    /// <summary>Before connecting to the room service: hosts it here if no local game does any more.</summary>
    public void EnsureRooms()
    {
        if (!_hostsRoomsOnDemand || _rooms is not null || _loggers is null || UdpPortTaken(ServiceEndpoints.DefaultRoomsPort))
        {
            return;
        }
        Log.Info("No game hosts the room server any more; this one takes over.");
        StartRooms(_loggers);
        StartReporting(_loggers);
    }

    /// <summary>A request found no backend at the embedded address: hosts it here unless another local game just did. True when one answers now.</summary>
    public async Task<bool> EnsureBackendAsync()
    {
        if (!_hostsBackendOnDemand)
        {
            return false;
        }
        await _backendGate.WaitAsync().ConfigureAwait(false);
        try
        {
            if (_backend is not null || await TcpPortServedAsync(new Uri(ServiceEndpoints.DefaultBackendUrl).Port).ConfigureAwait(false))
            {
                return true;
            }
            Log.Info("No game hosts the backend any more; this one takes over.");
            await StartBackendAsync(_dataDir, _version).ConfigureAwait(false);
            if (_loggers is not null)
            {
                StartReporting(_loggers);
            }
            return _backend is not null;
        }
        finally
        {
            _backendGate.Release();
        }
    }

    /// <summary>
    /// The game is closing: the room server stops first, telling every player in its rooms that the host closed
    /// (before the backend's own shutdown, which waits for this game's queued writes).
    /// </summary>
    public void OnGameClosing()
    {
        if (_rooms is not null)
        {
            Log.Info("This game hosted the room server; every player in it is told that the host closed.");
        }
        StopRooms();
    }

    private void StopRooms()
    {
        _rooms?.Stop("the game that hosted this match was closed");
        _rooms?.Dispose();
        _rooms = null;
    }
}
