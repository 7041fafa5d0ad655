/*
 * Keeps a scene's root JSON with its file and content database, and each Build passes them to a
 * new ObjectBuilder; Roots is readable only while its JsonDocument is undisposed.
 */
using System.Text.Json;

namespace Cratefall.Engine;

/// <summary>A scene file: its root object trees.</summary>
public sealed class SceneAsset : EngineObject
{
    internal SceneAsset(string name, string file, JsonElement roots, ContentDatabase db)
    {
        Name = name;
        File = file;
        Roots = roots;
        Db = db;
    }

    internal string File { get; }
    internal JsonElement Roots { get; }
    internal ContentDatabase Db { get; }

    internal void Build(Scene scene)
    {
        var builder = new ObjectBuilder(Db, File);
        builder.BuildScene(Roots);
    }
}
