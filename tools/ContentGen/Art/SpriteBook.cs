/*
 * Builds all five atlases on first use and keeps them, with a name lookup made from the same
 * builders, so pictures are shared and not redrawn.
 */
using Cratefall.ContentGen.Imaging;

namespace Cratefall.ContentGen.Art;

/// <summary>Each atlas built once per run; previews and mocks look sprites up here.</summary>
public static class SpriteBook
{
    private static readonly Lazy<AtlasBuilder[]> Atlases = new(() =>
        [ChrAtlas.Build(), ObAtlas.Build(), EfAtlas.Build(), MapAtlas.Build(), UiAtlas.Build()]);

    private static readonly Lazy<Dictionary<string, Dictionary<string, Canvas>>> ByName = new(() =>
        Atlases.Value.ToDictionary(a => a.Name, a => a.Sprites.ToDictionary(s => s.Name, s => s.Image)));

    public static IReadOnlyList<AtlasBuilder> All => Atlases.Value;

    /// <summary>
    /// An atlas name that is not in the lookup throws KeyNotFoundException.
    /// </summary>
    public static Dictionary<string, Canvas> Of(string atlas) => ByName.Value[atlas];
}
