namespace Cratefall.Game.Tests.Platform;

/// <summary>A base with a private remote method: dispatch must look through the class chain.</summary>
public abstract class NetUnitBase : Cratefall.Engine.Behaviour
{
    public readonly List<string> Calls = new();

    [Remote]
    private void Base(int v) => Calls.Add($"Base:{v}");
}
