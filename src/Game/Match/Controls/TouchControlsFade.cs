using System.Numerics;
using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>
/// Fades the on-screen pad and jump button out once the match is played with the keyboard or a gamepad,
/// so they hide nothing near the corners, and back in as soon as the pointer is used. A touch still lands
/// in its zone while the controls are faded out. A screen that only has touches never fades them.
/// </summary>
public class TouchControlsFade : Behaviour
{
    public CanvasGroup? _group;

    /// <summary>Seconds a fade takes, out or in.</summary>
    public float _fadeSeconds = 0.3f;

    /// <summary>Stick deflection that counts as gamepad play.</summary>
    public float _stickDeadZone = 0.35f;

    /// <summary>Pointer travel in one frame, in canvas units, that counts as using the pointer.</summary>
    public float _pointerMove = 6f;

    private static readonly Key[] PlayKeys = [Key.Left, Key.Right, Key.A, Key.D, Key.Space, Key.W, Key.Up];

    private bool _shown = true;
    private Vector2 _lastPointer;
    private bool _pointerKnown;

    protected override void OnUpdate()
    {
        if (PointerUsed())
        {
            _shown = true;
        }
        else if (KeysOrPadUsed())
        {
            _shown = false;
        }
        if (_group == null)
        {
            return;
        }
        float step = _fadeSeconds > 0f ? Time.UnscaledDeltaTime / _fadeSeconds : 1f;
        float target = _shown ? 1f : 0f;
        float alpha = _group.Alpha;
        _group.Alpha = alpha < target ? MathF.Min(target, alpha + step) : MathF.Max(target, alpha - step);
    }

    private bool PointerUsed()
    {
        for (int i = 0; i < Input.TouchCount; i++)
        {
            if (Input.GetTouch(i).Phase == TouchPhase.Began)
            {
                return true;
            }
        }
        Vector2 pointer = Input.PointerPosition;
        bool moved = _pointerKnown && Vector2.Distance(pointer, _lastPointer) >= _pointerMove;
        _lastPointer = pointer;
        _pointerKnown = true;
        return moved;
    }

    private bool KeysOrPadUsed()
    {
        foreach (Key key in PlayKeys)
        {
            if (Input.GetKey(key) || Input.GetKeyDown(key))
            {
                return true;
            }
        }
        return MathF.Abs(Input.GamepadX) >= _stickDeadZone || Input.GamepadSouthDown;
    }
}
