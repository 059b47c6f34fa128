using System.Text.Json;
using Tamtiles.Engine;
using Tamtiles.Framework;
using Tamtiles.Game;

namespace Tamtiles.Tools.Check;

/// <summary>
/// The author's check of content: loads a scene and runs its start as the game does, or builds a template
/// alone, and gathers every error and warning with the file, object, component and field it is about.
/// The check command and the content tests run the same checks.
/// </summary>
public sealed class ContentCheck
{
    /// <summary>Frames a scene runs after loading: its start, and a frame of play after it.</summary>
    public const int StartFrames = 2;

    private readonly ContentStore _store;
    private Dictionary<Color, Color>? _looks;

    public ContentCheck(ContentStore store) => _store = store;

    public ContentStore Store => _store;

    /// <summary>
    /// What a whole check covers by default: every scene of the build list, the scenes outside it (the
    /// demonstrations), every template and every asset. The build list and the world's rules are checked on
    /// the way (<paramref name="listProblems"/>).
    /// </summary>
    public IReadOnlyList<string> DefaultTargets(out IReadOnlyList<LogEntry> listProblems)
    {
        var host = Host();
        var targets = host.World.Scenes.BuildList.Where(_store.Exists).Distinct().ToList();
        targets.AddRange(_store.List("scenes").Where(s => !targets.Contains(s)));
        host.World.Scenes.CheckBuildList();
        var problems = Problems(host.Recorder, contentOnly: false);
        problems.AddRange(WorldRules());
        listProblems = problems;
        targets.AddRange(_store.List("templates"));
        targets.AddRange(_store.List("").Where(p => KindOf(p) == Kind.Asset));
        return targets;
    }

    /// <summary>What a content path holds, by where it lies (and, for a file of no known folder, by its text).</summary>
    public enum Kind { Scene, Template, Asset, BuildList }

    public Kind KindOf(string path)
    {
        if (path == SceneManager.BuildListPath) return Kind.BuildList;
        if (path.StartsWith("scenes/", StringComparison.Ordinal)) return Kind.Scene;
        if (path.StartsWith("templates/", StringComparison.Ordinal)) return Kind.Template;
        return LooksLikeScene(_store, path) ? Kind.Scene : Kind.Asset;
    }

