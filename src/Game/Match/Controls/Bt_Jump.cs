using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>The jump button: holds one finger and starts the avatar's jump when pressed.</summary>
public class Bt_Jump : TouchControl
{
    protected override void OnStart() => Set_Rest(rightwards: false);

    public void BeginDrag(Touch touch)
    {
        if (!Grab(touch))
        {
            return;
        }
        Player? avatar = player;
        if (avatar != null)
        {
            avatar.Jump_Ready();
        }
    }

    public void EndDrag(Touch touch) => Release(touch);
}
