/*
 * Holds the console's style sheet and script in memory: both embedded resources are read in full
 * when the static dictionary is initialised, and TryGet then answers from that dictionary alone.
 * The assets route passes it the name from the URL, so a name outside the two listed finds
 * nothing.
 */
using System.Collections.Frozen;

namespace Cratefall.Backend.Server.OperatorConsole;

/// <summary>The console's style sheet and script, built into the assembly so every host serves the same ones with no files beside it.</summary>
internal static class ConsoleAssets
{
    private static readonly FrozenDictionary<string, (byte[] Bytes, string Type)> Files = Load();

    public static bool TryGet(string name, out byte[] bytes, out string contentType)
    {
        if (Files.TryGetValue(name, out var file))
        {
            (bytes, contentType) = file;
            return true;
        }

        (bytes, contentType) = ([], "");
        return false;
    }

    private static FrozenDictionary<string, (byte[], string)> Load()
    {
        var assembly = typeof(ConsoleAssets).Assembly;
        // Names match by exact case: "Console.css" is not found.
        var files = new Dictionary<string, (byte[], string)>(StringComparer.Ordinal);
        foreach (var (name, type) in new[] { ("console.css", "text/css; charset=utf-8"), ("console.js", "text/javascript; charset=utf-8") })
        {
            // A missing resource throws during static initialisation, so callers see it wrapped in
            // a TypeInitializationException, not as a 404.
            using var stream = assembly.GetManifestResourceStream("Cratefall.Backend.OperatorConsole." + name)
                ?? throw new InvalidOperationException($"The console's {name} is missing from the build.");
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            files[name] = (copy.ToArray(), type);
        }

        return files.ToFrozenDictionary(StringComparer.Ordinal);
    }
}
