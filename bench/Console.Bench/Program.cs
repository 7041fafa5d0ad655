/*
 * Runs one of two benchmarks against a backend hosted in this same process, chosen by the first
 * argument. MetricsAsync signs up clients and alternates merge stages without and with a scraped
 * metrics endpoint. PagesAsync fills the store through SeedAsync, signs in to the console once,
 * and times page loads with that session, first over HTTP and then in a browser if one is
 * installed. Both use the shared options and keep their data below the temporary folder, which is
 * deleted when the run ends, also after a failure. The exit code is 2 for an unknown command.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Cratefall.Backend.Server;
using Cratefall.Backend.Server.Storage;
using Cratefall.ServerMetrics;
using Microsoft.Playwright;

// Two measurements of the operator console's cost, each bounded in count and time:
//   metrics [--rounds N]  backend merges/s over HTTP with metrics off and on (exporter scraped every second), alternating
//   pages [--days N --per-day N]  console page loads over a seeded analytics history, by HTTP and in Chromium
var ci = CultureInfo.InvariantCulture;
// Gives the argument after the name, or the fallback if the name is absent or comes last:
// "--rounds 5" gives 5, a trailing "--rounds" gives the default.
string Arg(string name, string fallback) => Array.IndexOf(args, name) is var i and >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
var temp = Path.Combine(Path.GetTempPath(), "cratefall-console-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(temp);
var options = new BackendServerOptions { SignInPermitLimit = int.MaxValue, DocumentWritesPerMinute = int.MaxValue, AnalyticsEventsPerMinute = int.MaxValue };
try
{
    switch (args.FirstOrDefault())
    {
        case "metrics":
            await MetricsAsync(int.Parse(Arg("--rounds", "3"), ci));
            break;
        case "pages":
            await PagesAsync(int.Parse(Arg("--days", "30"), ci), int.Parse(Arg("--per-day", "10000"), ci), Arg("--screenshot", ""));
            break;
        default:
            Console.Error.WriteLine("usage: metrics [--rounds N] | pages [--days N] [--per-day N] [--screenshot FILE]");
            return 2;
    }
}
finally
{
    // A file still in use must not turn a finished run into a failure or replace the exception
    // that ended it.
    try { Directory.Delete(temp, recursive: true); } catch (IOException) { }
}

return 0;

// The first field is the one-minute average; systems without /proc/loadavg report a question mark.
string Load() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";

async Task MetricsAsync(int rounds)
{
    const int Clients = 32;
    const int PerClient = 2000;
    // Port 0 lets the system pick a free port, so the real address has to come from BaseAddress.
    await using var host = await BackendHost.StartAsync("http://127.0.0.1:0", Path.Combine(temp, "metrics"), options);
    var users = new List<HttpClient>();
    var paths = new List<string>();
    // Each client is a user of its own with its own document and connection, so the merges do not
    // compete for one document.
    for (var c = 0; c < Clients; c++)
    {
        var http = new HttpClient { BaseAddress = host.BaseAddress };
        using var signUp = await http.PostAsync("v1/auth/anonymous", null);
        using var json = JsonDocument.Parse(await signUp.Content.ReadAsStringAsync());
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", json.RootElement.GetProperty("token").GetString());
        users.Add(http);
        paths.Add($"v1/docs/users/{json.RootElement.GetProperty("userId").GetString()}/Skin/Quorvel");
    }

    async Task<double> MergesPerSecondAsync(int perClient)
    {
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, Clients).Select(c => Task.Run(async () =>
        {
            for (var i = 0; i < perClient; i++)
            {
                using var content = new StringContent($"{{\"fields\":{{\"Exp\":{i},\"{i % 70}\":true}}}}", Encoding.UTF8, "application/json");
                using var response = await users[c].PatchAsync(paths[c], content);
                // A refused merge may return sooner than a real one and would inflate the rate, so
                // anything but 204 ends the benchmark.
                if (response.StatusCode != HttpStatusCode.NoContent)
                {
                    throw new InvalidOperationException($"merge answered {(int)response.StatusCode}");
                }
            }
        })));
        // Counts all clients together: 32 x 2,000 merges in 8 s are 8,000 per second.
        return Clients * perClient / clock.Elapsed.TotalSeconds;
    }

    // Long enough for the write path to reach its optimised code before measuring.
    await MergesPerSecondAsync(1000);
    var off = new List<double>();
    var on = new List<double>();
    Console.WriteLine($"{Clients} clients x {PerClient} merges per stage; load at start {Load()}");
    for (var round = 1; round <= rounds; round++)
    {
        off.Add(await MergesPerSecondAsync(PerClient));
        // The endpoint lives only for this block, so the next round's off stage runs without it on
        // the same host and documents.
        await using (var metrics = await MetricsEndpoint.StartAsync("http://127.0.0.1:0", [BackendMeters.MeterName, "Microsoft.AspNetCore.Hosting"]))
        {
            using var scraper = new HttpClient();
            using var stop = new CancellationTokenSource();
            var scrapes = 0;
            var scraping = Task.Run(async () =>
            {
                using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1));
                try
                {
                    while (await timer.WaitForNextTickAsync(stop.Token))
                    {
                        var text = await scraper.GetStringAsync(new Uri(metrics.Address, "metrics"), stop.Token);
                        // Counts only scrapes that contain the write counter, so a printed 0 shows
                        // that the on stage did not exercise the metrics as intended.
                        scrapes += text.Contains("cratefall_backend_writes_total", StringComparison.Ordinal) ? 1 : 0;
                    }
                }
                catch (OperationCanceledException)
                {
                }
            });
            on.Add(await MergesPerSecondAsync(PerClient));
            // The scraper is stopped and awaited before the endpoint goes away, so no scrape meets
            // a closed server. The wait also brings up any other scrape error and makes the final
            // count readable here.
            await stop.CancelAsync();
            await scraping;
            Console.WriteLine($"round {round}: off {off[^1]:N0}/s, on {on[^1]:N0}/s ({scrapes} scrapes with the write counter), load {Load()}");
        }
    }

    // An odd number of rounds gives the middle value, an even number the upper of the two middle
    // ones. At least one round is needed.
    var medianOff = off.Order().ElementAt(off.Count / 2);
    var medianOn = on.Order().ElementAt(on.Count / 2);
    Console.WriteLine($"median merges/s: off {medianOff:N0}, on {medianOn:N0}; on/off = {medianOn / medianOff:0.000}; load at end {Load()}");
    foreach (var http in users)
    {
        http.Dispose();
    }
}

async Task PagesAsync(int days, int perDay, string screenshot)
{
    var data = Path.Combine(temp, "pages");
    string? key = null;
    // Must be set before the host starts, because the sign-in below depends on the key passed to
    // this callback.
    options.ShowNewOperatorKey = (_, k) => key = k;
    await using var host = await BackendHost.StartAsync("http://127.0.0.1:0", data, options);
    var seedClock = Stopwatch.StartNew();
    await SeedAsync(host.Store, days, perDay);
    Console.WriteLine($"seeded {days} days x {perDay:N0} events in {seedClock.Elapsed.TotalSeconds:0.0} s; load {Load()}");

    // Cookies are sent by hand, so the handler must not manage them. Without redirects, the
    // sign-in's own Set-Cookie header stays readable, and a page that redirects fails the status
    // check instead of having its target timed.
    using var http = new HttpClient(new HttpClientHandler { UseCookies = false, AllowAutoRedirect = false }) { BaseAddress = host.BaseAddress };
    using var signIn = new HttpRequestMessage(HttpMethod.Post, "console/sign-in") { Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["key"] = key! }) };
    // A browser sends Origin with a form post by itself, but HttpClient does not.
    signIn.Headers.Add("Origin", host.BaseAddress.GetLeftPart(UriPartial.Authority));
    using var signedIn = await http.SendAsync(signIn);
    // GetValues throws if no cookie was set, so a failed sign-in without one stops here. The group
    // ends at the first semicolon, leaving out the cookie's attributes.
    var cookie = Regex.Match(string.Join(";", signedIn.Headers.GetValues("Set-Cookie")), "cf_console=([^;]+)").Groups[1].Value;

    // The order matters: the browser part loads the first two, and the screenshot shows the first.
    var pages = new[] { $"console/analytics?days={days}", "console/analytics?days=7", "console/live", "console/config" };
    foreach (var page in pages)
    {
        var times = new List<double>();
        for (var i = 0; i < 12; i++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, page);
            request.Headers.Add("Cookie", "cf_console=" + cookie);
            var clock = Stopwatch.StartNew();
            using var response = await http.SendAsync(request);
            var body = await response.Content.ReadAsStringAsync();
            clock.Stop();
            if (response.StatusCode != HttpStatusCode.OK)
            {
                throw new InvalidOperationException($"{page} answered {(int)response.StatusCode}");
            }

            // Drops loads 0 and 1 of 12, which leaves 10; the median printed below is the sixth
            // smallest.
            if (i >= 2)
            {
                times.Add(clock.Elapsed.TotalMilliseconds);
            }
        }

        times.Sort();
        Console.WriteLine($"HTTP {page}: median {times[times.Count / 2]:0.0} ms, worst {times[^1]:0.0} ms (10 loads after 2 warm-ups)");
    }

    if (!File.Exists("/usr/bin/chromium"))
    {
        Console.WriteLine("no /usr/bin/chromium: browser loads not measured");
        return;
    }

    using var playwright = await Playwright.CreateAsync();
    // Chromium will not start its sandbox as root, so that user needs the switch.
    await using var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
    {
        ExecutablePath = "/usr/bin/chromium",
        Args = Environment.UserName == "root" ? ["--no-sandbox"] : [],
    });
    var context = await browser.NewContextAsync(new BrowserNewContextOptions { ViewportSize = new ViewportSize { Width = 1366, Height = 768 } });
    // Hands the session from the HTTP sign-in to the browser, which then needs no sign-in of its
    // own.
    await context.AddCookiesAsync([new Microsoft.Playwright.Cookie { Name = "cf_console", Value = cookie, Url = host.BaseAddress.GetLeftPart(UriPartial.Authority) + "/console" }]);
    var tab = await context.NewPageAsync();
    foreach (var page in pages.Take(2))
    {
        var times = new List<double>();
        for (var i = 0; i < 7; i++)
        {
            var clock = Stopwatch.StartNew();
            await tab.GotoAsync(host.BaseAddress + page, new PageGotoOptions { WaitUntil = WaitUntilState.Load });
            clock.Stop();
            if (i >= 2)
            {
                times.Add(clock.Elapsed.TotalMilliseconds);
            }
        }

        times.Sort();
        // Describes only the last load, as the page itself timed it, without the cost of driving
        // the browser that the stopwatch includes.
        var timing = await tab.EvaluateAsync<double>("() => { const t = performance.getEntriesByType('navigation')[0]; return t.loadEventEnd - t.startTime; }");
        Console.WriteLine($"Chromium {page}: median {times[times.Count / 2]:0} ms to the load event, worst {times[^1]:0} ms (5 loads after 2 warm-ups; the page's own navigation timing {timing:0} ms)");
    }

    if (screenshot.Length > 0)
    {
        await tab.GotoAsync(host.BaseAddress + pages[0]);
        await tab.ScreenshotAsync(new PageScreenshotOptions { Path = screenshot, FullPage = true });
        Console.WriteLine("screenshot " + screenshot);
    }
}

// A month of play as the game reports it: first runs, matches with their survival times, skins won and worn.
static async Task SeedAsync(IBackendStore store, int days, int perDay)
{
    // The fixed seed repeats the same sequence of choices from run to run, while the times follow
    // the current date.
    var random = new Random(20);
    var now = DateTimeOffset.UtcNow;
    var today = new DateTimeOffset(now.UtcDateTime.Date, TimeSpan.Zero);
    var batch = new List<AnalyticsEvent>(500);
    var user = 0;
    for (var day = days - 1; day >= 0; day--)
    {
        var start = today.AddDays(-day);
        // Today is only partly over, so its span ends now and no start time is drawn from the
        // future.
        var span = day == 0 ? now - start : TimeSpan.FromDays(1);
        var count = 0;
        // One turn adds 2 to 8 events, so a day can end up to 7 above perDay.
        while (count < perDay)
        {
            // Returning players cycle through 5,000 ids. A first run replaces the id with one
            // built from the running counter, which does not repeat.
            var id = "bench" + (user++ % 5000).ToString(CultureInfo.InvariantCulture);
            var at = start + (span * random.NextDouble());
            if (random.Next(8) == 0)
            {
                // A first run: these come once per new player, who signs in under a new id.
                id = "new" + user.ToString(CultureInfo.InvariantCulture);
                await store.Analytics.AddBatchAsync(id, [.. new[] { "Login", "Lobby", "Skin", "GameStart", "InGame" }.Select(name => new AnalyticsEvent(name, null, null, at))], null, default);

                count += 5;
            }

            await store.Users.RecordSignInAsync(id, at, default);
            // Three in ten plays use skin 71. The rest fall in 1 to 70, and squaring favours low
            // numbers: a draw of 0.5 gives 1 + 17 = 18.
            var skin = random.Next(10) < 3 ? 71 : 1 + (int)(70 * Math.Pow(random.NextDouble(), 2));
            // Draws from an exponential distribution with a mean of 45 s, capped at 900: 0.5 gives
            // 31. NextDouble stays below 1, so the logarithm never gets 0.
            var survived = (int)Math.Min(900, -Math.Log(1 - random.NextDouble()) * 45);
            batch.Add(new AnalyticsEvent("Play_Skin", "Type", skin.ToString(CultureInfo.InvariantCulture), at));
            batch.Add(new AnalyticsEvent("GameEnd", "SurviveTime", survived.ToString(CultureInfo.InvariantCulture), at.AddSeconds(survived)));
            count += 2;
            if (random.Next(12) == 0)
            {
                batch.Add(new AnalyticsEvent("Get_Skin", "Type", (1 + random.Next(70)).ToString(CultureInfo.InvariantCulture), at));
                count++;
            }

            // The batch mixes events of several players and goes in under the current id. It also
            // carries over from day to day, and a turn adds at most 3, so it never exceeds 452.
            if (batch.Count >= 450)
            {
                await store.Analytics.AddBatchAsync(id, batch, null, default);
                batch.Clear();
            }
        }
    }

    // Stores the remainder that did not reach the threshold.
    if (batch.Count > 0)
    {
        await store.Analytics.AddBatchAsync("bench0", batch, null, default);
    }
}
