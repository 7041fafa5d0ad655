/*
 * Loads scenes by name, at once or in the background, and keeps the current scene type in a static
 * field that other classes read and also write directly. Change_Scene sets that type before the
 * load starts, so during a background load it already names the target. The scene object is
 * created on the first read of instance.
 */
using System.Collections;
using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>Switches scenes and remembers which of the three the game is in.</summary>
public class Scene_Manager : MonoSingleton_Manager<Scene_Manager>
{
    public static Scene_Type _sceneType = Scene_Type.TeamLogo;

    /// <summary>
    /// Co_LoadScene runs on this object across the switch, so the object has to outlive the old
    /// scene.
    /// </summary>
    protected override void OnCreate() => EngineObject.KeepAcrossScenes(SceneObject);

    protected override void OnEnable() => SceneLoader.SceneLoaded += OnLevelFinishedLoading;

    protected override void OnDisable() => SceneLoader.SceneLoaded -= OnLevelFinishedLoading;

    public void Change_Scene(string szScene, bool async)
    {
        D.Log("Change_Scene " + szScene, D.Color.yellow);
        if (szScene != null)
        {
            // A name outside these three is still loaded, but the scene type keeps its previous
            // value.
            switch (szScene)
            {
                case "TeamLogo": _sceneType = Scene_Type.TeamLogo; break;
                case "Lobby": _sceneType = Scene_Type.Lobby; break;
                case "InGame": _sceneType = Scene_Type.InGame; break;
            }
        }
        if (async)
        {
            StartRoutine(Co_LoadScene(szScene!));
            return;
        }
        SceneLoader.Load(szScene!);
    }

    private static IEnumerator Co_LoadScene(string szScene)
    {
        SceneLoadOperation op = SceneLoader.LoadInBackground(szScene);
        op.AllowActivation = false;
        while (true)
        {
            if (op.IsDone)
            {
                yield break;
            }
            // Activation is held back until progress reaches 0.9; the loop then keeps polling
            // until the operation reports done.
            if (op.Progress >= 0.9f)
            {
                op.AllowActivation = true;
            }
            yield return null;
        }
    }

    public static void Set_SceneType(Scene_Type type) => _sceneType = type;

    public void OnLevelFinishedLoading(Scene scene, SceneLoadMode mode) =>
        D.Log("OnLevelFinishedLoading " + scene.Name + " " + mode, D.Color.yellow);

    internal static void ResetForNewRun()
    {
        _sceneType = Scene_Type.TeamLogo;
        _instance = null;
    }
}