    // A scene is an object with "objects" (or an array of objects); an asset an object with a "type".
    private static bool LooksLikeScene(ContentStore store, string path)
    {
        if (!store.TryReadText(path, out var text, out _)) return false;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            return root.ValueKind == JsonValueKind.Array
                || (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("objects", out _) && !root.TryGetProperty("type", out _));
        }
        catch (JsonException) { return false; }
    }

    /// <summary>Checks a scene, a template, an asset or the build list by its content path.</summary>
    public IReadOnlyList<LogEntry> Check(string path) => KindOf(path) switch
    {
        Kind.Template => CheckTemplate(path),
        Kind.Asset => CheckAsset(path),
        Kind.BuildList => CheckBuildList(),
        _ => CheckScene(path),
    };

    /// <summary>An asset loaded alone: its own faults and those of the assets and templates it names; the world's rules for the world.</summary>
    public IReadOnlyList<LogEntry> CheckAsset(string path)
    {
        var host = Host();
        var asset = host.World.Assets.Load(path, typeof(Asset), null);
        var problems = Problems(host.Recorder, contentOnly: false);
        if (asset is TamWorldDataAsset) problems.AddRange(WorldRules());
        return problems;
    }

    /// <summary>The build list: its scenes exist, are listed once, and hold every scene but the demonstrations, the world's in its order.</summary>
    public IReadOnlyList<LogEntry> CheckBuildList()
    {
        var host = Host();
        host.World.Scenes.CheckBuildList();
        var problems = Problems(host.Recorder, contentOnly: false);
        problems.AddRange(WorldRules());
        return problems;
    }

    /// <summary>
    /// The world's rules, as warnings: the build list against the scenes and the world, and least moves (the
    /// data assets' move targets) rising across each chapter. The world's own lists are said as it loads.
    /// </summary>
    public List<LogEntry> WorldRules()
    {
        var host = Host();
        var found = new List<string>();
        var world = _store.Exists(TamWorldDataAsset.ShippedPath) ? host.World.Assets.Load<TamWorldDataAsset>(TamWorldDataAsset.ShippedPath) : null;
        found.AddRange(TamWorldRules.BuildListProblems(world, host.World.Scenes.BuildList, _store.List("scenes"), TamSceneLoader.MenuSceneIndex));
        if (world is not null)
            found.AddRange(TamWorldRules.RisingProblems(TamWorldRules.Chapters(world, host.World.Scenes.BuildList),
                p => p.m_LeastMoves, p => TamWorldRules.DipReason(_store, p)));
        return found.Select(f => new LogEntry(LogLevel.Warning, f.StartsWith(SceneManager.BuildListPath, StringComparison.Ordinal) || f.StartsWith("assets/", StringComparison.Ordinal)
            ? f : $"{TamWorldDataAsset.ShippedPath}: {f}", null)).ToList();
    }

    public IReadOnlyList<LogEntry> CheckScene(string path)
    {
        var host = Host();
        host.Load(path);
        host.Step(StartFrames);
        var problems = Problems(host.Recorder, contentOnly: false);
        foreach (var tile in host.World.FindAll<TamTile>(includeInactive: true)) CheckRibbons(tile, problems);
        // Component assets a sequence reads are filled by registrars as the scene starts: one still empty
        // then is most likely one that nothing fills.
        foreach (var sequence in host.World.FindAll<TamSequence>(includeInactive: true))
            foreach (var line in sequence.CheckElements()) problems.Add(new LogEntry(LogLevel.Warning, line, null));
        return problems;
    }

    /// <summary>A template built alone: only faults of the content itself count (it may miss the scene it is made for).</summary>
    public IReadOnlyList<LogEntry> CheckTemplate(string path)
    {
        var host = Host();
        var template = host.World.Assets.Load<ObjectTemplate>(path);
        var root = host.World.Instantiate(template);
        var problems = Problems(host.Recorder, contentOnly: true);
        if (root is not null)
            foreach (var tile in Children<TamTile>(root)) CheckRibbons(tile, problems, path);
        return problems;
    }

    private HeadlessHost Host() => new(_store, assemblies: new[] { typeof(GameAssembly).Assembly, typeof(RyIntegerAsset).Assembly });

    private static List<LogEntry> Problems(LogRecorder recorder, bool contentOnly) =>
        recorder.Entries.Where(e => e.Level >= LogLevel.Warning && (!contentOnly || e.Context is null)).ToList();

    // ---- tile looks ----

    /// <summary>Each tile look's path colour, by the colour of its cap: what most tile templates of that look draw.</summary>
    public IReadOnlyDictionary<Color, Color> Looks => _looks ??= ReadLooks();

    private Dictionary<Color, Color> ReadLooks()
    {
        var votes = new Dictionary<Color, Dictionary<Color, int>>();
        var host = Host();
        foreach (var path in _store.List("templates/tiles"))
        {
            if (host.World.Instantiate(host.World.Assets.Load<ObjectTemplate>(path)) is not { } root) continue;
            foreach (var tile in Children<TamTile>(root))
            {
                if (Cap(tile) is not Color cap) continue;
                if (!votes.TryGetValue(cap, out var colours)) votes[cap] = colours = new Dictionary<Color, int>();
                foreach (var (_, colour) in Ribbons(tile)) colours[colour] = colours.GetValueOrDefault(colour) + 1;
            }
        }
        return votes.Where(v => v.Value.Count > 0)
            .ToDictionary(v => v.Key, v => v.Value.OrderByDescending(c => c.Value).ThenBy(c => c.Key.ToHex(), StringComparer.Ordinal).First().Key);
    }

    private void CheckRibbons(TamTile tile, List<LogEntry> problems, string? file = null)
    {
        if (Cap(tile) is not Color cap || !Looks.TryGetValue(cap, out var expected)) return;
        foreach (var (ribbon, colour) in Ribbons(tile))
        {
            if (colour == expected) continue;
            string where = file ?? ribbon.Object.SourceFile ?? "";
            string cell = tile.Object.GridCell is { } c ? $" ({c})" : "";
            problems.Add(new LogEntry(LogLevel.Warning,
                $"{where}: object '{ribbon.Transform.HierarchyPath}'{cell}, component 'MeshRenderer', field 'm_Color': the path ribbon is {colour.ToHex()}, "
                + $"but paths on this tile's look (cap {cap.ToHex()}) are {expected.ToHex()}", null));
        }
    }

    private static List<T> Children<T>(SceneObject root) where T : class
    {
        var list = new List<T>();
        root.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    private static Color? Cap(TamTile tile) =>
        tile.Transform.Find("Body/Cap")?.Object.GetComponent<MeshRenderer>() is { } r ? r.m_Color : null;

    // The ribbons of a tile's paths: its children with a spline and a renderer.
    private static IEnumerable<(MeshRenderer Renderer, Color Colour)> Ribbons(TamTile tile)
    {
        foreach (var spline in Children<SplineContainer>(tile.Object))
            if (spline.Object.GetComponent<MeshRenderer>() is { } r && spline.Object.GetComponent<SplineRibbon>() is not null) yield return (r, r.m_Color);
    }
}
