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

    /// <summary>The component classes on the template's root object, in file order (unknown names are skipped).</summary>
    public IReadOnlyList<Type> RootComponentTypes()
    {
        var types = new List<Type>();
        if (Root.TryGetProperty("components", out JsonElement comps) && comps.ValueKind == JsonValueKind.Array)
        {
            foreach (JsonElement c in comps.EnumerateArray())
            {
                if (c.TryGetProperty("type", out JsonElement t) && t.ValueKind == JsonValueKind.String)
                {
                    try
                    {
                        if (Db.Types.FindComponent(t.GetString()!) is { } type)
                        {
                            types.Add(type);
                        }
                    }
                    catch (ContentException)
                    {
                        // An ambiguous name fails when the template is instantiated; here it only opens nothing.
                    }
                }
            }
        }
        return types;
    }

    /// <summary>Creates the tree under <paramref name="parent"/> (or at the scene root) and activates it.</summary>
    public SceneObject Instantiate(Transform? parent = null, Vector3? position = null, Action<SceneObject>? beforeActivate = null)
    {
        var builder = new ObjectBuilder(Db, File);
        SceneObject so = builder.BuildTree(Root, parent, position, beforeActivate);
        return so;
    }
}
