/*
 * Runs the start-up sequence: OnCreate initialises globals and preferences, OnStart reports a
 * failed save, then a routine waits and opens the lobby.
 */
using System.Collections;
using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>The first scene's controller: one-time set-up, first-run detection, then the lobby once the backend is ready.</summary>
public class TeamLogo : Behaviour
{
    private bool _settingsUnsaved;

    protected override void OnCreate()
    {
        Global.Initialize();
        // The key must be tested before the next line writes it, or no start would count as a new
        // player's.
        Global._bNewPlayer = !Prefs.HasKey(Constant.NEW_PLAYER);
        Prefs.SetInt(Constant.NEW_PLAYER, 1);
        _settingsUnsaved = !Prefs.Save();
    }

    protected override void OnStart()
    {
        if (_settingsUnsaved && Prefs.FilePath is { } file)
        {
            DataFolderNotice.Show(Path.GetDirectoryName(file) ?? file);
        }
        StartRoutine(Co_Start());
    }

    private IEnumerator Co_Start()
    {
        yield return Constant.Get_WaitForSeconds(2.5f);
        // The lobby opens only once this flag reads 0.
        yield return new WaitUntil(() => Volatile.Read(ref BackendManager.isBackendInitialized) == 0);
        Scene_Manager.instance?.Change_Scene("Lobby", true);
    }
}
