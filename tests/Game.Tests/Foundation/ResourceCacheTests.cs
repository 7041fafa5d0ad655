/*
 * Checks the two cache levels of ResourceManager and the atlas table that feeds them.
 * Load_Resource caches assets by path string, and Get_Atlas looks a name up in the table, loads
 * the path found there and keeps its own result, which Get_Sprite then reads. The levels treat
 * failure differently: a failed asset load is tried again, a listed atlas that fails to load is
 * remembered as absent, and an unlisted name throws each time. The remaining tests cover release,
 * the loader that answers late atlas requests, and the tool that fills the table from a folder.
 */
using Cratefall.Engine;
using Cratefall.Game.Tests.Support;

namespace Cratefall.Game.Tests.Foundation;

public sealed class ResourceCacheTests
{
    /// <summary>
    /// Only a dot after the last slash counts: a.b/c stays whole, while a/b.c.d loses just its
    /// final .d.
    /// </summary>
    [Theory]
    [InlineData("Data/AtlasDataList.asset", "Data/AtlasDataList")]
    [InlineData("Data/AtlasDataList", "Data/AtlasDataList")]
    [InlineData("Prefab/Ui/Popup/Popup_YesNo.Prefab", "Prefab/Ui/Popup/Popup_YesNo")]
    [InlineData("a.b/c", "a.b/c")]
    [InlineData("a/b.c.d", "a/b.c")]
    [InlineData("plain", "plain")]
    [InlineData("", "")]
    public void The_extension_of_the_last_segment_is_stripped(string path, string expected) =>
        Assert.Equal(expected, ResourceManager.StripExtension(path));

    [Fact]
    public void A_hit_ignores_the_kind_and_paths_with_and_without_extension_are_two_entries()
    {
        using var g = new GameHost();
        ResourceManager rm = ResourceManager.instance;
        object? first = rm.Load_Resource("Data/AtlasDataList.asset", typeof(AtlasData));
        Assert.IsType<AtlasData>(first);
        // The requested kind matters only when an asset is really loaded. On a hit the stored
        // AtlasData comes back although ClientData was asked for.
        Assert.Same(first, rm.Load_Resource("Data/AtlasDataList.asset", typeof(ClientData)));
        Assert.Equal(1, rm.CachedCount);

        object? second = rm.Load_Resource("Data/AtlasDataList", typeof(AtlasData));
        Assert.IsType<AtlasData>(second);
        // The cache key is the path as passed, extension included, so the same asset asked for in
        // two spellings takes two entries.
        Assert.Equal(2, rm.CachedCount);
    }

    [Fact]
    public void A_failed_load_is_not_cached_and_is_tried_again()
    {
        using var g = new GameHost();
        ResourceManager rm = ResourceManager.instance;
        // Loads are counted against a baseline, so that whatever the host loaded before this point
        // does not matter.
        int before = g.Host.Content.LoadCount;
        Assert.Null(rm.Load_Resource("Data/ClientData.asset", typeof(SpriteAtlas)));
        Assert.Null(rm.Load_Resource("Data/ClientData.asset", typeof(SpriteAtlas)));
        // Two requests make two loads, because the null from the wrong kind is not stored.
        Assert.Equal(before + 2, g.Host.Content.LoadCount);
        Assert.Equal(0, rm.CachedCount);
        Assert.Null(rm.Load_Resource("Data/DoesNotExist", typeof(ClientData)));

        // Once the right kind is asked for, the same path string is cached.
        Assert.IsType<ClientData>(rm.Load_Resource("Data/ClientData.asset", typeof(ClientData)));
        Assert.Equal(1, rm.CachedCount);
    }

    [Fact]
    public void A_skin_sprite_loads_the_table_and_the_atlas_once()
    {
        using var g = new GameHost();
        ResourceManager rm = ResourceManager.instance;
        int before = g.Host.Content.LoadCount;
        Sprite? skin = rm.Get_Sprite("Chr", "Skin_1");
        Assert.NotNull(skin);
        Assert.Equal("Skin_1", skin.Name);
        // The two loads are the atlas table and the Chr atlas. Sprites come out of the loaded
        // atlas, so further names such as Skin_70 add no load.
        Assert.Equal(before + 2, g.Host.Content.LoadCount);
        Assert.Same(skin, rm.Get_Sprite("Chr", "Skin_1"));
        Assert.NotNull(rm.Get_Sprite("Chr", "Skin_70"));
        Assert.Equal(before + 2, g.Host.Content.LoadCount);
        // A name missing from a loaded atlas gives null, unlike an atlas name missing from the
        // table, which throws.
        Assert.Null(rm.Get_Sprite("Chr", "Skin_71"));
    }

    [Fact]
    public void The_atlas_table_is_the_assets_own_map_and_names_every_atlas()
    {
        using var g = new GameHost();
        ResourceManager rm = ResourceManager.instance;
        var table = (AtlasData)rm.Load_Resource(ResourceManager.ATLAS_TABLE_PATH, typeof(AtlasData))!;
        // The manager exposes the table's own dictionary and not a copy, so a row added through
        // scriptableAtlas is seen by the next Get_Atlas.
        Assert.Same(table.dicDat, rm.scriptableAtlas);
        foreach (string name in new[] { "Chr", "Ob", "Ef", "Map", "UI" })
        {
            Assert.NotNull(rm.Get_Atlas(name));
        }
    }

