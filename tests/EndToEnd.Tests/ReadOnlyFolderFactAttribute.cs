namespace Cratefall.EndToEnd.Tests;

/// <summary>
/// A test that needs a data folder the game cannot write. Root writes anywhere, so as root the game runs
/// as the unprivileged user "nobody" through setpriv; skipped with the reason when that cannot be had,
/// except on CI, where it must run.
/// </summary>
public sealed class ReadOnlyFolderFactAttribute : FactAttribute
{
    public const int NobodyId = 65534;

    public ReadOnlyFolderFactAttribute()
    {
        string? reason = !OperatingSystem.IsLinux() ? "read-only folders are tested on Linux"
            : !Environment.IsPrivilegedProcess ? null
            : Setpriv is null ? "running as root without setpriv (util-linux) to run the game as another user"
            : DotnetHost is not { } host ? "the dotnet host is not on PATH"
            : !ReachableByAll(host) ? $"running as root, and the dotnet host {host} is not reachable by an unprivileged user"
            : null;
        if (reason is not null && !string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
        {
            Skip = $"No read-only folder test: {reason}.";
        }
    }

    public static string? Setpriv => new[] { "/usr/bin/setpriv", "/bin/setpriv" }.FirstOrDefault(File.Exists);

    private static string? DotnetHost =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, "dotnet"))
            .FirstOrDefault(File.Exists) is { } found ? new FileInfo(found).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? found : null;

    /// <summary>Every folder above the file lets others through, and the file lets others run it.</summary>
    private static bool ReachableByAll(string file)
    {
        if (OperatingSystem.IsWindows() || (File.GetUnixFileMode(file) & UnixFileMode.OtherExecute) == 0)
        {
            return false;
        }
        for (DirectoryInfo? d = new FileInfo(file).Directory; d is not null; d = d.Parent)
        {
            if ((d.UnixFileMode & UnixFileMode.OtherExecute) == 0)
            {
                return false;
            }
        }
        return true;
    }
}
