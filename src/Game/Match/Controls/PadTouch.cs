using System.Collections;
using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>Routes every touch by its phase to the pad and the jump button; hides the controls when the avatar dies.</summary>
public class PadTouch : Behaviour
{
    public MovePad? _movePad;
    public Bt_Jump? _btJump;

    private Action<Player.State>? _onState;

    protected override void OnStart() => StartRoutine(Subscribe());

    private IEnumerator Subscribe()
    {
        // The avatar empties the notification list when it is created, so subscribing earlier would be lost.
        yield return new WaitUntil(() => Player.instance != null);
        _onState ??= OnStateChanged;
        Player._stateChanged.Add(_onState);
    }

    private void OnStateChanged(Player.State state)
    {
        if (state == Player.State.Death)
        {
            SceneObject.SetActive(false);
        }
    }

    protected override void OnUpdate()
    {
        // The window may have changed shape: the zones and the pictures' rests follow the canvas.
        _movePad!.Fit();
        _btJump!.Fit();
        int count = Input.TouchCount;
        for (int i = 0; i < count; i++)
        {
            Touch touch = Input.GetTouch(i);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    _movePad!.BeginDrag(touch);
                    _btJump!.BeginDrag(touch);
                    break;
                case TouchPhase.Ended:
                    _movePad!.EndDrag(touch);
                    _btJump!.EndDrag(touch);
                    break;
                default:
                    _movePad!.Drag(touch);
                    break;
            }
        }
    }
}
