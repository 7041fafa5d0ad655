using System.Numerics;

namespace Cratefall.Engine;

/// <summary>
/// For objects without a body that move in physics-step callbacks (a camera following an avatar): they are
/// drawn between their last two step positions, like bodies, so they do not stutter against interpolated
/// bodies. Code always sees the position of the last step.
/// </summary>
public sealed class FixedStepInterpolator : Behaviour
{
    private PhysicsModule? _module;

    internal Vector3 Previous { get; set; }
    internal Vector3 Current { get; set; }
    internal bool ShowsInterpolated { get; set; }
    internal Vector3 Drawn { get; set; }

    protected override void OnEnable()
    {
        Previous = Current = Transform.Position;
        _module = PhysicsModule.Of(this);
        _module?.AddInterpolator(this);
    }

    protected override void OnDisable() => _module?.RemoveInterpolator(this);
}
