namespace Cratefall.Game;

/// <summary>A plain object created on first use and kept for the life of the process.</summary>
public class Singleton_Manager<T> where T : class, new()
{
    protected static T? _instance;

    public static T instance => _instance ??= new T();
}
