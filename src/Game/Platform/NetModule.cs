using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>Owns the game's room session: polls it once per frame, after the per-frame callbacks; disconnects on quit.</summary>
internal sealed class NetModule : IEngineModule
{
    [RunOnStart]
    private static void Install()
    {
        EngineHost.Current.AddModule(new NetModule());
        // First thing when the game closes: the players of a room server hosted here hear it before anything else happens.
        App.Quitting += () => EmbeddedServices.Current?.OnGameClosing();
    }

    public void Update(float dt) => NetSession.Current.Poll(dt);

    public void Shutdown() => NetSession.Current.Shutdown();
}
