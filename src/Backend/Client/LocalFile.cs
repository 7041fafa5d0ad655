using Microsoft.Extensions.Logging;

namespace Cratefall.Backend.Client;

/// <summary>
/// The client's own files are untrusted input: a file that cannot be read or does not hold what it
/// should is reported at error level with its name, copied aside as NAME.damaged, and whatever of it
/// is readable is used. Nothing here throws.
/// </summary>
internal static partial class LocalFile
{
    public const string DamagedSuffix = ".damaged";

    /// <summary>The file's text; null when it does not exist or cannot be read (<paramref name="unreadable"/> then tells which).</summary>
    public static string? Read(string path, ILogger logger, out bool unreadable)
    {
        unreadable = false;
        try
        {
            return PrivateFile.Read(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            unreadable = true;
            LogUnreadable(logger, path, exception.Message);
            return null;
        }
    }

    /// <summary>
    /// Keeps a copy of a damaged file beside it and logs why. A different earlier copy is never
    /// replaced: the new one gets a time stamp. False when no copy could be kept, in which case the
    /// caller must not overwrite the original either.
    /// </summary>
    public static bool KeepAside(string path, string reason, ILogger logger)
    {
        var copy = path + DamagedSuffix;
        try
        {
            if (File.Exists(copy) && !SameContent(copy, path))
            {
                copy = path + "." + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", System.Globalization.CultureInfo.InvariantCulture) + DamagedSuffix;
            }

            File.Copy(path, copy, overwrite: true);
            LogDamaged(logger, path, reason, copy);
            return true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            LogDamagedNotKept(logger, path, reason, exception.Message);
            return false;
        }
    }

    /// <summary>
    /// Reads a JSON object of texts by key. Entries that are not texts are left out, and anything wrong
    /// is named in <paramref name="damage"/> (null for a sound file).
    /// </summary>
    public static Dictionary<string, string> ParseTextMap(string text, out string? damage)
    {
        damage = null;
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var document = System.Text.Json.JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object)
            {
                damage = $"a JSON {document.RootElement.ValueKind} where an object belongs";
                return values;
            }

            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind == System.Text.Json.JsonValueKind.String)
                {
                    values[property.Name] = property.Value.GetString()!;
                }
                else
                {
                    damage = $"the value of \"{property.Name}\" is not a text";
                }
            }
        }
        catch (System.Text.Json.JsonException exception)
        {
            damage = text.Length == 0 ? "empty" : "not JSON: " + exception.Message;
        }

        return values;
    }

    private static bool SameContent(string a, string b) => File.ReadAllBytes(a).AsSpan().SequenceEqual(File.ReadAllBytes(b));

    [LoggerMessage(Level = LogLevel.Error, Message = "The local file {File} is damaged ({Reason}); it is kept as {Copy} and what is readable in it is used")]
    private static partial void LogDamaged(ILogger logger, string file, string reason, string copy);

    [LoggerMessage(Level = LogLevel.Error, Message = "The local file {File} is damaged ({Reason}) and no copy of it could be kept ({Error}); it is left as it is")]
    private static partial void LogDamagedNotKept(ILogger logger, string file, string reason, string error);

    [LoggerMessage(Level = LogLevel.Error, Message = "The local file {File} cannot be read ({Error}); it is left as it is")]
    private static partial void LogUnreadable(ILogger logger, string file, string error);
}
