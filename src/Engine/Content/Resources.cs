namespace Cratefall.Engine;

/// <summary>Loads packaged content by resource path (the extension may be given or not).</summary>
public static class Resources
{
    private static ContentDatabase Db => EngineHost.Current.Content;

    /// <summary>The resource at <paramref name="path"/> as <paramref name="type"/>, or null when absent.</summary>
    public static object? Load(string path, Type type) => Db.Load(path, type);

    public static T? Load<T>(string path) where T : class => Db.Load<T>(path);

    /// <summary>A sprite: "Image/Chr:Skin_1" for a sprite of an atlas, or a picture path.</summary>
    public static Sprite? LoadSprite(string reference) => Db.LoadSprite(reference);

    public static void Unload(object asset) => Db.Unload(asset);
}
