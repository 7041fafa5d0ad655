/*
 * Brings a finished OutputSet and the repository together, with the return value serving as the
 * process exit code. Write changes the repository: it saves new or differing files, then deletes
 * owned files the set lacks. Check leaves the repository alone, puts the set into a temporary
 * folder and reports missing, differing and stale files. Both look up the paths from
 * RepoPaths.Owned in the set, so its keys must use the same relative, forward-slash spelling.
 */
namespace Cratefall.ContentGen.Output;

/// <summary>Writes the generated files into the repository, or compares them with what is committed.</summary>
public static class OutputWriter
{
    public static int Write(string root, OutputSet output)
    {
        int written = 0;
        foreach (var (rel, bytes) in output.Files)
        {
            var full = Path.Combine(root, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // Identical files are not rewritten, so their timestamps stay and the count shows real
            // changes only.
            if (!File.Exists(full) || !File.ReadAllBytes(full).AsSpan().SequenceEqual(bytes))
            {
                File.WriteAllBytes(full, bytes);
                written++;
            }
        }
        // The list is completed before the first deletion, because Owned yields paths lazily while
        // it walks the folders.
        foreach (var stale in RepoPaths.Owned(root).Where(p => !output.Files.ContainsKey(p)).ToList())
        {
            File.Delete(Path.Combine(root, stale));
            Console.WriteLine($"removed stale {stale}");
        }
        Console.WriteLine($"{written} files changed");
        return 0;
    }

    public static int Check(string root, OutputSet output)
    {
        // The process id keeps parallel checks out of each other's folders.
        var temp = Path.Combine(Path.GetTempPath(), "cratefall-contentgen-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try
        {
            foreach (var (rel, bytes) in output.Files)
            {
                var full = Path.Combine(temp, rel);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                File.WriteAllBytes(full, bytes);
            }
            var problems = new List<string>();
            foreach (var rel in output.Files.Keys)
            {
                var committed = Path.Combine(root, rel);
                if (!File.Exists(committed))
                {
                    problems.Add($"missing in repository: {rel}");
                }
                else if (!File.ReadAllBytes(committed).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(temp, rel))))
                {
                    problems.Add($"differs: {rel}");
                }
            }
            foreach (var stale in RepoPaths.Owned(root).Where(p => !output.Files.ContainsKey(p)))
            {
                problems.Add($"not generated any more: {stale}");
            }
            foreach (var p in problems)
            {
                Console.Error.WriteLine(p);
            }
            Console.WriteLine(problems.Count == 0 ? "check passed: committed content matches the generator" : $"check failed: {problems.Count} differences (run the generator and commit)");
            // The nonzero code lets a script or build step fail on a difference.
            return problems.Count == 0 ? 0 : 1;
        }
        finally
        {
            // This runs after an exception too, and the folder may not exist if the failure came
            // before it was created.
            if (Directory.Exists(temp))
            {
                Directory.Delete(temp, true);
            }
        }
    }
}
