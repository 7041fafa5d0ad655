/*
 * Defines the bench's command line and hands the parsed values to the class that does each job;
 * the value an action returns becomes the process exit code. These are top-level statements run in
 * order, so an option must exist before the commands that list it, and the commands before the
 * root. Several option objects are shared: tick interval, rules, threading and metrics by run and
 * server, rate by run and worker, port by server and worker. Changing the default or name of one
 * therefore changes it for both commands.
 */
using System.CommandLine;
using System.Globalization;
using Cratefall.Rooms.Bench;

// run: the relay workload against our server at each bot count; server and worker: the processes run starts;
// compare: the table of ours against the reference relays; attack: oversized messages for the memory figure.
var bots = new Option<string>("--bots") { Description = "Bot counts, comma-separated; each a multiple of 6", DefaultValueFactory = _ => "300,600,1200,2400,3000" };
// Nullable without a default, so leaving it out reaches RunSettings as null and stays distinct
// from any number given.
var workers = new Option<int?>("--workers") { Description = "Worker processes per run (default: one per 50 bots, 2 to 12)" };
// Warm-up, window and drain follow one another: the defaults make 5 + 20 + 2 = 27 seconds of
// sending for each bot count, of which 20 are measured.
var warmup = new Option<double>("--warmup") { Description = "Seconds of sending before the measured window", DefaultValueFactory = _ => 5 };
var window = new Option<double>("--window") { Description = "Seconds of the measured window", DefaultValueFactory = _ => 20 };
var drain = new Option<double>("--drain") { Description = "Seconds of sending after the window", DefaultValueFactory = _ => 2 };
// Load grows with this times the bot count: 300 bots at 60 send 18,000 states per second, and with
// five copies of each relayed, 90,000 deliveries.
var rate = new Option<int>("--rate") { Description = "States per second per bot", DefaultValueFactory = _ => 60 };
var outDir = new Option<string>("--out") { Description = "Folder for one JSON result per bot count", DefaultValueFactory = _ => Path.Combine(Path.GetTempPath(), "rooms-bench") };
var label = new Option<string>("--label") { Description = "Name of the results (file names and the impl field)", DefaultValueFactory = _ => "ours" };
var tickMs = new Option<int>("--tick-ms") { Description = "Server tick interval in milliseconds", DefaultValueFactory = _ => 1 };
var rules = new Option<string?>("--rules") { Description = "Room rules file for the server (default: any room of 1 to 16)" };
var single = new Option<bool>("--single-threaded-transport") { Description = "Server receives and sends on its tick thread" };
var metrics = new Option<bool>("--metrics") { Description = "Server runs with its meters and Prometheus endpoint, scraped every second" };
var run = new Command("run", "Measure our server at each bot count") { bots, workers, warmup, window, drain, rate, outDir, label, tickMs, rules, single, metrics };
run.SetAction(async (p, _) =>
{
    int[] counts;
    try
    {
        // Blanks and empty entries are dropped, so "300, 600," gives 300 and 600. A piece that is
        // not a number is refused with exit code 2 before anything starts.
        counts = p.GetValue(bots)!.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray();
    }
    catch (FormatException)
    {
        await Console.Error.WriteLineAsync($"refused: --bots {p.GetValue(bots)} is not a list of whole numbers");
        return 2;
    }
    // The arguments are positional and not in the order of the command's option list: label comes
    // after the threading switch, next to last.
    return await Coordinator.RunAsync(new RunSettings(counts, p.GetValue(workers), p.GetValue(warmup), p.GetValue(window), p.GetValue(drain),
        p.GetValue(rate), p.GetValue(outDir)!, p.GetValue(tickMs), p.GetValue(rules), p.GetValue(single), p.GetValue(label)!, p.GetValue(metrics)));
});

var port = new Option<int>("--port") { Description = "UDP port (0: any free one)", DefaultValueFactory = _ => 0 };
var server = new Command("server", "Host the room server for a run; commands on stdin") { port, tickMs, rules, single, metrics };
server.SetAction(p => BenchServer.Run(p.GetValue(port), p.GetValue(tickMs), p.GetValue(rules), p.GetValue(single), p.GetValue(metrics)));

var host = new Option<string>("--host") { DefaultValueFactory = _ => "127.0.0.1" };
// Without a default factory this is 0, the first bot of all; further workers need their own
// starting number so that their bots do not overlap.
var first = new Option<int>("--first") { Description = "Number of the worker's first bot (a multiple of 6)" };
var count = new Option<int>("--count") { Description = "Bots in this worker (a multiple of 6)", DefaultValueFactory = _ => 6 };
var worker = new Command("worker", "One load-generator process; JSON lines on stdin and stdout") { host, port, first, count, rate };
worker.SetAction(p => LoadWorker.Run(p.GetValue(host)!, p.GetValue(port), p.GetValue(first), p.GetValue(count), p.GetValue(rate)));

var results = new Option<string>("--results") { Description = "Folder with one subfolder per round of JSON results", Required = true };
var compare = new Command("compare", "Print ours against the reference relays from the results of run.sh") { results };
// Loading and rendering are separate steps in Comparison; this action only prints the finished
// text, and returns 0 once that is done.
compare.SetAction(p =>
{
    Console.Write(Comparison.Render(Comparison.Load(p.GetValue(results)!)));
    return 0;
});

var messages = new Option<int>("--messages") { DefaultValueFactory = _ => 3 };
var mb = new Option<int>("--mb") { DefaultValueFactory = _ => 60 };
// Defaults to the protocol version this bench was built with; the action narrows it to 16 bits.
var protocol = new Option<int>("--protocol") { DefaultValueFactory = _ => Cratefall.Rooms.Protocol.ProtocolVersion.Current };
var gameVersion = new Option<string>("--game-version") { DefaultValueFactory = _ => "1.0" };
// A separate object from the port option above although both are spelled --port, because this
// command needs a fixed default of 7777 while there 0 means any free port.
var attackPort = new Option<int>("--port") { DefaultValueFactory = _ => 7777 };
var attack = new Command("attack", "Send messages far beyond the protocol's maximum to a running server") { attackPort, messages, mb, protocol, gameVersion };
attack.SetAction(p => Attack.Run(p.GetValue(attackPort), p.GetValue(messages), p.GetValue(mb), (ushort)p.GetValue(protocol), p.GetValue(gameVersion)!));

var root = new RootCommand("Room server relay benchmark") { run, server, worker, compare, attack };
return await root.Parse(args).InvokeAsync();
