using System.Text.RegularExpressions;

namespace Cratefall.EndToEnd.Tests;

/// <summary>Two headless game processes find each other by quick match and by friend code.</summary>
public sealed partial class MatchmakingTests : IDisposable
{
    private readonly ProcessRig _rig = new("match", quitAfter: 60);

    public void Dispose() => _rig.Dispose();

    public static TheoryData<string> Kinds => new() { "quick", "friend" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Two_games_meet_through_the_dedicated_room_server(string kind)
    {
        var (_, port) = await _rig.StartServiceAsync("Rooms.Server", ProcessRig.RoomsListening(), "--port", "0", "--bind", "127.0.0.1");
        // Nothing is embedded, so the games need a backend to sign in before they reach the lobby.
        var (_, backend) = await _rig.StartServiceAsync("Backend.Server", ProcessRig.BackendListening(), "--urls", "http://127.0.0.1:0", "--data-dir", _rig.NewDir(), "--create", "--game-version", "0.0.1");
        string match = Match(kind);
        string[] common = { "--rooms", $"127.0.0.1:{port}", "--backend", $"http://127.0.0.1:{backend}", "--no-embedded", "--auto-match", match };
        await MeetAsync(common, common, kind);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Two_games_meet_through_the_room_server_the_first_one_hosts(string kind)
    {
        // The backend is a process of this test's own: sign-ins then meet no other test's limits or data.
        var (_, backend) = await _rig.StartServiceAsync("Backend.Server", ProcessRig.BackendListening(), "--urls", "http://127.0.0.1:0", "--data-dir", _rig.NewDir(), "--create", "--game-version", "0.0.1");
        string match = Match(kind);
        string[] args = { "--backend", $"http://127.0.0.1:{backend}", "--auto-match", match };
        await MeetAsync(args, args, kind, embedded: true);
    }

    // A fresh friend code per run, so that no room of an earlier run is met.
    private static string Match(string kind) =>
        kind == "quick" ? "quick" : $"friend:E{Random.Shared.Next(1000, 10000).ToString(System.Globalization.CultureInfo.InvariantCulture)}";

    private async Task MeetAsync(string[] firstArgs, string[] secondArgs, string kind, bool embedded = false)
    {
        GameProcess first = _rig.StartGame(firstArgs);
        Match firstJoin = await ProcessRig.WaitForLineAsync(first, ProcessRig.JoinedLine(), "the first game's join");
        if (embedded)
        {
            string o = first.Output;
            bool hosts = o.Contains("Room server started on 127.0.0.1:7777", StringComparison.Ordinal);
            Assert.True(hosts || o.Contains("Using the room server already running on 127.0.0.1:7777", StringComparison.Ordinal), o);
            if (!hosts && kind == "quick")
            {
                // Another game on this machine serves the default port; its open rooms may hold players of
                // its own, so who meets whom in a quick match is not this test's to say.
                return;
            }
        }
        Assert.Equal("1", firstJoin.Groups["count"].Value);

        GameProcess second = _rig.StartGame(secondArgs);
        Match secondJoin = await ProcessRig.WaitForLineAsync(second, ProcessRig.JoinedLine(), "the second game's join");
        string room = firstJoin.Groups["room"].Value;
        Assert.Equal(room, secondJoin.Groups["room"].Value);
        Assert.Equal("2", secondJoin.Groups["count"].Value);
        Match entered = await ProcessRig.WaitForLineAsync(first, ProcessRig.EnteredLine(), "the first game seeing the second");
        Assert.Equal(room, entered.Groups["room"].Value);
        Assert.Equal("2", entered.Groups["count"].Value);
        if (kind == "friend")
        {
            Assert.Equal(firstArgs[^1]["friend:".Length..], room);
        }
        if (embedded)
        {
            Assert.Contains("Using the room server already running on 127.0.0.1:7777", second.Output, StringComparison.Ordinal);
        }

        // Both went on into the match scene.
        Assert.True(await second.WaitForOutputAsync("Scene 'InGame' loaded.", ProcessRig.Patience), second.Output);
        Assert.Contains("Scene 'InGame' loaded.", first.Output, StringComparison.Ordinal);
    }
}
