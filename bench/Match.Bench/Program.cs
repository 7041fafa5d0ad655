using System.Diagnostics;
using System.Globalization;
using Cratefall.Engine;
using Cratefall.Game;
using Cratefall.Match.Bench;
using Cratefall.Rooms.Server;

// Client simulation cost of one frame in a full room, headless: this process is the master with its own
// avatar, 100 blocks and 30 walking creatures (all network views sending at 60 Hz), plus five other
// participants' avatars. Frames are paced at 60 per second of real time so the room traffic runs as in play.
int warmFrames = Arg(args, "--warm", 300);
int frames = Arg(args, "--frames", 900);
bool awake = args.Contains("--awake");

// The rules the game gives the room server it hosts: the room's shape, budgets and property checks as in play.
RoomRules rules = GameRoomRules.Load();
using var server = new RoomServer(new RoomServerOptions { Rules = rules });
server.Start(0, "127.0.0.1");
using var arena = new BenchArena(server.Port, awake);
arena.Fill(blocks: Arg(args, "--blocks", 100), creatures: Arg(args, "--creatures", 30), peers: Arg(args, "--peers", 5), rules);

Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"room: {arena.Avatars} avatars, {arena.Blocks} blocks, {arena.Creatures} creatures; bodies {(awake ? "kept awake" : "may sleep")}"));
var pacer = Stopwatch.StartNew();
for (int i = 0; i < warmFrames; i++)
{
    arena.Frame(pacer);
}

using var sampler = new AllocationSampler { Recording = true };
var stepTimes = new double[frames];
long allocBefore = GC.GetAllocatedBytesForCurrentThread();
int gen0 = GC.CollectionCount(0);
for (int i = 0; i < frames; i++)
{
    stepTimes[i] = arena.Frame(pacer);
}
long allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
int collections = GC.CollectionCount(0) - gen0;

sampler.Recording = false;
Array.Sort(stepTimes);
double mean = stepTimes.Average();
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"frames {frames}: mean {mean:0.000} ms, median {stepTimes[frames / 2]:0.000} ms, p95 {stepTimes[(int)(frames * 0.95)]:0.000} ms, max {stepTimes[^1]:0.000} ms"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"allocated on the main thread: {allocated} bytes ({(double)allocated / frames:0.0} per frame), gen-0 collections {collections}"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"still alive at the end: {arena.Avatars} avatars, {arena.Blocks} blocks, {arena.Creatures} creatures"));
foreach (KeyValuePair<string, int> t in sampler.Top())
{
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  allocation samples: {t.Value} x {t.Key}"));
}
return 0;

static int Arg(string[] args, string name, int fallback)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
}
