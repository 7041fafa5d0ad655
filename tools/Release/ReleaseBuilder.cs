/*
 * Turns a list of targets into packed, checked archives plus a checksum file. BuildAsync first
 * gathers what the targets share (version, packages folder, time stamp, server help), then clears
 * old output and has BuildTargetAsync publish, lay out and pack one target at a time. External
 * tools run from the repository root. A step that cannot go on throws ReleaseException, while
 * faults found inside a finished archive are collected and reported at the end.
 */
using System.Diagnostics;
using System.Globalization;

namespace Cratefall.Release;

/// <summary>Builds the release archives: publish each target, lay out its folder, pack it, check the archive.</summary>
internal sealed class ReleaseBuilder(string root, string output, TextWriter log)
{
    /// <summary>
    /// The game is trimmed only where that cannot change behaviour: the .NET and ASP.NET Core framework
    /// and libraries that declare themselves trimmable lose what nothing references, while the game's own
    /// assemblies, whose content binding reflects over fields by name, are copied whole. The compiled code
    /// stays the code the tests ran: no request-delegate or configuration-binding generators, and
    /// System.Text.Json keeps its reflection path.
    /// </summary>
    private static readonly string[] GameTrimming =
    [
        "-p:PublishTrimmed=true",
        "-p:TrimMode=partial",
        "-p:EnableTrimAnalyzer=false",
        "-p:SuppressTrimAnalysisWarnings=true",
        "-p:JsonSerializerIsReflectionEnabledByDefault=true",
        "-p:EnableRequestDelegateGenerator=false",
        "-p:EnableConfigurationBindingGenerator=false",
    ];

    /// <summary>
    /// Lies inside the output folder and is deleted after the last target. A run that throws leaves
    /// it behind, and the next run removes it before building.
    /// </summary>
    private string Staging => Path.Combine(output, ".staging");

