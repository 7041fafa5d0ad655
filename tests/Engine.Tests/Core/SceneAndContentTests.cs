/*
 * Tests scene switching, template binding, resource lookup and stored settings on JSON files
 * written through TestContent. Wired and NumberTable are the classes that this content names, with
 * fields filled from JSON, and Recorder's static journal shows which objects were destroyed or
 * called. Calling Start again on the same TestContent plays the part of restarting the game with
 * its data folder kept.
 */
using System.Collections;
using Cratefall.Engine;

namespace Cratefall.Engine.Tests.Core;

public sealed class SceneAndContentTests : IDisposable
{
    private readonly TestContent _content = new();

    public SceneAndContentTests()
    {
        Recorder.Journal.Clear();
        _content.Write("Scenes/One.json", """{ "kind": "scene", "roots": [ { "name": "OneRoot", "components": [ { "type": "Recorder" } ] } ] }""");
        _content.Write("Scenes/Two.json", """{ "kind": "scene", "roots": [ { "name": "TwoRoot", "components": [ { "type": "Recorder" } ] } ] }""");
    }

    public void Dispose() => _content.Dispose();

    [Fact]
    public void Background_switch_holds_at_point_nine_until_activation_is_allowed()
    {
        EngineHost host = _content.Start("One");
        var loaded = new List<string>();
        SceneLoader.SceneLoaded += (s, _) => loaded.Add(s.Name);
        SceneLoadOperation op = SceneLoader.LoadInBackground("Two");
        // Set before any frame runs, so the switch cannot finish first. Progress then stops at
        // 0.9, with the old scene still in place.
        op.AllowActivation = false;
        host.RunFor(0.5f);
        Assert.Equal(0.9f, op.Progress, 3);
        Assert.False(op.IsDone);
        Assert.NotNull(SceneObject.Find("OneRoot"));
        Assert.Empty(loaded);

        op.AllowActivation = true;
        host.Step(1 / 60f);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Null(SceneObject.Find("OneRoot"));
        Assert.NotNull(SceneObject.Find("TwoRoot"));
        Assert.Equal(new[] { "Two" }, loaded);
        Assert.Contains("OneRoot.destroy", Recorder.Journal);
    }

    [Fact]
    public void Immediate_switch_completes_at_the_end_of_the_frame_and_kept_objects_survive()
    {
        EngineHost host = _content.Start("One");
        SceneObject kept = SceneObject.Create("Kept");
        kept.AddComponent<Recorder>();
        EngineObject.KeepAcrossScenes(kept);
        SceneLoader.Load("Two");
        // Load only requests the switch; the old root stays until the frame ends.
        Assert.NotNull(SceneObject.Find("OneRoot"));
        host.Step(1 / 60f);
        Assert.Null(SceneObject.Find("OneRoot"));
        Assert.NotNull(SceneObject.Find("TwoRoot"));
        Assert.True(kept);
        Assert.DoesNotContain("Kept.destroy", Recorder.Journal);
    }

    [Fact]
    public void Template_fields_bind_by_name_with_paths_components_and_callbacks()
    {
        // A reference is an object path, optionally followed by "#" and a component class; a
        // callback adds "." and a method name. A lone "." as the path means the object itself, and
        // the object form of a callback also passes an argument.
        _content.Write("Prefab/Thing.json", """
            { "kind": "template", "root": { "name": "Thing", "tag": "Untagged", "components": [
                { "type": "Wired", "fields": { "_speed": 6.5, "count": 3, "_mode": "Fast", "_names": ["a", "b"],
                   "_child": "Holder/Leaf", "_leafRecorder": "Holder/Leaf#Recorder", "_tint": "#FF000080",
                   "_onDone": ["Holder/Leaf#Recorder.Poke", { "call": ".#Wired.Add", "arg": 5 }] } } ],
              "children": [ { "name": "Holder", "position": [1, 2], "children": [ { "name": "Leaf", "components": [ { "type": "Recorder", "fields": { "label": "leaf" } } ] } ] } ] } }
            """);
        EngineHost host = _content.Start();
        // The file is Thing.json; lookup drops the ".prefab" ending before searching.
        Template t = Resources.Load<Template>("Prefab/Thing.prefab")!;
        SceneObject so = t.Instantiate();
        Wired w = so.GetComponent<Wired>()!;
        Assert.Equal(6.5f, w.Speed);
        Assert.Equal(3, w.count);
        Assert.Equal(Mode.Fast, w.ModeValue);
        Assert.Equal(new[] { "a", "b" }, w.Names);
        Assert.Equal("Leaf", w.Child!.Name);
        Assert.Equal("leaf", w.LeafRecorder!.label);
        // The last hex pair is alpha: 80 is 128, so 128 / 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), w.Tint);
        // Leaf has no position of its own and takes Holder's; the two-number position leaves z at
        // 0.
        Assert.Equal(new System.Numerics.Vector3(1, 2, 0), w.Child.Transform.Position);
        w.OnDone.Invoke();
        Assert.Equal(5, w.Added);
        // Small "leaf" is the bound label, not the object's name "Leaf".
        Assert.Contains("leaf.poke", Recorder.Journal);
        // The component saw its bound fields when it was created.
        Assert.Equal(6.5f, w.SpeedAtCreate);
        _ = host;
    }

