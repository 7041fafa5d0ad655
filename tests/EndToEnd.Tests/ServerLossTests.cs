/*
 * Checks how fast games notice that their room server has died without a goodbye. Two games are
 * brought into a match on one room server and one backend through the class's _rig, then the room
 * server is killed. Each game's own log line supplies the time at which it noticed, and its match
 * must end afterwards.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Cratefall.EndToEnd.Tests;

public sealed partial class MatchmakingTests
{
    /// <summary>
    /// Excluding newlines between the time and the message ties the captured time to the very line
    /// that reports the loss.
    /// </summary>
    [GeneratedRegex(@"(?<time>\d\d:\d\d:\d\d\.\d\d\d) \w+: [^\n]*Disconnected from the room service: ServerUnreachable")]
    private static partial Regex ToldServerGone();

    [Fact]
    public async Task A_killed_room_server_is_told_to_every_game_in_its_match_within_two_seconds()
    {
        // Port 0 lets the system pick a free port, which the rig reads back from the server's
        // output.
        var (rooms, port) = await _rig.StartServiceAsync("Rooms.Server", ProcessRig.RoomsListening(), "--port", "0", "--bind", "127.0.0.1");
        var (_, backend) = await _rig.StartServiceAsync("Backend.Server", ProcessRig.BackendListening(), "--urls", "http://127.0.0.1:0", "--data-dir", _rig.NewDir(), "--create", "--game-version", "0.0.1");
        string[] args = { "--rooms", $"127.0.0.1:{port}", "--backend", $"http://127.0.0.1:{backend}", "--no-embedded", "--auto-match", Match("friend") };
        GameProcess first = _rig.StartGame(args);
        await ProcessRig.WaitForLineAsync(first, ProcessRig.JoinedLine(), "the first game's join");
        GameProcess second = _rig.StartGame(args);
        await ProcessRig.WaitForLineAsync(second, ProcessRig.JoinedLine(), "the second game's join");
        Assert.True(await second.WaitForOutputAsync("Scene 'InGame' loaded.", ProcessRig.Patience), second.Output);

        // As a crashed server goes: no word to anyone.
        TimeSpan killed = DateTime.Now.TimeOfDay;
        rooms.Kill(entireProcessTree: true);
        foreach (GameProcess g in new[] { first, second })
        {
            Assert.True(await g.WaitForOutputAsync("Disconnected from the room service: ServerUnreachable", TimeSpan.FromSeconds(10)), g.Output);
            Match told = ToldServerGone().Match(g.Output);
            TimeSpan at = TimeSpan.ParseExact(told.Groups["time"].Value, @"hh\:mm\:ss\.fff", CultureInfo.InvariantCulture);
            // The limit is held against the time the game logged, not the moment this loop saw the
            // line, so time spent on the first game does not count against the second. A kill at
            // 12:00:00.000 and a line at 12:00:01.250 give 1250 ms.
            Assert.InRange((at - killed).TotalMilliseconds, 0, 2000);
            Assert.True(await g.WaitForOutputAsync("Match ended (UnExpectably)", TimeSpan.FromSeconds(5)), g.Output);
        }
    }
}
