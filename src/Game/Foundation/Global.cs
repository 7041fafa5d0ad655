/*
 * Keeps run-wide settings in static fields and applies the engine set-up once. The initialize flag
 * makes repeated Initialize calls return at once until ResetForNewRun clears it, whereas Reset
 * zeroes only surviveTime.
 */
using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>State of one run of the application and the one-time engine set-up.</summary>
public static class Global
{
    public static bool _bNewPlayer;
    public static bool _bPlayBgm;
    public static bool _bPlayEff;
    public static Game_Type _gameType = Game_Type.Normal;
    public static SystemLanguage _language;
    public static bool initialize;
    public static int surviveTime;

    public static void Initialize()
    {
        if (initialize)
        {
            return;
        }
        initialize = true;

        Input.MultiTouchEnabled = true;
        App.VSync = false;
        App.TargetFrameRate = 60;

        int width = Math.Min(Screen.Width, 1920);
        // Keeps the screen's proportions under the 1920 width cap, dropping any fraction: 2560 by
        // 1440 becomes 1920 by 1080.
        int height = (int)((float)width * (float)Screen.Height / (float)Screen.Width);
        Screen.SetResolution(width, height, true);

        // A missing key counts as on, so sound plays before any choice is saved; a stored value
        // other than 1 means off.
        _bPlayBgm = !Prefs.HasKey(Constant.BGM_ON) || Prefs.GetInt(Constant.BGM_ON) == 1;
        _bPlayEff = !Prefs.HasKey(Constant.EFF_ON) || Prefs.GetInt(Constant.EFF_ON) == 1;
        _language = App.SystemLanguage;
    }

    public static void Reset() => surviveTime = 0;

    /// <summary>Test hosts run several application lifetimes in one process.</summary>
    internal static void ResetForNewRun()
    {
        _bNewPlayer = false;
        _bPlayBgm = false;
        _bPlayEff = false;
        _gameType = Game_Type.Normal;
        _language = SystemLanguage.Unknown;
        initialize = false;
        surviveTime = 0;
    }
}
