using Microsoft.Extensions.Logging;

namespace Cratefall.Game.Tests.Platform;

/// <summary>The log file in the data folder: the console's lines at the console's level, one file per run, old files kept in bounds.</summary>
public sealed class GameLogTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "cf-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }

    private string[] LogFiles() => Directory.GetFiles(GameLog.FolderFor(_dataDir)).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    private string Read(string name) => File.ReadAllText(Path.Combine(GameLog.FolderFor(_dataDir), name));

    [Fact]
    public void Each_run_writes_a_fresh_file_at_the_consoles_level_and_keeps_the_newest_few_older_ones()
    {
        for (int run = 1; run <= GameLog.KeptFiles + 2; run++)
        {
            string? file = GameLog.Prepare(_dataDir, out string? problem);
            Assert.Null(problem);
            using ILoggerFactory loggers = GameBoot.CreateLoggerFactory(LogLevel.Information, file);
            ILogger log = loggers.CreateLogger("Cratefall");
            log.LogInformation("Run {Run} started with {Name}", run, "카운트");
            log.LogDebug("Run {Run} detail", run);
            log.LogError(new InvalidOperationException("out of crates"), "Run {Run} failed", run);
        }

        // The current run under the plain name, the four before it numbered by run (the highest the newest), the
        // oldest gone, no leftovers of the write test.
        Assert.Equal(new[] { "cratefall.2.log", "cratefall.3.log", "cratefall.4.log", "cratefall.5.log", "cratefall.log" }, LogFiles());
        string current = Read("cratefall.log");
        Assert.Contains("INFO  Cratefall: Run 6 started with 카운트", current, StringComparison.Ordinal);
        Assert.DoesNotContain("detail", current, StringComparison.Ordinal);
        Assert.Contains("ERROR Cratefall: Run 6 failed", current, StringComparison.Ordinal);
        Assert.Contains("System.InvalidOperationException: out of crates", current, StringComparison.Ordinal);
        Assert.DoesNotContain("Run 5", current, StringComparison.Ordinal);
        for (int run = 2; run <= 5; run++)
        {
            string older = Read($"cratefall.{run}.log");
            Assert.Contains($"Run {run} started", older, StringComparison.Ordinal);
            Assert.DoesNotContain($"Run {run + 1} started", older, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_file_that_outgrows_its_cap_is_moved_aside_and_the_newest_lines_stay_in_the_current_file()
    {
        string file = GameLog.Prepare(_dataDir, out _)!;
        using (ILoggerFactory loggers = LoggerFactory.Create(b => b.SetMinimumLevel(LogLevel.Information).AddFile(file, maxFileBytes: 2_000, keptFiles: 2)))
        {
            ILogger log = loggers.CreateLogger("Cratefall");
            for (int i = 0; i < 200; i++)
            {
                log.LogInformation("line {Line:D3} of a long run", i);
            }
        }

        string[] files = LogFiles();
        Assert.Equal(3, files.Length);
        // A file is moved aside at the first line past the cap, so it ends at most one line over it.
        Assert.All(files, f => Assert.InRange(new FileInfo(Path.Combine(GameLog.FolderFor(_dataDir), f)).Length, 1, 2_000 + 200));
        Assert.Contains("line 199 of a long run", Read("cratefall.log"), StringComparison.Ordinal);
        Assert.DoesNotContain(files, f => Read(f).Contains("line 000 ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_data_folder_the_log_cannot_be_written_in_gives_no_file_and_says_why()
    {
        // A plain file where the folder should be: refused whoever runs the test, root included.
        Directory.CreateDirectory(_dataDir);
        File.WriteAllText(Path.Combine(_dataDir, GameLog.FolderName), "not a folder");

        Assert.Null(GameLog.Prepare(_dataDir, out string? problem));
        Assert.False(string.IsNullOrEmpty(problem));
        Assert.Equal(new[] { GameLog.FolderName }, Directory.GetFileSystemEntries(_dataDir).Select(Path.GetFileName));
    }
}
