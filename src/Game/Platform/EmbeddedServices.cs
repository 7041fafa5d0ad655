using Cratefall.Backend.Server;
using Cratefall.Backend.Server.Storage;
using Cratefall.Engine;
using Cratefall.Rooms.Server;
using Microsoft.Extensions.Logging;

namespace Cratefall.Game;

/// <summary>
/// With no server settings the game hosts the room server and the backend itself on 127.0.0.1, unless
/// another local instance already serves those ports, in which case it uses that one. Two windows on one
/// machine can so play together with no set-up.
/// </summary>
public sealed partial class EmbeddedServices : IAsyncDisposable
{
    private RoomServer? _rooms;
    private BackendHost? _backend;
    private RoomServerReporter? _reporter;

    public bool HostsRooms => _rooms is not null;

    public bool HostsBackend => _backend is not null;

    public static async Task<EmbeddedServices> StartAsync(GameOptions o, ILoggerFactory loggers, string version)
    {
        var s = new EmbeddedServices { _loggers = loggers, _dataDir = o.DataDir, _version = version };
        Current = s;
        if (o.Rooms is { } rooms)
        {
            if (!ServiceEndpoints.TryParseRooms(rooms, out string host, out int port))
            {
                throw new ArgumentException($"--rooms takes HOST:PORT, not '{rooms}'.");
            }
            ServiceEndpoints.RoomsHost = host;
            ServiceEndpoints.RoomsPort = port;
        }
        else if (!o.NoEmbedded)
        {
            s._hostsRoomsOnDemand = true;
            s.StartRooms(loggers);
        }

        if (o.Backend is { } backend)
        {
            if (!Uri.TryCreate(backend.EndsWith('/') ? backend : backend + "/", UriKind.Absolute, out Uri? uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
            {
                throw new ArgumentException($"--backend takes an http(s) address, not '{backend}'.");
            }
            ServiceEndpoints.BackendAddress = uri;
        }
        else if (!o.NoEmbedded)
        {
            s._hostsBackendOnDemand = true;
            await s.StartBackendAsync(o.DataDir, version).ConfigureAwait(false);
        }
        s.StartReporting(loggers);
        return s;
    }

    private void StartRooms(ILoggerFactory loggers)
    {
        ServiceEndpoints.RoomsHost = ServiceEndpoints.DefaultRoomsHost;
        ServiceEndpoints.RoomsPort = ServiceEndpoints.DefaultRoomsPort;
        string where = $"{ServiceEndpoints.DefaultRoomsHost}:{ServiceEndpoints.DefaultRoomsPort}";
        if (!UdpPortTaken(ServiceEndpoints.DefaultRoomsPort))
        {
            var server = new RoomServer(new RoomServerOptions { Rules = GameRoomRules.Load(), HostedByPlayer = true }, loggers.CreateLogger("Rooms"));
            try
            {
                server.Start(ServiceEndpoints.DefaultRoomsPort, ServiceEndpoints.DefaultRoomsHost);
                _rooms = server;
                Log.Info($"Room server started on {where}.");
                return;
            }
            catch (InvalidOperationException)
            {
                // Taken between the probe and the bind: another instance serves it.
                server.Dispose();
            }
        }
        Log.Info($"Using the room server already running on {where}.");
    }

    private async Task StartBackendAsync(string dataDir, string version)
    {
        var address = new Uri(ServiceEndpoints.DefaultBackendUrl);
        ServiceEndpoints.BackendAddress = address;
        if (!await TcpPortServedAsync(address.Port).ConfigureAwait(false))
        {
            string folder = Path.Combine(dataDir, "server");
            Exception? failure;
            try
            {
                // The game's own data folder: its database is created on the first run.
                // The console is served here too, with its keys beside the database.
                var options = new BackendServerOptions { CreateDatabase = true };
                if (VersionText.IsValid(version))
                {
                    options.GameVersion = version;
                }
                _backend = await BackendHost.StartAsync(ServiceEndpoints.DefaultBackendUrl.TrimEnd('/'), folder, options).ConfigureAwait(false);
                Log.Info($"Backend started on {_backend.BaseAddress}.");
                return;
            }
            catch (StoreOpenException e)
            {
                // A database that cannot be opened here (read-only folder, newer build, not a database) is
                // not replaced by one that vanishes at quit, which would cost every player who joined it
                // their progress: host none. The game goes on with whatever backend answers; the player
                // hears about the data folder.
                Log.Error($"The embedded backend cannot start: {e.Message}");
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or System.Data.Common.DbException)
            {
                failure = e;
            }
            // An IOException with the port now served: taken between the probe and the bind by another instance.
            if (failure is not IOException || !await TcpPortServedAsync(address.Port).ConfigureAwait(false))
            {
                Log.Warning($"The embedded backend cannot keep its database in '{folder}' ({failure.Message}); it is not started.");
                return;
            }
        }
        Log.Info($"Using the backend already running on {address}.");
    }

    // A player-host who opens the console on the embedded backend sees the embedded room server there too.
    private void StartReporting(ILoggerFactory loggers)
    {
        if (_reporter is null && _rooms is not null && _backend is { RoomServerKey: { } key })
        {
            _reporter = new RoomServerReporter(_rooms, _backend.BaseAddress, key, "this game", $"{ServiceEndpoints.DefaultRoomsHost}:{ServiceEndpoints.DefaultRoomsPort}",
                TimeSpan.FromSeconds(5), loggers.CreateLogger("Rooms"));
            _reporter.Start();
        }
    }

    // Probing first keeps the libraries' own bind-failure reports out of the player's console.
    private static bool UdpPortTaken(int port)
    {
        try
        {
            using var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, port));
            return false;
        }
        catch (System.Net.Sockets.SocketException)
        {
            return true;
        }
    }

    private static async Task<bool> TcpPortServedAsync(int port)
    {
        using var client = new System.Net.Sockets.TcpClient();
        try
        {
            using var cts = new CancellationTokenSource(TimeSpan.FromMilliseconds(500));
            await client.ConnectAsync(System.Net.IPAddress.Loopback, port, cts.Token).ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or OperationCanceledException)
        {
            return false;
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (Current == this)
        {
            Current = null;
        }
        if (_reporter is not null)
        {
            await _reporter.DisposeAsync().ConfigureAwait(false);
            _reporter = null;
        }
        StopRooms();
        _backendHandler?.Dispose();
        _backendHandler = null;
        if (_backend is not null)
        {
            await _backend.DisposeAsync().ConfigureAwait(false);
            _backend = null;
        }
    }
}
