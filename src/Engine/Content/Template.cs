using System.Numerics;
using System.Text.Json;

namespace Cratefall.Engine;

/// <summary>An object tree in content, instantiated any number of times.</summary>
public sealed class Template : EngineObject
{
    internal Template(string resourcePath, string file, JsonElement root, ContentDatabase db)
    {
        ResourcePath = resourcePath;
        File = file;
        Root = root;
        Db = db;
        Name = root.TryGetProperty("name", out JsonElement n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : resourcePath;
    }

    public string ResourcePath { get; }

    internal string File { get; }

    internal JsonElement Root { get; }

    internal ContentDatabase Db { get; }

    /// <summary>Creates the tree under <paramref name="parent"/> (or at the scene root) and activates it.</summary>
    public SceneObject Instantiate(Transform? parent = null, Vector3? position = null, Action<SceneObject>? beforeActivate = null)
    {
        var builder = new ObjectBuilder(Db, File);
        SceneObject so = builder.BuildTree(Root, parent, position, beforeActivate);
        return so;
    }
}
