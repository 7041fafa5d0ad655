/*
 * Declares the command-line options and turns a parse result into a GameOptions for the run
 * delegate, whose return value becomes the exit code. Build only wires this up: values are read
 * and checked when the returned command is invoked. A bad --auto-match ends with 2 before run is
 * called, while --rooms and --backend pass through as plain text and are checked when
 * EmbeddedServices starts.
 */
using System.CommandLine;
using System.Globalization;
using Microsoft.Extensions.Logging;

namespace Cratefall.Game;

/// <summary>Parses the game's command line.</summary>
public static class GameCommandLine
{
    public static RootCommand Build(Func<GameOptions, int> run)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window." };
        // Nullable, so leaving the option out gives null, distinct from an explicit 0.
        var quitAfter = new Option<float?>("--quit-after") { Description = "Quit after this many seconds." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write the window to this PNG file." };
        var screenshotAt = new Option<float>("--screenshot-at") { Description = "Seconds after start for --screenshot.", DefaultValueFactory = _ => 3f };
        var lang = new Option<string?>("--lang") { Description = "Text language: ko or en." };
        // Any other value is a parse error, so the action below does not run.
        lang.AcceptOnlyFromAmong("ko", "en");
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for settings, credential and local databases." };
        var rooms = new Option<string?>("--rooms") { Description = "Room service address HOST:PORT." };
        var backend = new Option<string?>("--backend") { Description = "Backend address, e.g. http://127.0.0.1:5080." };
        var noEmbedded = new Option<bool>("--no-embedded") { Description = "Do not start local services inside the game." };
        var logLevel = new Option<LogLevel>("--log-level") { Description = "Trace, Debug, Information, Warning, Error.", DefaultValueFactory = _ => LogLevel.Information };
        var autoMatch = new Option<string?>("--auto-match") { Description = "From the lobby, start a match: quick or friend:CODE; several, comma-separated, one each time the lobby is reached." };
        // For screenshots of single screens; players never need it.
        var scene = new Option<string?>("--scene") { Description = "First scene instead of the logo.", Hidden = true };

        // An option is recognised on the command line only if it is listed here as well as
        // declared above.
        var root = new RootCommand("Cratefall: dodge the crates, stomp the zombies, outlast everyone.")
        {
            headless, quitAfter, screenshot, screenshotAt, lang, dataDir, rooms, backend, noEmbedded, logLevel, autoMatch, scene,
        };
        root.SetAction(pr =>
        {
            string? am = pr.GetValue(autoMatch);
            // Null means the option was not given. The empty list needs its own test because Any
            // is false when there are no elements. One bad entry refuses the whole list.
            if (am is not null && (AutoMatch.Split(am).Length == 0 || AutoMatch.Split(am).Any(r => !AutoMatch.TryParse(r, out _, out _))))
            {
                Console.Error.WriteLine("--auto-match takes quick or friend:CODE, or several of them separated by commas");
                return 2;
            }
            // An empty --data-dir or --scene counts as not given. A relative data folder is
            // resolved against the current directory: "saves" given in /srv/play becomes
            // /srv/play/saves. Each property is set here, so the option defaults above win over
            // the initial values in GameOptions.
            var o = new GameOptions
            {
                Headless = pr.GetValue(headless),
                QuitAfter = pr.GetValue(quitAfter),
                ScreenshotFile = pr.GetValue(screenshot),
                ScreenshotAt = pr.GetValue(screenshotAt),
                Language = pr.GetValue(lang),
                DataDir = pr.GetValue(dataDir) is { Length: > 0 } d ? Path.GetFullPath(d) : GameOptions.DefaultDataDir(),
                Rooms = pr.GetValue(rooms),
                Backend = pr.GetValue(backend),
                NoEmbedded = pr.GetValue(noEmbedded),
                LogLevel = pr.GetValue(logLevel),
                AutoMatch = am,
                FirstScene = pr.GetValue(scene) is { Length: > 0 } first ? first : "TeamLogo",
            };
            return run(o);
        });
        return root;
    }

    /// <summary>
    /// At most two decimals, with a point in every culture: 3 gives "3" and 1.256 gives "1.26".
    /// </summary>
    public static string Describe(float seconds) => seconds.ToString("0.##", CultureInfo.InvariantCulture);
}
