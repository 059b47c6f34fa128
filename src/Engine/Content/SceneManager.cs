using System.Text.Json;

namespace Tamtiles.Engine;

/// <summary>
/// The build list (the scenes in playing order, from content/build.json) and scene loading. Loading a
/// scene replaces the current one; objects kept across loads stay.
/// </summary>
public sealed class SceneManager
{
    public const string BuildListPath = "build.json";

    private readonly World _world;
    private List<string>? _buildList;
    private (int Index, string Path, bool Keep)? _request;
    private HashSet<string> _activeFiles = new(StringComparer.Ordinal);

    internal SceneManager(World world) => _world = world;

    /// <summary>The content paths of the scenes, index 0 first.</summary>
    public IReadOnlyList<string> BuildList => _buildList ??= ReadBuildList(reportMissing: true);

    /// <summary>The build index of the loaded scene, or −1 when it was loaded by path and is not in the list.</summary>
    public int ActiveIndex { get; private set; } = -1;

    public string ActivePath { get; private set; } = "";

    public string ActiveName { get; private set; } = "";

    /// <summary>Why the loaded scene's file could not be read (its line and the fault), or null when it loaded.</summary>
    public string? LoadFailure { get; private set; }

    /// <summary>Loads so far, the first included.</summary>
    public int LoadCount { get; private set; }

    /// <summary>The content errors and warnings of the last load (start-time ones come later, in the log).</summary>
    public int LoadErrors { get; private set; }

    public int LoadWarnings { get; private set; }

    /// <summary>The content files the loaded scene was built from: its file and every template it instances.</summary>
    public IReadOnlyCollection<string> ActiveFiles => _activeFiles;

    /// <summary>Raised before a scene loads, with the old scene still there.</summary>
    public event Action<SceneManager>? Loading;

    /// <summary>Raised while a scene loads, once the old scene is gone and before anything of the new one is made.</summary>
    public event Action<SceneManager>? Building;

    /// <summary>Raised after a scene has loaded and its created and enabled calls have run.</summary>
    public event Action<SceneManager>? Loaded;

    /// <summary>The build index of a scene path, or −1.</summary>
    public int IndexOf(string path)
    {
        var p = ContentStore.Normalize(path);
        if (p is null) return -1;
        // Loading by path works without a build list (tools and tests); only a missing list asked for by index is an error.
        var list = _buildList ??= ReadBuildList(reportMissing: false);
        for (int i = 0; i < list.Count; i++)
            if (list[i] == p) return i;
        return -1;
    }

