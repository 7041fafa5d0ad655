namespace Cratefall.Engine.Tests.Desktop;

/// <summary>Tests that own the process-wide window or the engine log run alone, after the parallel ones.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DesktopCollection
{
    public const string Name = "Desktop window and log";
}
