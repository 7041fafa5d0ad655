using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>
/// Physics settings of the arena. Nothing here moves more than a quarter of a collider's size per step (a crate
/// lands at about 11 units/s, 0.23 per step), so the continuous sweep only costs time and allocates every step.
/// </summary>
public class ArenaPhysics : Behaviour
{
    public bool _continuousCollision;

    private bool _previous = true;

    protected override void OnCreate()
    {
        PhysicsModule? physics = EngineHost.Current.GetModule<PhysicsModule>();
        if (physics != null)
        {
            _previous = physics.ContinuousCollision;
            physics.ContinuousCollision = _continuousCollision;
        }
    }

    protected override void OnDestroy()
    {
        PhysicsModule? physics = EngineHost.TryCurrent?.GetModule<PhysicsModule>();
        if (physics != null)
        {
            physics.ContinuousCollision = _previous;
        }
    }
}
