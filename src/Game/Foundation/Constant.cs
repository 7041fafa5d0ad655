/*
 * Holds shared constants and two pieces of changing state: the wait cache and the quitting flag.
 * RunOnStart subscribes the handler that raises the flag, and ResetForNewRun lowers it again but
 * leaves the cache filled.
 */
using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>Fixed values, stored-settings and player-property keys, the shared wait cache and the quitting flag.</summary>
public static class Constant
{
    public static readonly int ScreenWidth = 1920;
    public static readonly int ScreenHeight = 1080;
    /// <summary>
    /// Height over width, read once at static initialisation, so later resolution changes do not
    /// alter it; 1920 by 1080 gives 0.5625.
    /// </summary>
    public static readonly float ScreenRatio = (float)Screen.Height / (float)Screen.Width;

    public static bool applicationIsQuitting;

    public static readonly string RESOURCES_BUNDLE_PATH = "Assets/Resources/";
    public static readonly string EXT_ATLAS = ".spriteatlas";
    public static readonly string EXT_CSV = ".csv";
    public static readonly string EXT_PREFAB = ".Prefab";
    public static readonly string EXT_ASSET = ".Asset";

    public static readonly Dictionary<float, WaitForSeconds> waitforseconds = new();

    public const string NEW_PLAYER = "New_Player";
    /// <summary>
    /// Global reads this and EFF_ON as Prefs keys, so changing either text would hide saved choices
    /// and turn the setting back on.
    /// </summary>
    public const string BGM_ON = "BGM_ON";
    public const string EFF_ON = "EFF_ON";

    public const string KEY_INDEX = "i";
    public const string KEY_SURVIVE = "s";
    public const string KEY_OVERWHELMING = "p";
    public const string KEY_SKIN = "l";

    private static Action? _quitHandler;

    /// <summary>The shared wait instruction for <paramref name="time"/> seconds; one instance per duration.</summary>
    public static WaitForSeconds Get_WaitForSeconds(float time)
    {
        if (!waitforseconds.TryGetValue(time, out WaitForSeconds? wait))
        {
            wait = new WaitForSeconds(time);
            waitforseconds.Add(time, wait);
        }
        return wait;
    }

    [RunOnStart]
    private static void RunOnStart()
    {
        // Reusing one delegate lets the removal below find the earlier subscription, so repeated
        // starts leave a single handler.
        _quitHandler ??= () => applicationIsQuitting = true;
        App.Quitting -= _quitHandler;
        App.Quitting += _quitHandler;
    }

    /// <summary>Test hosts run several application lifetimes in one process.</summary>
    internal static void ResetForNewRun() => applicationIsQuitting = false;
}