    [Theory]
    [InlineData("""{ "type": "Wired", "fields": { "_nope": 1 } }""", "field '_nope'")]
    [InlineData("""{ "type": "Wired", "fields": { "_child": "Missing/Path" } }""", "no object at path 'Missing/Path'")]
    [InlineData("""{ "type": "Wired", "fields": { "_onDone": ["Holder#Wired.NoSuchMethod"] } }""", "NoSuchMethod")]
    [InlineData("""{ "type": "Wired", "fields": { "_mode": "Sideways" } }""", "not a value of Mode")]
    [InlineData("""{ "type": "NoSuchComponent" }""", "no component class named 'NoSuchComponent'")]
    [InlineData("""{ "type": "Wired", "fields": { "_sprite": "Image/None:Nothing" } }""", "sprite 'Image/None:Nothing' not found")]
    public void Broken_templates_fail_naming_the_file_object_and_field(string component, string expected)
    {
        // With two dollar signs, only double braces insert a value, so the single braces of the
        // JSON stay as text.
        _content.Write("Prefab/Bad.json", $$"""{ "kind": "template", "root": { "name": "Bad", "children": [ { "name": "Holder", "components": [ {{component}} ] } ] } }""");
        _content.Start();
        var t = Resources.Load<Template>("Prefab/Bad")!;
        // Loading the template succeeds; its component classes, fields and references are resolved
        // on instantiation, which is where the error appears.
        ContentException e = Assert.Throws<ContentException>(() => t.Instantiate());
        Assert.Contains("Bad.json", e.Message, StringComparison.Ordinal);
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Lookup_strips_the_extension_and_caches_per_kind()
    {
        _content.Write("Data/Table.json", """{ "kind": "asset", "type": "NumberTable", "data": { "values": [1, 2, 3] } }""");
        EngineHost host = _content.Start();
        var a = Resources.Load<NumberTable>("Data/Table.asset");
        var b = Resources.Load<NumberTable>("Data/Table");
        Assert.NotNull(a);
        Assert.Same(a, b);
        Assert.Equal(new[] { 1, 2, 3 }, a!.values);
        // A file of another kind gives null, just as a missing one does, and not an exception.
        Assert.Null(Resources.Load<Template>("Data/Table"));
        Assert.Null(Resources.Load<NumberTable>("Data/Missing"));
        // Four lookups count as two loads; the second NumberTable lookup was answered from the
        // cache.
        Assert.Equal(2, host.Content.LoadCount);
    }

    [Fact]
    public void Stored_settings_survive_a_restart_and_a_corrupt_file_falls_back_to_defaults()
    {
        _content.Start();
        Prefs.SetInt("A", 5);
        // The restart below reads the settings back from disk, so they have to be written first.
        Prefs.Save();
        _content.Start();
        Assert.Equal(5, Prefs.GetInt("A"));
        Assert.False(Prefs.HasKey("B"));

        string file = Path.Combine(_content.DataDir, "settings.json");
        // Valid JSON with one unusable value: only B is dropped, A keeps its 7, and the damaged
        // file is set aside under another name.
        File.WriteAllText(file, "{ \"A\": 7, \"B\": \"oops\" }");
        _content.Start();
        Assert.Equal(7, Prefs.GetInt("A"));
        Assert.False(Prefs.HasKey("B"));
        Assert.True(File.Exists(file + ".damaged"));

        File.WriteAllText(file, "{{{ not json");
        _content.Start();
        Assert.False(Prefs.HasKey("A"));
        // The copy from the previous case is replaced, so it holds the latest damaged text.
        Assert.Equal("{{{ not json", File.ReadAllText(file + ".damaged"));
    }

    public enum Mode { Slow, Fast }

    public sealed class NumberTable : DataAsset
    {
        public int[] values = Array.Empty<int>();
    }

    /// <summary>
    /// The JSON keys must equal these field names exactly, underscore included; private fields are
    /// bound too.
    /// </summary>
    public sealed class Wired : Behaviour
    {
        private float _speed;
        public int count;
        private Mode _mode;
        private List<string> _names = new();
        private SceneObject? _child;
        private Recorder? _leafRecorder;
        private Color _tint;
        private CallbackList _onDone = new();
        private Sprite? _sprite;

        public float Speed => _speed;
        public Mode ModeValue => _mode;
        public List<string> Names => _names;
        public SceneObject? Child => _child;
        public Recorder? LeafRecorder => _leafRecorder;
        public Color Tint => _tint;
        public CallbackList OnDone => _onDone;
        public int Added { get; private set; }
        public float SpeedAtCreate { get; private set; }

        /// <summary>
        /// Would record 0 if the fields were bound after creation.
        /// </summary>
        protected override void OnCreate() => SpeedAtCreate = _speed;

        /// <summary>
        /// Adds instead of assigning, so a callback run twice would show as 10 and not 5.
        /// </summary>
        public void Add(int n) => Added += n;
    }
}
