using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Cratefall.Graphics.Bench;

/// <summary>
/// The tree of a git revision, unpacked into a temporary folder with this benchmark's own sources put in,
/// and built: the reference a run compares against. The tree is unpacked once per revision; the sources
/// are copied and built on every run (an incremental build when they did not change).
/// </summary>
internal static partial class ReferenceBuild
{
    public static string Ensure(string root, string revision)
    {
        if (!RevisionName().IsMatch(revision))
        {
            throw new ArgumentException($"'{revision}' is not a revision name.");
        }
        string commit = Run("git", root, "rev-parse", "--verify", revision + "^{commit}").Trim();
        string dir = Path.Combine(Path.GetTempPath(), "cf-graphics-ref-" + commit[..12]);
        string dll = Path.Combine(dir, "bench", "Graphics.Bench", "bin", "Release", "net10.0", "Cratefall.Graphics.Bench.dll");
        string unpacked = Path.Combine(dir, ".unpacked");
        if (!File.Exists(unpacked))
        {
            if (Directory.Exists(dir)) { Directory.Delete(dir, recursive: true); }
            Directory.CreateDirectory(dir);
            string tar = Path.Combine(dir, "tree.tar");
            Run("git", root, "archive", "--output", tar, commit);
            Run("tar", dir, "-xf", tar);
            File.Delete(tar);
            File.WriteAllText(unpacked, commit);
        }
        string bench = Path.Combine(root, "bench", "Graphics.Bench");
        string target = Path.Combine(dir, "bench", "Graphics.Bench");
        Directory.CreateDirectory(target);
        foreach (string f in Directory.EnumerateFiles(bench).Where(f => f.EndsWith(".cs", StringComparison.Ordinal) || f.EndsWith(".csproj", StringComparison.Ordinal)))
        {
            string to = Path.Combine(target, Path.GetFileName(f));
            // Unchanged files keep their time stamps, so the build stays incremental.
            if (!File.Exists(to) || File.ReadAllText(to) != File.ReadAllText(f)) { File.Copy(f, to, overwrite: true); }
        }
        Console.WriteLine($"building the reference {revision} ({commit[..12]}) in {dir}");
        Run("dotnet", dir, "build", "-c", "Release", "--nologo", "-v", "q", Path.Combine(target, "Graphics.Bench.csproj"));
        return dll;
    }

    private static string Run(string file, string workDir, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { WorkingDirectory = workDir, UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args) { psi.ArgumentList.Add(a); }
        using var p = Process.Start(psi)!;
        Task<string> err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{file} {string.Join(' ', args)} failed ({p.ExitCode}):\n{output}{err.GetAwaiter().GetResult()}");
        }
        return output;
    }

    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9._/~^-]*$")]
    private static partial Regex RevisionName();
}
