namespace Cratefall.Game;

/// <summary>The desktop platforms whose per-user folders differ.</summary>
public enum DesktopOs
{
    Linux,
    Windows,
    MacOS,
}

/// <summary>
/// Where the game keeps a player's settings, credential and local databases when no --data-dir is given:
/// the platform's usual per-user folder, never beside the executable, so the game runs from a read-only
/// install folder and an update that replaces the install folder keeps the player's data.
/// </summary>
public static class DataFolder
{
    public const string AppFolderName = "Cratefall";

    public static DesktopOs CurrentOs =>
        OperatingSystem.IsWindows() ? DesktopOs.Windows
        : OperatingSystem.IsMacOS() ? DesktopOs.MacOS
        : DesktopOs.Linux;

    /// <summary>This account's data folder, or null when the account has no home folder to put it in.</summary>
    public static string? Default() =>
        For(CurrentOs, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>
    /// The data folder on <paramref name="os"/> for an account whose environment variables
    /// <paramref name="environment"/> reads and whose home folder is <paramref name="home"/>. Written
    /// without the host's own path rules so that every platform's answer can be checked on any of them.
    /// </summary>
    public static string? For(DesktopOs os, Func<string, string?> environment, string? home)
    {
        switch (os)
        {
            case DesktopOs.Windows:
                string? local = environment("LOCALAPPDATA");
                if (IsWindowsAbsolute(local))
                {
                    return Join('\\', local!, AppFolderName);
                }
                return IsWindowsAbsolute(home) ? Join('\\', home!, "AppData", "Local", AppFolderName) : null;

            case DesktopOs.MacOS:
                return IsUnixAbsolute(home) ? Join('/', home!, "Library", "Application Support", AppFolderName) : null;

            default:
                // A relative XDG_DATA_HOME is invalid by the XDG rules and is ignored.
                string? xdg = environment("XDG_DATA_HOME");
                if (IsUnixAbsolute(xdg))
                {
                    return Join('/', xdg!, AppFolderName);
                }
                return IsUnixAbsolute(home) ? Join('/', home!, ".local", "share", AppFolderName) : null;
        }
    }

    private static bool IsUnixAbsolute(string? path) => path is { Length: > 0 } && path[0] == '/';

    private static bool IsWindowsAbsolute(string? path) =>
        path is { Length: >= 3 } && char.IsAsciiLetter(path[0]) && path[1] == ':' && path[2] is '\\' or '/'
        || path is { Length: >= 3 } && path.StartsWith(@"\\", StringComparison.Ordinal);

    private static string Join(char separator, string first, params string[] rest)
    {
        string result = first.TrimEnd('/', '\\');
        foreach (string part in rest)
        {
            result += separator + part;
        }
        return result;
    }
}
