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
            : Environment.IsPrivilegedProcess && Setpriv is null ? "running as root without setpriv (util-linux) to run the game as another user"
            : null;
        if (reason is not null && !string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
        {
            Skip = $"No read-only folder test: {reason}.";
        }
    }

    public static string? Setpriv => new[] { "/usr/bin/setpriv", "/bin/setpriv" }.FirstOrDefault(File.Exists);
}
