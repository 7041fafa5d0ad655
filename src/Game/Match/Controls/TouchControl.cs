using System.Numerics;
using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>What the movement pad and the jump button share: one held finger in a touch zone and the picture that follows it.</summary>
public abstract class TouchControl : Behaviour
{
    public Player? _player;
    public BoxCollider? _collider;
    public Transform? _trImage;
    public Vector2 _vInitialPadPosition;
    public Touch _padTouch = TouchZone.Free;
    public RaycastHit info;

    public Player? player
    {
        get
        {
            if (_player == null)
            {
                _player = Player.instance;
            }
            return _player;
        }
    }

    public bool Is_Touching() => _padTouch.FingerId != -1;

    /// <summary>Remembers the picture's rest and sizes the zone on its half of the screen.</summary>
    protected void Set_Rest(bool rightwards)
    {
        Vector3 rest = _trImage!.Position;
        _vInitialPadPosition = new Vector2(rest.X, rest.Y);
        _padTouch = TouchZone.Free;
        TouchZone.Size(_collider!, rightwards);
    }

    /// <summary>Takes a new finger that lands in the zone while none is held; the picture jumps under it.</summary>
    protected bool Grab(Touch touch)
    {
        if (Is_Touching() || !TouchZone.Hits(touch, SceneObject, out info))
        {
            return false;
        }
        _padTouch = touch;
        _trImage!.Position = new Vector3(touch.Position.X, touch.Position.Y, 0f);
        return true;
    }

    /// <summary>Lets the held finger go and puts the picture back at rest.</summary>
    protected bool Release(Touch touch)
    {
        if (!Holds(touch))
        {
            return false;
        }
        _padTouch = TouchZone.Free;
        _trImage!.Position = new Vector3(_vInitialPadPosition.X, _vInitialPadPosition.Y, 0f);
        return true;
    }

    protected bool Holds(Touch touch) => touch.FingerId == _padTouch.FingerId && Is_Touching();
}
