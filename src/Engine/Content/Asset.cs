namespace Tamtiles.Engine;

/// <summary>
/// Shared data loaded from a content file. An asset is loaded once per run, the first time something
/// refers to it, and lives until the run ends; its run-time values survive scene loads.
/// </summary>
public abstract class Asset : EngineObject
{
    /// <summary>The content path the asset was loaded from (empty for assets made in code).</summary>
    public string Path { get; internal set; } = "";

    /// <summary>The world that loaded the asset; set before <see cref="OnLoaded"/>.</summary>
    public World World { get; internal set; } = null!;

    public Log Log => World.Log;

    /// <summary>Runs once after the fields are read and the asset references resolved.</summary>
    protected internal virtual void OnLoaded() { }
}

/// <summary>The assets of one world, by content path.</summary>
public sealed class AssetStore
{
    private readonly World _world;
    private readonly Dictionary<string, Asset> _assets = new(StringComparer.Ordinal);
    private readonly HashSet<string> _failed = new(StringComparer.Ordinal);

    internal AssetStore(World world) => _world = world;

    public IEnumerable<Asset> Loaded => _assets.Values;

    /// <summary>The asset at a content path, loading it on first use; null (with one logged error) when it cannot be had.</summary>
    public T? Load<T>(string path) where T : Asset => Load(path, typeof(T), null) as T;

    public Asset? Load(string path, Type expected, string? referrer)
    {
        var p = ContentStore.Normalize(path);
        string where = referrer is null ? "" : referrer + ": ";
        if (p is null)
        {
            _world.Log.Error($"{where}'{path}' is not a content path.");
            return null;
        }
        if (_assets.TryGetValue(p, out var existing))
        {
            if (expected.IsInstanceOfType(existing)) return existing;
            _world.Log.Error($"{where}asset '{p}' is a {existing.GetType().Name}, not a {expected.Name}.");
            return null;
        }
        if (_failed.Contains(p)) return null;
        // Load the file as whatever it is, so a reference that expects the wrong kind does not spoil it for the right ones.
        var asset = ContentLoader.LoadAsset(_world, p, expected == typeof(ObjectTemplate) ? expected : typeof(Asset), where, this);
        if (asset is null)
        {
            _failed.Add(p);
            return null;
        }
        if (expected.IsInstanceOfType(asset)) return asset;
        _world.Log.Error($"{where}asset '{p}' is a {asset.GetType().Name}, not a {expected.Name}.");
        return null;
    }

    internal void Register(string path, Asset asset) => _assets[path] = asset;

    /// <summary>The asset loaded from a path, without loading it; null when it is not loaded.</summary>
    public Asset? Find(string path) => _assets.TryGetValue(ContentStore.Normalize(path) ?? path, out var a) ? a : null;

    /// <summary>
    /// Drops every template, and every path that failed to load, so the next use reads the file again (a scene
    /// reloaded while its author edits it). Other assets stay: their run-time values live for the whole run.
    /// </summary>
    public void ForgetTemplates()
    {
        foreach (var path in _assets.Where(a => a.Value is ObjectTemplate).Select(a => a.Key).ToList()) _assets.Remove(path);
        _failed.Clear();
    }

    /// <summary>Adds an asset made in code under a path, as if it had been loaded from there.</summary>
    public T Add<T>(string path, T asset) where T : Asset
    {
        var p = ContentStore.Normalize(path) ?? throw new ArgumentException($"Bad content path '{path}'.");
        asset.Path = p;
        asset.World = _world;
        if (string.IsNullOrEmpty(asset.Name)) asset.Name = System.IO.Path.GetFileNameWithoutExtension(p);
        _assets[p] = asset;
        return asset;
    }

    /// <summary>Makes an asset in code that belongs to no file.</summary>
    public T Create<T>(string name = "") where T : Asset, new()
    {
        var a = new T { Name = name, World = _world };
        a.OnLoaded();
        return a;
    }
}
