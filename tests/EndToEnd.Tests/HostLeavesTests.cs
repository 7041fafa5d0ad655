using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Cratefall.EndToEnd.Tests;

/// <summary>
/// Two headless games on one machine in one friend match, the first hosting the embedded services, both on the
/// same data folder as two windows of one player are. The host closes mid-match.
/// </summary>
public sealed partial class HostLeavesTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cf-e2e-host-" + Guid.NewGuid().ToString("N"));

    [GeneratedRegex(@"(?<time>\d\d:\d\d:\d\d\.\d\d\d) \w+: [^\n]*This game hosted the room server")]
    private static partial Regex HostClosing();

    [GeneratedRegex(@"(?<time>\d\d:\d\d:\d\d\.\d\d\d) \w+: [^\n]*Disconnected from the room service: HostClosed")]
    private static partial Regex ToldHostClosed();

    [GeneratedRegex(@"Match ended \(UnExpectably\): survived (?<s>\d+) s\.")]
    private static partial Regex MatchEnded();

    [GeneratedRegex(@"Joined room '(?<room>room-[0-9a-f]+)' \(1 participant\)")]
    private static partial Regex JoinedOwnRoom();

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public async Task The_others_learn_within_a_second_and_the_next_quick_match_hosts_the_services_itself()
    {
        string code = "H" + Random.Shared.Next(1000, 10000).ToString(CultureInfo.InvariantCulture);
        using GameProcess host = GameProcess.Start("--headless", "--data-dir", _dir, "--auto-match", "friend:" + code, "--quit-after", "20");
        Assert.True(await host.WaitForOutputAsync($"Joined room '{code}' (1 participant)", Patience), host.Output);
        if (!host.Output.Contains("Room server started on 127.0.0.1:7777", StringComparison.Ordinal))
        {
            Assert.Fail("another game on this machine already serves 127.0.0.1:7777; run the tests in a network namespace of their own:\n" + host.Output);
        }

        // The second window plays the friend match, then (back in the lobby) a quick match.
        using GameProcess other = GameProcess.Start("--headless", "--data-dir", _dir, "--auto-match", $"friend:{code},quick", "--quit-after", "50");
        Assert.True(await other.WaitForOutputAsync($"Joined room '{code}' (2 participants)", Patience), other.Output);
        Assert.Contains("Using the room server already running on 127.0.0.1:7777", other.Output, StringComparison.Ordinal);
        Assert.True(await other.WaitForOutputAsync("Scene 'InGame' loaded.", Patience), other.Output);

        Assert.Equal(0, await host.WaitAsync(Patience));
        Assert.True(await other.WaitForOutputAsync("Disconnected from the room service: HostClosed", TimeSpan.FromSeconds(10)), other.Output);
        // Told within a second of the host closing (both clocks are this machine's).
        TimeSpan closed = Time(HostClosing(), host.Output);
        TimeSpan told = Time(ToldHostClosed(), other.Output);
        Assert.InRange((told - closed).TotalMilliseconds, 0, 1000);
        // The match counts as left: its time is credited and reported.
        Assert.True(await other.WaitForOutputAsync("Match ended (UnExpectably)", TimeSpan.FromSeconds(5)), other.Output);
        Assert.True(int.Parse(MatchEnded().Match(other.Output).Groups["s"].Value, CultureInfo.InvariantCulture) >= 1, other.Output);

        // The next quick match needs no restart: this game hosts the room server now.
        var sw = Stopwatch.StartNew();
        while (!JoinedOwnRoom().IsMatch(other.Output) && sw.Elapsed < Patience && !other.HasExited)
        {
            await Task.Delay(100);
        }
        Assert.Matches(JoinedOwnRoom(), other.Output);
        Assert.Contains("No game hosts the room server any more; this one takes over.", other.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("ServerUnreachable", other.Output, StringComparison.Ordinal);
        Assert.Equal(0, await other.WaitAsync(Patience));
        // And the backend, at the first request that found nobody there (the credit of the match, at the latest the last one at quitting).
        Assert.Contains("No game hosts the backend any more; this one takes over.", other.Output, StringComparison.Ordinal);
        Assert.Contains("Backend started on http://127.0.0.1:5080/", other.Output, StringComparison.Ordinal);
    }

    private static TimeSpan Time(Regex line, string output)
    {
        Match m = line.Match(output);
        Assert.True(m.Success, output);
        return TimeSpan.ParseExact(m.Groups["time"].Value, @"hh\:mm\:ss\.fff", CultureInfo.InvariantCulture);
    }
}
