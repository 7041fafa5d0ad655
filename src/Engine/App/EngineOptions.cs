using System.Reflection;

namespace Cratefall.Engine;

/// <summary>How a host is set up.</summary>
public sealed class EngineOptions
{
    /// <summary>The content folder (holding "Scenes/", "Data/", …).</summary>
    public required string ContentRoot { get; init; }

    /// <summary>Further content folders merged into the first (tests add their own fixtures this way).</summary>
    public IReadOnlyList<string> ExtraContentRoots { get; init; } = Array.Empty<string>();

    /// <summary>Settings, credentials and local databases go here.</summary>
    public required string DataDir { get; init; }

    /// <summary>Assemblies whose components and data assets content may name, and whose start hooks run.</summary>
    public IReadOnlyList<Assembly> Assemblies { get; init; } = Array.Empty<Assembly>();

    /// <summary>Overrides the system language ("ko", "en").</summary>
    public string? Language { get; init; }

    /// <summary>Overrides the version text.</summary>
    public string? Version { get; init; }
}
