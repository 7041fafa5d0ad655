using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>A component that creates its own scene object on first use; absent while the application quits.</summary>
public class MonoSingleton_Manager<T> : Behaviour where T : MonoSingleton_Manager<T>, new()
{
    protected static T? _instance;

    public static T? instance
    {
        get
        {
            if (Constant.applicationIsQuitting)
            {
                return null;
            }
            if (_instance == null)
            {
                SceneObject go = SceneObject.Create(typeof(T).Name);
                _instance = go.AddComponent<T>();
            }
            return _instance;
        }
        set => _instance = value;
    }
}
