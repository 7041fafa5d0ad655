using System.Reflection;

namespace Cratefall.Engine;

/// <summary>The application: version, language, quitting, pause and focus, frame pacing, web addresses.</summary>
public static class App
{
    private static int _targetFrameRate = 60;
    private static bool _vsync;

    /// <summary>The installed version (the entry assembly's informational version).</summary>
    public static string Version { get; internal set; } = ReadVersion();

    /// <summary>The system language (the UI culture, unless the command line overrides it).</summary>
    public static SystemLanguage SystemLanguage { get; internal set; } = LanguageOf(System.Globalization.CultureInfo.CurrentUICulture.TwoLetterISOLanguageName);

    /// <summary>True from the moment the application begins to quit.</summary>
    public static bool IsQuitting { get; internal set; }

    public static bool IsPaused { get; internal set; }

    public static bool HasFocus { get; internal set; } = true;

    /// <summary>The folder for settings, credentials and local databases.</summary>
    public static string DataPath => EngineHost.Current.Options.DataDir;

    /// <summary>Raised once when the application begins to quit.</summary>
    public static event Action? Quitting;

    public static int TargetFrameRate
    {
        get => _targetFrameRate;
        set { _targetFrameRate = value; EngineHost.TryCurrent?.Platform.SetFramePacing(_targetFrameRate, _vsync); }
    }

    public static bool VSync
    {
        get => _vsync;
        set { _vsync = value; EngineHost.TryCurrent?.Platform.SetFramePacing(_targetFrameRate, _vsync); }
    }

    /// <summary>Asks the application to quit at the end of this frame.</summary>
    public static void Quit() => EngineHost.Current.RequestQuit();

    /// <summary>Opens a web address in the system browser.</summary>
    public static void OpenUrl(string url) => EngineHost.Current.Platform.OpenUrl(url);

    internal static void RaiseQuitting()
    {
        IsQuitting = true;
        Action? handlers = Quitting;
        if (handlers is null)
        {
            return;
        }
        foreach (Delegate d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Log.Exception(e, "quit handler"); }
        }
    }

    internal static void ResetForHost()
    {
        IsQuitting = false;
        IsPaused = false;
        HasFocus = true;
        Quitting = null;
        _targetFrameRate = 60;
        _vsync = false;
    }

    public static SystemLanguage LanguageOf(string twoLetter) => twoLetter switch
    {
        "ko" => SystemLanguage.Korean,
        "en" => SystemLanguage.English,
        "ja" => SystemLanguage.Japanese,
        "zh" => SystemLanguage.Chinese,
        "de" => SystemLanguage.German,
        "fr" => SystemLanguage.French,
        "es" => SystemLanguage.Spanish,
        "iv" or "" => SystemLanguage.English,
        _ => SystemLanguage.Other,
    };

    private static string ReadVersion()
    {
        Assembly? a = Assembly.GetEntryAssembly();
        string? v = a?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(v))
        {
            return a?.GetName().Version?.ToString(3) ?? "1.0.0";
        }
        int plus = v.IndexOf('+', StringComparison.Ordinal);
        return plus >= 0 ? v[..plus] : v;
    }
}
