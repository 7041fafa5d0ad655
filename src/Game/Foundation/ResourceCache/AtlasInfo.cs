namespace Cratefall.Game;

/// <summary>One row of the atlas table: the short atlas name and the atlas's resource path.</summary>
public class AtlasInfo
{
    public string name = string.Empty;
    public string path = string.Empty;
}
