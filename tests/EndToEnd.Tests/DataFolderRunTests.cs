using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Cratefall.EndToEnd.Tests;

/// <summary>A data folder the game cannot write never holds it at the logo: the player is told and the game goes on.</summary>
public sealed partial class DataFolderRunTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "cf-e2e-folder-" + Guid.NewGuid().ToString("N"));
    private readonly StringBuilder _serverOutput = new();
    private Process? _server;
    private string? _readOnly;

    public void Dispose()
    {
        if (_server is not null)
        {
            if (!_server.HasExited)
            {
                _server.Kill(entireProcessTree: true);
                _server.WaitForExit(10_000);
            }
            _server.Dispose();
        }
        if (_readOnly is not null && !OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(_readOnly, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [GeneratedRegex(@"Backend listening on (http://127\.0\.0\.1:\d+/)")]
    private static partial Regex ListeningLine();

    private const UnixFileMode Everyone = (UnixFileMode)0b111_111_111;
    private const UnixFileMode OwnerWrites = (UnixFileMode)0b111_101_101;

    [ReadOnlyFolderFact]
    public async Task A_read_only_data_folder_is_named_in_a_message_and_the_game_still_reaches_the_lobby()
    {
        if (!OperatingSystem.IsLinux())
        {
            return; // The attribute skips it there.
        }

        string server = await StartServerAsync();
        string data = Path.Combine(_root, "game");
        Directory.CreateDirectory(data);
        var launcher = new List<string>();
        var environment = new Dictionary<string, string>();
        if (Environment.IsPrivilegedProcess)
        {
            // The folder stays root's own; the game runs as nobody, who may read it but not write it.
            string home = Path.Combine(_root, "home");
            Directory.CreateDirectory(home);
            File.SetUnixFileMode(home, Everyone);
            File.SetUnixFileMode(_root, OwnerWrites);
            File.SetUnixFileMode(data, OwnerWrites);
            launcher.AddRange([ReadOnlyFolderFactAttribute.Setpriv!, $"--reuid={ReadOnlyFolderFactAttribute.NobodyId}",
                $"--regid={ReadOnlyFolderFactAttribute.NobodyId}", "--clear-groups"]);
            environment["HOME"] = home;
        }
        else
        {
            _readOnly = data;
            File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }

        using GameProcess game = GameProcess.StartAs(launcher, environment, "--headless", "--quit-after", "6", "--data-dir", data, "--backend", server);
        int code = await game.WaitAsync(TimeSpan.FromSeconds(60));
        string output = game.Output;
        Assert.True(code == 0, output);
        Assert.Contains($"The data folder '{data}' cannot be written", output, StringComparison.Ordinal);
        Assert.Contains("Scene 'Lobby' loaded.", output, StringComparison.Ordinal);
        Assert.DoesNotContain("Another backend client uses", output, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFileSystemEntries(data));
    }

    private async Task<string> StartServerAsync()
    {
        string config = Path.GetFileName(Path.GetDirectoryName(Path.GetDirectoryName(GameProcess.GameDll))!)!;
        string dll = Path.Combine(GameProcess.RepoRoot, "src", "Backend.Server", "bin", config, "net10.0", "Cratefall.Backend.Server.dll");
        Assert.True(File.Exists(dll), "Build the solution first: " + dll);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { dll, "--urls", "http://127.0.0.1:0", "--data-dir", Path.Combine(_root, "server") })
        {
            psi.ArgumentList.Add(a);
        }
        _server = Process.Start(psi)!;
        _server.OutputDataReceived += (_, e) => { if (e.Data is not null) { lock (_serverOutput) { _serverOutput.AppendLine(e.Data); } } };
        _server.ErrorDataReceived += (_, e) => { if (e.Data is not null) { lock (_serverOutput) { _serverOutput.AppendLine(e.Data); } } };
        _server.BeginOutputReadLine();
        _server.BeginErrorReadLine();
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < TimeSpan.FromSeconds(30) && !_server.HasExited)
        {
            lock (_serverOutput)
            {
                if (ListeningLine().Match(_serverOutput.ToString()) is { Success: true } m)
                {
                    return m.Groups[1].Value;
                }
            }
            await Task.Delay(50);
        }
        lock (_serverOutput)
        {
            throw new TimeoutException("The backend did not start. Output:\n" + _serverOutput);
        }
    }
}
