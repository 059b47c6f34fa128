using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Tamtiles.Engine;

/// <summary>Reads a JSON value into a field type that the built-in rules do not cover.</summary>
public delegate bool ContentConverter(JsonElement json, Type type, ContentReadContext context, out object? value, out string error);

/// <summary>
/// What a converter may use while it reads: the world (assets), the file being read, the object whose field
/// is read, and the loader's own reading of values, references and errors for values nested in the JSON.
/// </summary>
public sealed class ContentReadContext
{
    private readonly ContentLoader _loader;
    private readonly ContentLoader.Where _at;
    private readonly ContentLoader.Scope? _scope;
    private readonly bool _allowDefer;

    internal ContentReadContext(ContentLoader loader, World world, ContentLoader.Where at, ContentLoader.Scope? scope, bool allowDefer, object? owner)
    {
        _loader = loader;
        World = world;
        File = at.File;
        _at = at;
        _scope = scope;
        _allowDefer = allowDefer;
        Owner = owner;
    }

    public World World { get; }

    public string File { get; }

    /// <summary>The component, asset or record whose field is being read, when there is one.</summary>
    public object? Owner { get; }

    /// <summary>The place in the loader's message form: "FILE: object 'PATH', component 'TYPE', field 'FIELD'".</summary>
    public string Where(string? field = null) => (field is null ? _at : _at with { Field = field }).ToString();

    /// <summary>
    /// Reads a JSON value as a field of that type is read (numbers, texts, enumerations, assets by path, scene
    /// references by id); <paramref name="set"/> gets it now, or for scene references once every object exists.
    /// Problems are logged under <paramref name="field"/> and <paramref name="set"/> is then not called.
    /// </summary>
    public void Read(JsonElement json, Type type, string field, Action<object?> set) =>
        _loader.ReadNested(json, type, _at with { Field = field }, _scope, _allowDefer, set);

    /// <summary>
    /// Resolves an id of this file to its object, transform or component once every object exists.
    /// <paramref name="expected"/> may be <see cref="EngineObject"/>, which keeps whatever the id names.
    /// </summary>
    public void ReadReference(string reference, Type expected, string field, Action<object?> set) =>
        _loader.ReadReference(reference, expected, _at with { Field = field }, _scope, _allowDefer, set);

    /// <summary>Logs a content error under a field, counted with the load's errors.</summary>
    public void Error(string field, string message) => _loader.ReportError(_at with { Field = field }, message);
}

/// <summary>Extra readers for field types of other layers, registered once at start-up.</summary>
public static class ContentConverters
{
    private static readonly Dictionary<Type, ContentConverter> Exact = new();
    private static readonly List<(Type Base, ContentConverter Convert)> Derived = new();
    private static readonly object Gate = new();

    /// <summary>Registers a reader for a type (and, with <paramref name="includeDerived"/>, every type deriving from it).</summary>
    public static void Register(Type type, ContentConverter converter, bool includeDerived = false)
    {
        lock (Gate)
        {
            if (includeDerived) Derived.Add((type, converter));
            else Exact[type] = converter;
        }
    }

    internal static ContentConverter? For(Type type)
    {
        lock (Gate)
        {
            if (Exact.TryGetValue(type, out var c)) return c;
            foreach (var (b, conv) in Derived)
                if (b.IsAssignableFrom(type)) return conv;
            return null;
        }
    }
}

