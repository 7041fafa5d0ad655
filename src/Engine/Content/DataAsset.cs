namespace Cratefall.Engine;

/// <summary>
/// Base of data assets: content edited outside the program, loaded by resource path, bound by field name
/// from <c>{ "kind": "asset", "type": "ClassName", "data": { … } }</c>.
/// </summary>
public abstract class DataAsset : EngineObject
{
    /// <summary>Resource path the asset was loaded from.</summary>
    public string ResourcePath { get; internal set; } = string.Empty;
}
