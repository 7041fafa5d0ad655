/*
 * Holds the project-wide layer names, collision masks, tags, sorting layers and physics values,
 * starting from built-in defaults that FromJson replaces section by section. A section absent from
 * the JSON keeps its default. Names and masks are parallel arrays indexed by layer number, so
 * FromJson reads the layer names first and then resolves the names under "collision" to bit
 * positions through LayerIndex. A rejected name throws a ContentException before any settings are
 * returned.
 */
using System.Numerics;
using System.Text.Json;

namespace Cratefall.Engine;

/// <summary>
/// Layers, tags, gravity and the layer collision matrix ("Settings/Project.json", kind "project").
/// <c>collision</c> maps a layer to the only layers it collides with; an unlisted layer collides with all.
/// A pair collides only when each side accepts the other.
/// </summary>
public sealed class ProjectSettings : EngineObject
{
    /// <summary>
    /// Each layer is one bit of a uint mask, so raising this limit also needs a wider mask type.
    /// </summary>
    public const int MaxLayers = 32;

    private readonly string[] _layers = new string[MaxLayers];
    private readonly uint[] _masks = new uint[MaxLayers];

    public ProjectSettings()
    {
        _layers[0] = "Default";
        _layers[5] = "UI";
        // With all bits set, a layer accepts every layer until "collision" gives it a narrower
        // mask.
        Array.Fill(_masks, uint.MaxValue);
    }

    public IReadOnlyList<string> Tags { get; private set; } = new[] { "Untagged" };

    public Vector2 Gravity { get; private set; } = new(0, -9.81f);

    public float FixedStep { get; private set; } = 0.02f;

    /// <summary>Sorting layers of sprites, back to front ("sortingLayers"); "Default" is always present.</summary>
    public IReadOnlyList<string> SortingLayers { get; private set; } = new[] { "Default" };

    /// <summary>Draw rank of a sorting layer; unknown names rank as "Default".</summary>
    public int SortingLayerIndex(string name)
    {
        for (int i = 0; i < SortingLayers.Count; i++)
        {
            if (SortingLayers[i] == name) { return i; }
        }
        // The rank of "Default" depends on its place in the list: with Back, Default, Front an
        // unknown name ranks 1. The name test ends the recursion after one level.
        return name == "Default" ? 0 : SortingLayerIndex("Default");
    }

    public string? LayerName(int layer) => layer >= 0 && layer < MaxLayers ? _layers[layer] : null;

    public int LayerIndex(string name)
    {
        for (int i = 0; i < MaxLayers; i++)
        {
            if (_layers[i] == name) { return i; }
        }
        return -1;
    }

    /// <summary>
    /// Both layers must be 0 to 31. If layer 2 has mask 1 and layer 0 has all bits set, 0 and 2
    /// collide, but 2 and 2 do not, because bit 2 of its own mask is clear.
    /// </summary>
    public bool LayersCollide(int a, int b) =>
        (_masks[a] & (1u << b)) != 0 && (_masks[b] & (1u << a)) != 0;

    /// <summary>Bit mask of the layers that <paramref name="layer"/> accepts.</summary>
    public uint CollisionMask(int layer) => _masks[layer];

    internal static ProjectSettings FromJson(string file, JsonElement root)
    {
        var s = new ProjectSettings();
        if (root.TryGetProperty("layers", out JsonElement layers))
        {
            // A given list replaces the built-in names completely, so "Default" and "UI" survive
            // only if it names them.
            Array.Clear(s._layers);
            int i = 0;
            foreach (JsonElement l in layers.EnumerateArray())
            {
                if (i >= MaxLayers) { throw ContentException.At(file, null, "layers", $"at most {MaxLayers} layers"); }
                string? name = l.ValueKind == JsonValueKind.Null ? null : l.GetString();
                // A null or empty entry skips the duplicate test but still uses up a number: in A,
                // null, B the layer B is 2.
                if (!string.IsNullOrEmpty(name) && s.LayerIndex(name) >= 0)
                {
                    throw ContentException.At(file, null, "layers", $"duplicate layer '{name}'");
                }
                s._layers[i++] = name!;
            }
        }
        if (root.TryGetProperty("tags", out JsonElement tags))
        {
            var list = new List<string> { "Untagged" };
            foreach (JsonElement t in tags.EnumerateArray())
            {
                string tag = t.GetString()!;
                // "Untagged" is already seeded as the first tag, so listing it again is harmless;
                // other repeats are errors.
                if (list.Contains(tag)) { if (tag != "Untagged") { throw ContentException.At(file, null, "tags", $"duplicate tag '{tag}'"); } continue; }
                list.Add(tag);
            }
            s.Tags = list;
        }
        if (root.TryGetProperty("sortingLayers", out JsonElement sorting))
        {
            var list = new List<string>();
            foreach (JsonElement l in sorting.EnumerateArray())
            {
                string name = l.GetString()!;
                if (list.Contains(name)) { throw ContentException.At(file, null, "sortingLayers", $"duplicate sorting layer '{name}'"); }
                list.Add(name);
            }
            // SortingLayerIndex relies on this entry for its fallback; when added here it becomes
            // the backmost layer.
            if (!list.Contains("Default")) { list.Insert(0, "Default"); }
            s.SortingLayers = list;
        }
        if (root.TryGetProperty("gravity", out JsonElement g))
        {
            s.Gravity = new Vector2(g[0].GetSingle(), g[1].GetSingle());
        }
        if (root.TryGetProperty("fixedStep", out JsonElement fs))
        {
            s.FixedStep = fs.GetSingle();
        }
        if (root.TryGetProperty("collision", out JsonElement col))
        {
            foreach (JsonProperty p in col.EnumerateObject())
            {
                int a = s.LayerIndex(p.Name);
                if (a < 0) { throw ContentException.At(file, null, "collision", $"unknown layer '{p.Name}'"); }
                uint mask = 0;
                foreach (JsonElement other in p.Value.EnumerateArray())
                {
                    int b = s.LayerIndex(other.GetString()!);
                    if (b < 0) { throw ContentException.At(file, null, "collision", $"unknown layer '{other.GetString()}'"); }
                    mask |= 1u << b;
                }
                // An empty array leaves the mask 0, so the layer collides with nothing, even
                // layers that list it.
                s._masks[a] = mask;
            }
        }
        return s;
    }
}