/// <summary>
/// Loads scenes, templates and assets from JSON content in two passes: everything is created first, then
/// references are resolved. Bad content never stops a load: each problem is logged once with the file,
/// the object and the field, that piece is skipped and the rest loads.
/// </summary>
internal sealed class ContentLoader
{
    internal static readonly JsonDocumentOptions JsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 128,
    };

    private const int MaxTemplateDepth = 16;

    private readonly World _world;
    private readonly List<Action> _pending = new();
    private readonly List<Action> _pendingEvents = new();
    private readonly List<JsonDocument> _documents = new();
    private int _templateDepth;

    private object? _owner;

    private ContentLoader(World world) => _world = world;

    public int Errors { get; private set; }

    // ---- entry points ----

    /// <summary>Loads a scene file's objects into the world (the caller has cleared the old scene and opened a batch).</summary>
    internal static int LoadScene(World world, string path, out string? sceneName)
    {
        var loader = new ContentLoader(world);
        sceneName = null;
        try
        {
            var where = new Where(path, null, null, null);
            if (!loader.TryParse(path, where, out var root)) return loader.Errors;
            JsonElement objects;
            if (root.ValueKind == JsonValueKind.Array) objects = root;
            else if (root.ValueKind == JsonValueKind.Object)
            {
                foreach (var p in root.EnumerateObject())
                {
                    switch (p.Name)
                    {
                        case "name" when p.Value.ValueKind == JsonValueKind.String: sceneName = p.Value.GetString(); break;
                        case "objects": break;
                        default: loader.Error(where, $"unknown scene key '{p.Name}' (a scene has 'name' and 'objects')"); break;
                    }
                }
                if (!root.TryGetProperty("objects", out objects) || objects.ValueKind != JsonValueKind.Array)
                {
                    loader.Error(where, "a scene needs an 'objects' array");
                    return loader.Errors;
                }
            }
            else
            {
                loader.Error(where, "a scene is a JSON object with an 'objects' array");
                return loader.Errors;
            }
            var scope = new Scope();
            foreach (var node in objects.EnumerateArray())
                loader.BuildNode(node, null, scope, path, "");
            loader.ResolvePending();
            return loader.Errors;
        }
        finally
        {
            loader.DisposeDocuments();
        }
    }

    internal static SceneObject? InstantiateTemplate(World world, ObjectTemplate template, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        var loader = new ContentLoader(world);
        world.BeginBatch();
        try
        {
            var root = loader.BuildObject(template.Root, parent, new Scope(), template.Path, parent is null ? "" : parent.HierarchyPath + "/");
            if (root is not null)
            {
                if (position is Vector3 p) root.Transform.LocalPosition = p;
                if (rotation is Quaternion q) root.Transform.LocalRotation = q;
            }
            loader.ResolvePending();
            return root;
        }
        finally
        {
            world.EndBatch();
            loader.DisposeDocuments();
        }
    }

    internal static Asset? LoadAsset(World world, string path, Type expected, string where, AssetStore store)
    {
        var loader = new ContentLoader(world);
        var at = new Where(path, null, null, null);
        if (!world.Content.TryReadText(path, out var text, out var readError))
        {
            world.Log.Error($"{where}cannot load asset '{path}': {readError}.");
            return null;
        }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, JsonOptions); }
        catch (JsonException e)
        {
            world.Log.Error($"{where}{path}: malformed JSON at line {(e.LineNumber ?? 0) + 1}: {FirstLine(e.Message)}");
            return null;
        }

        if (expected == typeof(ObjectTemplate))
        {
            // Template documents stay alive for the whole run; instances are read from them.
            var t = new ObjectTemplate { Root = doc.RootElement, Path = path, World = world, Name = System.IO.Path.GetFileNameWithoutExtension(path) };
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                world.Log.Error($"{path}: a template is a JSON object describing one object.");
                doc.Dispose();
                return null;
            }
            store.Register(path, t);
            return t;
        }

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("type", out var typeJson) || typeJson.ValueKind != JsonValueKind.String)
            {
                world.Log.Error($"{where}{path}: an asset file is a JSON object with a \"type\".");
                return null;
            }
            string typeName = typeJson.GetString()!;
            var type = TypeCatalog.Find(typeName, typeof(Asset), out var typeError);
            if (type is null || type.IsAbstract)
            {
                world.Log.Error($"{where}{path}: {(type is null ? typeError : $"'{typeName}' is abstract")}.");
                return null;
            }
            if (!expected.IsAssignableFrom(type))
            {
                world.Log.Error($"{where}{path}: the asset is a {type.Name}, not a {expected.Name}.");
                return null;
            }
            Asset asset;
            try { asset = (Asset)Activator.CreateInstance(type, nonPublic: true)!; }
            catch (Exception e)
            {
                world.Log.Error($"{path}: cannot create {type.Name}: {e.Message}");
                return null;
            }
            asset.Path = path;
            asset.World = world;
            asset.Name = System.IO.Path.GetFileNameWithoutExtension(path);
            store.Register(path, asset);
            loader.ApplyFields(asset, root, new Where(path, null, type.Name, null), scope: null, skip: "type", allowDefer: false);
            loader.ResolvePending();
            try { asset.OnLoaded(); }
            catch (Exception e) { world.Log.Error($"{path}: exception while the asset started: {e.Message}", asset); }
            return asset;
        }
    }

    // ---- parsing ----

    private bool TryParse(string path, Where where, out JsonElement root)
    {
        root = default;
        if (!_world.Content.TryReadText(path, out var text, out var error))
        {
            Error(where, $"cannot read the file: {error}");
            return false;
        }
        try
        {
            var doc = JsonDocument.Parse(text, JsonOptions);
            _documents.Add(doc);
            root = doc.RootElement;
            return true;
        }
        catch (JsonException e)
        {
            Error(where, $"malformed JSON at line {(e.LineNumber ?? 0) + 1}: {FirstLine(e.Message)}");
            return false;
        }
    }

    private void DisposeDocuments()
    {
        foreach (var d in _documents) d.Dispose();
        _documents.Clear();
    }

    private static string FirstLine(string s)
    {
        int i = s.IndexOf('\n');
        return i < 0 ? s : s[..i];
    }

    // ---- objects ----

    private static readonly HashSet<string> ObjectKeys = new(StringComparer.Ordinal)
    {
        "id", "name", "active", "layer", "position", "rotation", "scale", "components", "children", "template", "set", "grid",
    };

    private void BuildNode(JsonElement node, Transform? parent, Scope scope, string file, string pathPrefix)
    {
        if (node.ValueKind != JsonValueKind.Object)
        {
            Error(new Where(file, pathPrefix.TrimEnd('/'), null, null), "an object entry must be a JSON object");
            return;
        }
        BuildObject(node, parent, scope, file, pathPrefix);
    }

    /// <summary>Builds one object node (plain or a template instance) with its components and children.</summary>
    private SceneObject? BuildObject(JsonElement node, Transform? parent, Scope scope, string file, string pathPrefix)
    {
        string name = Str(node, "name") ?? Str(node, "id") ?? "";
        string objectPath = pathPrefix + (name.Length > 0 ? name : "(unnamed)");
        var here = new Where(file, objectPath, null, null);

        foreach (var p in node.EnumerateObject())
            if (!ObjectKeys.Contains(p.Name)) Error(here, $"unknown object key '{p.Name}'");

        SceneObject? obj;
        Scope? instanceScope = null;
        if (node.TryGetProperty("template", out var templateJson))
        {
            if (templateJson.ValueKind != JsonValueKind.String)
            {
                Error(here with { Field = "template" }, "expected a template path");
                return null;
            }
            instanceScope = new Scope();
            obj = BuildInstance(templateJson.GetString()!, parent, instanceScope, pathPrefix, here);
            if (obj is null) return null;
            if (Str(node, "name") is string explicitName) obj.Name = explicitName;
            objectPath = pathPrefix + obj.Name;
            here = here with { ObjectPath = objectPath };
        }
        else
        {
            obj = _world.CreateObject(name, parent);
        }

        string? id = Str(node, "id");
        if (id is not null)
        {
            if (scope.Objects.ContainsKey(id) || scope.Components.ContainsKey(id))
                Error(here with { Field = "id" }, $"the id '{id}' is used twice in this file");
            else
            {
                scope.Objects[id] = obj;
                if (instanceScope is not null) scope.Instances[id] = instanceScope;
            }
        }

        ReadPose(node, obj, here);

        if (node.TryGetProperty("layer", out var layer))
        {
            if (layer.ValueKind == JsonValueKind.Number && layer.TryGetInt32(out int l) && l is >= 0 and <= 31) obj.Layer = l;
            else Error(here with { Field = "layer" }, "expected a layer number from 0 to 31");
        }

        if (node.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) Error(here with { Field = "components" }, "expected an array of components");
            else foreach (var c in comps.EnumerateArray()) BuildComponent(c, obj, scope, file, objectPath);
        }

        if (node.TryGetProperty("set", out var set))
            ApplyOverrides(set, obj, instanceScope, scope, file, objectPath);

        if (node.TryGetProperty("grid", out var grid))
            BuildGrid(grid, obj, scope, file, objectPath);

        if (node.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) Error(here with { Field = "children" }, "expected an array of objects");
            else foreach (var child in children.EnumerateArray()) BuildNode(child, obj.Transform, scope, file, objectPath + "/");
        }

        if (node.TryGetProperty("active", out var active))
        {
            if (active.ValueKind is JsonValueKind.True or JsonValueKind.False) obj.SetActive(active.GetBoolean());
            else Error(here with { Field = "active" }, "expected true or false");
        }
        return obj;
    }

    /// <summary>Builds an instance of the template at a path, its ids in their own scope; problems are logged at <paramref name="here"/>.</summary>
    private SceneObject? BuildInstance(string templatePath, Transform? parent, Scope instanceScope, string pathPrefix, Where here)
    {
        var at = here with { Field = "template" };
        if (_templateDepth >= MaxTemplateDepth)
        {
            Error(at, $"templates nest deeper than {MaxTemplateDepth} levels (a loop?)");
            return null;
        }
        if (_world.Assets.Load(templatePath, typeof(ObjectTemplate), at.ToString()) is not ObjectTemplate template)
        {
            Errors++;
            return null;
        }
        _templateDepth++;
        try { return BuildObject(template.Root, parent, instanceScope, template.Path, pathPrefix); }
        finally { _templateDepth--; }
    }

    private void ReadPose(JsonElement node, SceneObject obj, Where here)
    {
        if (node.TryGetProperty("position", out var pos))
        {
            if (TryVector3(pos, out var v)) obj.Transform.LocalPosition = v;
            else Error(here with { Field = "position" }, "expected [x, y, z]");
        }
        if (node.TryGetProperty("rotation", out var rot))
        {
            if (rot.ValueKind == JsonValueKind.Number) obj.Transform.LocalRotation = Rotations.FromEuler(0f, rot.GetSingle(), 0f);
            else if (TryVector3(rot, out var e)) obj.Transform.LocalRotation = Rotations.FromEuler(e);
            else Error(here with { Field = "rotation" }, "expected Euler angles [x, y, z] in degrees, or one number for the turn about y");
        }
        if (node.TryGetProperty("scale", out var scale))
        {
            if (scale.ValueKind == JsonValueKind.Number) obj.Transform.LocalScale = new Vector3(scale.GetSingle());
            else if (TryVector3(scale, out var s)) obj.Transform.LocalScale = s;
            else Error(here with { Field = "scale" }, "expected [x, y, z] or one number");
        }
    }

    private void BuildComponent(JsonElement node, SceneObject obj, Scope scope, string file, string objectPath)
    {
        var here = new Where(file, objectPath, null, null);
        if (node.ValueKind != JsonValueKind.Object || Str(node, "type") is not string typeName)
        {
            Error(here, "a component entry needs a \"type\"");
            return;
        }
        here = here with { Component = typeName };
        var type = TypeCatalog.Find(typeName, typeof(Component), out var typeError);
        if (type is null || type.IsAbstract)
        {
            Error(here, type is null ? typeError : $"'{typeName}' is abstract");
            return;
        }
        Component component;
        try { component = obj.AddComponent(type); }
        catch (Exception e)
        {
            Error(here, $"cannot create the component: {e.Message}");
            return;
        }
        if (node.TryGetProperty("enabled", out var enabled))
        {
            if (enabled.ValueKind is JsonValueKind.True or JsonValueKind.False) component.SetEnabledSilently(enabled.GetBoolean());
            else Error(here with { Field = "enabled" }, "expected true or false");
        }
        if (Str(node, "id") is string id)
        {
            if (scope.Objects.ContainsKey(id) || scope.Components.ContainsKey(id)) Error(here with { Field = "id" }, $"the id '{id}' is used twice in this file");
            else scope.Components[id] = component;
        }
        ApplyFields(component, node, here, scope, skip: "type", allowDefer: true, skip2: "id", skip3: "enabled");
    }

    // "set": { "Child/Path/Type.m_Field": value, "Type.m_Field": value, "Child/Object.active": false }
    private void ApplyOverrides(JsonElement set, SceneObject root, Scope? instanceScope, Scope outer, string file, string objectPath)
    {
        var here = new Where(file, objectPath, null, "set");
        if (set.ValueKind != JsonValueKind.Object)
        {
            Error(here, "expected an object of \"[path/]Type.field\": value");
            return;
        }
        foreach (var p in set.EnumerateObject())
        {
            string key = p.Name;
            int slash = key.LastIndexOf('/');
            string path = slash < 0 ? "" : key[..slash];
            string member = slash < 0 ? key : key[(slash + 1)..];
            int dot = member.LastIndexOf('.');
            if (dot <= 0 || dot == member.Length - 1)
            {
                Error(here, $"'{key}' is not of the form \"[path/]Type.field\"");
                continue;
            }
            string owner = member[..dot], field = member[(dot + 1)..];
            var target = path.Length == 0 ? root : root.Transform.Find(path)?.Object;
            if (target is null)
            {
                Error(here, $"'{key}': no child '{path}' in this object");
                continue;
            }
            var at = new Where(file, objectPath + (path.Length > 0 ? "/" + path : ""), owner, field);
            if (owner == "Object")
            {
                switch (field)
                {
                    case "active" when p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False: target.SetActive(p.Value.GetBoolean()); break;
                    case "name" when p.Value.ValueKind == JsonValueKind.String: target.Name = p.Value.GetString()!; break;
                    case "layer" when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int l): target.Layer = l; break;
                    default: Error(at, "an object takes 'active' (true/false), 'name' (text) or 'layer' (number)"); break;
                }
                continue;
            }
            Component? comp = null;
            if (instanceScope is not null && instanceScope.Components.TryGetValue(owner, out var byId) && byId.Object == target) comp = byId;
            if (comp is null)
            {
                var type = TypeCatalog.Find(owner, typeof(Component), out _);
                if (type is not null) comp = target.GetComponent(type);
            }
            if (comp is null)
            {
                Error(at, $"the object has no component '{owner}'");
                continue;
            }
            if (field == "enabled")
            {
                if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) comp.SetEnabledSilently(p.Value.GetBoolean());
                else Error(at, "expected true or false");
                continue;
            }
            SetField(comp, field, p.Value, at, outer, allowDefer: true);
        }
    }

    // "grid": { "origin": [x, y, z], "rows": ["S C@90 _ E", ...], "legend": { "S": "templates/a.json" | { template node } } }
    // Rows run from the far side (largest z) to the near side; "_" is a hole; "KEY@DEG" turns the tile about y.
    private void BuildGrid(JsonElement grid, SceneObject parent, Scope scope, string file, string objectPath)
    {
        var here = new Where(file, objectPath, null, "grid");
        if (grid.ValueKind != JsonValueKind.Object || !grid.TryGetProperty("rows", out var rows) || rows.ValueKind != JsonValueKind.Array
            || !grid.TryGetProperty("legend", out var legend) || legend.ValueKind != JsonValueKind.Object)
        {
            Error(here, "a grid needs 'rows' (an array of texts) and 'legend' (an object)");
            return;
        }
        Vector3 origin = Vector3.Zero;
        if (grid.TryGetProperty("origin", out var o) && !TryVector3(o, out origin)) Error(here, "'origin' must be [x, y, z]");
        var lines = rows.EnumerateArray().Select(r => r.ValueKind == JsonValueKind.String ? r.GetString()! : "").ToList();
        for (int i = 0; i < lines.Count; i++)
        {
            int z = lines.Count - 1 - i;
            var tokens = lines[i].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            for (int x = 0; x < tokens.Length; x++)
            {
                string token = tokens[x];
                if (token == "_") continue;
                float yaw = 0f;
                int at = token.IndexOf('@');
                string key = at < 0 ? token : token[..at];
                if (at >= 0 && !float.TryParse(token[(at + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out yaw))
                {
                    Error(here, $"'{token}' in row {i + 1}: the turn after '@' must be a number of degrees");
                    continue;
                }
                if (!legend.TryGetProperty(key, out var entry))
                {
                    Error(here, $"'{key}' in row {i + 1} is not in the legend");
                    continue;
                }
                var cellName = $"Tile {x + (int)origin.X},{z + (int)origin.Z}";
                SceneObject? tile;
                if (entry.ValueKind == JsonValueKind.String)
                    tile = BuildInstance(entry.GetString()!, parent.Transform, new Scope(), objectPath + "/", new Where(file, objectPath + "/(unnamed)", null, null));
                else if (entry.ValueKind == JsonValueKind.Object)
                    tile = BuildObject(entry, parent.Transform, scope, file, objectPath + "/");
                else
                {
                    Error(here, $"the legend entry '{key}' must be a template path or an object");
                    continue;
                }
                if (tile is null) continue;
                if (entry.ValueKind == JsonValueKind.String || !entry.TryGetProperty("name", out _)) tile.Name = cellName;
                tile.Transform.LocalPosition = origin + new Vector3(x, tile.Transform.LocalPosition.Y, z);
                tile.Transform.LocalRotation = Rotations.FromEuler(0f, yaw, 0f) * tile.Transform.LocalRotation;
            }
        }
    }

    // ---- fields ----

    private void ApplyFields(object target, JsonElement node, Where here, Scope? scope, string skip, bool allowDefer, string? skip2 = null, string? skip3 = null)
    {
        foreach (var p in node.EnumerateObject())
        {
            if (p.Name == skip || p.Name == skip2 || p.Name == skip3) continue;
            SetField(target, p.Name, p.Value, here with { Field = p.Name }, scope, allowDefer);
        }
    }

    private void SetField(object target, string name, JsonElement value, Where at, Scope? scope, bool allowDefer)
    {
        var fields = ContentFields.For(target.GetType());
        if (!fields.TryGetValue(name, out var field))
        {
            Error(at, $"unknown field (a {target.GetType().Name} has no field '{name}')");
            return;
        }
        var outer = _owner;
        _owner = target;
        try
        {
            Assign(value, field.FieldType, at, scope, allowDefer, v =>
            {
                try { field.SetValue(target, v); }
                catch (Exception e) { Error(at, $"cannot set the field: {e.Message}"); }
            });
        }
        finally { _owner = outer; }
    }

    // ---- for converters ----

    internal void ReadNested(JsonElement json, Type type, Where at, Scope? scope, bool allowDefer, Action<object?> set) =>
        Assign(json, type, at, scope, allowDefer, set);

    internal void ReadReference(string text, Type expected, Where at, Scope? scope, bool allowDefer, Action<object?> set)
    {
        if (CanReferToScene(scope, allowDefer, at)) DeferReference(scope, text, expected, at, set);
    }

    // Scene objects can be referred to from a scene or template file, outside value records; otherwise logs why not.
    private bool CanReferToScene([NotNullWhen(true)] Scope? scope, bool allowDefer, Where at)
    {
        if (scope is not null && allowDefer) return true;
        Error(at, scope is null ? "assets cannot refer to scene objects" : "references to scene objects cannot sit inside a value record");
        return false;
    }

    // Scene references wait for the second pass, when every object of the file exists.
    private void DeferReference(Scope scope, string text, Type expected, Where at, Action<object?> set) =>
        _pending.Add(() =>
        {
            var resolved = Resolve(scope, text, expected, out var error);
            if (resolved is null) Error(at, error);
            else set(resolved);
        });

    internal void ReportError(Where at, string message) => Error(at, message);

    /// <summary>Reads a value of a type and hands it to <paramref name="set"/>, now or once references can be resolved.</summary>
    private void Assign(JsonElement json, Type type, Where at, Scope? scope, bool allowDefer, Action<object?> set)
    {
        if (IsSceneReference(type))
        {
            if (json.ValueKind == JsonValueKind.Null) set(null);
            else if (CanReferToScene(scope, allowDefer, at))
            {
                if (json.ValueKind == JsonValueKind.String) DeferReference(scope, json.GetString()!, type, at, set);
                else Error(at, "expected the id of an object or component (text)");
            }
            return;
        }

        if (type == typeof(BoundEvent))
        {
            var ev = new BoundEvent();
            set(ev);
            if (json.ValueKind == JsonValueKind.Null) return;
            if (json.ValueKind != JsonValueKind.Array)
            {
                Error(at, "an event is an array of calls {\"target\", \"call\", \"arg\"}");
                return;
            }
            var calls = json.Clone();
            _pendingEvents.Add(() => ResolveEvent(calls, ev, at, scope));
            return;
        }

        if (type.IsArray && type.GetArrayRank() == 1 || IsList(type, out _))
        {
            if (json.ValueKind == JsonValueKind.Null)
            {
                set(CreateSequence(type, 0, out _));
                return;
            }
            if (json.ValueKind != JsonValueKind.Array)
            {
                Error(at, "expected an array");
                return;
            }
            int n = json.GetArrayLength();
            var seq = CreateSequence(type, n, out var elementType);
            int i = 0;
            foreach (var item in json.EnumerateArray())
            {
                int index = i++;
                var itemAt = at with { Field = $"{at.Field}[{index}]" };
                Assign(item, elementType, itemAt, scope, allowDefer, v =>
                {
                    try { seq[index] = v; }
                    catch (Exception e) { Error(itemAt, $"cannot store the value: {e.Message}"); }
                });
            }
            set(seq);
            return;
        }

        if (TryConvertValue(json, type, at, scope, allowDefer, out var value, out var convertError)) set(value);
        else Error(at, convertError);
    }

    private static IList CreateSequence(Type type, int length, out Type elementType)
    {
        if (type.IsArray)
        {
            elementType = type.GetElementType()!;
            return Array.CreateInstance(elementType, length);
        }
        IsList(type, out elementType);
        var list = (IList)Activator.CreateInstance(type)!;
        object? fill = elementType.IsValueType ? Activator.CreateInstance(elementType) : null;
        for (int i = 0; i < length; i++) list.Add(fill);
        return list;
    }

    private static bool IsList(Type type, out Type elementType)
    {
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            elementType = type.GetGenericArguments()[0];
            return true;
        }
        elementType = typeof(object);
        return false;
    }

    internal static bool IsSceneReference(Type type) =>
        typeof(EngineObject).IsAssignableFrom(type) && !typeof(Asset).IsAssignableFrom(type) && type != typeof(EngineObject);

    private bool TryConvertValue(JsonElement json, Type type, Where at, Scope? scope, bool allowDefer, out object? value, out string error)
    {
        value = null;
        error = "";
        var custom = ContentConverters.For(type);
        if (custom is not null)
            return custom(json, type, new ContentReadContext(this, _world, at, scope, allowDefer, _owner), out value, out error);

        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable is not null)
        {
            if (json.ValueKind == JsonValueKind.Null) return true;
            type = nullable;
        }

        if (typeof(Asset).IsAssignableFrom(type))
        {
            if (json.ValueKind == JsonValueKind.Null) return true;
            if (json.ValueKind != JsonValueKind.String)
            {
                error = "expected the content path of an asset";
                return false;
            }
            value = _world.Assets.Load(json.GetString()!, type, at.ToString());
            if (value is null) Errors++;
            return true; // the store has logged why
        }

        if (TryPrimitive(json, type, out value, out error)) return true;
        if (error.Length > 0) return false;

        if (type == typeof(AnimationCurve)) return TryCurve(json, out value, out error);

        if (json.ValueKind == JsonValueKind.Object && (type.IsClass || type.IsValueType) && !type.IsPrimitive && type != typeof(string))
        {
            var actual = type;
            if (json.TryGetProperty("type", out var typeJson) && typeJson.ValueKind == JsonValueKind.String && !ContentFields.For(type).ContainsKey("type"))
            {
                var named = TypeCatalog.Find(typeJson.GetString()!, type, out var typeError);
                if (named is null)
                {
                    error = typeError;
                    return false;
                }
                actual = named;
            }
            if (actual.IsAbstract || actual.IsInterface)
            {
                error = $"{actual.Name} is abstract: name the kind with \"type\"";
                return false;
            }
            object instance;
            try { instance = Activator.CreateInstance(actual, nonPublic: true)!; }
            catch (Exception e)
            {
                error = $"cannot create a {actual.Name}: {e.Message}";
                return false;
            }
            ApplyFields(instance, json, at, scope, skip: "type", allowDefer: allowDefer && !actual.IsValueType);
            value = instance;
            return true;
        }

        error = $"cannot read {Kind(json)} as {type.Name}";
        return false;
    }

    private static string Kind(JsonElement json) => json.ValueKind switch
    {
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true/false",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        _ => "null",
    };

    /// <summary>Numbers, text, true/false, enumerations, vectors and colours.</summary>
    internal static bool TryPrimitive(JsonElement json, Type type, out object? value, out string error)
    {
        value = null;
        error = "";
        if (type == typeof(string))
        {
            if (json.ValueKind == JsonValueKind.String) { value = json.GetString(); return true; }
            if (json.ValueKind == JsonValueKind.Null) return true;
            error = "expected a text";
            return false;
        }
        if (type == typeof(bool))
        {
            if (json.ValueKind is JsonValueKind.True or JsonValueKind.False) { value = json.GetBoolean(); return true; }
            error = "expected true or false";
            return false;
        }
        if (type == typeof(int))
        {
            if (json.ValueKind == JsonValueKind.Number && json.TryGetInt32(out int i)) { value = i; return true; }
            error = "expected a whole number (32-bit)";
            return false;
        }
        if (type == typeof(long))
        {
            if (json.ValueKind == JsonValueKind.Number && json.TryGetInt64(out long l)) { value = l; return true; }
            error = "expected a whole number (64-bit)";
            return false;
        }
        if (type == typeof(uint))
        {
            if (json.ValueKind == JsonValueKind.Number && json.TryGetUInt32(out uint u)) { value = u; return true; }
            error = "expected a whole number not below 0";
            return false;
        }
        if (type == typeof(float) || type == typeof(double))
        {
            if (TryNumber(json, out double d)) { value = type == typeof(float) ? (object)(float)d : d; return true; }
            error = "expected a number";
            return false;
        }
        if (type.IsEnum) return TryEnum(json, type, out value, out error);
        if (type == typeof(Vector2))
        {
            if (TryFloats(json, 2, out var f)) { value = new Vector2(f[0], f[1]); return true; }
            error = "expected [x, y]";
            return false;
        }
        if (type == typeof(Vector3))
        {
            if (TryVector3(json, out var v)) { value = v; return true; }
            error = "expected [x, y, z]";
            return false;
        }
        if (type == typeof(Vector4))
        {
            if (TryFloats(json, 4, out var f)) { value = new Vector4(f[0], f[1], f[2], f[3]); return true; }
            error = "expected [x, y, z, w]";
            return false;
        }
        if (type == typeof(Quaternion))
        {
            if (TryVector3(json, out var e)) { value = Rotations.FromEuler(e); return true; }
            if (TryFloats(json, 4, out var f)) { value = Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3])); return true; }
            error = "expected Euler angles [x, y, z] in degrees";
            return false;
        }
        if (type == typeof(Color))
        {
            if (json.ValueKind == JsonValueKind.String && Color.TryParseHex(json.GetString()!, out var c)) { value = c; return true; }
            if (TryFloats(json, 3, out var f3)) { value = new Color(f3[0], f3[1], f3[2]); return true; }
            if (TryFloats(json, 4, out var f4)) { value = new Color(f4[0], f4[1], f4[2], f4[3]); return true; }
            error = "expected a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b(, a)] from 0 to 1";
            return false;
        }
        return false;
    }

    private static bool TryNumber(JsonElement json, out double d)
    {
        d = 0;
        if (json.ValueKind == JsonValueKind.Number) return json.TryGetDouble(out d);
        if (json.ValueKind == JsonValueKind.String)
        {
            switch (json.GetString())
            {
                case "inf" or "Infinity": d = double.PositiveInfinity; return true;
                case "-inf" or "-Infinity": d = double.NegativeInfinity; return true;
            }
        }
        return false;
    }

    private static bool TryEnum(JsonElement json, Type type, out object? value, out string error)
    {
        value = null;
        error = "";
        bool flags = type.IsDefined(typeof(FlagsAttribute), false);
        if (json.ValueKind == JsonValueKind.Number && json.TryGetInt64(out long n))
        {
            value = Enum.ToObject(type, n);
            return true;
        }
        IEnumerable<string> names;
        if (json.ValueKind == JsonValueKind.String) names = json.GetString()!.Split('|', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        else if (json.ValueKind == JsonValueKind.Array && flags) names = json.EnumerateArray().Select(e => e.ValueKind == JsonValueKind.String ? e.GetString()! : "?");
        else
        {
            error = $"expected one of {string.Join(", ", Enum.GetNames(type))}";
            return false;
        }
        long bits = 0;
        int count = 0;
        foreach (var name in names)
        {
            count++;
            if (!Enum.TryParse(type, name, ignoreCase: false, out var one) || !Enum.IsDefined(type, one!))
            {
                error = $"'{name}' is not one of {string.Join(", ", Enum.GetNames(type))}";
                return false;
            }
            bits |= Convert.ToInt64(one, CultureInfo.InvariantCulture);
        }
        if (count > 1 && !flags)
        {
            error = $"{type.Name} takes one value";
            return false;
        }
        value = Enum.ToObject(type, bits);
        return true;
    }

    internal static bool TryVector3(JsonElement json, out Vector3 v)
    {
        v = default;
        if (!TryFloats(json, 3, out var f)) return false;
        v = new Vector3(f[0], f[1], f[2]);
        return true;
    }

    private static bool TryFloats(JsonElement json, int count, out float[] values)
    {
        values = Array.Empty<float>();
        if (json.ValueKind != JsonValueKind.Array || json.GetArrayLength() != count) return false;
        values = new float[count];
        int i = 0;
        foreach (var e in json.EnumerateArray())
        {
            if (!TryNumber(e, out double d)) return false;
            values[i++] = (float)d;
        }
        return true;
    }

    // A curve: { "keys": [[t, v], [t, v, in, out], [t, v, in, out, inWeight, outWeight]] or key objects, "pre": "Clamp", "post": "Loop" },
    // or the bare array of keys.
    private static bool TryCurve(JsonElement json, out object? value, out string error)
    {
        value = null;
        error = "";
        JsonElement keysJson = json;
        CurveWrap pre = CurveWrap.Clamp, post = CurveWrap.Clamp;
        if (json.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in json.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "keys": keysJson = p.Value; break;
                    case "pre" or "post":
                        if (p.Value.ValueKind != JsonValueKind.String || !Enum.TryParse<CurveWrap>(p.Value.GetString(), out var w))
                        {
                            error = $"'{p.Name}' must be Clamp, Loop or PingPong";
                            return false;
                        }
                        if (p.Name == "pre") pre = w; else post = w;
                        break;
                    default:
                        error = $"unknown curve key '{p.Name}' (a curve has 'keys', 'pre' and 'post')";
                        return false;
                }
            }
        }
        if (keysJson.ValueKind != JsonValueKind.Array)
        {
            error = "a curve needs 'keys', an array of [time, value, inTangent, outTangent] keys";
            return false;
        }
        var keys = new List<Keyframe>();
        foreach (var k in keysJson.EnumerateArray())
        {
            var key = new Keyframe(0, 0);
            if (k.ValueKind == JsonValueKind.Array)
            {
                var nums = new List<double>();
                foreach (var n in k.EnumerateArray())
                {
                    if (!TryNumber(n, out double d)) { error = "curve keys hold numbers"; return false; }
                    nums.Add(d);
                }
                if (nums.Count is not (2 or 4 or 6))
                {
                    error = "a curve key is [time, value], [time, value, in, out] or [time, value, in, out, inWeight, outWeight]";
                    return false;
                }
                key.Time = (float)nums[0];
                key.Value = (float)nums[1];
                if (nums.Count >= 4) { key.InTangent = (float)nums[2]; key.OutTangent = (float)nums[3]; }
                if (nums.Count == 6) { key.InWeight = (float)nums[4]; key.OutWeight = (float)nums[5]; key.Weighted = TangentWeight.Both; }
            }
            else if (k.ValueKind == JsonValueKind.Object)
            {
                foreach (var p in k.EnumerateObject())
                {
                    if (p.Name == "weighted")
                    {
                        if (p.Value.ValueKind != JsonValueKind.String || !Enum.TryParse<TangentWeight>(p.Value.GetString(), out var tw))
                        { error = "'weighted' is None, In, Out or Both"; return false; }
                        key.Weighted = tw;
                        continue;
                    }
                    if (!TryNumber(p.Value, out double d)) { error = $"curve key field '{p.Name}' must be a number"; return false; }
                    switch (p.Name)
                    {
                        case "time" or "t": key.Time = (float)d; break;
                        case "value" or "v": key.Value = (float)d; break;
                        case "in": key.InTangent = (float)d; break;
                        case "out": key.OutTangent = (float)d; break;
                        case "inWeight": key.InWeight = (float)d; break;
                        case "outWeight": key.OutWeight = (float)d; break;
                        default: error = $"unknown curve key field '{p.Name}'"; return false;
                    }
                }
            }
            else
            {
                error = "a curve key is an array or an object";
                return false;
            }
            keys.Add(key);
        }
        value = new AnimationCurve(keys.ToArray()) { PreWrap = pre, PostWrap = post };
        return true;
    }

    // ---- references ----

    private void ResolvePending()
    {
        // References first, so events can target anything; new work queued while resolving is run too.
        for (int i = 0; i < _pending.Count; i++) _pending[i]();
        _pending.Clear();
        for (int i = 0; i < _pendingEvents.Count; i++) _pendingEvents[i]();
        _pendingEvents.Clear();
    }

    /// <summary>
    /// Resolves "id", "id/Child/Name" or "instanceId/innerId" in a scope to the expected kind: the object,
    /// its transform, or its component of the expected type.
    /// </summary>
    private static object? Resolve(Scope scope, string text, Type expected, out string error)
    {
        error = "";
        var parts = text.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
        {
            error = "the reference is empty";
            return null;
        }
        EngineObject? found = null;
        var current = scope;
        int i = 0;
        // Walk through template instances by inner ids as far as they go; what is left names children.
        while (i < parts.Length)
        {
            string part = parts[i];
            if (i == parts.Length - 1 && current.Components.TryGetValue(part, out var comp))
            {
                found = comp;
                i++;
                break;
            }
            if (!current.Objects.TryGetValue(part, out var obj))
            {
                if (found is not null) break;
                error = $"'{text}' refers to nothing: no object or component has the id '{part}'";
                return null;
            }
            found = obj;
            i++;
            if (!current.Instances.TryGetValue(part, out var inner)) break;
            current = inner;
        }
        if (i < parts.Length && found is SceneObject parent)
        {
            string rest = string.Join('/', parts, i, parts.Length - i);
            var child = parent.Transform.Find(rest);
            if (child is null)
            {
                error = $"'{text}' refers to nothing: '{parent.Name}' has no child '{rest}'";
                return null;
            }
            found = child.Object;
        }
        return Cast(found, expected, text, out error);
    }

    private static object? Cast(EngineObject? found, Type expected, string text, out string error)
    {
        error = "";
        switch (found)
        {
            case null:
                error = $"'{text}' refers to nothing";
                return null;
            case SceneObject so:
                if (expected.IsAssignableFrom(typeof(SceneObject))) return so;
                if (expected == typeof(Transform)) return so.Transform;
                if (typeof(Component).IsAssignableFrom(expected) || expected.IsInterface)
                {
                    var c = so.GetComponent(expected);
                    if (c is null) error = $"'{text}' ({so.Name}) has no {expected.Name}";
                    return c;
                }
                break;
            case Component comp:
                if (expected.IsInstanceOfType(comp)) return comp;
                if (expected == typeof(SceneObject)) return comp.Object;
                if (expected == typeof(Transform)) return comp.Transform;
                error = $"'{text}' is a {comp.GetType().Name}, not a {expected.Name}";
                return null;
        }
        error = $"'{text}' cannot be used as a {expected.Name}";
        return null;
    }

    // [{ "target": "id" | "asset": "path", "call": "Type.Method" | "Method", "arg": value }]
    private void ResolveEvent(JsonElement calls, BoundEvent ev, Where at, Scope? scope)
    {
        int index = 0;
        foreach (var call in calls.EnumerateArray())
        {
            var here = at with { Field = $"{at.Field}[{index++}]" };
            if (call.ValueKind != JsonValueKind.Object || Str(call, "call") is not string callText)
            {
                Error(here, "an event call needs \"call\": \"Type.Method\" and a \"target\" (or \"asset\")");
                continue;
            }
            foreach (var p in call.EnumerateObject())
                if (p.Name is not ("target" or "asset" or "call" or "arg")) Error(here, $"unknown event call key '{p.Name}'");
            int dot = callText.LastIndexOf('.');
            string? typeName = dot > 0 ? callText[..dot] : null;
            string method = dot > 0 ? callText[(dot + 1)..] : callText;

            EngineObject? target;
            if (Str(call, "asset") is string assetPath)
            {
                Type assetType = typeof(Asset);
                if (typeName is not null)
                {
                    var t = TypeCatalog.Find(typeName, typeof(Asset), out var e);
                    if (t is null) { Error(here, e); continue; }
                    assetType = t;
                }
                target = _world.Assets.Load(assetPath, assetType, here.ToString());
                if (target is null) { Errors++; continue; }
            }
            else if (Str(call, "target") is string targetRef)
            {
                if (scope is null)
                {
                    Error(here, "assets cannot call scene objects");
                    continue;
                }
                Type? want = typeName switch
                {
                    null => typeof(SceneObject),
                    "SceneObject" or "Object" => typeof(SceneObject),
                    "Transform" => typeof(Transform),
                    _ => null,
                };
                if (want is null)
                {
                    var named = TypeCatalog.Find(typeName!, typeof(Component), out var typeError);
                    if (named is null)
                    {
                        Error(here, $"'{typeName}' in \"{callText}\": {typeError}");
                        continue;
                    }
                    want = named;
                }
                var r = Resolve(scope, targetRef, want, out var refError);
                if (r is null && typeName is null)
                {
                    // A bare method name on a component id.
                    r = Resolve(scope, targetRef, typeof(Component), out refError);
                }
                if (r is not EngineObject eo) { Error(here, refError); continue; }
                target = eo;
            }
            else
            {
                Error(here, "an event call needs a \"target\" or an \"asset\"");
                continue;
            }

            bool hasArg = call.TryGetProperty("arg", out var argJson);
            var candidates = target.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public)
                .Where(m => m.Name == method && !m.IsGenericMethodDefinition && m.GetParameters().Length == (hasArg ? 1 : 0))
                .ToList();
            if (candidates.Count == 0)
            {
                Error(here, $"{target.GetType().Name} has no public method {method} taking {(hasArg ? "one argument" : "no arguments")}");
                continue;
            }
            MethodInfo? chosen = null;
            object? arg = null;
            string argError = "";
            foreach (var m in candidates)
            {
                if (!hasArg) { chosen = m; break; }
                var pt = m.GetParameters()[0].ParameterType;
                if (IsSceneReference(pt))
                {
                    if (argJson.ValueKind == JsonValueKind.Null) { chosen = m; break; }
                    if (scope is not null && argJson.ValueKind == JsonValueKind.String)
                    {
                        arg = Resolve(scope, argJson.GetString()!, pt, out argError);
                        if (arg is not null) { chosen = m; break; }
                    }
                    continue;
                }
                if (TryConvertValue(argJson, pt, here, scope, allowDefer: false, out arg, out argError)) { chosen = m; break; }
            }
            if (chosen is null)
            {
                Error(here, $"the argument does not fit {target.GetType().Name}.{method}: {argError}");
                continue;
            }
            try { ev.AddCall(new BoundCall(target, method, arg, Compile(target, chosen, arg))); }
            catch (Exception e) { Error(here, $"cannot bind {method}: {e.Message}"); }
        }
    }

    private static Action Compile(object target, MethodInfo method, object? arg)
    {
        var ps = method.GetParameters();
        if (method.ReturnType == typeof(void))
        {
            if (ps.Length == 0) return (Action)Delegate.CreateDelegate(typeof(Action), target, method);
            var bind = typeof(ContentLoader).GetMethod(nameof(BindOne), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(ps[0].ParameterType);
            return (Action)bind.Invoke(null, new[] { target, method, arg })!;
        }
        var args = ps.Length == 0 ? Array.Empty<object?>() : new[] { arg };
        return () => method.Invoke(target, args);
    }

    private static Action BindOne<T>(object target, MethodInfo method, object? arg)
    {
        var d = (Action<T>)Delegate.CreateDelegate(typeof(Action<T>), target, method);
        T value = arg is null ? default! : (T)arg;
        return () => d(value);
    }

    // ---- messages ----

    private void Error(Where at, string message)
    {
        Errors++;
        _world.Log.Error($"{at}: {message}");
    }

    private static string? Str(JsonElement node, string key) =>
        node.ValueKind == JsonValueKind.Object && node.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    internal sealed class Scope
    {
        public readonly Dictionary<string, SceneObject> Objects = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Component> Components = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Scope> Instances = new(StringComparer.Ordinal);
    }

    internal readonly record struct Where(string File, string? ObjectPath, string? Component, string? Field)
    {
        public override string ToString()
        {
            var s = File;
            if (ObjectPath is not null) s += $": object '{ObjectPath}'";
            if (Component is not null) s += $", component '{Component}'";
            if (Field is not null) s += $", field '{Field}'";
            return s;
        }
    }
}
