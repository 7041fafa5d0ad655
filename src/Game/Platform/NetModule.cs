using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>Polls the room client once per frame, after the per-frame callbacks; disconnects on quit.</summary>
internal sealed class NetModule : IEngineModule
{
    [RunOnStart]
    private static void Install() => EngineHost.Current.AddModule(new NetModule());

    public void Update(float dt) => NetSession.Poll();

    public void Shutdown() => NetSession.Shutdown();
}
