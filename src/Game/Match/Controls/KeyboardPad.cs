using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>
/// Desktop controls beside the touch pad: arrows or A/D and a gamepad stick walk, Space, W, Up or the
/// gamepad's south button jump, through the same avatar operations the pad calls.
/// </summary>
public class KeyboardPad : Behaviour
{
    /// <summary>Stick deflection below this counts as centred.</summary>
    public float _stickDeadZone = 0.35f;
    public MovePad? _movePad;

    private bool _walking;

    protected override void OnUpdate()
    {
        Player? avatar = Player.instance;
        if (avatar == null)
        {
            _walking = false;
            return;
        }
        // While a popup is open its buttons take the arrows and the gamepad.
        if (UiNavigation.Current is { TakesDirections: true })
        {
            if (_walking)
            {
                avatar.Stop();
                _walking = false;
            }
            return;
        }
        if (Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.W) || Input.GetKeyDown(Key.Up) || Input.GamepadSouthDown)
        {
            avatar.Jump_Ready();
        }
        // A finger on the pad has the say; the keys must not stop a walk they did not start.
        if (_movePad != null && _movePad.Is_Touching())
        {
            _walking = false;
            return;
        }
        Dir dir = Wanted();
        if (dir != Dir.Max)
        {
            avatar.Move(dir);
            _walking = true;
        }
        else if (_walking)
        {
            avatar.Stop();
            _walking = false;
        }
    }

    private Dir Wanted()
    {
        bool left = Input.GetKey(Key.Left) || Input.GetKey(Key.A) || Input.GamepadX <= -_stickDeadZone;
        bool right = Input.GetKey(Key.Right) || Input.GetKey(Key.D) || Input.GamepadX >= _stickDeadZone;
        if (left == right)
        {
            return Dir.Max;
        }
        return left ? Dir.Left : Dir.Right;
    }
}
