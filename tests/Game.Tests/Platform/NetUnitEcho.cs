namespace Cratefall.Game.Tests.Platform;

/// <summary>A second behaviour on the same object with a remote method of a shared name: both run.</summary>
public sealed class NetUnitEcho : Cratefall.Engine.Behaviour
{
    public readonly List<string> Calls = new();

    [Remote]
    public void Int(int v) => Calls.Add($"Int:{v}");
}
