/*
 * Indexes the files below one or more root folders and turns them into assets on request. Load
 * looks in a cache keyed by path and type, and on a miss LoadFile picks a reader by file extension
 * and, for JSON, by the document's 'kind'. Parsed JSON documents sit in a second cache shared by
 * scene, template, atlas and data asset loading. Data assets are filled through ObjectBuilder,
 * which calls back into Load and LoadSprite for the references it meets. The file index is built
 * only in the constructor, so a file added later is not found.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Cratefall.Engine;

/// <summary>
/// The content folder: files by resource path (the path below the root without its extension),
/// loaded on demand and cached per path and kind.
/// </summary>
public sealed class ContentDatabase
{
    /// <summary>
    /// Lets content files carry comments and trailing commas, which the JSON parser rejects by
    /// default.
    /// </summary>
    private static readonly JsonDocumentOptions JsonOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>
    /// Maps a key such as "Image/Chr" to the full path of its file. Ordinal comparison makes the
    /// keys case-sensitive on every platform.
    /// </summary>
    private readonly Dictionary<string, string> _files = new(StringComparer.Ordinal);
    /// <summary>
    /// The requested type is part of the key, so one file asked for as Texture and as object gets
    /// two entries, each filled by its own LoadFile call.
    /// </summary>
    private readonly Dictionary<(string, Type), object> _cache = new();
    /// <summary>
    /// The documents are kept and not disposed, because templates, scenes and queued fields hold
    /// JsonElements that point into them.
    /// </summary>
    private readonly Dictionary<string, JsonDocument> _json = new(StringComparer.Ordinal);
    private readonly TypeRegistry _types;

    /// <summary>
    /// The main root is scanned before the extra roots, so its file wins when an extra root holds
    /// the same resource path.
    /// </summary>
    public ContentDatabase(string root, TypeRegistry types, IReadOnlyList<string>? extraRoots = null)
    {
        Root = Path.GetFullPath(root);
        _types = types;
        Scan(Root);
        foreach (string extra in extraRoots ?? Array.Empty<string>())
        {
            Scan(Path.GetFullPath(extra));
        }
    }

    private void Scan(string root)
    {
        // A missing folder is logged rather than thrown, so the database still works with the
        // files of the other roots.
        if (!Directory.Exists(root))
        {
            Log.Error($"Content folder '{root}' does not exist.");
            return;
        }
        foreach (string f in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(root, f).Replace('\\', '/');
            string key = StripExtension(rel);
            // The first file keeps the key. "Image/Chr.png" and "Image/Chr.json" collide because
            // both become "Image/Chr"; the second is only recorded in DuplicatePaths and cannot be
            // loaded by path.
            if (!_files.TryAdd(key, f))
            {
                DuplicatePaths.Add((key, _files[key], f));
            }
        }
    }

    public string Root { get; }

    internal TypeRegistry Types => _types;

    /// <summary>Pairs of files that share one resource path (a content error).</summary>
    public List<(string Path, string First, string Second)> DuplicatePaths { get; } = new();

    /// <summary>Number of loads that reached the files (cache misses), for tests and diagnostics.</summary>
    public int LoadCount { get; private set; }

    public IEnumerable<string> ResourcePaths => _files.Keys;

    public bool Exists(string resourcePath) => _files.ContainsKey(StripExtension(resourcePath.Replace('\\', '/')));

    public string? FileOf(string resourcePath) => _files.TryGetValue(StripExtension(resourcePath), out string? f) ? f : null;

    /// <summary>Removes the extension of the last path segment (the dot included).</summary>
    public static string StripExtension(string path)
    {
        // Comparing the two positions protects dots in folder names: "a.b/c" has its dot at 1 and
        // its slash at 3 and stays whole, while "a.b/c.png" becomes "a.b/c". With neither
        // character both are -1 and the path is returned as is.
        int slash = path.LastIndexOf('/');
        int dot = path.LastIndexOf('.');
        return dot > slash ? path[..dot] : path;
    }

    /// <summary>Loads the resource as <paramref name="type"/>; null when it does not exist or is of another kind.</summary>
    public object? Load(string resourcePath, Type type)
    {
        string key = StripExtension(resourcePath.Replace('\\', '/'));
        if (_cache.TryGetValue((key, type), out object? hit))
        {
            // A destroyed object must not be handed out again, so its entry is dropped and the
            // file is loaded anew below.
            if (hit is EngineObject eo && eo.IsDestroyed)
            {
                _cache.Remove((key, type));
            }
            else
            {
                return hit;
            }
        }
        if (!_files.TryGetValue(key, out string? file))
        {
            return null;
        }
        // Counted before the attempt, so loads that return null or throw are included.
        LoadCount++;
        object? asset = LoadFile(key, file, type);
        // Only a result of the wanted type is cached. A null result is not remembered, so the same
        // request goes through LoadFile again next time.
        if (asset is not null && type.IsInstanceOfType(asset))
        {
            _cache[(key, type)] = asset;
            return asset;
        }
        return null;
    }

    public T? Load<T>(string resourcePath) where T : class => Load(resourcePath, typeof(T)) as T;

    /// <summary>Forgets a loaded asset so the next load reads the file again.</summary>
    public void Unload(object asset)
    {
        // Works on a copy because entries are removed inside the loop. The loop runs on after a
        // hit, since one asset may be stored under several types.
        foreach (KeyValuePair<(string, Type), object> kv in _cache.ToArray())
        {
            if (ReferenceEquals(kv.Value, asset))
            {
                _cache.Remove(kv.Key);
                // Marks the asset destroyed so that its holders can tell; a template only leaves
                // the cache.
                if (asset is EngineObject eo and not Template)
                {
                    eo.IsDestroyed = true;
                }
            }
        }
    }

    /// <summary>
    /// Unlike Unload, this marks nothing as destroyed, so assets already handed out keep their
    /// state.
    /// </summary>
    public void UnloadAll() => _cache.Clear();

    /// <summary>
    /// Gives null for an unknown scene but throws for one that is malformed. Each call makes a new
    /// SceneAsset over the shared parsed document.
    /// </summary>
    internal SceneAsset? LoadScene(string name)
    {
        string key = "Scenes/" + name;
        if (!_files.TryGetValue(key, out string? file))
        {
            return null;
        }
        JsonElement root = Json(key, file).RootElement;
        RequireKind(root, file, "scene");
        if (!root.TryGetProperty("roots", out JsonElement roots) || roots.ValueKind != JsonValueKind.Array)
        {
            throw ContentException.At(file, null, "roots", "a scene needs a 'roots' array");
        }
        return new SceneAsset(name, file, roots, this);
    }

    /// <summary>
    /// Parses a file once per key. A failed parse is not stored, so the next call tries again; only
    /// JSON errors are wrapped to name the file, while I/O errors pass through unchanged.
    /// </summary>
    internal JsonDocument Json(string key, string file)
    {
        if (_json.TryGetValue(key, out JsonDocument? d))
        {
            return d;
        }
        try
        {
            d = JsonDocument.Parse(File.ReadAllBytes(file), JsonOptions);
        }
        catch (JsonException e)
        {
            throw new ContentException($"{file}: malformed JSON ({e.Message})", e);
        }
        _json[key] = d;
        return d;
    }

    private static void RequireKind(JsonElement root, string file, string kind)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("kind", out JsonElement k) || k.GetString() != kind)
        {
            throw ContentException.At(file, null, "kind", $"expected kind '{kind}'");
        }
    }

    /// <summary>
    /// Yields an empty string instead of throwing when the document is no object or has no string
    /// 'kind', which leaves the error to LoadFile's default case.
    /// </summary>
    private static string KindOf(JsonElement root) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty("kind", out JsonElement k) && k.ValueKind == JsonValueKind.String
            ? k.GetString()! : string.Empty;

    /// <summary>
    /// Null means the file is of another kind than the caller wants; broken content throws. The
    /// IsAssignableFrom tests let a request for a base type, such as object, accept the concrete
    /// asset.
    /// </summary>
    private object? LoadFile(string key, string file, Type type)
    {
        string ext = Path.GetExtension(file).ToLowerInvariant();
        switch (ext)
        {
            case ".png":
                return type.IsAssignableFrom(typeof(Texture)) ? Texture.FromPng(file) : null;
            case ".wav":
            case ".ogg":
                return type.IsAssignableFrom(typeof(AudioClip)) ? AudioClip.FromFile(file) : null;
            case ".ttf":
            case ".otf":
                return type.IsAssignableFrom(typeof(Font)) ? new Font(file) : null;
            case ".json":
                break;
            default:
                // Other extensions are read as plain text, and only for callers that ask for
                // string or object.
                return type == typeof(string) || type == typeof(object) ? File.ReadAllText(file) : null;
        }
        JsonElement root = Json(key, file).RootElement;
        switch (KindOf(root))
        {
            case "asset":
                return LoadDataAsset(key, file, root, type);
            case "template":
                if (!type.IsAssignableFrom(typeof(Template))) { return null; }
                if (!root.TryGetProperty("root", out JsonElement tr) || tr.ValueKind != JsonValueKind.Object)
                {
                    throw ContentException.At(file, null, "root", "a template needs a 'root' object");
                }
                return new Template(key, file, tr, this);
            case "atlas":
                return type.IsAssignableFrom(typeof(SpriteAtlas)) ? LoadAtlas(key, file, root) : null;
            case "scene":
                // Cuts the 7-character folder prefix because LoadScene adds it again:
                // "Scenes/Level1" is passed on as "Level1".
                return type.IsAssignableFrom(typeof(SceneAsset)) ? LoadScene(key["Scenes/".Length..]) : null;
            case "project":
                return type.IsAssignableFrom(typeof(ProjectSettings)) ? ProjectSettings.FromJson(file, root) : null;
            case "animation":
                return _types.AnimationLoader is { } al ? al(key, file, root, this, type) : null;
            default:
                // Registered kinds are tried last, so they cannot replace a built-in kind.
                if (_types.CustomKinds.TryGetValue(KindOf(root), out Func<string, string, JsonElement, ContentDatabase, Type, object?>? custom))
                {
                    return custom(key, file, root, this, type);
                }
                throw ContentException.At(file, null, "kind", $"unknown kind '{KindOf(root)}'");
        }
    }

    private object? LoadDataAsset(string key, string file, JsonElement root, Type wanted)
    {
        string typeName = root.TryGetProperty("type", out JsonElement t) ? t.GetString() ?? string.Empty : string.Empty;
        // The class is looked up before the wanted type is compared, so an unknown class name
        // throws whatever the caller asked for.
        Type? type = _types.FindDataAsset(typeName);
        if (type is null)
        {
            throw ContentException.At(file, null, "type", $"no data asset class named '{typeName}'");
        }
        if (!wanted.IsAssignableFrom(type))
        {
            return null;
        }
        // Allowing non-public constructors lets an asset class hide its parameterless constructor.
        var asset = (DataAsset)Activator.CreateInstance(type, nonPublic: true)!;
        asset.Name = Path.GetFileName(key);
        asset.ResourcePath = key;
        if (root.TryGetProperty("data", out JsonElement data))
        {
            var builder = new ObjectBuilder(this, file);
            // The name doubles as the object path in error messages, so it is set before this
            // call. This builder has no root objects, so a field that holds a path to a scene
            // object is rejected; references to other assets load through this database.
            builder.BindFields(asset, data, asset.Name);
            builder.ResolveDeferred();
        }
        return asset;
    }

    private SpriteAtlas LoadAtlas(string key, string file, JsonElement root)
    {
        string dir = Path.GetDirectoryName(file)!;
        string texName = root.TryGetProperty("texture", out JsonElement te) ? te.GetString() ?? string.Empty : string.Empty;
        // The sheet's path is relative to the atlas file's folder. It is normalised first, so ".."
        // segments are already resolved when it is compared with Root.
        string texFile = Path.GetFullPath(Path.Combine(dir, texName));
        if (!texFile.StartsWith(Root, StringComparison.Ordinal))
        {
            throw ContentException.At(file, null, "texture", "the sheet must lie inside the content folder");
        }
        Texture tex;
        if (File.Exists(texFile))
        {
            tex = Texture.FromPng(texFile);
        }
        else
        {
            Log.Error($"{file}: sheet '{texName}' is missing; drawing placeholders.");
            // A missing picture does not fail the atlas: its sprites are still created with their
            // rectangles, so lookups by name keep working.
            tex = new Texture(texFile, 8, 8) { IsPlaceholder = true };
        }
        float ppu = root.TryGetProperty("pixelsPerUnit", out JsonElement p) ? p.GetSingle() : 100f;
        var atlas = new SpriteAtlas(Path.GetFileName(key), tex);
        if (root.TryGetProperty("sprites", out JsonElement sprites))
        {
            foreach (JsonElement s in sprites.EnumerateArray())
            {
                string name = s.GetProperty("name").GetString()!;
                int[] r = s.GetProperty("rect").EnumerateArray().Select(x => x.GetInt32()).ToArray();
                Vector2 pivot = s.TryGetProperty("pivot", out JsonElement pv) ? new Vector2(pv[0].GetSingle(), pv[1].GetSingle()) : new Vector2(0.5f, 0.5f);
                Vector4 border = s.TryGetProperty("border", out JsonElement b)
                    ? new Vector4(b[0].GetSingle(), b[1].GetSingle(), b[2].GetSingle(), b[3].GetSingle()) : Vector4.Zero;
                // Sprites are found by name, so a second sprite of the same name would be
                // ambiguous.
                if (atlas.GetSprite(name) is not null)
                {
                    throw ContentException.At(file, null, "sprites", $"duplicate sprite name '{name}'");
                }
                atlas.Add(new Sprite(name, tex, new RectI(r[0], r[1], r[2], r[3]), pivot, border, ppu));
            }
        }
        atlas.Name = Path.GetFileName(key);
        return atlas;
    }

    /// <summary>Resolves "Image/Chr:Skin_1" (a sprite of an atlas) or a sprite given by a plain picture path.</summary>
    public Sprite? LoadSprite(string reference)
    {
        // "Image/Chr:Skin_1" has its first colon at 9, giving the atlas "Image/Chr" and the sprite
        // "Skin_1". A missing atlas and a missing sprite both give null.
        int colon = reference.IndexOf(':', StringComparison.Ordinal);
        if (colon >= 0)
        {
            SpriteAtlas? atlas = Load<SpriteAtlas>(reference[..colon]);
            return atlas?.GetSprite(reference[(colon + 1)..]);
        }
        if (Load<Texture>(reference) is { } tex)
        {
            // Repeated references to one picture share a single Sprite, stored under the Sprite
            // type beside the texture's own entry.
            if (_cache.TryGetValue((StripExtension(reference), typeof(Sprite)), out object? s))
            {
                return (Sprite)s;
            }
            // The sprite covers the whole picture with a centred pivot and the same 100 pixels per
            // unit that LoadAtlas uses by default.
            var sprite = new Sprite(tex.Name, tex, new RectI(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f), Vector4.Zero, 100f);
            _cache[(StripExtension(reference), typeof(Sprite))] = sprite;
            return sprite;
        }
        return null;
    }
}
