using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>
/// Every new engine host is a fresh application lifetime: the process-wide caches and registries of the
/// previous one (tests run many hosts in one process) are dropped.
/// </summary>
internal static class RunStateReset
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The game is the application; it hooks its own start.")]
    internal static void Hook() => EngineHost.ModulesCreated += _ => ResetAll();

    internal static void ResetAll()
    {
        ResourceManager.ResetForNewRun();
        ClientData.ResetForNewRun();
        Player.ResetRegistry();
        InGameManager.ResetRegistry();
        Lobby.ResetRegistry();
        PlayerCamera.ResetRegistry();
        SoundData.ResetForNewRun();
        Sound_Manager.ResetForNewRun();
        PopUpManager.ResetForNewRun();
        Effect_Manager.ResetForNewRun();
        DataFolderNotice.ResetForNewRun();
    }
}
