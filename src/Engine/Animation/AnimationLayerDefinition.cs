namespace Cratefall.Engine;

/// <summary>One layer of a controller: its states (state name to clip and speed) and the state it starts in.</summary>
public sealed class AnimationLayerDefinition
{
    public IReadOnlyDictionary<string, AnimationStateDefinition> States { get; init; } = new Dictionary<string, AnimationStateDefinition>();

    /// <summary>Played when the animator starts or is re-enabled; null leaves the layer idle until played.</summary>
    public string? DefaultState { get; init; }
}
