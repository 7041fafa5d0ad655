/*
 * Runs the dedicated backend as a child process and plays the game twice against it, to check that
 * a second run on the same data folder is the same player. StartServerAsync launches the built
 * server and polls its captured output for the address; RunGameAsync then plays one run to its
 * end, and KeptUser reads the id that run left on disk. Server output arrives on other threads, so
 * _serverOutput is used under its own lock. Server and games keep their data below _root, which
 * Dispose removes after stopping the server.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Cratefall.EndToEnd.Tests;

/// <summary>A dedicated backend process and two headless game runs on one data folder.</summary>
public sealed partial class BackendRunTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "cf-e2e-backend-" + Guid.NewGuid().ToString("N"));
    private readonly StringBuilder _serverOutput = new();
    private Process? _server;

    public void Dispose()
    {
        if (_server is not null)
        {
            if (!_server.HasExited)
            {
                _server.Kill(entireProcessTree: true);
                // The server may hold files open below _root, so it gets up to 10 seconds to be
                // gone before the folder is deleted.
                _server.WaitForExit(10_000);
            }
            _server.Dispose();
        }
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private string ServerOutput
    {
        get { lock (_serverOutput) { return _serverOutput.ToString(); } }
    }

    private static string ServerDll
    {
        get
        {
            // The test's own output path tells the configuration: with a Release folder in it the
            // Release server is run, otherwise the Debug one.
            string config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}", StringComparison.Ordinal) ? "Release" : "Debug";
            string dll = Path.Combine(GameProcess.RepoRoot, "src", "Backend.Server", "bin", config, "net10.0", "Cratefall.Backend.Server.dll");
            if (!File.Exists(dll))
            {
                throw new FileNotFoundException("Build the solution first.", dll);
            }
            return dll;
        }
    }

    /// <summary>
    /// Group 1 takes the address with its closing slash, the form KeptUser compares exactly.
    /// </summary>
    [GeneratedRegex(@"Backend listening on (http://127\.0\.0\.1:\d+/)")]
    private static partial Regex ListeningLine();

    /// <summary>Starts the dedicated backend on a free port of 127.0.0.1 and returns its address.</summary>
    private async Task<string> StartServerAsync()
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Port 0 lets the system pick a free port, so the real address is known only from the
        // server's output.
        foreach (string a in new[] { ServerDll, "--urls", "http://127.0.0.1:0", "--data-dir", Path.Combine(_root, "server"), "--create" })
        {
            psi.ArgumentList.Add(a);
        }
        _server = Process.Start(psi)!;
        _server.OutputDataReceived += (_, e) => { if (e.Data is not null) { lock (_serverOutput) { _serverOutput.AppendLine(e.Data); } } };
        _server.ErrorDataReceived += (_, e) => { if (e.Data is not null) { lock (_serverOutput) { _serverOutput.AppendLine(e.Data); } } };
        // Reading starts after both handlers are attached, so no line is lost. Both streams must
        // be drained, or a full pipe would stall the server.
        _server.BeginOutputReadLine();
        _server.BeginErrorReadLine();

        var sw = Stopwatch.StartNew();
        // A server that exits early ends the loop at once instead of using up the 30 seconds.
        while (sw.Elapsed < TimeSpan.FromSeconds(30) && !_server.HasExited)
        {
            if (ListeningLine().Match(ServerOutput) is { Success: true } m)
            {
                return m.Groups[1].Value;
            }
            await Task.Delay(50);
        }
        throw new TimeoutException("The backend did not start. Output:\n" + ServerOutput);
    }

    /// <summary>The player the game keeps for <paramref name="server"/> in its data folder.</summary>
    private static string KeptUser(string dataDir, string server)
    {
        string file = Path.Combine(dataDir, "backend-credential.json");
        Assert.True(File.Exists(file), "no credential kept in " + dataDir);
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(file));
        // Exactly one entry may match the address: none or a duplicate fails the test.
        JsonElement player = Assert.Single(doc.RootElement.GetProperty("players").EnumerateArray(), p => p.GetProperty("address").GetString() == server);
        return player.GetProperty("userId").GetString()!;
    }

    private static async Task<string> RunGameAsync(string dataDir, string server)
    {
        using GameProcess game = GameProcess.Start("--headless", "--quit-after", "6", "--data-dir", dataDir, "--backend", server);
        int code = await game.WaitAsync(TimeSpan.FromSeconds(60));
        string output = game.Output;
        Assert.True(code == 0, output);
        int logo = output.IndexOf("Scene 'TeamLogo' loaded.", StringComparison.Ordinal);
        int lobby = output.IndexOf("Scene 'Lobby' loaded.", StringComparison.Ordinal);
        // IndexOf gives -1 for a missing line, so this demands both scenes and their order: 120
        // and 480 pass, 120 and -1 fail.
        Assert.True(logo >= 0 && lobby > logo, output);
        Assert.DoesNotContain("sign-in met an error", output, StringComparison.Ordinal);
        return output;
    }

    [Fact]
    public async Task A_headless_run_signs_in_reaches_the_lobby_and_the_next_run_is_the_same_player()
    {
        string server = await StartServerAsync();
        string dataDir = Path.Combine(_root, "game");

        await RunGameAsync(dataDir, server);
        string first = KeptUser(dataDir, server);

        await RunGameAsync(dataDir, server);
        Assert.Equal(first, KeptUser(dataDir, server));
        // The server must have lived through both runs; its output explains a failure.
        Assert.False(_server!.HasExited, ServerOutput);
    }
}
