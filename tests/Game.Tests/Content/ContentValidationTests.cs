/*
 * Checks the game's content against itself and against the names in the source code. Files() lists
 * the content through its own ContentDatabase, which lets the theories collect their cases without
 * a running game. Tests that load something first build a GameHost and then reach the tables
 * through the static managers. SourceScan pulls literal names out of the code by regular
 * expression, and these are looked up in the loaded tables. Most checks gather their failures in a
 * list, so one run reports them together.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Cratefall.Engine;
using Cratefall.Game.Tests.Support;

namespace Cratefall.Game.Tests.Content;

/// <summary>
/// Every content file loads, every reference resolves, no table repeats a key, and every name the code
/// plays, shows, opens or loads is in the content.
/// </summary>
public sealed class ContentValidationTests
{
    private static readonly string[] MediaExtensions = [".png", ".wav", ".ogg", ".ttf", ".otf"];

    /// <summary>
    /// Returns null both for a file that is not JSON and for JSON without a "kind". Callers that
    /// must tell these apart look at the extension as well.
    /// </summary>
    private static string? KindOf(string file)
    {
        if (!file.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        return doc.RootElement.TryGetProperty("kind", out JsonElement k) ? k.GetString() : null;
    }

    private static IEnumerable<(string Path, string File, string? Kind)> Files()
    {
        var db = new ContentDatabase(GameHost.ContentRoot, new TypeRegistry());
        // Ordinal order keeps the test cases in the same sequence on each machine. ToList reads
        // the files once, here, instead of on each enumeration.
        return db.ResourcePaths.OrderBy(p => p, StringComparer.Ordinal)
            .Select(p => (p, db.FileOf(p)!, KindOf(db.FileOf(p)!)))
            .ToList();
    }

    /// <summary>
    /// Yields paths rather than loaded objects, so each file becomes a test case of its own, named
    /// by its path.
    /// </summary>
    public static TheoryData<string> PathsOfKind(string kind)
    {
        var data = new TheoryData<string>();
        foreach ((string path, _, string? k) in Files())
        {
            if (k == kind)
            {
                data.Add(path);
            }
        }
        return data;
    }

    public static TheoryData<string> Templates() => PathsOfKind("template");

    public static TheoryData<string> Scenes() => PathsOfKind("scene");

    /// <summary>Collects error lines while a test runs.</summary>
    private sealed class ErrorLog : IDisposable
    {
        public List<string> Lines { get; } = new();

        /// <summary>
        /// The event is static, so a collector that is not disposed would go on receiving errors
        /// from later tests. Removal works because delegates with the same target and method
        /// compare equal.
        /// </summary>
        public ErrorLog() => Log.ErrorLogged += Lines.Add;

        public void Dispose() => Log.ErrorLogged -= Lines.Add;
    }

    [Fact]
    public void No_two_files_share_a_resource_path()
    {
        using var g = new GameHost();
        Assert.Empty(g.Host.Content.DuplicatePaths.Select(d => $"{d.Path}: {d.First} and {d.Second}"));
    }

    [Fact]
    public void Every_data_asset_atlas_animation_and_media_file_loads()
    {
        using var g = new GameHost();
        // Created after the host, so errors logged while the host is being built are not
        // collected. It is also disposed before the host, as using declarations unwind in reverse.
        using var errors = new ErrorLog();
        var failures = new List<string>();
        foreach ((string path, string file, string? kind) in Files())
        {
            string ext = Path.GetExtension(file).ToLowerInvariant();
            // The "kind" decides first, and the extension counts only when there is none. Scenes
            // map to null because Every_scene_builds covers them; an unlisted kind is still
            // loaded, as a plain object.
            Type? type = kind switch
            {
                "asset" => typeof(DataAsset),
                "atlas" => typeof(SpriteAtlas),
                "template" => typeof(Template),
                "animation" => typeof(object),
                "project" => typeof(ProjectSettings),
                "scene" => null,
                null when ext == ".png" => typeof(Texture),
                null when ext is ".wav" or ".ogg" => typeof(AudioClip),
                null when ext is ".ttf" or ".otf" => typeof(Font),
                null => null,
                _ => typeof(object),
            };
            if (type is null)
            {
                // A null type is an error only for JSON without a kind. Scenes and files with
                // other extensions are skipped.
                if (kind is null && ext == ".json")
                {
                    failures.Add($"{path}: a JSON content file without a kind");
                }
                continue;
            }
            try
            {
                if (g.Host.Content.Load(path, type) is null)
                {
                    failures.Add($"{path}: did not load as {type.Name}");
                }
            }
            catch (ContentException e)
            {
                // Only ContentException becomes a list entry; another exception type ends the test
                // at that file.
                failures.Add($"{path}: {e.Message}");
            }
        }
        Assert.Empty(failures);
        Assert.Empty(errors.Lines);
        // An empty content folder would leave both lists empty and pass, so at least one media
        // file has to be found too. One matching extension is enough.
        Assert.Contains(MediaExtensions, e => g.Host.Content.ResourcePaths.Any(p => g.Host.Content.FileOf(p)!.EndsWith(e, StringComparison.Ordinal)));
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void Every_template_instantiates_in_a_headless_host(string path)
    {
        using var g = new GameHost();
        using var errors = new ErrorLog();
        Template t = g.Host.Content.Load<Template>(path)!;
        // The template is instantiated under a canvas, so UI templates have the parent they are
        // laid out in.
        SceneObject canvas = SceneObject.CreateUi("Canvas", null);
        canvas.AddComponent<Canvas>();
        SceneObject made = t.Instantiate(canvas.Transform);
        g.Step();
        Assert.True(made);
        foreach (UiButton b in made.GetComponentsInChildren<UiButton>())
        {
            // The flag promises a click animation, so the button needs an Animator on the same
            // object with a "Click" state. Buttons without the flag need neither.
            if (b._bAnimation)
            {
                Assert.True(b.GetComponent<Animator>() is { } a && a.HasState("Click"), $"{path}: animated button '{b.Name}' has no \"Click\" state");
            }
        }
        foreach (EfDamage e in made.GetComponentsInChildren<EfDamage>())
        {
            Assert.True(e._animator != null && e._animator.HasState("Damage_1") && e._animator.HasState("Damage_2"), $"{path}: damage effect without both animations");
        }
        // Destroying and stepping once more before the log is read lets errors raised during
        // teardown fail the test as well.
        EngineObject.Destroy(canvas);
        g.Step();
        Assert.Empty(errors.Lines);
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_scene_builds(string path)
    {
        using var g = new GameHost();
        // Boot takes the name without its folder: "Scenes/Empty" becomes "Empty". The cut is by
        // length, so a scene stored under another folder would lose the wrong characters.
        g.Boot(path["Scenes/".Length..]);
        g.Step();
        g.Step();
        Assert.NotNull(g.Host.World.ActiveScene);
    }

    /// <summary>
    /// Returns one entry for each repeated key, however often it occurs: a, b, a, a gives just "a".
    /// </summary>
    private static List<string> Repeats<T>(IEnumerable<T> keys) where T : notnull =>
        keys.GroupBy(k => k).Where(grp => grp.Count() > 1).Select(grp => grp.Key.ToString()!).ToList();

    [Fact]
    public void No_table_repeats_a_key()
    {
        using var g = new GameHost();
        ResourceManager rm = ResourceManager.instance;
        var atlases = (AtlasData)rm.Load_Resource(ResourceManager.ATLAS_TABLE_PATH, typeof(AtlasData))!;
        var client = (ClientData)rm.Load_Resource(ClientData.PATH, typeof(ClientData))!;
        var sounds = (SoundData)rm.Load_Resource(SoundData.PATH, typeof(SoundData))!;
        var effects = (EffectData)rm.Load_Resource(Effect_Manager.TABLE_PATH, typeof(EffectData))!;
        var popups = (PopupPath)rm.Load_Resource(PopUpManager.TABLE_PATH, typeof(PopupPath))!;
        // Reads the row lists, not the dictionaries built for lookup, since a dictionary holds a
        // key once and could not show the repeat.
        Assert.Empty(Repeats(atlases.listData.Select(r => r.name)));
        Assert.Empty(Repeats(client.translator.Select(r => r.id)));
        Assert.Empty(Repeats(sounds.listData.Select(r => r.name)));
        Assert.Empty(Repeats(effects.listData.Select(r => r.name)));
        Assert.Empty(Repeats(popups.listData.Select(r => r.state)));
    }

    [Fact]
    public void The_tables_point_at_content_that_exists()
    {
        using var g = new GameHost();
        ResourceManager rm = ResourceManager.instance;
        foreach (AtlasInfo row in rm.scriptableAtlas.Values)
        {
            Assert.True(rm.Get_Atlas(row.name) is not null, $"atlas row {row.name}: {row.path}");
        }
        // Loading by path proves that the row's file exists and has the right type. The volume
        // must lie in 0 to 1, both ends included.
        foreach (SoundInfo row in SoundData.Get().dicDat.Values)
        {
            Assert.True(rm.Load_Resource(row.path, typeof(AudioClip)) is AudioClip, $"sound row {row.name}: {row.path}");
            Assert.InRange(row.volume, 0f, 1f);
        }
        foreach (EffectInfo row in Effect_Manager.instance!.scriptableEffect.Values)
        {
            Assert.True(rm.Load_Resource(row.path, typeof(Template)) is Template, $"effect row {row.name}: {row.path}");
        }
        foreach (PopUpPath row in PopUpManager.instance!.path!.dicDat.Values)
        {
            // Opens each popup for real, then checks that the prefab carries the state it was
            // requested by. A row pointing at another popup's template would otherwise go
            // unnoticed.
            UIPopUp popup = PopUpManager.instance.ShowPopUp(row.state);
            Assert.True(popup, $"popup row {row.state}");
            Assert.Equal(row.state, popup._PopUpSate);
        }
    }

    /// <summary>
    /// Matches a literal only when a comma or closing bracket follows, so a name put together with
    /// + is not captured as if it were complete.
    /// </summary>
    private const string SoundPattern = """Play_(?:Sound|BGM)\(\s*"([^"]+)"\s*[,)]""";

    /// <summary>
    /// Each row pairs a category with a pattern whose single group captures the name. The atlas
    /// sprite group takes both arguments with their quotes, because the lookup needs the pair. The
    /// tag pattern ends in ["] since a bare quote would run into the raw string's closing
    /// delimiter.
    /// </summary>
    public static TheoryData<string, string> CodeNames() => new()
    {
        { "sound", SoundPattern },
        { "effect", """(?:Show_Effect|Get_Effect|HideAll_Effect|Is_Effect)\(\s*"([^"]+)"\s*[,)]""" },
        { "popup", """(?:ShowPopUp|CreatePopUp)\(\s*PopUpState\.(\w+)""" },
        { "text", """Get_Text\(\s*(\d+)\s*\)""" },
        { "layer", """NameToLayer\(\s*"([^"]+)"\s*\)""" },
        { "tag", """(?:CompareTag\(\s*|Tag\s*==\s*)"([^"]+)["]""" },
        { "scene", """(?:Change_Scene|SceneLoader\.Load|SceneLoader\.LoadInBackground|LoadLevel|Boot)\(\s*"([^"]+)"\s*[,)]""" },
        { "template", """(?:Instantiate|InstantiateRoomObject|Load_Resource)\(\s*"([^"]+)"\s*[,)]""" },
        { "atlas sprite", """Get_Sprite\(\s*("[^"]+"\s*,\s*"[^"{]+")\s*\)""" },
        { "sprite", """LoadSprite\(\s*"([^"]+)"\s*\)""" },
    };

    [Theory]
    [MemberData(nameof(CodeNames))]
    public void Every_name_the_code_uses_exists_in_the_content(string category, string pattern)
    {
        using var g = new GameHost();
        SortedSet<string> used = SourceScan.Captures(pattern);
        // Picks the lookup for the category; a category added to CodeNames needs an arm here or it
        // throws. For the atlas sprite, splitting "Chr", "Skin_1" at the quotes gives five parts,
        // with the atlas second and the sprite fourth.
        Func<string, bool> exists = category switch
        {
            "sound" => n => SoundData.Get().dicDat.ContainsKey(n),
            "effect" => n => Effect_Manager.instance!.scriptableEffect.ContainsKey(n),
            "popup" => n => Enum.TryParse(n, out PopUpState s) && PopUpManager.instance!.path!.dicDat.ContainsKey(s),
            "text" => n => ClientData.Get().Get_Text(int.Parse(n, System.Globalization.CultureInfo.InvariantCulture)) is not null,
            "layer" => n => g.Host.Project.LayerIndex(n) >= 0,
            "tag" => n => g.Host.Project.Tags.Contains(n),
            "scene" => n => g.Host.Content.Exists("Scenes/" + n),
            "template" => n => g.Host.Content.Exists(n),
            "atlas sprite" => n => n.Split('"') is [_, string atlas, _, string sprite, _]
                && ResourceManager.instance.scriptableAtlas.ContainsKey(atlas) && ResourceManager.instance.Get_Sprite(atlas, sprite) is not null,
            "sprite" => n => g.Host.Content.LoadSprite(n) is not null,
            _ => throw new ArgumentOutOfRangeException(nameof(category)),
        };
        List<string> missing = used.Where(n => !exists(n)).ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void Every_animation_state_the_code_plays_is_in_an_animation()
    {
        using var g = new GameHost();
        // Pools the state names of every controller and layer. The test therefore proves that a
        // played state exists in some animation, not that the particular animator has it.
        var states = new HashSet<string>(StringComparer.Ordinal);
        foreach ((string path, _, string? kind) in Files())
        {
            if (kind == "animation")
            {
                AnimationController c = g.Host.Content.Load<AnimationController>(path)!;
                foreach (AnimationLayerDefinition layer in c.Layers)
                {
                    states.UnionWith(layer.States.Keys);
                }
            }
        }
        SortedSet<string> played = SourceScan.Captures("""\.Play\(\s*"([^"]+)"\s*[,)]""");
        // Shows that the scan found something; an empty set would pass the check below.
        Assert.Contains("Click", played);
        List<string> missing = played.Where(s => !states.Contains(s)).ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void The_scan_sees_the_sounds_the_buttons_play()
    {
        // Guards the scan itself: if these go missing, the patterns no longer see the code.
        Assert.Superset(new SortedSet<string> { "1_Okay", "2_No", "OptionSwitch" }, SourceScan.Captures(SoundPattern));
    }

    [Fact]
    public void Every_text_id_a_translator_names_is_in_the_text_table()
    {
        using var g = new GameHost();
        var ids = new SortedSet<int>();
        foreach ((_, string file, string? kind) in Files())
        {
            if (kind is "template" or "scene")
            {
                using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(file));
                CollectTranslatorIds(doc.RootElement, ids);
            }
        }
        // Without any ids the loop below would check nothing and still pass.
        Assert.NotEmpty(ids);
        Assert.Contains(17, ClientData.Get().translator.Select(r => r.id));
        foreach (int id in ids)
        {
            ClientData.Global? row = ClientData.Get().translator.Find(r => r.id == id);
            Assert.True(row is not null, $"text id {id} is not in the table");
            // A row must have both its kor and eng text, as an id that resolves to an empty string
            // would show nothing in that language.
            Assert.False(string.IsNullOrEmpty(row.kor) || string.IsNullOrEmpty(row.eng), $"text id {id} lacks a language");
        }
    }

    /// <summary>
    /// Walks the whole JSON tree, because components sit at varying depths under nested children.
    /// Plain values end the recursion.
    /// </summary>
    private static void CollectTranslatorIds(JsonElement e, SortedSet<int> ids)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            // { "type": "Translator", "fields": { "_id": 17 } } adds 17. The value kind is tested
            // before GetString, which throws on a number or object, and a Translator without "_id"
            // is passed over.
            if (e.TryGetProperty("type", out JsonElement t) && t.ValueKind == JsonValueKind.String && t.GetString() == "Translator"
                && e.TryGetProperty("fields", out JsonElement f) && f.TryGetProperty("_id", out JsonElement id))
            {
                ids.Add(id.GetInt32());
            }
            foreach (JsonProperty p in e.EnumerateObject())
            {
                CollectTranslatorIds(p.Value, ids);
            }
        }
        else if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (JsonElement x in e.EnumerateArray())
            {
                CollectTranslatorIds(x, ids);
            }
        }
    }

    [Fact]
    public void The_seventy_skins_exist_and_are_pairwise_different_pictures()
    {
        using var g = new GameHost();
        SpriteAtlas chr = ResourceManager.instance.Get_Atlas("Chr")!;
        PngImage sheet = PngImage.Read(chr.Texture.File);
        // Sprite rectangles are in texture pixels, so they can be cut from the decoded file only
        // if both have the same size.
        Assert.Equal(chr.Texture.Width, sheet.Width);
        Assert.Equal(chr.Texture.Height, sheet.Height);
        var byPicture = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 1; i <= 70; i++)
        {
            string name = "Skin_" + i;
            Sprite? s = chr.GetSprite(name);
            Assert.True(s is not null, $"{name} is missing from the Chr atlas");
            byte[] pixels = sheet.Region(s.Rect.X, s.Rect.Y, s.Rect.Width, s.Rect.Height);
            // Pixels are four bytes with alpha last, so indices 3, 7, 11 and so on are the alpha
            // values. One that is not zero is enough to count as a picture.
            Assert.True(pixels.Where((_, k) => k % 4 == 3).Any(a => a != 0), $"{name} is empty");
            string hash = Convert.ToHexString(SHA256.HashData(pixels));
            // Looked up before Add, which would throw on a repeated hash without naming the two
            // skins. The value found is the earlier skin with identical pixels.
            Assert.False(byPicture.TryGetValue(hash, out string? same), $"{name} shows the same picture as {same}");
            byPicture.Add(hash, name);
        }
    }

    [Fact]
    public void The_sky_strip_changes_only_from_row_to_row_since_the_scenes_stretch_it_sideways()
    {
        using var g = new GameHost();
        SpriteAtlas map = ResourceManager.instance.Get_Atlas("Map")!;
        Sprite sky = map.GetSprite("Sky")!;
        PngImage sheet = PngImage.Read(map.Texture.File);
        int w = (int)sky.Rect.Width;
        for (int y = 0; y < (int)sky.Rect.Height; y++)
        {
            // Cuts a strip one pixel high, so colours are compared within a row and may differ
            // freely between rows.
            byte[] row = sheet.Region(sky.Rect.X, sky.Rect.Y + y, w, 1);
            for (int x = 1; x < w; x++)
            {
                // Compares the four bytes of pixel x with those of pixel 0: for x = 2, bytes 8 to
                // 11 against 0 to 3. Alpha has to match too.
                Assert.True(row.AsSpan(x * 4, 4).SequenceEqual(row.AsSpan(0, 4)), $"sky row {y} changes colour at column {x}");
            }
        }
    }
}