    /// <summary>
    /// Reports every build-list entry whose scene file is missing, so a broken list shows when the game starts
    /// rather than when a player reaches that scene. Returns the number of missing scenes.
    /// </summary>
    public int CheckBuildList()
    {
        int missing = 0;
        var list = BuildList;
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < list.Count; i++)
        {
            // The same scene twice plays twice, and "next" after its second place leads where its first did.
            if (seen.TryGetValue(list[i], out int first))
                _world.Log.Error($"{BuildListPath}: scene {i} ({list[i]}) is listed already as scene {first}: list each scene once.");
            else seen.Add(list[i], i);
            if (_world.Content.Exists(list[i])) continue;
            missing++;
            _world.Log.Error($"{BuildListPath}: scene {i} ({list[i]}) does not exist in the content folder{ContentLoader.NearbyFiles(_world, list[i])}.");
        }
        return missing;
    }

    /// <summary>Asks for a scene by build index; it loads at the end of the current frame.</summary>
    public void Load(int index)
    {
        if (IsBuildIndex(index)) _request = (index, BuildList[index], false);
    }

    /// <summary>Asks for a scene by content path; it loads at the end of the current frame.</summary>
    public void Load(string path) => _request = (IndexOf(path), ContentStore.Normalize(path) ?? path, false);

    /// <summary>
    /// Asks for the running scene again, read afresh from its files (templates included), at the end of the
    /// current frame. Components that keep something across a reload (<see cref="IKeepOnReload"/>, such as the
    /// camera) get it back on their namesakes in the new scene.
    /// </summary>
    public void Reload()
    {
        if (ActivePath.Length > 0) _request = (ActiveIndex, ActivePath, true);
    }

    /// <summary>Reloads the running scene at once; returns the number of content errors.</summary>
    public int ReloadNow() => ActivePath.Length == 0 ? 0 : LoadPath(ActiveIndex, ActivePath, keep: true);

    public bool HasPendingLoad => _request is not null;

    /// <summary>Loads a scene by build index at once.</summary>
    public bool LoadNow(int index)
    {
        if (!IsBuildIndex(index)) return false;
        LoadPath(index, BuildList[index]);
        return true;
    }

    /// <summary>Loads a scene by content path at once; returns the number of content errors.</summary>
    public int LoadNow(string path) => LoadPath(IndexOf(path), ContentStore.Normalize(path) ?? path);

    private bool IsBuildIndex(int index)
    {
        if (index >= 0 && index < BuildList.Count) return true;
        _world.Log.Error($"There is no scene {index} in the build list ({BuildList.Count} scenes).");
        return false;
    }

    internal void ProcessRequest()
    {
        if (_request is not { } r) return;
        _request = null;
        LoadPath(r.Index, r.Path, r.Keep);
    }

    private int LoadPath(int index, string path, bool keep = false)
    {
        Loading?.Invoke(this);
        var kept = keep ? KeepForReload() : null;
        // A reload reads every file again: templates are plain text held for the run, safe to drop; assets keep their run-time values.
        if (keep)
        {
            _world.Log.Info($"Reloading {path} from its files.");
            _world.Assets.ForgetTemplates();
        }
        _world.ClearScene();
        _world.RestartPhysicsClock();
        _world.Time.TimeScale = 1f;
        _world.Time.SpeedScale = 1f;
        _world.Time.Paused = false;
        ActiveIndex = index;
        ActivePath = path;
        ActiveName = System.IO.Path.GetFileNameWithoutExtension(path);
        LoadCount++;
        Building?.Invoke(this);
        _world.BeginBatch();
        int errors;
        try
        {
            errors = ContentLoader.LoadScene(_world, path, out var name, out var unreadable, out var load);
            LoadErrors = errors;
            LoadWarnings = load.Warnings;
            _activeFiles = load.Files;
            if (!string.IsNullOrEmpty(name)) ActiveName = name;
            LoadFailure = unreadable;
            // Nothing of the scene could load: say so in the window, with the way back, instead of an empty sky.
            if (unreadable is not null) SceneErrorCard.Show(_world, path, unreadable);
        }
        finally
        {
            _world.EndBatch();
        }
        if (kept is not null) RestoreAfterReload(kept);
        Loaded?.Invoke(this);
        return errors;
    }

    // What components that keep something across a reload hold, by their object's path and their type.
    private Dictionary<string, object> KeepForReload()
    {
        var kept = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var c in _world.FindAll<Component>(includeInactive: true))
        {
            if (c is not IKeepOnReload keeper || c.Object.KeptAcrossLoads) continue;
            try
            {
                if (keeper.KeepForReload() is { } state) kept.TryAdd(ReloadKey(c), state);
            }
            catch (Exception e) { _world.Log.Error($"Reloading: {c} could not keep its state: {e.Message}", c); }
        }
        return kept;
    }

    private void RestoreAfterReload(Dictionary<string, object> kept)
    {
        foreach (var c in _world.FindAll<Component>(includeInactive: true))
        {
            if (c is not IKeepOnReload keeper || !kept.TryGetValue(ReloadKey(c), out var state)) continue;
            try { keeper.RestoreAfterReload(state); }
            catch (Exception e) { _world.Log.Error($"Reloading: {c} could not take its state back: {e.Message}", c); }
        }
    }

    private static string ReloadKey(Component c) => c.Transform.HierarchyPath + "|" + c.GetType().FullName;

    private List<string> ReadBuildList(bool reportMissing)
    {
        var list = new List<string>();
        if (!_world.Content.TryReadText(BuildListPath, out var text, out var error))
        {
            if (reportMissing || _world.Content.Exists(BuildListPath)) _world.Log.Error($"{BuildListPath}: cannot read the build list: {error}.");
            return list;
        }
        try
        {
            using var doc = JsonDocument.Parse(text, ContentLoader.JsonOptions);
            if (!doc.RootElement.TryGetProperty("scenes", out var scenes) || scenes.ValueKind != JsonValueKind.Array)
            {
                _world.Log.Error($"{BuildListPath}: expected {{ \"scenes\": [ \"scenes/....json\", ... ] }}.");
                return list;
            }
            foreach (var s in scenes.EnumerateArray())
            {
                var p = s.ValueKind == JsonValueKind.String ? ContentStore.Normalize(s.GetString()) : null;
                if (p is null) _world.Log.Error($"{BuildListPath}: entry {list.Count} is not a content path.");
                else list.Add(p);
            }
        }
        catch (JsonException e)
        {
            _world.Log.Error($"{BuildListPath}: malformed JSON: {e.Message}");
        }
        return list;
    }
}

/// <summary>A component that keeps part of its state when its scene is reloaded in place (the camera keeps the view).</summary>
public interface IKeepOnReload
{
    /// <summary>The state to keep, or null for nothing; called before the old scene goes.</summary>
    object? KeepForReload();

    /// <summary>Takes the state back, on the same-named component of the reloaded scene after its created and enabled calls.</summary>
    void RestoreAfterReload(object state);
}

public sealed partial class World
{
    private ContentStore _content = new();
    private AssetStore? _assets;
    private SceneManager? _scenes;

    /// <summary>Where content files come from. Set it before loading anything.</summary>
    public ContentStore Content
    {
        get => _content;
        set => _content = value ?? new ContentStore();
    }

    public AssetStore Assets => _assets ??= new AssetStore(this);

    public SceneManager Scenes => _scenes ??= new SceneManager(this);

    /// <summary>Makes an instance of a template, as content does.</summary>
    public SceneObject? Instantiate(ObjectTemplate? template, Transform? parent = null, System.Numerics.Vector3? position = null, System.Numerics.Quaternion? rotation = null)
    {
        if (template is null)
        {
            Log.Error("Cannot instantiate: the template is missing.");
            return null;
        }
        return template.Instantiate(parent, position, rotation);
    }

    partial void ProcessSceneRequest() => _scenes?.ProcessRequest();
}
