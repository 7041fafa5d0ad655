using System.Numerics;
using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>The jump button: holds one finger and starts the avatar's jump when pressed.</summary>
public class Bt_Jump : Behaviour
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

    protected override void OnStart()
    {
        Vector3 rest = _trImage!.Position;
        _vInitialPadPosition = new Vector2(rest.X, rest.Y);
        _padTouch = TouchZone.Free;
        TouchZone.Size(_collider!, rightwards: false);
    }

    public bool Is_Touching() => _padTouch.FingerId != -1;

    public void BeginDrag(Touch touch)
    {
        if (Is_Touching() || !TouchZone.Hits(touch, SceneObject, out info))
        {
            return;
        }
        _padTouch = touch;
        _trImage!.Position = new Vector3(touch.Position.X, touch.Position.Y, 0f);
        Player? avatar = player;
        if (avatar != null)
        {
            avatar.Jump_Ready();
        }
    }

    public void EndDrag(Touch touch)
    {
        if (touch.FingerId != _padTouch.FingerId || !Is_Touching())
        {
            return;
        }
        _padTouch = TouchZone.Free;
        _trImage!.Position = new Vector3(_vInitialPadPosition.X, _vInitialPadPosition.Y, 0f);
    }
}
