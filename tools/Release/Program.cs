/*
 * Parses the command line and runs one of two actions, each ending in an exit code. The root
 * action picks targets from the catalogue and hands them to ReleaseBuilder; check rereads finished
 * archives against their checksums and expected contents without building anything. Both resolve
 * relative folders against the repository root, so they work from any folder below it.
 */
using System.CommandLine;
using Cratefall.Release;

// Builds every release archive from a clean clone:
//   dotnet run --project tools/Release                       all archives into artifacts/release
//   dotnet run --project tools/Release -- --only game-linux-x64,rooms-linux-x64
//   dotnet run --project tools/Release -- check [DIR]        checksums and contents of built archives
var outputOption = new Option<string>("--output", "-o")
{
    Description = "Folder for the archives and SHA256SUMS.",
    DefaultValueFactory = _ => Path.Combine("artifacts", "release"),
};
var onlyOption = new Option<string[]>("--only")
{
    Description = "Build only these targets (comma-separated): " + string.Join(", ", Product.All.SelectMany(p => p.Targets).Select(t => t.Id)),
    AllowMultipleArgumentsPerToken = true,
};
var root = new RootCommand("Builds the Cratefall release archives: the game for Linux, Windows and macOS, the servers for Linux.")
{
    outputOption, onlyOption,
};
root.SetAction(async (parse, cancel) =>
{
    string repo = RepoRoot();
    var all = Product.All.SelectMany(p => p.Targets).ToList();
    // Repeated options, space-separated and comma-separated ids all end in one flat list: "--only
    // a,b --only c" gives a, b, c.
    string[] only = (parse.GetValue(onlyOption) ?? []).SelectMany(o => o.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)).ToArray();
    // Ids are compared with exact case, and one unknown id stops the run with exit code 2 before
    // anything is deleted or built.
    string[] unknown = only.Where(id => all.All(t => t.Id != id)).ToArray();
    if (unknown.Length > 0)
    {
        Console.Error.WriteLine($"Unknown target(s): {string.Join(", ", unknown)}. Known: {string.Join(", ", all.Select(t => t.Id))}");
        return 2;
    }
    // Filtering the full list, not the typed one, keeps the catalogue's order and builds an id
    // given twice only once.
    var targets = only.Length == 0 ? all : all.Where(t => only.Contains(t.Id)).ToList();
    string output = Path.GetFullPath(parse.GetValue(outputOption)!, repo);
    try
    {
        return await new ReleaseBuilder(repo, output, Console.Out).BuildAsync(targets, cancel);
    }
    catch (ReleaseException e)
    {
        Console.Error.WriteLine($"error: {e.Message}");
        return 1;
    }
});

var folderArgument = new Argument<string>("folder")
{
    Description = "Folder that holds the archives and SHA256SUMS.",
    DefaultValueFactory = _ => Path.Combine("artifacts", "release"),
};
var check = new Command("check", "Checks built archives against SHA256SUMS and lists what each carries.") { folderArgument };
check.SetAction(parse =>
{
    string folder = Path.GetFullPath(parse.GetValue(folderArgument)!, RepoRoot());
    (List<string> names, List<string> problems) = Checksums.Verify(folder);
    foreach (string name in names)
    {
        // A name that does not parse gives no target to check against, so it is recorded and the
        // loop goes on to the remaining archives.
        if (ArchiveNames.Parse(name) is not { } parsed)
        {
            problems.Add($"{name}: not a name of a release archive");
            continue;
        }
        Console.WriteLine($"== {name}");
        (List<string> found, List<string> wrong) = ArchiveCheck.Check(parsed.Target, parsed.Version, ArchiveReader.Read(Path.Combine(folder, name)));
        found.ForEach(f => Console.WriteLine($"  {f}"));
        problems.AddRange(wrong.Select(w => $"{name}: {w}"));
    }
    problems.ForEach(p => Console.Error.WriteLine($"error: {p}"));
    Console.WriteLine(problems.Count == 0 ? $"{names.Count} archives match {Checksums.FileName} and carry what they should." : $"{problems.Count} problems.");
    // Checksum, name and content problems share one list, so a single entry from any of them makes
    // the exit code 1.
    return problems.Count == 0 ? 0 : 1;
});
root.Subcommands.Add(check);
return await root.Parse(args).InvokeAsync();

static string RepoRoot()
{
    // Walks up from the current folder until one holds the solution file; GetDirectoryName returns
    // null above the file system root, which ends the loop.
    for (string? dir = Directory.GetCurrentDirectory(); dir is not null; dir = Path.GetDirectoryName(dir))
    {
        if (File.Exists(Path.Combine(dir, "Cratefall.slnx")))
        {
            return dir;
        }
    }
    throw new InvalidOperationException("Run this from inside the Cratefall repository.");
}
