/*
 * Steers the Rigidbody2D on its own object by rewriting the horizontal velocity each fixed step.
 */
using System.Numerics;

namespace Cratefall.Engine;

/// <summary>Physics playground: walks its body back and forth between two x positions, facing the way it goes.</summary>
public sealed class PlaygroundShuttle : Behaviour
{
    private float _minX = -4f;
    private float _maxX = 4f;
    private float _speed = 2f;
    private bool _mirror;
    private Rigidbody2D? _body;
    private float _dir = 1f;

    public float Direction => _dir;

    protected override void OnFixedUpdate()
    {
        _body ??= GetComponent<Rigidbody2D>();
        if (_body is null)
        {
            return;
        }
        float x = Transform.Position.X;
        // Sets the sign instead of toggling it, so a body past a limit, say x = 4.1 with a maximum
        // of 4, can't flip back while still outside.
        if (x >= _maxX) { _dir = -1f; }
        else if (x <= _minX) { _dir = 1f; }
        // A non-kinematic body keeps its y velocity, so falling continues.
        _body.Velocity = new Vector2(_dir * _speed, _body.IsKinematic ? 0f : _body.Velocity.Y);
        if (_mirror)
        {
            Vector3 s = Transform.LocalScale;
            if (MathF.Sign(s.X) != MathF.Sign(_dir)) { Transform.LocalScale = new Vector3(MathF.Abs(s.X) * _dir, s.Y, s.Z); }
        }
    }
}
