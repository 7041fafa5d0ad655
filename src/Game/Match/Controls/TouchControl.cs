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

    // The picture's place inside the control and the canvas the zone was sized for, so both follow a resize.
    private Vector3 _restLocal;
    private Vector2 _fittedCanvas;
    private bool _rightwards;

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
        _rightwards = rightwards;
        _restLocal = _trImage!.LocalPosition;
        _padTouch = TouchZone.Free;
        _fittedCanvas = default;
        Fit();
    }

    /// <summary>
    /// Sizes the zone for the canvas as it is now, puts a leftwards control (the jump button) at the canvas's
    /// lower-right corner and takes the picture's rest from there; a resized window moves all three. A
    /// picture under a held finger stays with the finger.
    /// </summary>
    public void Fit()
    {
        Vector2 canvas = RectTransform.CanvasRootSize;
        if (canvas == _fittedCanvas || _collider == null || _trImage == null)
        {
            return;
        }
        _fittedCanvas = canvas;
        if (!_rightwards)
        {
            // The jump button keeps to the lower-right corner, wherever the canvas ends.
            Vector3 at = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(canvas.X, at.Y, at.Z);
        }
        TouchZone.Size(_collider, _rightwards, canvas);
        if (Is_Touching())
        {
            return;
        }
        _trImage.LocalPosition = _restLocal;
        Vector3 rest = _trImage.Position;
        _vInitialPadPosition = new Vector2(rest.X, rest.Y);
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
        // A resize during the hold left the rest where it was; take the new one now.
        _fittedCanvas = default;
        Fit();
        return true;
    }

    protected bool Holds(Touch touch) => touch.FingerId == _padTouch.FingerId && Is_Touching();
}
