/*
 * Checks over HTTP who gets into the operator console and what a refused request may show or
 * change. A test starts a host and its operator key with StartConsoleAsync, then sends requests
 * through ConsoleClient, which carries one browser's cookie and Origin, or through a plain
 * HttpClient with headers set by hand. Refusals follow a pattern: 401 for a missing or wrong
 * credential, 403 for a wrong origin or form token, and a 302 to sign-in for a whole page. The
 * class is abstract and generic over the store factory, so a concrete subclass chooses the store.
 */
using System.Net;
using Cratefall.Backend.Server.OperatorConsole;
using Cratefall.Backend.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Cratefall.Backend.Tests.OperatorConsole;

/// <summary>Who may reach the operator console: only a session opened with an operator key, and only from the console's own pages.</summary>
public abstract class ConsoleAccessTests<TStore> : ConsoleSuite<TStore>
    where TStore : IStoreFactory, new()
{
    public static TheoryData<string> Pages => new() { "console/live", "console/live?part=live", "console/analytics", "console/config", "console/players", "console/players?id=abc" };

    /// <summary>Every form the console posts, with fields that would change something.</summary>
    public static TheoryData<string> Changes => new() { "console/config", "console/players/set", "console/sign-out" };

    /// <summary>
    /// Builds a form that would succeed if the session, origin and token were right, so a refusal
    /// cannot be blamed on bad fields. Only the player form uses userId. The last arm serves
    /// sign-out, and a path added to Changes without its own arm would post the token alone.
    /// </summary>
    private static Dictionary<string, string> FormFor(string path, string userId, string token) => path switch
    {
        "console/config" => new() { ["key"] = "version_android", ["value"] = "1.2.0", ["_token"] = token },
        "console/players/set" => new() { ["id"] = userId, ["field"] = "Exp", ["value"] = "999", ["_token"] = token },
        _ => new() { ["_token"] = token },
    };

    /// <summary>
    /// The 302 can only be asserted because the client does not follow redirects; a followed one
    /// would show up as the sign-in page's own answer.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Pages))]
    public async Task A_page_without_an_operator_session_is_refused_whatever_else_the_request_carries(string path)
    {
        var (host, _) = await StartConsoleAsync();
        using var player = await ApiUser.SignInAsync(host.BaseAddress);
        using var browser = new ConsoleClient(host.BaseAddress);

        // Four callers: nobody, a made-up cookie, a signed-in player's bearer token, and that
        // token as cookie and bearer at once.
        foreach (var (cookie, bearer) in new (string?, string?)[] { (null, null), ("not-a-session", null), (null, player.Token), (player.Token, player.Token) })
        {
            // Assigned on each round, null included, so that no round inherits the cookie of the
            // one before.
            browser.Cookie = cookie;
            using var response = await browser.GetAsync(path, bearer);
            var body = await response.Content.ReadAsStringAsync();
            // A request for a fragment gets a bare 401, while a whole page is redirected with its
            // address kept in next.
            if (path.Contains("part=", StringComparison.Ordinal))
            {
                Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
            }
            else
            {
                Assert.Equal(HttpStatusCode.Found, response.StatusCode);
                Assert.StartsWith("/console/sign-in?next=", response.Headers.Location!.OriginalString, StringComparison.Ordinal);
            }

            // This text marks a signed-in page; the tests below look for it after a good sign-in.
            Assert.DoesNotContain("Signed in as", body, StringComparison.Ordinal);
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Changes))]
    public async Task A_change_without_a_session_from_this_console_changes_nothing(string path)
    {
        var (host, key) = await StartConsoleAsync();
        using var player = await ApiUser.SignInAsync(host.BaseAddress);
        using var operatorBrowser = await ConsoleClient.SignInAsync(host.BaseAddress, key);
        // The strangers below post a token taken from a live operator session, so their 401 comes
        // from the missing session and not from a bad token.
        var token = await operatorBrowser.TokenAsync();
        var form = FormFor(path, player.UserId, token);

        // No session, a made-up one, or a player's token in its place.
        using var stranger = new ConsoleClient(host.BaseAddress);
        foreach (var (cookie, bearer) in new (string?, string?)[] { (null, null), ("not-a-session", null), (null, player.Token), (player.Token, null) })
        {
            stranger.Cookie = cookie;
            using var response = await stranger.PostAsync(path, form, bearer);
            Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        }

        // The operator's own session, but from another site's page, or without the page's token.
        var cookieOfOperator = operatorBrowser.Cookie;
        // A second client with the same cookie lets the origin change while operatorBrowser stays
        // as it was for the last check.
        using var forged = new ConsoleClient(host.BaseAddress) { Cookie = cookieOfOperator };
        // Each case breaks one thing only. The first three have the right token but a foreign
        // origin, the literal "null" that browsers send for opaque origins, or none; the last two
        // have the console's own origin but a missing or wrong token.
        foreach (var (origin, fields) in new (string?, Dictionary<string, string>)[]
        {
            ("http://evil.example", form),
            ("null", form),
            (null, form),
            (host.BaseAddress.GetLeftPart(UriPartial.Authority), form.Where(f => f.Key != "_token").ToDictionary()),
            (host.BaseAddress.GetLeftPart(UriPartial.Authority), new Dictionary<string, string>(form) { ["_token"] = "guessed" }),
        })
        {
            forged.Origin = origin;
            using var response = await forged.PostAsync(path, fields);
            Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        }

        // One check for each path in Changes, made after the nine refused posts. The config form
        // would have written 1.2.0, the player form would have created the skin document, and
        // sign-out would have ended the operator's session.
        Assert.Equal("1.2.3", (await host.Operator.ListConfigAsync()).Single(e => e.Key == "version_android").Value);
        Assert.False((await host.Operator.GetDocumentAsync(player.SkinPath)).Exists);
        Assert.Contains("Signed in as", await operatorBrowser.PageAsync("console/live"), StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task Only_an_operator_key_signs_in_and_the_session_is_a_strict_cookie_of_the_console()
    {
        var (host, key) = await StartConsoleAsync();
        using var player = await ApiUser.SignInAsync(host.BaseAddress);
        using var browser = new ConsoleClient(host.BaseAddress);

        // The last two are near misses, one character too long and one too short, which a
        // comparison of prefixes would let through.
        foreach (var wrong in new[] { "", "cfop_wrong", player.Token, key + "x", key[..^1] })
        {
            using var refused = await browser.PostAsync("console/sign-in", new() { ["key"] = wrong });
            Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
            Assert.Null(browser.Cookie);
        }

        // The key is right this time, so the 403 shows that sign-in checks the origin too, before
        // any session exists.
        browser.Origin = "http://evil.example";
        using (var crossSite = await browser.PostAsync("console/sign-in", new() { ["key"] = key }))
        {
            Assert.Equal(HttpStatusCode.Forbidden, crossSite.StatusCode);
        }

        browser.Origin = host.BaseAddress.GetLeftPart(UriPartial.Authority);
        // A next of "//evil.example/" starts with a slash like a local path, but a browser reads
        // it as another host. The answer must fall back to the live page.
        using var accepted = await browser.PostAsync("console/sign-in", new() { ["key"] = key, ["next"] = "//evil.example/" });
        Assert.Equal("/console/live", accepted.Headers.Location!.OriginalString);
        // Single also demands that sign-in sets exactly one cookie. Its path keeps browsers from
        // sending it to the player API, strict same-site keeps it off requests from other sites,
        // and httponly hides it from scripts.
        var cookie = Assert.Single(accepted.Headers.GetValues("Set-Cookie"));
        Assert.Contains("path=/console", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("samesite=strict", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("httponly", cookie, StringComparison.OrdinalIgnoreCase);

        using var page = await browser.GetAsync("console/live");
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        // With frame-ancestors 'none' a browser refuses to show the page inside another page's
        // frame.
        Assert.Contains("frame-ancestors 'none'", page.Headers.GetValues("Content-Security-Policy").Single(), StringComparison.Ordinal);
        Assert.DoesNotContain(key, await page.Content.ReadAsStringAsync(), StringComparison.Ordinal);

        // Fetched while the session is alive, since sign-out needs the token as the other changes
        // do.
        var token = await browser.TokenAsync();
        using var signOut = await browser.PostAsync("console/sign-out", new() { ["_token"] = token });
        Assert.Equal(HttpStatusCode.Found, signOut.StatusCode);
        // Puts the old session value back by hand: "cf_console=abc; path=/console" is cut to
        // "cf_console=abc" and then to "abc". The redirect below therefore proves that the server
        // ended the session, not merely that the browser dropped its cookie.
        browser.Cookie = cookie.Split(';')[0]["cf_console=".Length..];
        using var after = await browser.GetAsync("console/live");
        Assert.Equal(HttpStatusCode.Found, after.StatusCode);
    }

    [SkippableFact]
    public async Task A_replaced_key_stops_signing_in_and_ends_its_sessions_in_the_running_server()
    {
        // No key file is named for the room server, and the last assertion expects its key under
        // the default name in the operator key folder.
        var (host, key) = await StartConsoleAsync(o => o.RoomServerKeyFile = null);
        using var browser = await ConsoleClient.SignInAsync(host.BaseAddress, key);
        // Single fails unless exactly one folder lies under KeyFolder, so the key replaced below
        // is the one this host uses.
        var folder = Directory.GetDirectories(KeyFolder).Single();

        // As the operator command does: another process replaces the key in the folder.
        var newKey = new OperatorKeys(folder).Replace(OperatorKeys.FirstOperator);
        // The running server has to notice the changed file by itself. Without this wait the old
        // session could still be answered.
        await Task.Delay(1100);

        using (var stale = await browser.GetAsync("console/live"))
        {
            Assert.Equal(HttpStatusCode.Found, stale.StatusCode);
        }

        using var old = new ConsoleClient(host.BaseAddress);
        using (var refused = await old.PostAsync("console/sign-in", new() { ["key"] = key }))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
        }

        using var fresh = await ConsoleClient.SignInAsync(host.BaseAddress, newKey);
        Assert.Contains("Signed in as <strong>admin</strong>", await fresh.PageAsync("console/live"), StringComparison.Ordinal);

        // Neither the new nor the replaced key may stand in the file as plain text.
        var file = File.ReadAllText(Path.Combine(folder, OperatorKeys.FileName));
        Assert.DoesNotContain(newKey, file, StringComparison.Ordinal);
        Assert.DoesNotContain(key, file, StringComparison.Ordinal);
        // Unix file modes cannot be read on Windows. Elsewhere both key files must have exactly
        // mode 600, read and write for the owner alone.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, OperatorKeys.FileName)));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, RoomServerKey.DefaultFileName)));
        }
    }

    [SkippableFact]
    public async Task Operator_routes_carry_no_backend_id_and_an_operator_credential_opens_no_player_route()
    {
        var (host, key) = await StartConsoleAsync();
        using var player = await ApiUser.SignInAsync(host.BaseAddress);
        using var browser = await ConsoleClient.SignInAsync(host.BaseAddress, key);
        var header = Cratefall.Backend.Protocol.BackendIdentity.HeaderName;

        // A page, a fragment, a static asset, an unknown path and the sign-in page. Their status
        // is not asserted, only that the header is absent, and the failure message names the path
        // and status.
        foreach (var path in new[] { "console/live", "console/live?part=live", "console/assets/console.css", "console/no-such-page", "console/sign-in" })
        {
            using var response = await browser.GetAsync(path);
            Assert.False(response.Headers.Contains(header), $"{path} ({(int)response.StatusCode}) carries {header}");
        }

        using var signedOut = await new ConsoleClient(host.BaseAddress).GetAsync("console/players");
        Assert.False(signedOut.Headers.Contains(header));
        using var http = new HttpClient { BaseAddress = host.BaseAddress };
        // One right and one wrong key, so the header is looked for on both sides of the key check,
        // whatever status the empty report gets.
        foreach (var authorization in new[] { "RoomServer " + host.RoomServerKey, "RoomServer wrong" })
        {
            using var report = new HttpRequestMessage(HttpMethod.Post, BackendHostPaths.Report) { Content = new StringContent("{}", System.Text.Encoding.UTF8, "application/json") };
            report.Headers.TryAddWithoutValidation("Authorization", authorization);
            using var answer = await http.SendAsync(report);
            Assert.False(answer.Headers.Contains(header), $"a report answered {(int)answer.StatusCode} with {header}");
        }

        // The player API the other way round: the console's cookie, the operator key and the room-server
        // key are no player's credential, and its answers keep naming the database.
        foreach (var (cookie, bearer) in new (string?, string?)[] { (browser.Cookie, null), (null, key), (null, host.RoomServerKey) })
        {
            foreach (var path in new[] { "v1/auth/me", $"v1/docs/{player.SkinPath}" })
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, path);
                if (cookie is not null)
                {
                    // The session value is sent under its proper cookie name, so the 401 means
                    // that the player API does not accept it, not that it was never presented.
                    request.Headers.Add("Cookie", "cf_console=" + cookie);
                }

                if (bearer is not null)
                {
                    request.Headers.Authorization = new("Bearer", bearer);
                }

                using var refused = await http.SendAsync(request);
                Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
                // Even a refused player request names the database, exactly once, which is the
                // reverse of the operator routes above.
                Assert.Equal(host.Store.BackendId, Assert.Single(refused.Headers.GetValues(header)));
            }
        }
    }

    [SkippableFact]
    public async Task Room_server_reports_need_the_room_server_key_and_their_texts_stay_text()
    {
        var (host, key) = await StartConsoleAsync();
        using var player = await ApiUser.SignInAsync(host.BaseAddress);
        // The later checks depend on these values: markup in the server and room names, 2 of 6
        // players, and visible set to false.
        const string Report = """
            {"server":"rooms-<b>1</b>","address":"10.0.0.5:7777","version":"1.0.0","connections":3,"rooms":1,"participants":2,
             "messagesInPerSecond":120.5,"messagesOutPerSecond":600,"relayP50Ms":0.8,"relayP90Ms":1.2,"relayP99Ms":2.5,
             "matchmakingRequests":4,"matchmakingFailures":{"RoomFull":1},
             "roomList":[{"name":"<script>alert(1)</script>","gameVersion":"1.0.0","players":2,"maxPlayers":6,"open":true,"visible":false}]}
            """;

        using var http = new HttpClient { BaseAddress = host.BaseAddress };
        // No header, a wrong key, a player's token, and the right key under the Bearer scheme. The
        // last shows that the scheme counts as well as the key.
        foreach (var header in new[] { null, "RoomServer wrong-key-of-some-length", "Bearer " + player.Token, "Bearer " + host.RoomServerKey })
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, BackendHostPaths.Report) { Content = new StringContent(Report, System.Text.Encoding.UTF8, "application/json") };
            if (header is not null)
            {
                request.Headers.TryAddWithoutValidation("Authorization", header);
            }

            using var refused = await http.SendAsync(request);
            Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
        }

        using var browser = await ConsoleClient.SignInAsync(host.BaseAddress, key);
        // Must run before the accepted report, because it proves that the four refused ones left
        // nothing behind.
        Assert.Contains("No room server has reported yet", await browser.PageAsync("console/live"), StringComparison.Ordinal);

        using (var request = new HttpRequestMessage(HttpMethod.Post, BackendHostPaths.Report) { Content = new StringContent(Report, System.Text.Encoding.UTF8, "application/json") })
        {
            request.Headers.TryAddWithoutValidation("Authorization", "RoomServer " + host.RoomServerKey);
            using var accepted = await http.SendAsync(request);
            Assert.Equal(HttpStatusCode.NoContent, accepted.StatusCode);
        }

        // Asks for the fragment alone, since a script tag belonging to the surrounding page would
        // fail the check for an unescaped one.
        var live = await browser.PageAsync("console/live?part=live");
        Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt;", live, StringComparison.Ordinal);
        Assert.Contains("rooms-&lt;b&gt;1&lt;/b&gt;", live, StringComparison.Ordinal);
        Assert.DoesNotContain("<script>", live, StringComparison.Ordinal);
        Assert.Contains("2 / 6", live, StringComparison.Ordinal);
        // The room was reported with visible set to false, and this is how the console words that.
        Assert.Contains("friend room", live, StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task A_stopped_server_leaves_no_sign_in_limiter_running()
    {
        var (host, _) = await StartConsoleAsync();
        // Taken while the host runs, because a disposed service provider refuses lookups.
        var console = host.Services.GetRequiredService<ConsoleServices>();
        await host.StopAsync();
        // A disposed rate limiter throws on use, so the exception is the evidence that stopping
        // the host disposed it.
        Assert.Throws<ObjectDisposedException>(() => console.SignInAttempts.AttemptAcquire("127.0.0.1"));
    }
}

internal static class BackendHostPaths
{
    /// <summary>
    /// Refers to the server's own constant, so the tests follow if the route changes.
    /// </summary>
    public const string Report = Cratefall.Backend.Server.BackendHost.RoomServerReportPath;
}
