/*
 * The options are declared first and gathered in one root command; the action given to SetAction
 * runs only once Parse and Invoke are reached at the end. It goes through the sections in a fixed
 * order, each a bench class whose Run returns its table as text, and collects headings and tables
 * in one list. Nothing is printed until the last chosen section has finished, so the tables come
 * out together.
 */
using System.CommandLine;
using System.Globalization;
using Cratefall.Net.Bench;

// Measures the room service on bad networks through the network-conditions proxy; measures, never asserts.
var trials = new Option<int>("--trials") { Description = "Join trials per network and path", DefaultValueFactory = _ => 200 };
var concurrency = new Option<int>("--concurrency") { Description = "Join trials running at once", DefaultValueFactory = _ => 8 };
var levels = new Option<string>("--levels") { Description = "Networks: 'direct' or a loss percentage (with 50–150 ms delay)", DefaultValueFactory = _ => "direct,0,5,20" };
var noticeTrials = new Option<int>("--notice-trials") { Description = "Trials per way a server goes", DefaultValueFactory = _ => 8 };
var blackouts = new Option<string>("--blackouts") { Description = "Blackout lengths in seconds", DefaultValueFactory = _ => "3,8,15,30" };
var blackoutTrials = new Option<int>("--blackout-trials") { Description = "Trials per blackout length and role", DefaultValueFactory = _ => 3 };
var positionSeconds = new Option<int>("--position-seconds") { Description = "Seconds of play measured per network for the position error", DefaultValueFactory = _ => 20 };
var positionLevels = new Option<string>("--position-levels") { Description = "Loss percentages (with 100 ± 30 ms) for the position error", DefaultValueFactory = _ => "0,5,20" };
var seats = new Option<int>("--seats") { Description = "Kept seats for the memory figure", DefaultValueFactory = _ => 600 };
var only = new Option<string>("--only") { Description = "join, notice, blackout, position, seats or proxy (default: all)" };
var results = new Option<string?>("--results") { Description = "Also write the tables to this file" };

var root = new RootCommand("Room service on bad networks: join time, noticing a lost server, blackouts, position error, a kept seat's cost, the proxy's own cost")
{
    trials, concurrency, levels, noticeTrials, blackouts, blackoutTrials, positionSeconds, positionLevels, seats, only, results,
};
root.SetAction(parse =>
{
    string? what = parse.GetValue(only);
    // Without --only the value is null and every section runs. A given name must match exactly,
    // case included.
    bool Run(string name) => what == null || what == name;
    // The arguments go into the report so that a saved table shows how to run it again; the empty
    // entry becomes a blank line when the list is joined.
    var report = new List<string> { $"Run: {Machine.Describe()}; command: `dotnet run -c Release --project bench/Net.Bench -- {string.Join(' ', args)}`", "" };
    if (Run("join"))
    {
        report.Add("## Join time (Connect to OnJoinedRoom)");
        report.Add(JoinBench.Run(parse.GetValue(levels)!.Split(',').Select(Level.Parse).ToList(), parse.GetValue(trials), parse.GetValue(concurrency)));
    }
    if (Run("notice"))
    {
        report.Add("## Noticing a lost server (the server gone to OnDisconnected)");
        // The server assembly is looked for beside the bench's own output, so the build has to put
        // it there.
        report.Add(NoticeBench.Run(parse.GetValue(noticeTrials), Path.Combine(AppContext.BaseDirectory, "Cratefall.Rooms.Server.dll")));
    }
    if (Run("blackout"))
    {
        report.Add("## Blackouts");
        report.Add(BlackoutBench.Run(parse.GetValue(blackouts)!.Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToList(), parse.GetValue(blackoutTrials)));
    }
    if (Run("position"))
    {
        report.Add("## Position error on another device (after interpolation)");
        // Parsed as double so that a loss such as 0.5 works, and with the invariant culture
        // because the comma already separates the items.
        report.Add(PositionBench.Run(parse.GetValue(positionLevels)!.Split(',').Select(s => double.Parse(s, CultureInfo.InvariantCulture)).ToList(), parse.GetValue(positionSeconds)));
    }
    if (Run("seats"))
    {
        report.Add("## A kept seat's cost");
        report.Add(SeatMemoryBench.Run(parse.GetValue(seats)));
    }
    if (Run("proxy"))
    {
        report.Add("## The proxy's own cost");
        // Fixed sizes: 2,000 pings for each round-trip row and 50,000 datagrams for the allocation
        // stream, which at 0.2 ms apiece takes about 10 s.
        report.Add(ProxyBench.Run(2000, 50_000));
    }
    string text = string.Join('\n', report);
    Console.WriteLine(text);
    // Without --results the value is null and the pattern does not match; with it, an existing
    // file at that path is overwritten.
    if (parse.GetValue(results) is { } path)
    {
        File.WriteAllText(path, text);
    }
    return 0;
});
return root.Parse(args).Invoke();
