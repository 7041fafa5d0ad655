namespace Cratefall.Engine;

/// <summary>A loaded scene: its name and the root objects it created.</summary>
public sealed class Scene
{
    internal Scene(string name) => Name = name;

    public string Name { get; }

    public bool IsLoaded { get; internal set; }

    public override string ToString() => Name;
}
