using Cratefall.NetConditions;
using Cratefall.Rooms.Client;
using Cratefall.Rooms.Server;
using Cratefall.Rooms.Transport.InMemory;

namespace Cratefall.Rooms.Tests.Support;

/// <summary>
/// A room server and its clients on an in-memory network, ticked together on the virtual clock in steps of
/// <see cref="StepMs"/>: a 30 s blackout runs in a few milliseconds and the same way every time.
/// </summary>
internal sealed class InMemoryRig : IDisposable
{
    public const double StepMs = 10;
    private readonly List<Player> _players = [];
    private int _seed = 100;

    public InMemoryRig(RoomServerOptions? options = null)
    {
        options ??= new RoomServerOptions();
        options.Transport = Network;
        options.TimeProvider = Network.Clock;
        options.ManualTick = true;
        Options = options;
        Server = new RoomServer(options, Log);
        Server.Start(7777);
    }

    public InMemoryNetwork Network { get; } = new();

    public RoomServerOptions Options { get; }

    public RoomServer Server { get; private set; }

    public CollectingLogger Log { get; } = new();

    public double NowMs => Network.NowMs;

    /// <summary>A client whose link has the given conditions each way (a perfect 20 ms link when none are given).</summary>
    public (Player Player, ConditionsLink Up, ConditionsLink Down) NewPlayer(LinkConditions? conditions = null, Func<RoomClientSettings, RoomClientSettings>? settings = null)
    {
        conditions ??= new LinkConditions { Delay = TimeSpan.FromMilliseconds(20) };
        var up = new ConditionsLink(conditions, _seed++);
        var down = new ConditionsLink(conditions, _seed++);
        var p = new Player(Server.Port, configure: s =>
        {
            var made = s with
            {
                Transport = Network.Links(up, down),
                TimeProvider = Network.Clock,
                UseBackgroundThreads = false,
                DisconnectTimeoutMs = 5000,
            };
            return settings?.Invoke(made) ?? made;
        });
        _players.Add(p);
        return (p, up, down);
    }

    /// <summary>Connected and in matchmaking.</summary>
    public (Player Player, ConditionsLink Up, ConditionsLink Down) Connected(LinkConditions? conditions = null)
    {
        var made = NewPlayer(conditions);
        made.Player.Connect();
        RunUntil(() => made.Player.Client.InLobby, 5000, "connect");
        return made;
    }

    public void Step()
    {
        Network.Advance(StepMs);
        if (!_serverDead)
        {
            Server.Tick();
        }
        foreach (var p in _players)
        {
            if (!p.Frozen)
            {
                p.Client.Service();
            }
        }
    }

    public void RunFor(double ms)
    {
        double end = NowMs + ms;
        while (NowMs < end)
        {
            Step();
        }
    }

    /// <summary>Steps until <paramref name="condition"/> holds; returns the virtual time it took.</summary>
    public double RunUntil(Func<bool> condition, double maxMs, string what)
    {
        double start = NowMs;
        while (!condition())
        {
            if (NowMs - start > maxMs)
            {
                throw new TimeoutException($"{what}: not reached in {maxMs} ms; events: " +
                    string.Join(" | ", _players.Select(p => string.Join(", ", p.Calls.Events))));
            }
            Step();
        }
        return NowMs - start;
    }

    private bool _serverDead;

    /// <summary>The room server process dies: no word to anyone, and it does nothing more.</summary>
    public void KillServer()
    {
        Network.Kill(Server.Port);
        _serverDead = true;
    }

    /// <summary>A new server process on the same address, knowing nothing of the old one's rooms.</summary>
    public void RestartServer()
    {
        int port = Server.Port;
        Server = new RoomServer(Options, Log);
        Server.Start(port);
        _serverDead = false;
    }

    public void Dispose()
    {
        foreach (var p in _players)
        {
            p.Dispose();
        }
        Server.Dispose();
        Assert.Empty(Log.Errors);
    }
}
