/*
 * Turns template and scene JSON into live objects, and fills data assets through the public
 * BindFields. BuildNode creates the tree recursively and queues each component's fields in
 * _pending; BindAll then converts and sets them, and Activate places the roots in the world.
 * Convert chooses a reader by the member's type and sends references to the content database or to
 * ResolvePath. A Context travels with each queued entry, so a path is looked up in the file it was
 * written in, even when templates are nested. Content errors are raised as ContentException with
 * the file, object path and field.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Cratefall.Engine;

/// <summary>
/// Builds object trees from template and scene JSON: objects and components first, then every field
/// (so references inside the file may point forwards), then activation.
/// </summary>
internal sealed class ObjectBuilder
{
    /// <summary>
    /// Non-public members are included, so content can set private fields and bind private methods
    /// as callbacks.
    /// </summary>
    private const BindingFlags InstanceAll = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private readonly ContentDatabase _db;
    private readonly string _file;
    /// <summary>
    /// Filled by AddComponent while the tree grows and emptied by BindAll once it is complete.
    /// </summary>
    private readonly List<PendingFields> _pending = new();
    private readonly List<Action> _deferred = new();

    /// <summary>
    /// The context is stored per entry because one queue mixes components of the outer file with
    /// those of nested templates, whose paths start at different roots.
    /// </summary>
    private sealed record PendingFields(object Target, JsonElement Fields, Context Ctx, string ObjectPath);

    /// <summary>Where paths in a file resolve: the file and its root objects.</summary>
    private sealed record Context(string File, List<SceneObject> Roots, bool RootsByName);

    public ObjectBuilder(ContentDatabase db, string file)
    {
        _db = db;
        _file = file;
    }

    /// <summary>
    /// Looked up on each use, so building a tree needs a current host.
    /// </summary>
    private World World => EngineHost.Current.World;

    public SceneObject BuildTree(JsonElement root, Transform? parent, Vector3? position, Action<SceneObject>? beforeActivate)
    {
        var ctx = new Context(_file, new List<SceneObject>(), RootsByName: false);
        // The parent is not passed on, only whether it is a RectTransform. The root stays dormant
        // and unattached until Activate, so nothing is attached before its fields are bound.
        SceneObject so = BuildNode(root, null, ctx, parent is RectTransform, "");
        ctx.Roots.Add(so);
        // Replaces the position written in the template. The root has no parent yet, so this local
        // position is also the world position that Activate restores.
        if (position is { } p)
        {
            so.Transform.LocalPosition = p;
        }
        BindAll();
        // The caller's hook sees an object whose fields are bound but which is not yet activated,
        // so it can still change values first.
        beforeActivate?.Invoke(so);
        // Without an explicit position the template's own position counts as local to the parent.
        Activate(so, parent, keepWorld: position is not null);
        return so;
    }

    public void BuildScene(JsonElement roots)
    {
        // A scene has several roots, so the first segment of a path selects one by name.
        var ctx = new Context(_file, new List<SceneObject>(), RootsByName: true);
        foreach (JsonElement r in roots.EnumerateArray())
        {
            ctx.Roots.Add(BuildNode(r, null, ctx, false, ""));
        }
        // Binding waits until all roots exist, so a field under the first root can refer to an
        // object under the last.
        BindAll();
        foreach (SceneObject so in ctx.Roots)
        {
            Activate(so, null, keepWorld: false);
        }
    }

    private void Activate(SceneObject so, Transform? parent, bool keepWorld)
    {
        // Read before the parent is attached, while the local position still equals the world
        // position.
        Vector3 world = so.Transform.LocalPosition;
        so.Dormant = false;
        // A destroyed parent is treated like no parent: the object becomes a root in the active
        // scene. Otherwise it takes its parent's scene.
        if (parent is not null && !parent.IsDestroyed)
        {
            so.Transform.SetParentRaw(parent);
            SetScene(so, parent.SceneObject.Scene);
            if (keepWorld)
            {
                // Setting the world position after attaching cancels the parent's offset. With the
                // parent at (10, 0) and a requested (12, 0), the object ends at world (12, 0)
                // instead of (22, 0).
                so.Transform.Position = world;
            }
        }
        else
        {
            World.ParentChanged(so, null);
            SetScene(so, World.ActiveScene);
        }
        // Comes last, so the active state is worked out with the final parent and scene in place.
        so.RefreshActiveInHierarchy();
    }

    /// <summary>
    /// Recurses through the children so that the whole tree carries the same scene as its root.
    /// </summary>
    private static void SetScene(SceneObject so, Scene? scene)
    {
        so.Scene = scene;
        for (int i = 0; i < so.Transform.ChildCount; i++)
        {
            SetScene(so.Transform.GetChild(i).SceneObject, scene);
        }
    }

    private void BindAll()
    {
        // Entries bind in the order they were queued. When a template and the node that uses it
        // both give fields for the Transform, the node's were queued later and win.
        for (int i = 0; i < _pending.Count; i++)
        {
            PendingFields p = _pending[i];
            BindFields(p.Target, p.Fields, p.ObjectPath, p.Ctx);
        }
        _pending.Clear();
        ResolveDeferred();
    }

    public void ResolveDeferred()
    {
        foreach (Action a in _deferred)
        {
            a();
        }
        _deferred.Clear();
    }

    // ---- nodes ----------------------------------------------------------------------------

    private SceneObject BuildNode(JsonElement node, SceneObject? parent, Context ctx, bool parentIsRect, string parentPath)
    {
        if (node.ValueKind != JsonValueKind.Object)
        {
            throw ContentException.At(ctx.File, parentPath, null, "an object must be a JSON object");
        }
        // An unnamed node is called "Object". The path built from the names, such as "Chest/Lid",
        // serves error messages here, not lookups.
        string name = Str(node, "name") ?? "Object";
        string path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        SceneObject so;
        Context ownCtx = ctx;
        if (Str(node, "template") is { } templatePath)
        {
            Template t = _db.Load<Template>(templatePath)
                ?? throw ContentException.At(ctx.File, path, "template", $"template '{templatePath}' not found");
            // Paths inside the template resolve against the template's own root, so it behaves the
            // same wherever it is nested.
            var nestedCtx = new Context(t.File, new List<SceneObject>(), RootsByName: false);
            // The path restarts at "" because errors inside name the template's file. A 'rect' on
            // the using node is passed along so that the template's root is created with a
            // RectTransform, which cannot be decided later.
            so = BuildNode(t.Root, parent, nestedCtx, parentIsRect || node.TryGetProperty("rect", out _), "");
            nestedCtx.Roots.Add(so);
            // The template keeps its own name unless the using node gives one.
            if (node.TryGetProperty("name", out _))
            {
                so.Name = name;
            }
        }
        else
        {
            bool rect = parentIsRect || node.TryGetProperty("rect", out _);
            // A child is created under its parent so it never joins the world's roots (a scene switch
            // would otherwise destroy children of objects kept across scenes).
            so = World.CreateObject(name, parent?.Transform, rect, activate: false, dormant: parent is null);
        }
        if (parent is not null && so.Transform.Parent is null)
        {
            so.Dormant = false;
            so.Transform.SetParentRaw(parent.Transform);
        }
        // For a template node this runs after the template's own properties were applied, so the
        // using node overrides just the properties it lists.
        ApplyObjectProps(so, node, ctx, path);
        if (node.TryGetProperty("components", out JsonElement comps))
        {
            // On a template node these components come in addition to the template's, and their
            // paths resolve in the using file.
            foreach (JsonElement c in comps.EnumerateArray())
            {
                AddComponent(so, c, ownCtx, path);
            }
        }
        if (node.TryGetProperty("children", out JsonElement children))
        {
            foreach (JsonElement child in children.EnumerateArray())
            {
                // A child of a RectTransform is made a RectTransform too, even without a 'rect' of
                // its own. Children listed on a template node join those the template already has.
                BuildNode(child, so, ctx, so.Transform is RectTransform, path);
            }
        }
        return so;
    }

    private void ApplyObjectProps(SceneObject so, JsonElement node, Context ctx, string path)
    {
        // A property that is absent leaves the object's present value alone, which is what lets a
        // template user override only some of them.
        if (node.TryGetProperty("active", out JsonElement a))
        {
            so.SetActiveSilently(a.GetBoolean());
        }
        if (Str(node, "tag") is { } tag)
        {
            // Tags must be declared in the project settings, so a misspelt tag fails at load.
            if (!EngineHost.Current.Project.Tags.Contains(tag))
            {
                throw ContentException.At(ctx.File, path, "tag", $"unknown tag '{tag}'");
            }
            so.Tag = tag;
        }
        if (node.TryGetProperty("layer", out JsonElement layer))
        {
            // A number is used directly and a name is looked up in the project. A negative value
            // from either way is refused.
            int l = layer.ValueKind == JsonValueKind.Number ? layer.GetInt32() : EngineHost.Current.Project.LayerIndex(layer.GetString() ?? "");
            if (l < 0)
            {
                throw ContentException.At(ctx.File, path, "layer", $"unknown layer '{layer}'");
            }
            so.Layer = l;
        }
        Transform t = so.Transform;
        if (node.TryGetProperty("position", out JsonElement pos))
        {
            // A position of two numbers sets z to 0, while a scale of two numbers sets z to 1, so
            // [2, 2] scales by (2, 2, 1).
            t.LocalPosition = Vec3(pos, ctx, path, "position", 0f);
        }
        if (node.TryGetProperty("scale", out JsonElement sc))
        {
            t.LocalScale = Vec3(sc, ctx, path, "scale", 1f);
        }
        if (node.TryGetProperty("rotation", out JsonElement rot))
        {
            t.LocalRotationZ = rot.GetSingle();
        }
        if (node.TryGetProperty("rect", out JsonElement rect) && t is RectTransform rt)
        {
            // The order decides between overlapping keys: 'anchor' overrides 'anchorMin' and
            // 'anchorMax', 'position' overrides 'anchoredPosition', and 'size' overrides
            // 'sizeDelta'.
            if (rect.TryGetProperty("anchorMin", out JsonElement v)) { rt.AnchorMin = Vec2(v, ctx, path, "rect.anchorMin"); }
            if (rect.TryGetProperty("anchorMax", out v)) { rt.AnchorMax = Vec2(v, ctx, path, "rect.anchorMax"); }
            if (rect.TryGetProperty("anchor", out v)) { rt.AnchorMin = rt.AnchorMax = Vec2(v, ctx, path, "rect.anchor"); }
            if (rect.TryGetProperty("pivot", out v)) { rt.Pivot = Vec2(v, ctx, path, "rect.pivot"); }
            if (rect.TryGetProperty("anchoredPosition", out v)) { rt.AnchoredPosition = Vec2(v, ctx, path, "rect.anchoredPosition"); }
            if (rect.TryGetProperty("position", out v)) { rt.AnchoredPosition = Vec2(v, ctx, path, "rect.position"); }
            if (rect.TryGetProperty("sizeDelta", out v)) { rt.SizeDelta = Vec2(v, ctx, path, "rect.sizeDelta"); }
            if (rect.TryGetProperty("size", out v)) { rt.SizeDelta = Vec2(v, ctx, path, "rect.size"); }
            // Comes after the anchor keys, so a true 'stretch' replaces whatever they set; false
            // changes nothing.
            if (rect.TryGetProperty("stretch", out v) && v.GetBoolean())
            {
                rt.AnchorMin = Vector2.Zero;
                rt.AnchorMax = Vector2.One;
                // A size given next to the stretch insets (or outsets) the stretched rectangle.
                if (!rect.TryGetProperty("sizeDelta", out _) && !rect.TryGetProperty("size", out _))
                {
                    rt.SizeDelta = Vector2.Zero;
                }
            }
        }
    }

    private void AddComponent(SceneObject so, JsonElement c, Context ctx, string path)
    {
        string typeName = Str(c, "type") ?? throw ContentException.At(ctx.File, path, "type", "a component needs a 'type'");
        Type type;
        try
        {
            type = _db.Types.FindComponent(typeName)
                ?? throw ContentException.At(ctx.File, path, "type", $"no component class named '{typeName}'");
        }
        catch (ContentException e) when (!e.Message.StartsWith(ctx.File, StringComparison.Ordinal))
        {
            throw ContentException.At(ctx.File, path, "type", e.Message);
        }
        Component comp;
        // The object already has its transform, so an entry for it configures the existing one
        // instead of adding a second.
        if (type == typeof(RectTransform) || type == typeof(Transform))
        {
            comp = so.Transform;
        }
        else
        {
            comp = so.AddComponent(type, configure: null);
        }
        // Set while the tree is being built, so the component has its enabled state before its
        // fields are bound and before activation.
        if (comp is Behaviour b && c.TryGetProperty("enabled", out JsonElement en))
        {
            b.Enabled = en.GetBoolean();
        }
        if (c.TryGetProperty("fields", out JsonElement fields))
        {
            // Checked here, where the component's type name is at hand, as BindFields enumerates
            // properties and needs an object.
            if (fields.ValueKind != JsonValueKind.Object)
            {
                throw ContentException.At(ctx.File, path, typeName, "'fields' must be an object");
            }
            // Only queued, since the fields may name objects that are not built yet. The path in
            // errors then reads like "Chest/Lid#Hinge".
            _pending.Add(new PendingFields(comp, fields, ctx, path + "#" + typeName));
        }
    }

    // ---- fields ---------------------------------------------------------------------------

    public void BindFields(object target, JsonElement fields, string objectPath) =>
        BindFields(target, fields, objectPath, new Context(_file, new List<SceneObject>(), false));

    /// <summary>
    /// Sets the members in file order. Convert calls this again for nested plain objects, so one
    /// context serves the whole value. A name that matches no writable member is an error, so
    /// misspelt fields do not go unnoticed.
    /// </summary>
    private void BindFields(object target, JsonElement fields, string objectPath, Context ctx)
    {
        Type type = target.GetType();
        foreach (JsonProperty p in fields.EnumerateObject())
        {
            (Type memberType, Action<object?> set) = FindMember(type, target, p.Name)
                ?? throw ContentException.At(ctx.File, objectPath, p.Name, $"'{type.Name}' has no field '{p.Name}'");
            object? value;
            try
            {
                value = Convert(memberType, p.Value, ctx, objectPath, p.Name);
            }
            catch (ContentException)
            {
                // Already carries its exact location, for example an element deep inside a list,
                // so it passes unchanged.
                throw;
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException or KeyNotFoundException or IndexOutOfRangeException or JsonException)
            {
                // Gives the JSON reader's bare errors a location: text where an int is expected
                // raises InvalidOperationException, and 3.5 raises FormatException. The setter
                // runs outside the try, so its exceptions are not reported as read errors.
                throw ContentException.At(ctx.File, objectPath, p.Name, $"cannot read a {memberType.Name}: {e.Message}");
            }
            set(value);
        }
    }

    private static (Type, Action<object?>)? FindMember(Type type, object target, string name)
    {
        // Walks up the base classes one at a time because reflection on a derived type does not
        // return the private members of its bases. The most derived match wins, and within one
        // class a field comes before a property.
        for (Type? t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            FieldInfo? f = t.GetField(name, InstanceAll | BindingFlags.DeclaredOnly);
            // Readonly fields and, below, properties without a setter are passed over, and the
            // search goes on in the property list or the base class. A private setter is accepted.
            if (f is not null && !f.IsInitOnly)
            {
                return (f.FieldType, v => f.SetValue(target, v));
            }
            PropertyInfo? p = t.GetProperty(name, InstanceAll | BindingFlags.DeclaredOnly);
            if (p is not null && p.SetMethod is not null)
            {
                return (p.PropertyType, v => p.SetValue(target, v));
            }
        }
        return null;
    }

    private object? Convert(Type t, JsonElement v, Context ctx, string objPath, string field)
    {
        // Must precede the Nullable step: null for an int? stays null, whereas after unwrapping it
        // would become 0. A plain int gets 0, and strings, lists and other reference types get
        // null.
        if (v.ValueKind == JsonValueKind.Null)
        {
            return t.IsValueType ? Activator.CreateInstance(t) : null;
        }
        Type? nullable = Nullable.GetUnderlyingType(t);
        if (nullable is not null)
        {
            return Convert(nullable, v, ctx, objPath, field);
        }
        // A string member also accepts other JSON values as their raw text, so 5 becomes "5".
        if (t == typeof(string)) { return v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText(); }
        // Numbers are accepted for bool: 0 is false and any other integer is true.
        if (t == typeof(bool)) { return v.ValueKind == JsonValueKind.Number ? v.GetInt32() != 0 : v.GetBoolean(); }
        // The numeric getters refuse values that do not fit, such as 300 for a byte; BindFields
        // turns that into a located error.
        if (t == typeof(int)) { return v.GetInt32(); }
        if (t == typeof(float)) { return v.GetSingle(); }
        if (t == typeof(double)) { return v.GetDouble(); }
        if (t == typeof(long)) { return v.GetInt64(); }
        if (t == typeof(uint)) { return v.GetUInt32(); }
        if (t == typeof(byte)) { return v.GetByte(); }
        if (t == typeof(short)) { return v.GetInt16(); }
        if (t.IsEnum)
        {
            if (v.ValueKind == JsonValueKind.Number)
            {
                return Enum.ToObject(t, v.GetInt32());
            }
            string s = v.GetString() ?? string.Empty;
            // TryParse also accepts digits and comma-separated names, so IsDefined is needed to
            // refuse text such as "99" that matches no member. Names are case-sensitive.
            if (Enum.TryParse(t, s, ignoreCase: false, out object? e) && Enum.IsDefined(t, e!))
            {
                return e;
            }
            throw ContentException.At(ctx.File, objPath, field, $"'{s}' is not a value of {t.Name}");
        }
        if (t == typeof(Vector2)) { return Vec2(v, ctx, objPath, field); }
        if (t == typeof(Vector3)) { return Vec3(v, ctx, objPath, field, 0f); }
        if (t == typeof(Vector4))
        {
            float[] a = Floats(v, 4, ctx, objPath, field);
            return new Vector4(a[0], a[1], a[2], a[3]);
        }
        if (t == typeof(Color)) { return ColorOf(v, ctx, objPath, field); }
        if (t == typeof(Color32))
        {
            // An array whose numbers are all above 1 is read as bytes: [255, 128, 64] gets alpha
            // 255. Other arrays and hex strings go through ColorOf and are then converted.
            if (v.ValueKind == JsonValueKind.Array && v.EnumerateArray().All(x => x.ValueKind == JsonValueKind.Number && x.GetDouble() > 1.0))
            {
                int[] a = v.EnumerateArray().Select(x => x.GetInt32()).ToArray();
                return new Color32((byte)a[0], (byte)a[1], (byte)a[2], a.Length > 3 ? (byte)a[3] : (byte)255);
            }
            return (Color32)ColorOf(v, ctx, objPath, field);
        }
        if (t == typeof(CallbackList)) { return Callbacks(v, ctx, objPath, field); }
        // Members of these types hold references written as text. Testing this before the
        // plain-object case keeps content from creating such an object inline.
        if (typeof(EngineObject).IsAssignableFrom(t)) { return Reference(t, v, ctx, objPath, field); }
        if (t.IsArray)
        {
            Type et = t.GetElementType()!;
            // The index goes into the field name, so a bad third element is reported as
            // "items[2]".
            var items = v.EnumerateArray().Select((x, i) => Convert(et, x, ctx, objPath, $"{field}[{i}]")).ToArray();
            var arr = Array.CreateInstance(et, items.Length);
            for (int i = 0; i < items.Length; i++) { arr.SetValue(items[i], i); }
            return arr;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            Type et = t.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(t)!;
            int i = 0;
            foreach (JsonElement x in v.EnumerateArray())
            {
                list.Add(Convert(et, x, ctx, objPath, $"{field}[{i++}]"));
            }
            return list;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>) && t.GetGenericArguments()[0] == typeof(string))
        {
            Type et = t.GetGenericArguments()[1];
            var dict = (IDictionary)Activator.CreateInstance(t)!;
            foreach (JsonProperty p in v.EnumerateObject())
            {
                // Entries are reported by key, such as "prices.gold". Only dictionaries with
                // string keys are handled here, as JSON property names are strings.
                dict.Add(p.Name, Convert(et, p.Value, ctx, objPath, $"{field}.{p.Name}"));
            }
            return dict;
        }
        if (v.ValueKind == JsonValueKind.Object && (t.IsClass || t.IsValueType) && !t.IsAbstract)
        {
            // Plain classes and structs need a parameterless constructor, which may be private. A
            // struct is filled inside its box, and that same box is returned, so the values set by
            // reflection are kept.
            object inst = Activator.CreateInstance(t, nonPublic: true)!;
            BindFields(inst, v, $"{objPath}.{field}", ctx);
            return inst;
        }
        throw ContentException.At(ctx.File, objPath, field, $"cannot bind a value of type {t.Name}");
    }

    /// <summary>
    /// The member's type decides how the text is read: as a sprite reference, as an asset path, or
    /// as a path to an object of this file. Empty text means no reference, but text that resolves
    /// to nothing is an error.
    /// </summary>
    private object? Reference(Type t, JsonElement v, Context ctx, string objPath, string field)
    {
        string text = v.GetString() ?? string.Empty;
        if (text.Length == 0)
        {
            return null;
        }
        // Sprites go their own way because their text may name an atlas and a sprite, as in
        // "Image/Chr:Skin_1".
        if (t == typeof(Sprite))
        {
            return _db.LoadSprite(text) ?? throw ContentException.At(ctx.File, objPath, field, $"sprite '{text}' not found");
        }
        if (t == typeof(Template) || typeof(DataAsset).IsAssignableFrom(t) || t == typeof(SpriteAtlas) || t == typeof(AudioClip)
            || t == typeof(Texture) || t == typeof(Font) || t == typeof(SceneAsset) || IsCustomAsset(t))
        {
            return _db.Load(text, t) ?? throw ContentException.At(ctx.File, objPath, field, $"{t.Name} '{text}' not found");
        }
        // A path to an object of this file, optionally with "#Component".
        (SceneObject target, string? compName) = ResolvePath(text, ctx, objPath, field);
        // For a SceneObject member, a "#Component" part has no effect.
        if (t == typeof(SceneObject))
        {
            return target;
        }
        // Without "#Component" the member's type picks the component on the target.
        if (compName is null)
        {
            Component? c = t == typeof(Transform) || t == typeof(RectTransform) ? target.Transform : target.GetComponent(t);
            return c ?? throw ContentException.At(ctx.File, objPath, field, $"'{text}' has no {t.Name}");
        }
        Component? named = FindComponentByName(target, compName);
        // The name and the type must both fit, so the result can be assigned to the member.
        if (named is null || !t.IsInstanceOfType(named))
        {
            throw ContentException.At(ctx.File, objPath, field, $"'{text}': no component {compName} of type {t.Name}");
        }
        return named;
    }

    /// <summary>
    /// Reached only for EngineObject types. One in the engine's own namespace that is neither a
    /// component nor SceneObject is loaded by resource path; others fall through to object paths.
    /// </summary>
    private static bool IsCustomAsset(Type t) => t.Namespace == typeof(EngineObject).Namespace && !typeof(Component).IsAssignableFrom(t) && t != typeof(SceneObject);

    private static Component? FindComponentByName(SceneObject so, string name)
    {
        foreach (Component c in so.Components)
        {
            // Base class names match as well, so content may name a base type and get a derived
            // component. The first matching component wins, and names are compared without their
            // namespace.
            for (Type? ct = c.GetType(); ct is not null && ct != typeof(object); ct = ct.BaseType)
            {
                if (ct.Name == name)
                {
                    return c;
                }
            }
        }
        return null;
    }

    private (SceneObject, string?) ResolvePath(string text, Context ctx, string objPath, string field)
    {
        string path = text;
        string? comp = null;
        int hash = text.IndexOf('#', StringComparison.Ordinal);
        // "Lid#Hinge" splits into the path "Lid" and the component "Hinge". "#Hinge" leaves an
        // empty path, which in a template means the root itself.
        if (hash >= 0)
        {
            path = text[..hash];
            comp = text[(hash + 1)..];
        }
        // Data assets are bound without any object tree, so there is nothing a path could point
        // to.
        if (ctx.Roots.Count == 0)
        {
            throw ContentException.At(ctx.File, objPath, field, $"'{text}': object paths are not allowed here");
        }
        SceneObject? found;
        if (ctx.RootsByName)
        {
            // "Canvas/Panel/Ok" splits into the root "Canvas" and the rest "Panel/Ok", which is
            // searched below it. If two roots share a name, the first in the file is used.
            string[] parts = path.Split('/', 2);
            SceneObject? root = ctx.Roots.FirstOrDefault(r => r.Name == parts[0]);
            found = root is null ? null : parts.Length == 1 ? root : root.Transform.Find(parts[1])?.SceneObject;
        }
        else
        {
            // In a template the path starts below the single root, so the root's own name is not
            // part of it; "" or "." means the root.
            found = path is "" or "." ? ctx.Roots[0] : ctx.Roots[0].Transform.Find(path)?.SceneObject;
        }
        if (found is null)
        {
            throw ContentException.At(ctx.File, objPath, field, $"no object at path '{path}'");
        }
        return (found, comp);
    }

    private CallbackList Callbacks(JsonElement v, Context ctx, string objPath, string field)
    {
        var list = new CallbackList();
        if (v.ValueKind != JsonValueKind.Array)
        {
            throw ContentException.At(ctx.File, objPath, field, "callbacks must be an array of \"path#Component.Method\"");
        }
        foreach (JsonElement e in v.EnumerateArray())
        {
            string call;
            JsonElement? arg = null;
            // An entry is either the call text alone or an object with 'call' and an optional
            // 'arg' for a method that takes one parameter.
            if (e.ValueKind == JsonValueKind.Object)
            {
                call = Str(e, "call") ?? throw ContentException.At(ctx.File, objPath, field, "a callback object needs 'call'");
                if (e.TryGetProperty("arg", out JsonElement a)) { arg = a.Clone(); }
            }
            else
            {
                call = e.GetString() ?? string.Empty;
            }
            // The call is resolved now, so a wrong path or method name fails during the load
            // instead of at the first invoke. Adding it as a content listener lets it survive
            // RemoveRuntimeListeners.
            list.AddContentListener(BindCall(call, arg, ctx, objPath, field));
        }
        return list;
    }

    private Action BindCall(string call, JsonElement? arg, Context ctx, string objPath, string field)
    {
        // In "Panel/Ok#Menu.Open" the hash is at 8 and the last dot at 13, giving path "Panel/Ok",
        // component "Menu" and method "Open". A dot before the hash belongs to the path, so
        // "a.b#Menu" is refused for having no method.
        int hash = call.IndexOf('#', StringComparison.Ordinal);
        int dot = call.LastIndexOf('.');
        if (hash < 0 || dot < hash)
        {
            throw ContentException.At(ctx.File, objPath, field, $"'{call}' is not \"path#Component.Method\"");
        }
        string compName = call[(hash + 1)..dot];
        string method = call[(dot + 1)..];
        (SceneObject target, _) = ResolvePath(call[..hash], ctx, objPath, field);
        Component comp = FindComponentByName(target, compName)
            ?? throw ContentException.At(ctx.File, objPath, field, $"'{call}': no component {compName}");
        // Matches on name and parameter count alone, so overloads with the same count are not told
        // apart by type. Private methods of a base class are not found, since reflection leaves
        // them out for a derived type.
        MethodInfo? m = comp.GetType().GetMethods(InstanceAll)
            .FirstOrDefault(x => x.Name == method && x.GetParameters().Length == (arg is null ? 0 : 1));
        if (m is null)
        {
            throw ContentException.At(ctx.File, objPath, field, $"'{call}': {compName} has no method {method}");
        }
        object?[]? args = null;
        if (arg is { } a)
        {
            // Converted once at load, so a bad argument fails early and each invoke passes the
            // same value.
            args = new[] { Convert(m.GetParameters()[0].ParameterType, a, ctx, objPath, field) };
        }
        return () =>
        {
            // The component may be destroyed after binding; the call then does nothing. An
            // exception from the method itself reaches CallbackList.Invoke, which logs it and goes
            // on.
            if (!comp.IsDestroyed)
            {
                m.Invoke(comp, args);
            }
        };
    }

    // ---- small readers ------------------------------------------------------------------------

    private static string? Str(JsonElement o, string name) =>
        o.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static float[] Floats(JsonElement v, int min, Context ctx, string objPath, string field)
    {
        // The minimum is not a maximum: longer arrays are returned whole, so callers can read an
        // optional z or alpha behind the required numbers.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < min)
        {
            throw ContentException.At(ctx.File, objPath, field, $"expected an array of {min} numbers");
        }
        return v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
    }

    private static Vector2 Vec2(JsonElement v, Context ctx, string objPath, string field)
    {
        float[] a = Floats(v, 2, ctx, objPath, field);
        return new Vector2(a[0], a[1]);
    }

    private static Vector3 Vec3(JsonElement v, Context ctx, string objPath, string field, float defaultZ)
    {
        float[] a = Floats(v, 2, ctx, objPath, field);
        // With a default of 1, [3, 4] gives (3, 4, 1), while [3, 4, 5] keeps its own z.
        return new Vector3(a[0], a[1], a.Length > 2 ? a[2] : defaultZ);
    }

    private static Color ColorOf(JsonElement v, Context ctx, string objPath, string field)
    {
        // A string must be a valid hex colour. An array needs at least three numbers, taken as
        // float components, and alpha is 1 when there is no fourth.
        if (v.ValueKind == JsonValueKind.String)
        {
            return Color.TryParseHex(v.GetString()!, out Color c) ? c
                : throw ContentException.At(ctx.File, objPath, field, $"'{v.GetString()}' is not a colour (#RRGGBB or #RRGGBBAA)");
        }
        float[] a = Floats(v, 3, ctx, objPath, field);
        return new Color(a[0], a[1], a[2], a.Length > 3 ? a[3] : 1f);
    }

    /// <summary>
    /// Writes 1.5 as "1.5" even where the system culture uses a decimal comma.
    /// </summary>
    internal static string Invariant(float f) => f.ToString(CultureInfo.InvariantCulture);
}
