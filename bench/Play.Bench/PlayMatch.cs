using System.Numerics;
using Cratefall.Engine;
using Cratefall.Game;

namespace Cratefall.Play.Bench;

/// <summary>What one match gave: the seconds from the avatar's spawn to its death (or the cap), and what killed it.</summary>
internal readonly record struct MatchResult(float Survived, bool Capped, string Cause);

/// <summary>
/// One quick match, alone in a room of a local room server, on a headless host over the real content:
/// the game is the master, so its own spawners make the crates and creatures as in play. Frames are 1/60 s of
/// game time; the room traffic of each frame is flushed and given a moment on the real clock, so spawns
/// arrive a frame after they were asked for, as on a local server.
/// </summary>
internal static class PlayMatch
{
    private const string Version = "play-bench";
    private const float Frame = 1f / 60f;

    /// <summary>Writes what surrounds the avatar when its protection ends and when it dies.</summary>
    public static bool Trace { get; set; }

    /// <summary>The content folder to play; the game's own by default (another one compares two tunings).</summary>
    public static string? Content { get; set; }

    public static MatchResult Run(int roomsPort, int seed, IScriptedPlayer player, float capSeconds)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "cf-play-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        var platform = new HeadlessPlatform(1280, 720);
        var host = new EngineHost(new EngineOptions
        {
            // The build copies the game's content beside the bench.
            ContentRoot = Content ?? GameBoot.ContentRoot,
            DataDir = dataDir,
            Language = "en",
            Assemblies = [typeof(Player).Assembly],
        }, platform);
        try
        {
            GameBoot.ResetRunState();
            host.Boot("Lobby");
            ServiceEndpoints.RoomsHost = "127.0.0.1";
            ServiceEndpoints.RoomsPort = roomsPort;
            Net.GameVersion = Version;
            Net.ConnectUsingSettings();
            Pump(host, () => Net.IsConnectedAndReady, "connect");
            Global._gameType = Game_Type.Normal;
            // Every random choice of the match (slot, spawn points, intervals, creature kinds) follows the seed.
            MatchRandom.Seed(seed);
            // A hidden room of its own: no other bench run or game can walk in.
            Net.CreateRoom("play-" + Guid.NewGuid().ToString("N")[..12], new Cratefall.Game.RoomOptions { MaxPlayers = 6, IsVisible = false });
            Pump(host, () => Player.instance != null, "the own avatar");

            float spawned = Time.TimeSinceStart;
            float t = 0f;
            bool wasProtected = true;
            while (t < capSeconds)
            {
                ArenaView view = ArenaView.Read(t);
                if (Trace && wasProtected && !view.MeProtected)
                {
                    Describe("protection ends", view);
                }
                wasProtected = view.MeProtected;
                player.Act(view, host.Input);
                Step(host);
                t = Time.TimeSinceStart - spawned;
                Player? me = Player.instance;
                if (me == null || me._die)
                {
                    if (Trace)
                    {
                        Describe("death", ArenaView.Read(t));
                    }
                    return new MatchResult(t, false, Cause(me));
                }
            }
            return new MatchResult(capSeconds, true, "none");
        }
        finally
        {
            if (Net.IsConnected)
            {
                Net.Disconnect();
            }
            host.Dispose();
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>What stands closest to the dead avatar: a creature at its side, else a crate.</summary>
    private static string Cause(Player? me)
    {
        if (me == null)
        {
            return "?";
        }
        ArenaView view = ArenaView.Read(0);
        Vector2 p = new(me.Transform.Position.X, me.Transform.Position.Y);
        foreach (ArenaView.Thing h in view.Creatures)
        {
            if (MathF.Abs(h.Centre.X - p.X) < h.Half.X + 0.7f && MathF.Abs(h.Centre.Y - (p.Y + 0.45f)) < h.Half.Y + 0.6f)
            {
                return "creature";
            }
        }
        return "crate";
    }

    private static void Describe(string what, ArenaView v)
    {
        var line = new System.Text.StringBuilder();
        line.Append(System.Globalization.CultureInfo.InvariantCulture, $"  {what} at {v.Time:0.00} s: me ({v.Me.X:0.00}, {v.Me.Y:0.00}) jumping {v.MeJumping}");
        foreach (ArenaView.Thing c in v.Crates.Where(c => MathF.Abs(c.Centre.X - v.Me.X) < 3f))
        {
            line.Append(System.Globalization.CultureInfo.InvariantCulture, $"; crate ({c.Centre.X:0.00}, {c.Centre.Y:0.00}) v {c.Velocity.Y:0.0} landed {c.Landed}");
        }
        foreach (ArenaView.Thing h in v.Creatures.Where(h => MathF.Abs(h.Centre.X - v.Me.X) < 4f))
        {
            line.Append(System.Globalization.CultureInfo.InvariantCulture, $"; creature ({h.Centre.X:0.00}, {h.Centre.Y:0.00}) half {h.Half.X:0.00} v {h.Velocity.X:0.0}");
        }
        Console.Error.WriteLine(line.ToString());
    }

    private static void Step(EngineHost host)
    {
        host.Step(Frame);
        Net.SendAllOutgoingCommands();
        Thread.Sleep(2);
    }

    private static void Pump(EngineHost host, Func<bool> done, string what)
    {
        for (int i = 0; i < 600 && !done(); i++)
        {
            Step(host);
        }
        if (!done())
        {
            throw new TimeoutException("timed out waiting for " + what);
        }
    }
}
