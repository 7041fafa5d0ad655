namespace Cratefall.Engine;

/// <summary>Layer names and numbers from the project settings.</summary>
public static class Layers
{
    public static int NameToLayer(string name) => EngineHost.Current.Project.LayerIndex(name);

    public static string LayerToName(int layer) => EngineHost.Current.Project.LayerName(layer) ?? string.Empty;
}
