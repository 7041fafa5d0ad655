using System.Diagnostics;
using System.Globalization;
using Cratefall.Engine;
using Cratefall.Game;
using Cratefall.Play.Bench;
using Cratefall.Rooms.Server;

// Survival of scripted players in real matches: the headless game over its real content, alone in a room of
// a local room server, many seeded matches per player. Match i of every player uses seed (--seed + i), so the
// players meet the same crates and creatures as far as their own moves leave the match unchanged.
int matches = Arg(args, "--matches", 40);
int seed = Arg(args, "--seed", 1000);
float cap = Arg(args, "--cap", 120);
string[] players = Text(args, "--players", "idle,hop,dodge").Split(',', StringSplitOptions.RemoveEmptyEntries);
PlayMatch.Trace = args.Contains("--trace");
PlayMatch.Content = Text(args, "--content", string.Empty) is { Length: > 0 } content ? Path.GetFullPath(content) : null;

// The game's own informational lines (one per room joined, scene loaded, match ended) would drown the table.
Log.Logger = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;

using var server = new RoomServer();
server.Start(0, "127.0.0.1");
var clock = Stopwatch.StartNew();
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"{matches} matches per player, seeds {seed}..{seed + matches - 1}, cap {cap:0} s, content {PlayMatch.Content ?? "of the build"}; load average {LoadAverage()}"));
Console.WriteLine("| player | matches | p25 s | median s | p75 s | mean s | alive 1 s after protection | capped | killed by crate / creature |");
Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
foreach (string name in players)
{
    var results = new List<MatchResult>();
    for (int i = 0; i < matches; i++)
    {
        IScriptedPlayer player = name switch
        {
            "idle" => new IdlePlayer(),
            "hop" => new HopInPlacePlayer(seed + i),
            "dodge" => new DodgerPlayer(seed + i, moveSpeed: 5.5f),
            _ => throw new ArgumentException($"unknown player '{name}' (idle, hop, dodge)"),
        };
        results.Add(PlayMatch.Run(server.Port, seed + i, player, cap));
        if (args.Contains("--each"))
        {
            MatchResult r = results[^1];
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name} seed {seed + i}: {r.Survived:0.0} s ({r.Cause})"));
        }
    }
    float[] times = results.Select(r => r.Survived).Order().ToArray();
    int pastProtection = results.Count(r => r.Survived > 4f);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"| {name} | {times.Length} | {Percentile(times, 0.25):0.0} | {Percentile(times, 0.5):0.0} | {Percentile(times, 0.75):0.0} | {times.Average():0.0} | {pastProtection}/{times.Length} | {results.Count(r => r.Capped)} | {results.Count(r => r.Cause == "crate")} / {results.Count(r => r.Cause == "creature")} |"));
}
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"wall time {clock.Elapsed.TotalSeconds:0} s; load average {LoadAverage()}"));
return 0;

// Linear between the two nearest ranks.
static float Percentile(float[] sorted, double q)
{
    double pos = (sorted.Length - 1) * q;
    int lo = (int)Math.Floor(pos);
    int hi = Math.Min(lo + 1, sorted.Length - 1);
    return (float)(sorted[lo] + (sorted[hi] - sorted[lo]) * (pos - lo));
}

static string LoadAverage()
{
    try
    {
        return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
    }
    catch (IOException)
    {
        return "?";
    }
}

static int Arg(string[] args, string name, int fallback)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
}

static string Text(string[] args, string name, string fallback)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
}
