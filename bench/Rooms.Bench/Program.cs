using System.Globalization;
using Cratefall.Rooms.Bench;

// run: coordinator (server + bot processes per level); bots: one bot process (started by run).
string Arg(string name, string fallback)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
}
int Int(string name, int fallback) => int.Parse(Arg(name, fallback.ToString(CultureInfo.InvariantCulture)), CultureInfo.InvariantCulture);

string mode = args.Length > 0 ? args[0] : "run";
return mode switch
{
    "attack" => Attack.Run(Int("--port", 7777), Int("--messages", 3), Int("--mb", 60), (ushort)Int("--protocol", Cratefall.Rooms.Protocol.ProtocolVersion.Current), Arg("--game-version", "1.0")),
    "bots" => BotHost.Run(Int("--port", 7777), Int("--count", 60), Int("--threads", 2), Int("--warmup", 8), Int("--seconds", 20), Arg("--prefix", "p"), Int("--loop-ms", 4)),
    _ => Coordinator.Run(
        Arg("--levels", "600,1200,1800,2400,3000").Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray(),
        Int("--procs", 10), Int("--threads", 2), Int("--warmup", 8), Int("--seconds", 20), Int("--loop-ms", 4),
        Arg("--results", Path.Combine(AppContext.BaseDirectory, "RESULTS.md"))),
};
