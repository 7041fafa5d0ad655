namespace Cratefall.Engine;

/// <summary>The stored settings of the running host.</summary>
public static class Prefs
{
    private static StoredSettings S => EngineHost.Current.Settings;

    public static bool HasKey(string key) => S.HasKey(key);

    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => S.SetInt(key, value);

    public static void DeleteKey(string key) => S.DeleteKey(key);

    /// <summary>Writes the settings file; false when the data folder cannot be written (the values stay for this run).</summary>
    public static bool Save() => S.Save();

    /// <summary>The settings file, or null when settings are not kept on disk.</summary>
    public static string? FilePath => S.File;
}
