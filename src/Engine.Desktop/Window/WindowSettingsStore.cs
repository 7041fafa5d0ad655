/*
 * Keeps the window's size and full-screen flag between runs as a small JSON file. DesktopPlatform
 * calls Load before it opens the window and Save while it is disposed, unless its options keep the
 * stored size. The exceptions caught on either side become a log warning, so a missing, locked or
 * garbled file costs only the remembered size.
 */
using System.Text.Json;

namespace Cratefall.Engine.Desktop;

/// <summary>Reads and writes window.json in the data folder. A missing or damaged file gives the defaults.</summary>
internal static class WindowSettingsStore
{
    public const string FileName = "window.json";

    /// <summary>
    /// Shared by both directions so the property names agree: FullScreen is written and looked up
    /// as "fullScreen".
    /// </summary>
    private static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase, WriteIndented = true };

    public static WindowSettings Load(string dataDir)
    {
        string file = Path.Combine(dataDir, FileName);
        if (!File.Exists(file))
        {
            return WindowSettings.Default;
        }
        try
        {
            WindowSettings? s = JsonSerializer.Deserialize<WindowSettings>(File.ReadAllText(file), Json);
            // The JSON text null deserialises to null, and a missing number becomes 0, so
            // {"width": 800} fails on its height. One bad dimension discards the full-screen flag
            // too.
            if (s is null || s.Width < WindowSizing.MinWidth || s.Height < WindowSizing.MinHeight)
            {
                Log.Warning($"'{file}' holds no usable window size; starting at {WindowSettings.DefaultWidth}x{WindowSettings.DefaultHeight}.");
                return WindowSettings.Default;
            }
            return s;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning($"'{file}' cannot be read ({e.Message}); starting at {WindowSettings.DefaultWidth}x{WindowSettings.DefaultHeight}.");
            return WindowSettings.Default;
        }
    }

    public static void Save(string dataDir, WindowSettings settings)
    {
        try
        {
            Directory.CreateDirectory(dataDir);
            string file = Path.Combine(dataDir, FileName);
            // Written beside the target and then moved over it, so a write that fails halfway
            // leaves the previous settings in place.
            string temp = file + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(settings, Json));
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The window size cannot be stored in '{dataDir}' ({e.Message}).");
        }
    }
}
