using System.Numerics;
using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>The movement pad: holds one finger, moves the knob within its radius and walks the avatar sideways.</summary>
public class MovePad : TouchControl
{
    /// <summary>Knob offsets up to this many units either side leave the avatar as it is.</summary>
    public const float DEAD_ZONE = 10f;

    public Transform? _ball;
    public Transform? _trRadius;
    public Vector2 _vInitialBallPosition;
    public float _radius;

    protected override void OnStart()
    {
        Set_Rest(rightwards: true);
        Vector3 ball = _ball!.Position;
        Vector3 rim = _trRadius!.Position;
        _radius = Vector2.Distance(new Vector2(ball.X, ball.Y), new Vector2(rim.X, rim.Y));
    }

    public void BeginDrag(Touch touch)
    {
        if (!Grab(touch))
        {
            return;
        }
        Vector3 ball = _ball!.Position;
        _vInitialBallPosition = new Vector2(ball.X, ball.Y);
    }

    public void Drag(Touch touch)
    {
        if (!Holds(touch))
        {
            return;
        }
        Vector2 p = Clamp_Knob(_vInitialBallPosition, touch.Position, _radius);
        _ball!.Position = new Vector3(p.X, p.Y, 0f);
        float dx = p.X - _vInitialBallPosition.X;
        if (MathF.Abs(dx) <= DEAD_ZONE)
        {
            return;
        }
        Player? avatar = player;
        if (avatar != null)
        {
            avatar.Move(dx >= 0f ? Dir.Right : Dir.Left);
        }
    }

    public void EndDrag(Touch touch)
    {
        if (!Release(touch))
        {
            return;
        }
        _ball!.LocalPosition = Vector3.Zero;
        Player? avatar = player;
        if (avatar != null)
        {
            avatar.Stop();
        }
    }

    /// <summary>The knob's place for a finger at <paramref name="p"/>: on the rim when the finger is outside it.</summary>
    public static Vector2 Clamp_Knob(Vector2 centre, Vector2 p, float radius)
    {
        Vector2 d = p - centre;
        float len = d.Length();
        if (len >= radius && len > 0f)
        {
            return centre + d / len * radius;
        }
        return p;
    }
}
