using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>Lets an animation clip fire two configurable callback lists.</summary>
public class AnimationCallBack : Behaviour
{
    public CallbackList _EndAnim = new();
    public CallbackList _StartAnim = new();

    public void EndAnimation() => _EndAnim.Invoke();

    public void StartAnimation() => _StartAnim.Invoke();
}
