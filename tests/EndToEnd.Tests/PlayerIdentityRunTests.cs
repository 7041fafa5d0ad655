/*
 * Plays each hosting order as a chain of steps that share one fixed address, so a step's host is
 * killed before the next step starts its own. The theory method first gathers the output of the
 * host window and of each joiner, and only then parses the sign-ins out of it. It checks them
 * against two maps that live for the whole order: host letter to database, and database plus
 * window to player. The data of windows and servers lies under one random root folder, which is
 * deleted after the processes are disposed.
 */
using System.Text.RegularExpressions;

namespace Cratefall.EndToEnd.Tests;

/// <summary>
/// Real game windows with their own data folders hosting the embedded backend on 127.0.0.1:5080 in turn,
/// and a stand-alone backend taking that address in between: each folder keeps one player per database.
/// </summary>
public sealed partial class PlayerIdentityRunTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly string _root = Path.Combine(Path.GetTempPath(), "cf-e2e-identity-" + Guid.NewGuid().ToString("N"));
    private readonly List<GameProcess> _games = [];
    private readonly List<BackendServerProcess> _servers = [];

    /// <summary>
    /// Processes go first, because a running one may still hold files under the root. A root that
    /// was never created raises DirectoryNotFoundException, which is an IOException and so is
    /// swallowed as well.
    /// </summary>
    public void Dispose()
    {
        foreach (GameProcess game in _games)
        {
            game.Dispose();
        }
        foreach (BackendServerProcess server in _servers)
        {
            server.Dispose();
        }
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [GeneratedRegex(@"Signed in as player (?<user>\w+) of backend database (?<db>[\w-]+) at http://127\.0\.0\.1:5080/")]
    private static partial Regex SignedIn();

    // Each step: who serves 127.0.0.1:5080 (window a or b hosting its embedded backend, or a stand-alone
    // server s), then the windows that join it while it does.
    public static TheoryData<string> HostingOrders => new()
    {
        "a:b b:a a:b",
        "b: a:b b:a a:",
        "s:ab a: s:b b:a s:a",
    };

    [Theory]
    [MemberData(nameof(HostingOrders))]
    public async Task Each_window_keeps_its_player_on_each_database_whichever_window_or_server_hosts(string order)
    {
        var players = new Dictionary<(string Database, char Window), string>();
        var databases = new Dictionary<char, string>();
        foreach (string step in order.Split(' '))
        {
            // The first character is the host, the second the colon, the rest the joiners: "s:ab"
            // is server s with windows a and then b, while "b:" leaves an empty range and no
            // joiner.
            char host = step[0];
            var signIns = new List<(char Window, string Output)>();
            GameProcess? hostWindow = null;
            BackendServerProcess? server = null;
            if (host == 's')
            {
                server = await BackendServerProcess.StartAsync("http://127.0.0.1:5080", Path.Combine(_root, "standalone"));
                _servers.Add(server);
            }
            else
            {
                // The host gets a far longer quit limit than the joiners' 5, since it has to keep
                // serving until the last of them has ended.
                hostWindow = Start(host, quitAfter: 120);
                Assert.True(await hostWindow.WaitForOutputAsync("Scene 'Lobby' loaded.", Patience), hostWindow.Output);
                Assert.Contains("Backend started on http://127.0.0.1:5080/", hostWindow.Output, StringComparison.Ordinal);
                signIns.Add((host, hostWindow.Output));
            }

            foreach (char window in step[2..])
            {
                GameProcess joiner = Start(window, quitAfter: 5);
                // Joiners run one after another and to their end, so the output kept for each is
                // that of a finished run.
                int code = await joiner.WaitAsync(Patience);
                Assert.True(code == 0, joiner.Output);
                Assert.Contains("Using the backend already running on http://127.0.0.1:5080/", joiner.Output, StringComparison.Ordinal);
                Assert.Contains("Scene 'Lobby' loaded.", joiner.Output, StringComparison.Ordinal);
                signIns.Add((window, joiner.Output));
            }

            // Just one of the two is set in a step; killing it lets the next step's host take the
            // address.
            hostWindow?.Kill();
            server?.Kill();

            foreach ((char window, string output) in signIns)
            {
                Match m = SignedIn().Match(output);
                Assert.True(m.Success, $"{step}: window {window} did not sign in:\n{output}");
                string database = m.Groups["db"].Value;
                string user = m.Groups["user"].Value;
                // Each host keeps one database of its own from step to step.
                if (databases.TryGetValue(host, out string? known))
                {
                    Assert.Equal(known, database);
                }
                else
                {
                    // A host seen for the first time must bring a database that no other host has
                    // shown. In "a:b b:a a:b" the first two steps record two different names, and
                    // the third must meet a's again.
                    Assert.DoesNotContain(database, databases.Values);
                    databases[host] = database;
                }
                if (players.TryGetValue((database, window), out string? kept))
                {
                    Assert.True(kept == user, $"{step}: window {window} lost its player {kept} on {host}'s database and is now {user}");
                }
                else
                {
                    // A new pair of database and window must get a player not seen anywhere
                    // before. In "a:b b:a a:b" the first two steps record four players and the
                    // third finds two of them again.
                    Assert.DoesNotContain(user, players.Values);
                    players[(database, window)] = user;
                }
            }
        }
    }

    /// <summary>
    /// The folder depends on the window letter alone, so a window started again in a later step
    /// gets its earlier data back, which is what lets it keep its player.
    /// </summary>
    private GameProcess Start(char window, int quitAfter)
    {
        GameProcess game = GameProcess.Start("--headless", "--quit-after", quitAfter.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--data-dir", Path.Combine(_root, "window-" + window));
        _games.Add(game);
        return game;
    }
}
