/*
 * Fills an archive's licence folder and writes THIRD-PARTY.txt, with one line for each component
 * listed. Write takes the components from the program's .deps.json and sends runtime packs to
 * CopyLicenceFiles and packages to PackageLine; other library types are left out. Both look in the
 * packages folder and throw when the files they need are missing, so a restore has to come first.
 * The list is written last, once the copies have succeeded.
 */
using System.Text;
using System.Text.Json;
using System.Xml.Linq;

namespace Cratefall.Release;

/// <summary>
/// Writes an archive's licenses/ folder from what the build used: the runtime packs' licence and notices,
/// every NuGet package in the program's dependency file with its licence (and the licence file where the
/// package ships one), and the game's font licence.
/// </summary>
internal static class Licenses
{
    public const string FolderName = "licenses";

    public const string FontLicenceName = "NanumSquareRound-OFL.txt";

    /// <param name="packages">The NuGet global packages folder the build restored into.</param>
    public static void Write(string programFolder, string executable, string licenses, string? fontLicence, string packages)
    {
        Directory.CreateDirectory(licenses);
        var list = new StringBuilder("Third-party software in this package, with its licence.\n\n");
        if (fontLicence is not null)
        {
            // File.Copy does not overwrite here or below, so the folder must not yet hold files of
            // these names.
            File.Copy(fontLicence, Path.Combine(licenses, FontLicenceName));
            list.Append($"NanumSquareRound Bold font, NAVER Corporation: SIL Open Font License 1.1 ({FontLicenceName})\n");
        }

        using JsonDocument deps = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(programFolder, executable + ".deps.json")));
        // Library names have the form "id/version"; the sort looks at the id alone and ignores
        // case.
        foreach (JsonProperty library in deps.RootElement.GetProperty("libraries").EnumerateObject().OrderBy(l => l.Name.Split('/')[0], StringComparer.OrdinalIgnoreCase))
        {
            string type = library.Value.GetProperty("type").GetString() ?? "";
            string[] idVersion = library.Name.Split('/');
            if (type == "runtimepack")
            {
                // Cuts the prefix that the dependency file puts before the pack's package id:
                // "runtimepack.Microsoft.NETCore.App" becomes "Microsoft.NETCore.App".
                string id = idVersion[0]["runtimepack.".Length..];
                string folder = Path.Combine(packages, id.ToLowerInvariant(), idVersion[1]);
                // The packs' licence files have the same names, so this prefix keeps the ASP.NET
                // Core copies apart from the .NET ones.
                string shortName = id.StartsWith("Microsoft.AspNetCore", StringComparison.Ordinal) ? "aspnetcore" : "dotnet";
                var copied = CopyLicenceFiles(folder, licenses, shortName);
                list.Append($"{id} {idVersion[1]}: MIT ({string.Join(", ", copied)})\n");
            }
            else if (type == "package")
            {
                list.Append(PackageLine(packages, idVersion[0], idVersion[1], licenses));
            }
        }
        File.WriteAllText(Path.Combine(licenses, "THIRD-PARTY.txt"), list.ToString());
    }

    private static string PackageLine(string packages, string id, string version, string licenses)
    {
        // NuGet's global packages folder keeps ids in lower case, which matters on case-sensitive
        // file systems.
        string folder = Path.Combine(packages, id.ToLowerInvariant(), version);
        string nuspec = Path.Combine(folder, id.ToLowerInvariant() + ".nuspec");
        if (!File.Exists(nuspec))
        {
            throw new FileNotFoundException($"No package description of {id} {version} in {folder}: restore first.", nuspec);
        }
        // The XML namespace of a nuspec differs between schema versions, so elements are matched
        // by local name.
        XElement metadata = XDocument.Load(nuspec).Root!.Elements().First(e => e.Name.LocalName == "metadata");
        string? Read(string name) => metadata.Elements().FirstOrDefault(e => e.Name.LocalName == name)?.Value.Trim();
        XElement? licence = metadata.Elements().FirstOrDefault(e => e.Name.LocalName == "license");
        string what;
        if (licence?.Attribute("type")?.Value == "file")
        {
            string target = $"{id}-{Path.GetFileName(licence.Value)}";
            // A licence of type "file" holds a path inside the package. Backslashes are turned so
            // that it resolves on Linux and macOS too, and the id in the target name keeps the
            // files of different packages apart.
            File.Copy(Path.Combine(folder, licence.Value.Replace('\\', '/')), Path.Combine(licenses, target));
            what = $"licence in {target}";
        }
        else
        {
            // Otherwise the element's text is itself the licence, such as "MIT"; packages without
            // the element fall back to their licenseUrl.
            what = licence?.Value.Trim() ?? Read("licenseUrl") ?? "no licence stated";
        }
        string? project = Read("projectUrl");
        return $"{id} {version}: {what}{(project is null ? "" : $", {project}")}\n";
    }

    private static List<string> CopyLicenceFiles(string packageFolder, string licenses, string shortName)
    {
        var copied = new List<string>();
        foreach (string file in Directory.EnumerateFiles(packageFolder).Order(StringComparer.Ordinal))
        {
            string name = Path.GetFileName(file).ToUpperInvariant();
            if (name is "LICENSE.TXT" or "THIRD-PARTY-NOTICES.TXT")
            {
                string target = $"{shortName}-{name}";
                File.Copy(file, Path.Combine(licenses, target));
                copied.Add(target);
            }
        }
        // Stops the packaging rather than listing a runtime pack with no licence file beside it.
        if (copied.Count == 0)
        {
            throw new FileNotFoundException($"No licence file in {packageFolder}.");
        }
        return copied;
    }
}
