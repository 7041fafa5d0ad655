using Cratefall.Rooms.Server;

namespace Cratefall.Rooms.Tests.Support;

/// <summary>A real server on 127.0.0.1 and an ephemeral port; fails the test on any error line it logged.</summary>
internal sealed class ServerFixture : IDisposable
{
    private readonly List<Player> _players = [];
    private readonly int _ownerThread = Environment.CurrentManagedThreadId;

    public ServerFixture(RoomServerOptions? options = null)
    {
        options ??= new RoomServerOptions { DisconnectTimeoutMs = 3000 };
        // The whole suite can run against the single-threaded transport mode too.
        options.SingleThreadedTransport |= Environment.GetEnvironmentVariable("ROOMS_SINGLE_THREADED") == "1";
        Server = new RoomServer(options, Log);
        Server.Start(0, "127.0.0.1");
    }

    public RoomServer Server { get; }

    public CollectingLogger Log { get; } = new();

    public int Port => Server.Port;

    public Player NewPlayer(string gameVersion = "1.0")
    {
        var p = new Player(Port, gameVersion);
        _players.Add(p);
        return p;
    }

    /// <summary>Connects and waits until the player reached matchmaking.</summary>
    public Player Connected(string gameVersion = "1.0")
    {
        var p = NewPlayer(gameVersion);
        p.Connect();
        Pump.Until(() => p.Client.InLobby, p);
        return p;
    }

    public void Dispose()
    {
        foreach (var p in _players)
        {
            p.Dispose();
            // Callbacks come only from Service(), which every test calls on its own thread.
            Assert.True(p.Calls.Threads.Count <= 1, "callbacks were raised on more than one thread");
            if (p.Calls.Threads.Count == 1)
            {
                Assert.Equal(_ownerThread, p.Calls.Threads.Single());
            }
        }
        Server.Dispose();
        if (Environment.GetEnvironmentVariable("ROOMS_TEST_LOG") is { } path)
        {
            File.AppendAllLines(path, Log.Lines.Select(l => l.Level + " " + l.Text).Append("----"));
        }
        Assert.Empty(Log.Errors);
    }
}
