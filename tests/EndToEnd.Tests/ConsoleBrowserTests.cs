/*
 * Drives the operator console in headless Chromium while a real backend, a room server and games
 * run beside it, and checks that pages, metrics and stored data agree. PlayAndSteerAsync is one
 * long scenario whose steps depend on the ones before: the backend's output yields the addresses
 * and the key, the games create the match, and later pages show what it left behind. Started
 * processes are registered through Track, so DisposeAsync can end them whatever step failed. The
 * page is kept in _page so that a browser failure can be reported with what it showed.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.Playwright;

namespace Cratefall.EndToEnd.Tests;

/// <summary>
/// The operator console in a real browser (the system's Chromium, headless) beside a dedicated backend,
/// a dedicated room server reporting to it, and headless games playing a friend match. Each page is
/// photographed into docs/screenshots/.
/// </summary>
public sealed partial class ConsoleBrowserTests : IAsyncLifetime
{
    /// <summary>
    /// Limits the waits for process output and for games to end. It must stay above the 45 seconds
    /// the two playing games are told to run, or waiting for their exit could time out.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly string _root = Path.Combine(Path.GetTempPath(), "cf-e2e-console-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Kept in starting order, which DisposeAsync relies on when it walks the list backwards.
    /// </summary>
    private readonly List<IDisposable> _processes = [];
    private IPlaywright? _playwright;
    private IBrowser? _browser;

    /// <summary>
    /// [^:]* skips the rest of the sentence up to its colon, and \S+ takes the key up to the next
    /// white space.
    /// </summary>
    [GeneratedRegex(@"Operator key for the console[^:]*: admin (cfop_\S+)")]
    private static partial Regex KeyLine();

    [GeneratedRegex(@"Backend listening on (http://127\.0\.0\.1:\d+/)")]
    private static partial Regex BackendLine();

    /// <summary>
    /// Group 1 stops before "metrics", so it yields the base address with its closing slash.
    /// </summary>
    [GeneratedRegex(@"Metrics on (http://127\.0\.0\.1:\d+/)metrics")]
    private static partial Regex MetricsLine();

    [GeneratedRegex(@"Room server listening on 127\.0\.0\.1:(\d+)")]
    private static partial Regex RoomsLine();

    /// <summary>
    /// Captures connections, rooms and participants and passes over the kept seats: "status:
    /// connections=2 kept seats=0 rooms=1 participants=2" gives 2, 1 and 2.
    /// </summary>
    [GeneratedRegex(@"status: connections=(\d+) kept seats=\d+ rooms=(\d+) participants=(\d+)")]
    private static partial Regex StatusLine();

    // CONSOLE_SCREENSHOTS=docs/screenshots re-takes the committed pictures; otherwise they go to the test's temp folder.
    private string Shots => Environment.GetEnvironmentVariable("CONSOLE_SCREENSHOTS") is { Length: > 0 } folder
        ? Path.GetFullPath(folder, GameProcess.RepoRoot)
        : Path.Combine(_root, "screenshots");

    public Task InitializeAsync()
    {
        Directory.CreateDirectory(_root);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // Browser and driver are still null when the scenario failed before launching them, for
        // example because the backend did not start.
        if (_browser is not null)
        {
            await _browser.DisposeAsync();
        }

        _playwright?.Dispose();
        // Last started, first ended: the games go before the room server they play on, and that
        // before the backend it reports to. The static call is needed because List has a Reverse
        // of its own that reorders in place and returns nothing.
        foreach (var p in Enumerable.Reverse(_processes))
        {
            p.Dispose();
        }

        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [BrowserFact]
    public async Task An_operator_signs_in_watches_a_friend_match_steers_a_player_and_the_minimum_version()
    {
        try
        {
            await PlayAndSteerAsync();
        }
        catch (Exception failure) when (_page is not null && failure is PlaywrightException or TimeoutException)
        {
            // What the browser showed when it went wrong, for whoever reads the failure.
            throw new InvalidOperationException($"{failure.Message}\nPage {_page.Url}:\n{await _page.InnerTextAsync("body")}", failure);
        }
    }

    /// <summary>
    /// Null until the browser has opened a page; the exception filter above reads it to tell
    /// whether there is anything to show.
    /// </summary>
    private IPage? _page;

    private async Task PlayAndSteerAsync()
    {
        // The backend and a room server that reports to it, both with their metrics on.
        var data = Path.Combine(_root, "backend");
        var backend = Track(ServiceProcess.Start("Backend.Server", "--urls", "http://127.0.0.1:0", "--data-dir", data, "--create", "--metrics-url", "http://127.0.0.1:0"));
        var backendUrl = (await backend.WaitForAsync(BackendLine(), Patience)).Groups[1].Value;
        // The key appears in the output of this first start, which creates the database; the
        // browser signs in with it below.
        var key = (await backend.WaitForAsync(KeyLine(), Patience)).Groups[1].Value;
        var backendMetrics = (await backend.WaitForAsync(MetricsLine(), Patience)).Groups[1].Value;
        // The room server needs the backend's address and the key file in the backend's data
        // folder, so it can only start after the backend. The one-second intervals keep the
        // console and the status line close to the live state.
        var rooms = Track(ServiceProcess.Start(
            "Rooms.Server", "--port", "0", "--bind", "127.0.0.1", "--backend-report", backendUrl, "--backend-key-file", Path.Combine(data, "room-server.key"),
            "--report-interval", "1", "--status-interval", "1", "--metrics-url", "http://127.0.0.1:0", "--name", "rooms-1", "--rules", Path.Combine(GameProcess.RepoRoot, "src", "Game", "Content", "room-rules.json")));
        var roomsPort = (await rooms.WaitForAsync(RoomsLine(), Patience)).Groups[1].Value;
        var roomsMetrics = (await rooms.WaitForAsync(MetricsLine(), Patience)).Groups[1].Value;
        // Cuts the one announcement out of the output and then expects no other trace of the key.
        // The text must match the server's wording exactly: if that changes, the key stays in and
        // this check fails.
        Assert.DoesNotContain(key, backend.Output.Replace("Operator key for the console, shown only now (operator-key rotate makes a new one): admin " + key, "", StringComparison.Ordinal), StringComparison.Ordinal);

        _playwright = await Playwright.CreateAsync();
        // Chromium does not start as root with its sandbox on, so the switch is added for that
        // user alone.
        _browser = await _playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = BrowserFactAttribute.Chromium,
            Headless = true,
            Args = Environment.UserName == "root" ? ["--no-sandbox"] : [],
        });
        var page = _page = await _browser.NewPageAsync(new BrowserNewPageOptions { ViewportSize = new ViewportSize { Width = 1366, Height = 768 } });

        // Signing in: the console sends a stranger to the sign-in page, and the key opens it.
        await page.GotoAsync(backendUrl + "console/");
        // The page asked for travels along in next, URL-encoded: %2Fconsole%2Flive is
        // /console/live, where the right key leads below.
        Assert.EndsWith("/console/sign-in?next=%2Fconsole%2Flive", page.Url, StringComparison.Ordinal);
        await Shoot(page, "console-sign-in.png");
        // A wrong key with the right prefix comes first, to show that it is refused and that the
        // same page then still accepts the real one.
        await page.FillAsync("#key", "cfop_not-the-key");
        await page.Keyboard.PressAsync("Enter");
        await page.Locator("text=That is not an operator key").WaitForAsync();
        await page.FillAsync("#key", key);
        await page.Keyboard.PressAsync("Enter");
        await page.WaitForURLAsync("**/console/live");
        // The name comes from the room server's --name, so the row shows up only once a report has
        // reached the backend.
        await page.Locator("#server-table >> text=rooms-1").WaitForAsync();

        // Two games meet in a friend room; the live page shows it without being reloaded.
        var code = "F" + Random.Shared.Next(1000, 10000).ToString(CultureInfo.InvariantCulture);
        // Both games share these arguments, above all the friend code that brings them together.
        // Each adds a data folder of its own, which makes them two players.
        string[] common = ["--headless", "--no-embedded", "--rooms", $"127.0.0.1:{roomsPort}", "--backend", backendUrl, "--auto-match", "friend:" + code, "--quit-after", "45"];
        var firstData = Path.Combine(_root, "game-1");
        var first = Track(GameProcess.Start([.. common, "--data-dir", firstData]));
        // The second game starts only after the first has joined, so its own line can be expected
        // to say 2 participants.
        Assert.True(await first.WaitForOutputAsync($"Joined room '{code}'", Patience), first.Output);
        var second = Track(GameProcess.Start([.. common, "--data-dir", Path.Combine(_root, "game-2")]));
        Assert.True(await second.WaitForOutputAsync($"Joined room '{code}' (2 participants)", Patience), second.Output);

        var row = page.Locator($"#room-table tr:has-text('{code}')");
        await row.WaitForAsync(new LocatorWaitForOptions { Timeout = 20_000 });
        // These expectations retry until the text matches or the time is up, which gives reports
        // time to reach the open page.
        await Assertions.Expect(row).ToContainTextAsync("2 / 6", new() { Timeout = 20_000 });
        await Assertions.Expect(page.Locator("#card-players-in-rooms .value")).ToHaveTextAsync("2", new() { Timeout = 20_000 });
        await Assertions.Expect(page.Locator("#card-players-today .value")).ToHaveTextAsync("2");
        await Shoot(page, "console-live.png");

        // Both scrapes during the match agree with the room server's own status line.
        var status = await StatusDuringMatchAsync(rooms);
        // The scrape has to come while both games are still in the room, or its gauges would no
        // longer match the status line just read.
        var roomsScrape = await PrometheusText.ScrapeAsync(roomsMetrics);
        Assert.Equal(status.Rooms, PrometheusText.Sum(roomsScrape, "cratefall_rooms_rooms"));
        Assert.Equal(status.Participants, PrometheusText.Sum(roomsScrape, "cratefall_rooms_participants"));
        Assert.Equal(status.Connections, PrometheusText.Sum(roomsScrape, "cratefall_rooms_connections"));
        // Agreement alone would also hold if both sources were wrong in the same way, so the real
        // figures are pinned too: one room, two participants, two connections.
        Assert.Equal((1, 2, 2), (status.Rooms, status.Participants, status.Connections));
        // One request for each game: the first creates the room, the second joins it.
        Assert.Equal(2, PrometheusText.Sum(roomsScrape, "cratefall_rooms_matchmaking_requests_total", "operation=\"join_or_create\""));
        Assert.True(PrometheusText.Sum(roomsScrape, "cratefall_rooms_messages_received_total") > 0, roomsScrape);
        Assert.True(PrometheusText.Sum(roomsScrape, "cratefall_rooms_relay_duration_seconds_count") > 0, roomsScrape);
        var backendScrape = await PrometheusText.ScrapeAsync(backendMetrics);
        // Both data folders were empty, so each game signed in as a new player; the request count
        // below must tell the same.
        Assert.Equal(2, PrometheusText.Sum(backendScrape, "cratefall_backend_sign_ins_total", "kind=\"new\""));
        Assert.True(PrometheusText.Sum(backendScrape, "http_server_request_duration_seconds_count", "http_route=\"/v1/auth/anonymous\"", "http_response_status_code=\"200\"") == 2, backendScrape);
        Assert.True(PrometheusText.Sum(backendScrape, "http_server_request_duration_seconds_count", "http_route=\"/v1/room-servers/report\"", "http_response_status_code=\"204\"") > 0, backendScrape);

        // A player's experience, set on the players page, is what the operator command reads.
        var userId = KeptUserId(firstData);
        await page.GetByRole(AriaRole.Link, new() { Name = "Players", Exact = true }).ClickAsync();
        await page.FillAsync("input[name=id]", userId);
        await page.Keyboard.PressAsync("Enter");
        await page.Locator("#skin-title").WaitForAsync();
        await page.FillAsync("input[name=value][type=number]", "400");
        await page.GetByRole(AriaRole.Button, new() { Name = "Set Exp", Exact = true }).ClickAsync();
        await page.Locator("text=Saved Exp").WaitForAsync();
        await Assertions.Expect(page.Locator("#exp")).ToHaveTextAsync("400");
        await Assertions.Expect(page.Locator("#player-history")).ToContainTextAsync("admin");
        await Shoot(page, "console-players.png");
        // A separate process reads the same data folder while the backend runs, which proves that
        // the value was stored and not merely shown on the page.
        var (code1, docs) = await ServiceProcess.RunAsync("Backend.Server", "--data-dir", data, "docs", "get", $"users/{userId}/Skin/Quorvel");
        Assert.Equal(0, code1);
        Assert.Contains("\"Exp\":400", docs, StringComparison.Ordinal);

        // A minimum above the newest version asks first, then holds a starting game at the logo.
        await first.WaitAsync(Patience);
        await second.WaitAsync(Patience);
        await page.GetByRole(AriaRole.Link, new() { Name = "Remote configuration", Exact = true }).ClickAsync();
        await page.FillAsync("#value-version_android", "9.9.9");
        await page.Locator("#value-version_android").PressAsync("Enter");
        // Enter does not finish the change: the console asks first, and the saved note is awaited
        // only after the confirming button.
        await page.Locator("#confirm-title").WaitForAsync();
        await Shoot(page, "console-config-confirm.png");
        await page.GetByRole(AriaRole.Button, new() { Name = "Set version_android to 9.9.9" }).ClickAsync();
        await page.Locator("text=Saved version_android").WaitForAsync();
        await Assertions.Expect(page.Locator("#history-table")).ToContainTextAsync("9.9.9");
        await Shoot(page, "console-config.png");
        using (var held = GameProcess.Start("--headless", "--no-embedded", "--rooms", $"127.0.0.1:{roomsPort}", "--backend", backendUrl, "--data-dir", Path.Combine(_root, "game-3"), "--quit-after", "12"))
        {
            Assert.Equal(0, await held.WaitAsync(Patience));
            // The logo line proves that the game really started, so the missing lobby means it was
            // held and did not merely fail early.
            Assert.Contains("Scene 'TeamLogo' loaded.", held.Output, StringComparison.Ordinal);
            Assert.DoesNotContain("Scene 'Lobby' loaded.", held.Output, StringComparison.Ordinal);
        }

        // The analytics of the match just played.
        await page.GetByRole(AriaRole.Link, new() { Name = "Analytics", Exact = true }).ClickAsync();
        await page.Locator("#events-per-day").WaitForAsync();
        await Assertions.Expect(page.Locator("#events-per-name")).ToContainTextAsync("GameStart");
        // Both games were closed on their result: each match was still reported as it ended.
        await Assertions.Expect(page.Locator("#events-per-name")).ToContainTextAsync("GameEnd");
        await Assertions.Expect(page.Locator("#new-players")).ToBeVisibleAsync();
        await Shoot(page, "console-analytics.png");
    }

    private T Track<T>(T process)
        where T : IDisposable
    {
        // Registered as soon as it has started, so a process is also ended when the very next wait
        // fails.
        _processes.Add(process);
        return process;
    }

    private async Task Shoot(IPage page, string name)
    {
        // Shots may point outside _root, to a folder that does not exist yet; creating one that
        // exists does nothing.
        Directory.CreateDirectory(Shots);
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(Shots, name), FullPage = true });
    }

    // The status line printed after both games are in the room.
    private static async Task<(int Connections, int Rooms, int Participants)> StatusDuringMatchAsync(ServiceProcess rooms)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.Elapsed < Patience)
        {
            // The output holds every status line since the start, and the early ones count no
            // players, so only the newest is judged. It is polled until it reports two
            // participants.
            var last = StatusLine().Matches(rooms.Output).LastOrDefault();
            if (last is not null && last.Groups[3].Value == "2")
            {
                return (int.Parse(last.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(last.Groups[2].Value, CultureInfo.InvariantCulture), int.Parse(last.Groups[3].Value, CultureInfo.InvariantCulture));
            }

            await Task.Delay(200);
        }

        throw new TimeoutException("No status line with both players:\n" + rooms.Output);
    }

    // The game keeps its player per backend in this file; wherever the id sits in it, there is one.
    private static string KeptUserId(string dataDir)
    {
        // The wildcard also takes in names with something between "backend-credential" and
        // ".json"; files without an id are passed over.
        foreach (var file in Directory.GetFiles(dataDir, "backend-credential*.json"))
        {
            using var json = JsonDocument.Parse(File.ReadAllText(file));
            if (Find(json.RootElement) is { } id)
            {
                return id;
            }
        }

        throw new InvalidOperationException("No kept player in " + dataDir);

        // Searches depth first and returns the first id found, or null. In
        // {"players":[{"userId":"u1"}]} the outer object has no userId, so the search goes through
        // the array into its first entry and returns "u1". An object's own userId ends the search
        // there, without looking at its other properties.
        static string? Find(JsonElement element) => element.ValueKind switch
        {
            JsonValueKind.Object => element.TryGetProperty("userId", out var id) ? id.GetString() : element.EnumerateObject().Select(p => Find(p.Value)).FirstOrDefault(v => v is not null),
            JsonValueKind.Array => element.EnumerateArray().Select(Find).FirstOrDefault(v => v is not null),
            _ => null,
        };
    }
}
