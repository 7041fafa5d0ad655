/*
 * Checks where the game keeps its data. DataFolder.For gets the operating system, the environment
 * lookup and the home folder as arguments, so one table covers Linux, Windows and macOS on
 * whichever machine runs the tests. The second test takes the running machine's real default and
 * checks that the command line uses it until --data-dir names another folder.
 */
namespace Cratefall.Game.Tests.Platform;

/// <summary>Without --data-dir the game keeps its data in the platform's per-user folder.</summary>
public sealed class DataFolderTests
{
    /// <summary>
    /// On Linux an absolute XDG_DATA_HOME wins; unset, empty or relative, it gives way to
    /// .local/share under home. Windows treats LOCALAPPDATA the same way, with AppData\Local under
    /// home as the fallback, and macOS goes by home alone. Another platform's variable is ignored,
    /// a trailing separator is not doubled, and without a usable base the result is null.
    /// </summary>
    public static TheoryData<DesktopOs, string?, string?, string?, string?> Cases() => new()
    {
        // os, XDG_DATA_HOME, LOCALAPPDATA, home, expected
        { DesktopOs.Linux, null, null, "/home/mia", "/home/mia/.local/share/Cratefall" },
        { DesktopOs.Linux, "/data/mia", null, "/home/mia", "/data/mia/Cratefall" },
        { DesktopOs.Linux, "/data/mia/", null, "/home/mia", "/data/mia/Cratefall" },
        { DesktopOs.Linux, "", null, "/home/mia", "/home/mia/.local/share/Cratefall" },
        { DesktopOs.Linux, "relative/data", null, "/home/mia", "/home/mia/.local/share/Cratefall" },
        { DesktopOs.Linux, null, @"C:\Users\mia\AppData\Local", "/home/mia", "/home/mia/.local/share/Cratefall" },
        { DesktopOs.Linux, null, null, "", null },
        { DesktopOs.Linux, null, null, null, null },
        { DesktopOs.Windows, null, @"C:\Users\mia\AppData\Local", @"C:\Users\mia", @"C:\Users\mia\AppData\Local\Cratefall" },
        { DesktopOs.Windows, "/data/mia", @"D:\Profiles\mia\Local\", @"C:\Users\mia", @"D:\Profiles\mia\Local\Cratefall" },
        { DesktopOs.Windows, null, @"\\server\profiles\mia", @"C:\Users\mia", @"\\server\profiles\mia\Cratefall" },
        { DesktopOs.Windows, null, null, @"C:\Users\mia", @"C:\Users\mia\AppData\Local\Cratefall" },
        { DesktopOs.Windows, null, "AppData", @"C:\Users\mia", @"C:\Users\mia\AppData\Local\Cratefall" },
        { DesktopOs.Windows, null, null, null, null },
        { DesktopOs.MacOS, null, null, "/Users/mia", "/Users/mia/Library/Application Support/Cratefall" },
        { DesktopOs.MacOS, "/data/mia", null, "/Users/mia", "/Users/mia/Library/Application Support/Cratefall" },
        { DesktopOs.MacOS, null, null, "", null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_platform_uses_its_per_user_folder(DesktopOs os, string? xdgDataHome, string? localAppData, string? home, string? expected)
    {
        // Answers in place of the process environment, so the variables of the machine running the
        // test cannot leak into a case.
        string? Environment(string name) => name switch
        {
            "XDG_DATA_HOME" => xdgDataHome,
            "LOCALAPPDATA" => localAppData,
            _ => null,
        };
        Assert.Equal(expected, DataFolder.For(os, Environment, home));
    }

    [Fact]
    public void The_default_is_outside_the_install_folder_and_a_data_dir_option_overrides_it()
    {
        string? folder = DataFolder.Default();
        Assert.NotNull(folder);
        Assert.True(Path.IsPathRooted(folder), folder);
        // Both paths are made full first, since a prefix comparison of unnormalised paths could
        // miss a match.
        Assert.False(Path.GetFullPath(folder).StartsWith(Path.GetFullPath(AppContext.BaseDirectory), StringComparison.Ordinal), folder);

        GameOptions? parsed = null;
        // The callback keeps the parsed options and returns exit code 0, so no game is started
        // here.
        GameCommandLine.Build(o => { parsed = o; return 0; }).Parse(["--headless"]).Invoke();
        Assert.Equal(folder, parsed!.DataDir);

        string given = Path.Combine(Path.GetTempPath(), "cratefall-elsewhere");
        GameCommandLine.Build(o => { parsed = o; return 0; }).Parse(["--data-dir", given]).Invoke();
        Assert.Equal(given, parsed!.DataDir);
    }
}
