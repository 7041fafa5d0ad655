/*
 * Builds the text a player reads after unpacking a game archive. For picks a body by the target's
 * runtime, works out the command that starts the game there, and sets both into a frame shared by
 * the platforms. It only returns the string; writing it to a file is the caller's part. Paths,
 * ports and option names stand here as plain text, so a change to them elsewhere in the program
 * has to be repeated here.
 */
namespace Cratefall.Release;

/// <summary>The README.txt at the top of a game archive: how to start the game and where its data lives.</summary>
internal static class PlayerReadme
{
    /// <param name="floor">The oldest system the build runs on ("glibc 2.35", "macOS 15.0"), if known.</param>
    public static string For(Target target, string version, string? floor)
    {
        string title = $"Cratefall {version}";
        // Windows and macOS are matched by name and any other runtime gets the Linux text, so a
        // target for a further system needs its own case. The floor goes into the macOS and Linux
        // texts: "macOS 15.0" becomes "macOS 15.0 or later", while null leaves plain "macOS", or
        // "glibc" on Linux. The Windows text states its own needs and ignores it.
        string body = target.Runtime switch
        {
            "win-x64" => """
                Start: double-click Cratefall.exe in this folder. Windows may say it protected your PC from an
                unknown publisher: choose "More info", then "Run anyway".

                Needs: Windows 10 or 11 (64-bit) with OpenGL 3.3 graphics drivers.

                Your data (settings, your player identity, the local game server's database) is kept in
                %LOCALAPPDATA%\Cratefall, never in this folder: the folder can live anywhere, even read-only,
                and a new version can replace it without losing anything. Remove that folder to start afresh.

                The game opens no console window; its log is %LOCALAPPDATA%\Cratefall\logs\cratefall.log
                (the runs before it beside it as cratefall.N.log, the highest N the newest). Attach it to a
                bug report: it holds no passwords, tokens or keys.
                """,
            "osx-arm64" or "osx-x64" => $"""
                Start: drag Cratefall.app into Applications and open it. The app is not notarised, so the
                first time Control-click it, choose Open, then Open again.

                Needs: {(floor is null ? "macOS" : floor + " or later")} on {(target.Runtime == "osx-arm64" ? "Apple silicon (M1 or later)" : "an Intel Mac")}.

                Your data (settings, your player identity, the local game server's database) is kept in
                ~/Library/Application Support/Cratefall, never inside the app, so a new version can replace
                the app without losing anything. Remove that folder to start afresh.

                Started from Finder the game has no terminal; its log is
                ~/Library/Application Support/Cratefall/logs/cratefall.log (the runs before it beside it as
                cratefall.N.log, the highest N the newest). Attach it to a bug report: it holds no passwords,
                tokens or keys.
                """,
            _ => $"""
                Start: run ./Cratefall in this folder (or open it from your file manager).

                Needs: a 64-bit Linux desktop (X11, or Wayland with XWayland) with OpenGL 3.3, {floor ?? "glibc"}
                or later and ICU (libicu), which desktop distributions install. Sound uses the default ALSA or
                PulseAudio device; without one the game runs silent.

                Your data (settings, your player identity, the local game server's database) is kept in
                $XDG_DATA_HOME/Cratefall, or ~/.local/share/Cratefall when XDG_DATA_HOME is not set, never in
                this folder: the folder can live anywhere, even read-only, and a new version can replace it
                without losing anything. Remove that folder to start afresh.

                The game's log goes to the terminal it runs in and to logs/cratefall.log in that data folder
                (the runs before it beside it as cratefall.N.log, the highest N the newest). Attach it to a
                bug report: it holds no passwords, tokens or keys.
                """,
        };
        // Used in both command lines below. On a Mac it points inside the bundle, because the
        // bundle is a folder and a shell can run only the executable within it.
        string run = target.IsWindows ? "Cratefall.exe" : target.IsMac ? "Cratefall.app/Contents/MacOS/Cratefall" : "./Cratefall";
        // Each raw string drops the indentation of its closing quotes, so the body's lines already
        // start at the left edge when they are inserted. Line endings are set last, over the whole
        // text with the body in it: CRLF for Windows and LF elsewhere, whatever the source file
        // uses.
        return $"""
            {title}

            Dodge the falling crates, stomp the zombies and pigs, outlast everyone. Up to six players share
            an arena; two windows on one machine play together with no set-up.

            {body}

            Playing with friends on other machines: one of you runs the room server and the backend (see
            the Cratefall-RoomServer and Cratefall-Backend packages), and everyone starts the game with
                {run} --rooms HOST:7777 --backend http://HOST:5080
            All options: {run} --help

            Licences: licenses/ in this folder (the font's SIL Open Font License, the .NET runtime's
            licence and notices, and the libraries the game is built with).

            """.ReplaceLineEndings(target.IsWindows ? "\r\n" : "\n");
    }
}
