using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;
using NLog.Config;
using NLog.Extensions.Logging;
using NLog.Targets;

namespace Cratefall.Game;

/// <summary>
/// The game's log file: the same lines as the console, at the same level, in &lt;data-dir&gt;/logs/cratefall.log,
/// so a packaged game started without a console (Windows, or macOS from Finder) keeps its log. Each start
/// moves the previous run's file aside as cratefall.N.log (the highest N the newest); a file that outgrows
/// its cap is moved aside the same way, and only the newest few are kept.
/// </summary>
public static class GameLog
{
    public const string FolderName = "logs";
    public const string FileName = "cratefall.log";

    /// <summary>Older files kept beside the current one.</summary>
    public const int KeptFiles = 4;

    /// <summary>Size past which a file is moved aside and a new one begun.</summary>
    public const long MaxFileBytes = 4L * 1024 * 1024;

    public static string FolderFor(string dataDir) => Path.Combine(dataDir, FolderName);

    public static string PathFor(string dataDir) => Path.Combine(FolderFor(dataDir), FileName);

    /// <summary>
    /// Makes sure the log folder can be written, so a read-only data folder costs one warning instead of a
    /// failed write per line; null with the reason when it cannot.
    /// </summary>
    public static string? Prepare(string dataDir, out string? problem)
    {
        problem = null;
        string folder = FolderFor(dataDir);
        try
        {
            Directory.CreateDirectory(folder);
            string probe = Path.Combine(folder, $".write-test-{Environment.ProcessId}");
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
            return PathFor(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Adds the file to a logging builder. The builder's own minimum level filters both the console and the file
    /// (NLog's rule takes every level); the provider has a log factory of its own, so two games in one process
    /// (tests) never share a file, and disposing the logger factory closes the file.
    /// </summary>
    public static ILoggingBuilder AddFile(this ILoggingBuilder builder, string file, long maxFileBytes = MaxFileBytes, int keptFiles = KeptFiles)
    {
        var target = new FileTarget("file")
        {
            FileName = file,
            Layout = "${longdate} ${level:uppercase=true:padding=-5} ${logger}: ${message}${onexception:inner=${newline}${exception:format=tostring}}",
            Encoding = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false),
            ArchiveOldFileOnStartup = true,
            ArchiveAboveSize = maxFileBytes,
            MaxArchiveFiles = keptFiles,
            // Named, so the current run keeps the plain name and older ones are numbered beside it.
            ArchiveFileName = file,
            ArchiveSuffixFormat = ".{0}",
        };
        var config = new LoggingConfiguration
        {
            DefaultCultureInfo = CultureInfo.InvariantCulture,
        };
        config.AddRuleForAllLevels(target);
        var factory = new NLog.LogFactory { Configuration = config };
        var options = new NLogProviderOptions
        {
            ShutdownOnDispose = true,
            RemoveLoggerFactoryFilter = false,
        };
        return builder.AddProvider(new NLogLoggerProvider(options, factory));
    }
}
