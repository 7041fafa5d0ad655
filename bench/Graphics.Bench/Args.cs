/*
 * Reads a value as the argument right after an exact, case-sensitive name. The numeric readers
 * parse with the invariant culture and return the fallback when the value is absent or malformed.
 */
using System.Globalization;

namespace Cratefall.Graphics.Bench;

/// <summary>The few command-line values the benchmark takes.</summary>
internal static class Args
{
    public static string? String(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        // A name in last place has no value after it and yields null.
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    public static float Float(string[] args, string name, float fallback) =>
        String(args, name) is { } s && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : fallback;

    public static int Int(string[] args, string name, int fallback) =>
        String(args, name) is { } s && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : fallback;
}
