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

    /// <summary>What a whole check covers by default: every scene of the build list, then every template.</summary>
    public IReadOnlyList<string> DefaultTargets(out IReadOnlyList<LogEntry> listProblems)
    {
        var host = Host();
        var targets = host.World.Scenes.BuildList.Where(_store.Exists).ToList();
        host.World.Scenes.CheckBuildList();
        listProblems = Problems(host.Recorder, contentOnly: false);
        targets.AddRange(_store.List("templates"));
        return targets;
    }

    /// <summary>Checks a scene or a template by its content path.</summary>
    public IReadOnlyList<LogEntry> Check(string path) =>
        path.StartsWith("templates/", StringComparison.Ordinal) ? CheckTemplate(path) : CheckScene(path);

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
