namespace Cratefall.Engine;

/// <summary>The stored settings of the running host.</summary>
public static class Prefs
{
    private static StoredSettings S => EngineHost.Current.Settings;

    public static bool HasKey(string key) => S.HasKey(key);

    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => S.SetInt(key, value);

    public static void DeleteKey(string key) => S.DeleteKey(key);

    public static void Save() => S.Save();
}
