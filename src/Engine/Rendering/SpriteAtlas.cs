namespace Cratefall.Engine;

/// <summary>A sheet of sprites by name (a PNG with its atlas JSON).</summary>
public sealed class SpriteAtlas : EngineObject
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    internal SpriteAtlas(string name, Texture texture)
    {
        Name = name;
        Texture = texture;
    }

    public Texture Texture { get; }

    public int SpriteCount => _sprites.Count;

    public IEnumerable<string> SpriteNames => _sprites.Keys;

    internal void Add(Sprite s)
    {
        s.Atlas = this;
        _sprites.Add(s.Name, s);
    }

    /// <summary>The sprite with this name, or null.</summary>
    public Sprite? GetSprite(string name) => _sprites.TryGetValue(name, out Sprite? s) ? s : null;
}