    /// <summary>
    /// Returns 0 when each archive passes its check and 1 otherwise; in both cases the archives and
    /// checksums are written.
    /// </summary>
    public async Task<int> BuildAsync(IReadOnlyList<Target> targets, CancellationToken cancel)
    {
        var clock = Stopwatch.StartNew();
        // These three lookups come before anything is deleted, so a failure here leaves the
        // archives of an earlier run in place.
        string version = await ProjectVersionAsync(cancel).ConfigureAwait(false);
        string packages = await NuGetPackagesAsync(cancel).ConfigureAwait(false);
        DateTimeOffset stamp = await SourceDateAsync(cancel).ConfigureAwait(false);
        log.WriteLine($"Cratefall {version}: {targets.Count} archives into {output}");

        Directory.CreateDirectory(output);
        RemoveEarlierOutput();
        var help = new Dictionary<Product, List<CommandLineOption>>();
        // The help text belongs to the product, not the runtime, so Distinct runs a server once
        // even when both its linux-x64 and linux-arm64 archives are built.
        foreach (Product server in targets.Select(t => t.Product).Where(p => !p.IsGame).Distinct())
        {
            help[server] = await ServerOptionsAsync(server, cancel).ConfigureAwait(false);
        }

        var built = new List<(Target Target, string Archive)>();
        var problems = new List<string>();
        foreach (Target target in targets)
        {
            string archive = await BuildTargetAsync(target, version, packages, stamp, help, cancel).ConfigureAwait(false);
            (List<string> found, List<string> wrong) = ArchiveCheck.Check(target, version, ArchiveReader.Read(Path.Combine(output, archive)));
            foreach (string line in found)
            {
                log.WriteLine($"  {line}");
            }
            problems.AddRange(wrong.Select(w => $"{archive}: {w}"));
            built.Add((target, archive));
        }
        Directory.Delete(Staging, recursive: true);
        // Earlier archives were removed at the start, so listing just this run's archives matches
        // what the folder holds.
        Checksums.Write(output, built.Select(b => b.Archive));

        log.WriteLine();
        log.WriteLine("archive | bytes | MiB");
        foreach ((_, string archive) in built)
        {
            long bytes = new FileInfo(Path.Combine(output, archive)).Length;
            // 1048576 bytes are one MiB, so 52428800 bytes print as 50.0; the invariant culture
            // keeps the decimal point on every machine.
            log.WriteLine($"{archive} | {bytes} | {(bytes / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture)}");
        }
        log.WriteLine($"{Checksums.FileName} written; {clock.Elapsed.TotalSeconds.ToString("0", CultureInfo.InvariantCulture)} s in all.");
        foreach (string problem in problems)
        {
            log.WriteLine($"error: {problem}");
        }
        return problems.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// Order matters: publishing fills the program folder, which the version check, the system
    /// floor and the licences then read, and packing comes last because it takes the whole staged
    /// folder. Returns the archive's file name, without its folder.
    /// </summary>
    private async Task<string> BuildTargetAsync(Target target, string version, string packages, DateTimeOffset stamp,
        Dictionary<Product, List<CommandLineOption>> help, CancellationToken cancel)
    {
        log.WriteLine($"== {target.ArchiveName(version)}");
        string top = target.FolderName(version);
        string folder = Path.Combine(Staging, top);
        string program = Path.Combine(folder, target.ProgramFolder);
        // Publishing adds to an existing folder without emptying it, so a leftover file would end
        // up in the archive.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }

        var arguments = new List<string>
        {
            "publish", target.Product.Project, "-c", "Release", "-r", target.Runtime, "--self-contained", "true",
            "-o", program, "--nologo", "-v", "quiet",
        };
        if (target.Product.IsGame)
        {
            arguments.AddRange(GameTrimming);
        }
        await Processes.RunAsync("dotnet", arguments, root, cancel).ConfigureAwait(false);
        // Reads the managed assembly, which lies beside the executable because the publish is not
        // single-file.
        CheckBuiltVersion(Path.Combine(program, target.Product.Executable + ".dll"), version);

        // Null when no native file states a minimum, and for Windows targets; the texts below then
        // use their own fallback.
        string? floor = SystemFloor.Of(target, program);
        if (floor is not null)
        {
            log.WriteLine($"  runs on {floor} or later");
        }
        string? font = null;
        if (target.Product.IsGame)
        {
            font = Path.Combine(program, "Content", "Resources", "Font", "OFL.txt");
            File.WriteAllText(Path.Combine(folder, "README.txt"), PlayerReadme.For(target, version, floor));
            if (target.IsMac)
            {
                // Cuts the prefix off the floor, so "macOS 15.0" becomes "15.0"; without a floor
                // the bundle states 12.0. The Contents folder already exists, because the game was
                // published into Contents/MacOS below it.
                File.WriteAllText(Path.Combine(folder, MacAppBundle.BundleName, "Contents", "Info.plist"),
                    MacAppBundle.InfoPlist(version, target.Product.Executable, floor?["macOS ".Length..] ?? "12.0"));
            }
        }
        else
        {
            // Throws for a product that is not a server. The help entry used below was filled by
            // BuildAsync before the first target.
            ServerPackage server = ServerPackage.For(target.Product);
            string examples = Path.Combine(folder, "examples");
            Directory.CreateDirectory(examples);
            File.WriteAllText(Path.Combine(examples, server.ConfigName), ServerExamples.Config(server, version, help[target.Product]));
            File.WriteAllText(Path.Combine(examples, server.UnitName), ServerExamples.SystemdUnit(server, version));
            File.WriteAllText(Path.Combine(examples, "Containerfile"), ServerExamples.Containerfile(server, version));
            File.WriteAllText(Path.Combine(folder, "README.txt"), ServerExamples.Readme(server, target, version, floor));
        }
        Licenses.Write(program, target.Product.Executable, Path.Combine(folder, Licenses.FolderName), font, packages);

        string archive = target.ArchiveName(version);
        // Path inside the archive, with forward slashes: version 1.2.0 for win-x64 gives
        // "Cratefall-1.2.0-win-x64/Cratefall.exe", and a Mac build has the bundle path in between.
        string exe = $"{top}/{(target.ProgramFolder.Length > 0 ? target.ProgramFolder + "/" : "")}{target.ExecutableName}";
        // The main program is marked executable by name, whatever its mode on disk; other files go
        // by their own bit. Entry names must start with the top folder for the comparison and the
        // path lookup to work.
        ArchiveWriter.Write(Staging, top, Path.Combine(output, archive), stamp,
            name => name == exe || ArchiveWriter.HasExecutableBit(Path.Combine(Staging, name)));
        return archive;
    }

    /// <summary>The archive names carry the version the programs report, so both must be the project's.</summary>
    private static void CheckBuiltVersion(string assembly, string version)
    {
        // The build may append "+" and a source revision, so "1.2.0+abc123" is compared as
        // "1.2.0". A missing product version counts as empty and fails against any real version.
        string built = FileVersionInfo.GetVersionInfo(assembly).ProductVersion ?? "";
        int plus = built.IndexOf('+', StringComparison.Ordinal);
        built = plus >= 0 ? built[..plus] : built;
        if (built != version)
        {
            throw new ReleaseException($"{Path.GetFileName(assembly)} reports version '{built}', not the project's {version}.");
        }
    }

    /// <summary>Removes archives of earlier runs (and only those), so the checksum file lists what is there.</summary>
    private void RemoveEarlierOutput()
    {
        if (Directory.Exists(Staging))
        {
            Directory.Delete(Staging, recursive: true);
        }
        // Needs the output folder to exist. A run limited by --only also removes archives of the
        // targets it does not build, while files with other names stay.
        foreach (string file in Directory.EnumerateFiles(output))
        {
            string name = Path.GetFileName(file);
            if (name == Checksums.FileName || ArchiveNames.Parse(name) is not null)
            {
                File.Delete(file);
            }
        }
    }

    /// <summary>
    /// Runs the server from source on the build machine, which also works when its targets are for
    /// another processor. An empty result throws, since the example configuration is generated from
    /// these options.
    /// </summary>
    private async Task<List<CommandLineOption>> ServerOptionsAsync(Product server, CancellationToken cancel)
    {
        string text = await Processes.CaptureAsync("dotnet",
            ["run", "--project", server.Project, "-c", "Release", "--no-launch-profile", "--", "--help"], root, cancel).ConfigureAwait(false);
        List<CommandLineOption> options = HelpText.Options(text);
        if (options.Count == 0)
        {
            throw new ReleaseException($"{server.Executable} --help lists no options:\n{text}");
        }
        return options;
    }

    /// <summary>
    /// The game's project speaks for all products; CheckBuiltVersion later holds each server to the
    /// same version. Any "+" suffix is cut here as it is there, so the two compare equal.
    /// </summary>
    private async Task<string> ProjectVersionAsync(CancellationToken cancel)
    {
        string text = await Processes.CaptureAsync("dotnet",
            ["msbuild", Product.Game.Project, "-getProperty:InformationalVersion", "-nologo"], root, cancel).ConfigureAwait(false);
        string version = text.Trim();
        int plus = version.IndexOf('+', StringComparison.Ordinal);
        return plus >= 0 ? version[..plus] : version;
    }

    /// <summary>
    /// Looks for a line such as "global-packages: /home/me/.nuget/packages/" and keeps what follows
    /// the key. Trimming each line first also drops the carriage return of Windows output.
    /// </summary>
    private async Task<string> NuGetPackagesAsync(CancellationToken cancel)
    {
        string text = await Processes.CaptureAsync("dotnet", ["nuget", "locals", "global-packages", "--list"], root, cancel).ConfigureAwait(false);
        const string Key = "global-packages:";
        string? line = text.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.StartsWith(Key, StringComparison.Ordinal));
        return line?[Key.Length..].Trim() ?? throw new ReleaseException($"The NuGet packages folder is unknown:\n{text}");
    }

    /// <summary>
    /// Every entry carries one time: SOURCE_DATE_EPOCH when given, else the last commit's, so the same
    /// sources give the same archives.
    /// </summary>
    private async Task<DateTimeOffset> SourceDateAsync(CancellationToken cancel)
    {
        // Git is asked only when the variable is unset. A git failure, including git not being
        // installed, is not fatal.
        string? given = Environment.GetEnvironmentVariable("SOURCE_DATE_EPOCH");
        if (given is null)
        {
            try
            {
                given = (await Processes.CaptureAsync("git", ["log", "-1", "--format=%ct"], root, cancel).ConfigureAwait(false)).Trim();
            }
            catch (Exception e) when (e is ReleaseException or System.ComponentModel.Win32Exception)
            {
                given = null;
            }
        }
        // NumberStyles.None accepts digits alone, so 86400 gives 2 January 1970, while null, a
        // sign or a space falls through to today's midnight in UTC. With that fallback, archives
        // stay alike only within one day.
        return long.TryParse(given, NumberStyles.None, CultureInfo.InvariantCulture, out long seconds)
            ? DateTimeOffset.FromUnixTimeSeconds(seconds)
            : new DateTimeOffset(DateTime.UtcNow.Date, TimeSpan.Zero);
    }
}