    [Fact]
    public void A_listed_atlas_that_is_not_an_atlas_is_cached_as_absent_after_one_load()
    {
        using var g = new GameHost();
        ResourceManager rm = ResourceManager.instance;
        // The path leads to a real asset of the wrong kind. Reading scriptableAtlas here also
        // loads the table before the baseline is taken, so the single load counted below is the
        // atlas attempt alone.
        rm.scriptableAtlas.Add("Broken", new AtlasInfo { name = "Broken", path = "Data/ClientData.asset" });
        int before = g.Host.Content.LoadCount;
        Assert.Null(rm.Get_Atlas("Broken"));
        Assert.Null(rm.Get_Atlas("Broken"));
        Assert.Null(rm.Get_Sprite("Broken", "Skin_1"));
        // Three requests share one load: Get_Atlas stores its null result, and Get_Sprite goes
        // through the same entry.
        Assert.Equal(before + 1, g.Host.Content.LoadCount);
    }

    [Fact]
    public void An_unlisted_atlas_fails_every_time_and_caches_nothing()
    {
        using var g = new GameHost();
        ResourceManager rm = ResourceManager.instance;
        Assert.Throws<KeyNotFoundException>(() => rm.Get_Atlas("Nope"));
        Assert.Throws<KeyNotFoundException>(() => rm.Get_Atlas("Nope"));
        // Adding the row after two failures proves that the failed lookups left nothing behind
        // that would block a later success.
        rm.scriptableAtlas.Add("Nope", new AtlasInfo { name = "Nope", path = "Image/Chr" });
        Assert.NotNull(rm.Get_Atlas("Nope"));
    }

    [Fact]
    public void Two_rows_with_one_name_fail_the_index()
    {
        var table = new AtlasData();
        table.listData.Add(new AtlasInfo { name = "Chr", path = "Image/Chr" });
        table.listData.Add(new AtlasInfo { name = "Chr", path = "Image/Other" });
        // Adding the second row succeeds; the duplicate name is found only when dicDat builds its
        // index from the list.
        Assert.Throws<ArgumentException>(() => table.dicDat);
    }

    [Fact]
    public void Release_unloads_and_later_requests_load_again()
    {
        using var g = new GameHost();
        ResourceManager rm = ResourceManager.instance;
        SpriteAtlas first = rm.Get_Atlas("Chr")!;
        rm.Release_Resource();
        Assert.Equal(0, rm.CachedCount);
        // The released atlas is still a live C# reference, but the engine's == treats an unloaded
        // object as null. Assert.Null would look at the reference itself and fail here.
        Assert.True(first == null);
        SpriteAtlas again = rm.Get_Atlas("Chr")!;
        Assert.True(again);
        Assert.NotSame(first, again);
    }

    [Fact]
    public void The_atlas_loader_answers_late_requests_only_while_enabled_and_a_duplicate_goes()
    {
        using var g = new GameHost();
        AtlasLoader loader = SceneObject.Create("Atlases").AddComponent<AtlasLoader>();
        SpriteAtlas? got = null;
        Assert.True(AtlasRequests.Request("Chr", a => got = a));
        // No step is run in between, so the callback must have been called before Request
        // returned.
        Assert.Same(ResourceManager.instance.Get_Atlas("Chr"), got);
        // The failed table lookup passes through Request to the caller, and the callback is not
        // run.
        Assert.Throws<KeyNotFoundException>(() => AtlasRequests.Request("Nope", _ => Assert.Fail("called")));

        SceneObject dup = SceneObject.Create("Atlases2");
        dup.AddComponent<AtlasLoader>();
        g.Step();
        Assert.True(dup == null);
        Assert.Same(loader, AtlasLoader.instance);

        // Disabling the loader withdraws it from answering: Request returns false and drops the
        // callback instead of keeping it for later.
        loader.Enabled = false;
        Assert.False(AtlasRequests.Request("Chr", _ => Assert.Fail("called")));
    }

    [Fact]
    public void The_content_tool_appends_missing_atlas_rows_and_keeps_existing_ones()
    {
        // The unique folder name keeps parallel or aborted runs from seeing each other's files.
        string root = Path.Combine(Path.GetTempPath(), "cf-fill-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Assets/Resources/Image/Sub"));
            File.WriteAllText(Path.Combine(root, "Assets/Resources/Image/Chr.spriteatlas"), "");
            File.WriteAllText(Path.Combine(root, "Assets/Resources/Image/Sub/Ef.v2.spriteatlas"), "");
            File.WriteAllText(Path.Combine(root, "Assets/Resources/Image/Sub/notes.txt"), "");
            var table = new AtlasData();
            // The path differs from where the Chr file lies, so a tool that rewrote existing rows
            // would be caught.
            table.listData.Add(new AtlasInfo { name = "Chr", path = "Custom/Chr" });
            table.Fill_Auto(root);
            Assert.Equal(2, table.listData.Count);
            Assert.Equal("Custom/Chr", table.listData[0].path);
            // The name ends at the first dot, so Ef.v2.spriteatlas becomes Ef, while the path
            // keeps the whole file name relative to Assets/Resources. The text file adds no row.
            Assert.Equal("Ef", table.listData[1].name);
            Assert.Equal("Image/Sub/Ef.v2.spriteatlas", table.listData[1].path);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
