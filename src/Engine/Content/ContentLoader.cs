using System.Numerics;
using System.Text.Json;

namespace Tamtiles.Engine;

/// <summary>
/// Loads scenes, templates and assets from JSON content, in passes: every object, component and field is
/// created first (<see cref="ObjectBuilder"/>, <see cref="FieldReader"/>), then references to scene objects
/// are resolved (<see cref="ReferenceResolver"/>), then bound events are compiled (<see cref="EventBinder"/>),
/// so that events can target anything. Bad content never stops a load: each problem is logged once with the
/// file, the object and the field, that piece is skipped and the rest loads.
/// </summary>
internal static class ContentLoader
{
    internal static readonly JsonDocumentOptions JsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 128,
    };

    /// <summary>
    /// Loads a scene file's objects into the world (the caller has cleared the old scene and opened a batch).
    /// <paramref name="unreadable"/> says why nothing could be loaded when the file itself cannot be read or is no scene.
    /// </summary>
    internal static int LoadScene(World world, string path, out string? sceneName, out string? unreadable) =>
        LoadScene(world, path, out sceneName, out unreadable, out _);

    /// <summary>As <see cref="LoadScene(World, string, out string?, out string?)"/>; <paramref name="load"/> holds the load's counts and the files it read.</summary>
    internal static int LoadScene(World world, string path, out string? sceneName, out string? unreadable, out ContentLoad load)
    {
        load = new ContentLoad(world) { RootFile = path };
        sceneName = null;
        unreadable = null;
        try
        {
            var where = new ContentPlace(path, null, null, null);
            if (!load.TryParse(path, where, out var root, out var failure))
            {
                unreadable = failure;
                return load.Errors;
            }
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
                        default: load.Error(where, $"unknown scene key '{p.Name}' (a scene has 'name' and 'objects')"); break;
                    }
                }
                if (!root.TryGetProperty("objects", out objects) || objects.ValueKind != JsonValueKind.Array)
                {
                    unreadable = "line 1: a scene needs an 'objects' array";
                    load.Error(where, "a scene needs an 'objects' array");
                    return load.Errors;
                }
            }
            else
            {
                unreadable = "line 1: a scene is a JSON object with an 'objects' array";
                load.Error(where, "a scene is a JSON object with an 'objects' array");
                return load.Errors;
            }
            var scope = new ContentScope();
            foreach (var node in objects.EnumerateArray())
                load.Objects.BuildNode(node, null, scope, path, "");
            ResolveReferencesThenEvents(load);
            return load.Errors;
        }
        finally
        {
            load.DisposeDocuments();
        }
    }

    internal static SceneObject? InstantiateTemplate(World world, ObjectTemplate template, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        var load = new ContentLoad(world) { RootFile = template.Path };
        world.BeginBatch();
        try
        {
            var root = load.Objects.Expand(template, parent, new ContentScope(), parent is null ? "" : parent.HierarchyPath + "/");
            if (root is not null)
            {
                if (position is Vector3 p) root.Transform.LocalPosition = p;
                if (rotation is Quaternion q) root.Transform.LocalRotation = q;
            }
            ResolveReferencesThenEvents(load);
            return root;
        }
        finally
        {
            world.EndBatch();
            load.DisposeDocuments();
        }
    }

    // Parsed templates by their file text, for every world of the run: read-only once parsed, never disposed.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, JsonDocument> ParsedTemplates = new(StringComparer.Ordinal);

    internal static Asset? LoadAsset(World world, string path, Type expected, string where, AssetStore store)
    {
        var load = new ContentLoad(world);
        if (!world.Content.TryReadText(path, out var text, out var readError))
        {
            world.Log.Error($"{where}cannot load asset '{path}': {readError}{NearbyFiles(world, path)}.");
            return null;
        }
        JsonDocument doc;
        if (expected == typeof(ObjectTemplate) && ParsedTemplates.TryGetValue(text, out var parsed)) doc = parsed;
        else try { doc = JsonDocument.Parse(text, JsonOptions); }
        catch (JsonException e)
        {
            world.Log.Error($"{where}{path}: malformed JSON at line {(e.LineNumber ?? 0) + 1}: {ContentLoad.FirstLine(e.Message)}");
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
            // Another world (the load warm-up's, on its own thread) may have parsed the same text first: use its.
            var shared = ParsedTemplates.GetOrAdd(text, doc);
            if (!ReferenceEquals(shared, doc)) doc.Dispose();
            t.Root = shared.RootElement;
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
            load.Fields.ApplyFields(asset, root, new ContentPlace(path, null, type.Name, null), scope: null, skip: "type", allowDefer: false);
            ResolveReferencesThenEvents(load);
            try { asset.OnLoaded(); }
            catch (Exception e) { world.Log.Error($"{path}: exception while the asset started: {e.Message}", asset); }
            return asset;
        }
    }

    // For a file that is not there: the nearest names in its folder ("templates/tiles/stright.json" -> straight.json).
    internal static string NearbyFiles(World world, string path)
    {
        if (world.Content.Exists(path)) return "";
        int slash = path.LastIndexOf('/');
        string folder = slash < 0 ? "" : path[..slash], prefix = slash < 0 ? "" : folder + "/";
        var names = world.Content.List(folder, System.IO.Path.GetExtension(path) is { Length: > 0 } ext ? ext : ".json")
            .Where(p => p.LastIndexOf('/') == slash).Select(p => p[prefix.Length..]);
        var near = NameSuggestions.Nearest(path[prefix.Length..], names);
        return near.Count == 0 ? "" : NameSuggestions.DidYouMean(path, near.Select(n => prefix + n));
    }

    private static void ResolveReferencesThenEvents(ContentLoad load)
    {
        load.References.ResolveAll();
        load.Events.BindAll();
    }
}
