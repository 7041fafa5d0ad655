/*
 * Inspects the entries of a finished archive and reports two lists, what was found and what is
 * wrong, without stopping at the first problem. Entries are first checked against the top folder
 * and indexed by name. Two local functions then look up required paths in that index and fill both
 * lists. The program and its native libraries are also compared with the target's binary format,
 * and the remaining requirements depend on whether the product is a game or a server.
 */
namespace Cratefall.Release;

/// <summary>
/// Checks a written archive the way a player or operator would find it: one top folder, the program for
/// the right platform and processor and executable where that matters, its native libraries built for the
/// same platform, and the content, licences and examples that belong beside it.
/// </summary>
internal static class ArchiveCheck
{
    /// <summary>Files the game cannot start without, under its Content folder.</summary>
    public static readonly string[] GameContent =
    [
        "Content/Resources/Scenes/TeamLogo.json",
        "Content/Resources/Scenes/Lobby.json",
        "Content/Resources/Scenes/InGame.json",
        "Content/Resources/Settings/Project.json",
        "Content/Resources/Font/NanumSquareRoundB.ttf",
    ];

    /// <returns>What was found (for the log) and what is wrong (empty when the archive is sound).</returns>
    public static (List<string> Found, List<string> Problems) Check(Target target, string version, IReadOnlyList<ArchiveEntry> entries)
    {
        var found = new List<string>();
        var problems = new List<string>();
        // The trailing slash matters: without it, a sibling folder whose name merely begins the
        // same way would pass the prefix test.
        string top = target.FolderName(version) + "/";
        var byName = new Dictionary<string, ArchiveEntry>(StringComparer.Ordinal);
        foreach (ArchiveEntry e in entries)
        {
            if (!e.Name.StartsWith(top, StringComparison.Ordinal) && e.Name != top)
            {
                problems.Add($"{e.Name} is outside the top folder {top}");
            }
            // Keyed by exact, case-sensitive name; if a name occurs twice, the later entry
            // replaces the earlier one.
            byName[e.Name] = e;
        }
        // With an empty ProgramFolder the program sits directly in the top folder; otherwise one
        // level or more below it.
        string program = top + (target.ProgramFolder.Length > 0 ? target.ProgramFolder + "/" : "");

        // Adds exactly one line per call, to found or to problems. A folder entry under the
        // required name counts as missing.
        ArchiveEntry? Require(string path, string what)
        {
            if (byName.TryGetValue(path, out ArchiveEntry? e) && !e.IsFolder)
            {
                found.Add($"{what}: {path} ({e.Length} bytes)");
                return e;
            }
            problems.Add($"{what} is missing: {path}");
            return null;
        }

        // Returns early when the file is missing, so its absence is reported once and not again as
        // a wrong format.
        void RequireBinary(string path, string what)
        {
            if (Require(path, what) is not { } e)
            {
                return;
            }
            BinaryKind kind = BinaryFormat.Detect(e.Head);
            if (kind != target.ExpectedBinary)
            {
                problems.Add($"{path} is {kind}, not {target.ExpectedBinary}");
            }
        }

        string exe = program + target.ExecutableName;
        RequireBinary(exe, "program");
        if (byName.TryGetValue(exe, out ArchiveEntry? exeEntry))
        {
            // Windows targets skip the mode test. The mode is printed in octal, as chmod takes it:
            // 420 decimal shows as 644.
            if (!target.IsWindows && !exeEntry.IsExecutable)
            {
                problems.Add($"{exe} is not executable (mode {Convert.ToString((int)exeEntry.Mode, 8)})");
            }
            if (target.ExpectedBinary == BinaryKind.MachOArm64 && !BinaryFormat.HasMachOSignature(exeEntry.Head))
            {
                problems.Add($"{exe} has no code signature; Apple silicon refuses to start it");
            }
        }
        foreach (string library in target.Product.NativeLibraries)
        {
            RequireBinary(program + target.NativeFileName(library), $"native {library}");
        }
        Require(top + Licenses.FolderName + "/THIRD-PARTY.txt", "licence list");

        if (target.Product.IsGame)
        {
            foreach (string content in GameContent)
            {
                Require(program + content, "content");
            }
            // For the log only: a low count adds no problem, since the required files are checked
            // one by one above.
            int files = entries.Count(e => !e.IsFolder && e.Name.StartsWith(program + "Content/Resources/", StringComparison.Ordinal));
            found.Add($"content: {files} files under {program}Content/Resources/");
            Require(top + Licenses.FolderName + "/" + Licenses.FontLicenceName, "font licence");
            Require(top + "README.txt", "player notes");
            if (target.IsMac)
            {
                Require(top + MacAppBundle.BundleName + "/Contents/Info.plist", "bundle description");
            }
        }
        else
        {
            ServerPackage server = ServerPackage.For(target.Product);
            Require(top + "examples/" + server.UnitName, "systemd unit");
            Require(top + "examples/" + server.ConfigName, "configuration");
            Require(top + "examples/Containerfile", "container build file");
        }
        return (found, problems);
    }
}
