/*
 * Runs the headless game on a data folder it may read but not write, then checks its exit code,
 * its output and that the folder stayed empty. The test starts a backend process of its own, then
 * takes the write right away in one of two ways, depending on whether the test process is
 * privileged. Dispose ends the server and gives back the permissions of the folder recorded in
 * _readOnly, so that the temporary tree can be deleted.
 */
namespace Cratefall.EndToEnd.Tests;

/// <summary>A data folder the game cannot write never holds it at the logo: the player is told and the game goes on.</summary>
public sealed class DataFolderRunTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "cf-e2e-folder-" + Guid.NewGuid().ToString("N"));
    private BackendServerProcess? _server;
    private string? _readOnly;

    public void Dispose()
    {
        _server?.Dispose();
        if (_readOnly is not null && !OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(_readOnly, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Three bits each for owner, group and others, in the order read, write, execute: this is
    /// octal 777, the next one 755.
    /// </summary>
    private const UnixFileMode Everyone = (UnixFileMode)0b111_111_111;
    private const UnixFileMode OwnerWrites = (UnixFileMode)0b111_101_101;

    [ReadOnlyFolderFact]
    public async Task A_read_only_data_folder_is_named_in_a_message_and_the_game_still_reaches_the_lobby()
    {
        if (!OperatingSystem.IsLinux())
        {
            return; // The attribute skips it there.
        }

        _server = await BackendServerProcess.StartAsync("http://127.0.0.1:0", Path.Combine(_root, "server"));
        string server = _server.Address;
        string data = Path.Combine(_root, "game");
        Directory.CreateDirectory(data);
        var launcher = new List<string>();
        var environment = new Dictionary<string, string>();
        string gameDll = GameProcess.GameDll;
        // Permission bits do not stop root from writing, so a privileged run has to start the game
        // as another user instead.
        if (Environment.IsPrivilegedProcess)
        {
            // The folder stays root's own; the game runs as nobody, who may read it but not write it. The
            // build is copied beside it, since the clone may sit where nobody cannot reach (under /root).
            string bin = Path.Combine(_root, "bin");
            CopyFolder(Path.GetDirectoryName(gameDll)!, bin);
            gameDll = Path.Combine(bin, Path.GetFileName(gameDll));
            string home = Path.Combine(_root, "home");
            Directory.CreateDirectory(home);
            File.SetUnixFileMode(home, Everyone);
            // The other user must pass through this folder to reach the build, its home and the
            // data, so the mode is set outright and does not hang on the umask.
            File.SetUnixFileMode(_root, OwnerWrites);
            File.SetUnixFileMode(data, OwnerWrites);
            launcher.AddRange([ReadOnlyFolderFactAttribute.Setpriv!, $"--reuid={ReadOnlyFolderFactAttribute.NobodyId}",
                $"--regid={ReadOnlyFolderFactAttribute.NobodyId}", "--clear-groups"]);
            environment["HOME"] = home;
        }
        else
        {
            // Recorded before the mode changes, so Dispose can restore it even when a later step
            // throws.
            _readOnly = data;
            File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }

        using GameProcess game = GameProcess.StartAs(launcher, environment, gameDll, "--headless", "--quit-after", "6", "--data-dir", data, "--backend", server);
        int code = await game.WaitAsync(TimeSpan.FromSeconds(60));
        string output = game.Output;
        Assert.True(code == 0, output);
        Assert.Contains($"The data folder '{data}' cannot be written", output, StringComparison.Ordinal);
        Assert.Contains("Scene 'Lobby' loaded.", output, StringComparison.Ordinal);
        Assert.DoesNotContain("Another backend client uses", output, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFileSystemEntries(data));
    }

    private static void CopyFolder(string from, string to)
    {
        // Folders come first because File.Copy does not create missing parents.
        foreach (string dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }
        // Covers a source without subfolders, for which the loop above creates nothing.
        Directory.CreateDirectory(to);
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
    }
}
