using System.Numerics;
using Cratefall.Engine;

namespace Cratefall.Engine.Bench;

/// <summary>Walks its body back and forth every physics step, the way avatars and creatures do.</summary>
public sealed class Walker : Behaviour
{
    public float Speed { get; set; } = 2f;

    private Rigidbody2D? _body;
    private float _dir = 1f;

    protected override void OnFixedUpdate()
    {
        _body ??= GetComponent<Rigidbody2D>();
        if (_body is null) { return; }
        float x = Transform.Position.X;
        if (x > 9f) { _dir = -1f; } else if (x < -9f) { _dir = 1f; }
        _body.Velocity = new Vector2(_dir * Speed, _body.Velocity.Y);
    }
}
