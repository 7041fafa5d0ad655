using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>A scene component that registers itself when created; the first wins, later duplicates destroy their object.</summary>
public class Singleton_Awake<T> : Behaviour where T : Singleton_Awake<T>
{
    public static T? instance;

    protected bool Check(T t)
    {
        if (instance == null)
        {
            instance = t;
            return true;
        }
        if (!ReferenceEquals(instance, this))
        {
            EngineObject.Destroy(SceneObject);
            return false;
        }
        return true;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }
}
